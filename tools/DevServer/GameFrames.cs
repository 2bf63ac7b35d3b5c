using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Velmoranth.DevServer;

/// <summary>
/// The two frame formats of the game link. Client to server: u32 LE length of what follows (4 + C), u16 LE
/// command id, u16 LE plain body length n, then C bytes: the body zero-filled to a multiple of 16 and
/// encrypted with AES-128-CBC, each message from the shared IV. Server to client: u32 LE 2 + body length,
/// u16 LE command id, the plain body.
/// </summary>
public static class GameFrames
{
    public const int MaxPlainBody = ushort.MaxValue;

    /// <summary>Largest length field a client frame can carry: 4 + the cipher part of a 65,535-byte body.</summary>
    public const int MaxClientFrameLength = 4 + 65536;

    /// <summary>A server-to-client frame.</summary>
    public static byte[] Reply(ushort cmd, ReadOnlySpan<byte> body)
    {
        var f = new byte[6 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(f, (uint)(2 + body.Length));
        BinaryPrimitives.WriteUInt16LittleEndian(f.AsSpan(4), cmd);
        body.CopyTo(f.AsSpan(6));
        return f;
    }

    /// <summary>Checks a client frame's length field; null when acceptable, else why not.</summary>
    public static string? CheckLength(uint length)
    {
        if (length < 4 || length > MaxClientFrameLength || (length - 4) % 16 != 0)
            return $"bad frame length {length}";
        return null;
    }

    /// <summary>Decodes the part of a client frame after its length field: command id, plain body.
    /// <paramref name="decryptor"/> is an AES-CBC decryptor without padding made with the shared key and IV;
    /// each final block call returns it to the IV, as every message starts its chain there.</summary>
    public static (ushort Cmd, byte[] Body) Open(byte[] frame, ICryptoTransform decryptor)
    {
        ushort cmd = BinaryPrimitives.ReadUInt16LittleEndian(frame);
        int n = BinaryPrimitives.ReadUInt16LittleEndian(frame.AsSpan(2));
        int c = frame.Length - 4;
        // the cipher part is exactly the body zero-filled to the next multiple of 16
        if ((n + 15) / 16 * 16 != c)
            throw new InvalidDataException($"body length {n} does not fit a cipher part of {c} bytes");
        if (n == 0) return (cmd, []);
        var plain = decryptor.TransformFinalBlock(frame, 4, c);
        return (cmd, plain[..n]);
    }

    /// <summary>Field writer with the client's byte-buffer encoding (integers little-endian, strings as a
    /// u16 LE byte count and UTF-8).</summary>
    public sealed class Writer
    {
        private readonly MemoryStream _s = new();

        public Writer Byte(byte v)
        {
            _s.WriteByte(v);
            return this;
        }

        public Writer Int(int v)
        {
            Span<byte> b = stackalloc byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(b, v);
            _s.Write(b);
            return this;
        }

        public Writer String(string v)
        {
            var bytes = Encoding.UTF8.GetBytes(v);
            if (bytes.Length > MaxPlainBody) throw new ArgumentException("string over 65,535 bytes", nameof(v));
            Span<byte> b = stackalloc byte[2];
            BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)bytes.Length);
            _s.Write(b);
            _s.Write(bytes);
            return this;
        }

        public byte[] ToArray() => _s.ToArray();
    }

    /// <summary>Field reader matching <see cref="Writer"/>; a short body raises <see cref="InvalidDataException"/>.</summary>
    public sealed class Reader(byte[] body)
    {
        private int _pos;

        public bool AtEnd => _pos >= body.Length;

        public byte Byte() => Take(1)[0];

        public string String()
        {
            int n = BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
            return Encoding.UTF8.GetString(Take(n));
        }

        private ReadOnlySpan<byte> Take(int n)
        {
            if (body.Length - _pos < n) throw new InvalidDataException("body ends inside a field");
            var span = body.AsSpan(_pos, n);
            _pos += n;
            return span;
        }
    }
}
