/*
 * Builds little-endian data in an array that is enlarged on demand. Each write reserves its bytes
 * through Grow, which advances the length, and then fills the returned span. Fields carry no tags
 * or padding, so the reader must repeat the same order of calls.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velmoranth.Engine;

/// <summary>Little-endian writer into a growing buffer; the counterpart of <see cref="ByteReader"/>.</summary>
internal sealed class ByteWriter
{
    private byte[] _buf = new byte[256];
    private int _len;

    public int Length => _len;

    /// <summary>
    /// A view of the current array; take it after the last write, since growth moves later writes
    /// to a new array.
    /// </summary>
    public ReadOnlySpan<byte> WrittenSpan => _buf.AsSpan(0, _len);

    private Span<byte> Grow(int count)
    {
        if (_len + count > _buf.Length)
        {
            // At least doubles, so repeated small writes rarely copy. From 256 bytes with 250
            // used, 10 more gives 512, while 1000 more gives 1250.
            long want = Math.Max((long)_buf.Length * 2, (long)_len + count);
            if (want > Array.MaxLength) want = Array.MaxLength;
            if (_len + count > want) throw new InvalidOperationException("bundle too large");
            Array.Resize(ref _buf, (int)want);
        }
        // Sliced after any resize, so the span points into the live array. Fill it before the next
        // Grow.
        var s = _buf.AsSpan(_len, count);
        _len += count;
        return s;
    }

    public void WriteByte(byte v) => Grow(1)[0] = v;

    public void WriteBool(bool v) => WriteByte(v ? (byte)1 : (byte)0);

    public void WriteUInt16(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), v);

    public void WriteInt32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Grow(4), v);

    public void WriteUInt32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), v);

    public void WriteUInt64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Grow(8), v);

    public void WriteSingle(float v) => BinaryPrimitives.WriteSingleLittleEndian(Grow(4), v);

    public void WriteVector2(Vector2 v) { WriteSingle(v.X); WriteSingle(v.Y); }

    public void WriteVector3(Vector3 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); }

    public void WriteVector4(Vector4 v) { WriteSingle(v.X); WriteSingle(v.Y); WriteSingle(v.Z); WriteSingle(v.W); }

    public void WriteQuaternion(Quaternion q) { WriteSingle(q.X); WriteSingle(q.Y); WriteSingle(q.Z); WriteSingle(q.W); }

    public void WriteString(string s)
    {
        // The prefix counts UTF-8 bytes, not characters: "é" is stored with length 2.
        int n = Encoding.UTF8.GetByteCount(s);
        WriteUInt32((uint)n);
        Encoding.UTF8.GetBytes(s, Grow(n));
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Grow(bytes.Length));

    public byte[] ToArray() => _buf.AsSpan(0, _len).ToArray();
}
