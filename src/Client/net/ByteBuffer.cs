using System.Buffers.Binary;
using System.Text;
using FrameworkX;
using Velmoranth.Lua;

namespace GameNet;

/// <summary>
/// The message container shared by the socket layer and the scripts. A buffer is fixed in one of two modes
/// when made: write mode (no array) appends fields; read mode (over an array) reads them from the start.
/// Integers are little-endian, float and double big-endian, strings a 16-bit little-endian byte count
/// followed by UTF-8, raw bytes without a prefix. One thread at a time.
/// </summary>
[LuaType]
public sealed class ByteBuffer
{
    /// <summary>The largest string or count the 16-bit count field can hold.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private const string EmptyMessageWarning =
        "警告：空的消息，请对应的服务器不要发过来啊！连消息长度都没有！没办法解析，而且没有必要发过来。\n";

    private MemoryStream? stream;
    private BinaryWriter? writer;
    private BinaryReader? reader;
    private byte[]? catchBytes;

    /// <summary>An empty write-mode buffer.</summary>
    public ByteBuffer()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>A read-mode buffer over <paramref name="data"/>, at its start; an empty write-mode buffer
    /// when no array is given.</summary>
    public ByteBuffer(byte[]? data)
    {
        if (data is null)
        {
            stream = new MemoryStream();
            writer = new BinaryWriter(stream);
        }
        else
        {
            stream = new MemoryStream(data, writable: false);
            reader = new BinaryReader(stream);
        }
    }

    /// <summary>Length of an incoming message body; 0 when not set.</summary>
    public int iServerDataLength { get; set; }

    /// <summary>Starts a new empty written stream; the reader, <see cref="iServerDataLength"/> and the kept
    /// body stay as they were.</summary>
    public void ReInit()
    {
        stream = new MemoryStream();
        writer = new BinaryWriter(stream);
    }

    /// <summary>Closes writer, reader and stream; the buffer is unusable afterwards.</summary>
    public void Close()
    {
        writer?.Close();
        reader?.Close();
        stream?.Close();
        writer = null;
        reader = null;
        stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteShort(ushort v)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, v);
        Writer.Write(b);
    }

    public void WriteInt(int v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        Writer.Write(b);
    }

    public void WriteLong(long v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64LittleEndian(b, v);
        Writer.Write(b);
    }

    public void WriteFloat(float v)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(b, v);
        Writer.Write(b);
    }

    public void WriteDouble(double v)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(b, v);
        Writer.Write(b);
    }

    /// <summary>Writes the UTF-8 byte count (16 bits) and the bytes. A text of more than 65,535 UTF-8 bytes
    /// is refused before anything is written: the count field cannot hold it.</summary>
    public void WriteString(string v)
    {
        ArgumentNullException.ThrowIfNull(v);
        var w = Writer;
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > MaxStringBytes)
            throw new ArgumentException($"string of {bytes.Length} UTF-8 bytes is over the limit of {MaxStringBytes}", nameof(v));
        Span<byte> count = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(count, (ushort)bytes.Length);
        w.Write(count);
        w.Write(bytes);
    }

    /// <summary>Appends raw bytes without a length prefix.</summary>
    public void WriteBytes(byte[] v)
    {
        ArgumentNullException.ThrowIfNull(v);
        Writer.Write(v);
    }

    /// <summary>Appends a script's byte string without a length prefix.</summary>
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte()
    {
        Span<byte> b = stackalloc byte[1];
        ReadExactly(b);
        return b[0];
    }

    public ushort ReadShort()
    {
        Span<byte> b = stackalloc byte[2];
        ReadExactly(b);
        return BinaryPrimitives.ReadUInt16LittleEndian(b);
    }

    /// <summary>The body length when <see cref="iServerDataLength"/> is set (nothing is read); otherwise a
    /// 32-bit little-endian integer. Never raises: a failed read writes the warning line to the debug log
    /// (<see cref="Util.LogError"/>) and gives 0.</summary>
    public int ReadInt()
    {
        if (iServerDataLength != 0) return iServerDataLength;
        try
        {
            Span<byte> b = stackalloc byte[4];
            ReadExactly(b);
            return BinaryPrimitives.ReadInt32LittleEndian(b);
        }
        catch (Exception e)
        {
            Util.LogError(EmptyMessageWarning + e);
            return 0;
        }
    }

    public long ReadLong()
    {
        Span<byte> b = stackalloc byte[8];
        ReadExactly(b);
        return BinaryPrimitives.ReadInt64LittleEndian(b);
    }

    public float ReadFloat()
    {
        Span<byte> b = stackalloc byte[4];
        ReadExactly(b);
        return BinaryPrimitives.ReadSingleBigEndian(b);
    }

    public double ReadDouble()
    {
        Span<byte> b = stackalloc byte[8];
        ReadExactly(b);
        return BinaryPrimitives.ReadDoubleBigEndian(b);
    }

    /// <summary>Reads the 16-bit count, then up to that many bytes (fewer when the data ends first), as UTF-8.</summary>
    public string ReadString()
    {
        int count = ReadShort();
        return Encoding.UTF8.GetString(Reader.ReadBytes(count));
    }

    /// <summary>The next <see cref="iServerDataLength"/> bytes (fewer when the data ends first); an empty
    /// array, without reading, when it is 0. A negative length is a failed read: it raises and consumes
    /// nothing. Only what remains is allocated, whatever length a script set.</summary>
    public byte[] ReadBytes()
    {
        if (stream is null) throw ModeError("read");
        int wanted = iServerDataLength;
        if (wanted == 0) return [];
        var s = Reader.BaseStream;
        if (wanted < 0)
            throw new InvalidOperationException($"ByteBuffer: body length {wanted} is negative; nothing was read");
        int count = (int)System.Math.Min(wanted, s.Length - s.Position);
        return Reader.ReadBytes(count);
    }

    /// <summary>The body as a script byte string. With protocol testing on (<see cref="AppConst.CanTestProtocol"/>),
    /// the first body read is kept and every later call returns it again. Never raises: a failed read goes to
    /// the debug log (<see cref="Util.LogError"/>) and gives an empty string.</summary>
    public byte[] ReadBuffer()
    {
        bool testing = AppConst.CanTestProtocol;
        if (testing && catchBytes is not null) return catchBytes;
        byte[] bytes;
        try
        {
            bytes = ReadBytes();
        }
        catch (Exception e)
        {
            Util.LogError(e.ToString());
            bytes = [];
        }
        if (testing) catchBytes = bytes;
        return bytes;
    }

    public void Flush() => Writer.Flush();

    /// <summary>A copy of every byte written so far, from the first, whatever the position.</summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return stream!.ToArray();
    }

    private BinaryWriter Writer => writer ?? throw ModeError("write");

    private BinaryReader Reader => reader ?? throw ModeError("read");

    private InvalidOperationException ModeError(string op) => stream is null && writer is null && reader is null
        ? new InvalidOperationException("ByteBuffer is closed")
        : new InvalidOperationException($"ByteBuffer cannot {op}: it is a {(writer is null ? "read" : "write")}-mode buffer");

    // A fixed-width field past the end consumes nothing, so the position still points at the short tail.
    private void ReadExactly(Span<byte> field)
    {
        var s = Reader.BaseStream;
        long left = s.Length - s.Position;
        if (left < field.Length)
            throw new EndOfStreamException($"ByteBuffer: {field.Length}-byte field wanted, {left} bytes left");
        s.ReadExactly(field);
    }
}
