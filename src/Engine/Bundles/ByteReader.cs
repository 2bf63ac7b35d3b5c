/*
 * Decodes bundle data from a span by moving one cursor forward. Each read reaches the bytes
 * through Take, which checks the length before the cursor advances, so values must be read in the
 * order they were written. Counts and string lengths are checked against the bytes left before
 * they are used. A decoder calls ExpectEnd last to reject trailing bytes.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace Velmoranth.Engine;

/// <summary>Bounds-checked little-endian reader over a span; every overrun is a <see cref="BundleFormatException"/>.</summary>
internal ref struct ByteReader
{
    /// <summary>
    /// Throws on malformed UTF-8, where Encoding.UTF8 would put replacement characters into the
    /// name; ReadString turns that into a BundleFormatException.
    /// </summary>
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _data;
    /// <summary>
    /// Stays within 0 to _data.Length. Because this is a mutable struct, a copy advances its own
    /// cursor, so helpers that should move the caller's must take it by ref.
    /// </summary>
    private int _pos;

    public ByteReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _pos = 0;
    }

    public readonly int Position => _pos;

    public readonly int Remaining => _data.Length - _pos;

    public readonly bool AtEnd => _pos == _data.Length;

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        // Comparing with Remaining, not adding count to _pos, keeps the check free of integer
        // overflow.
        if (count < 0 || count > Remaining)
            throw new BundleFormatException($"{what} runs past the end of its data");
        var s = _data.Slice(_pos, count);
        _pos += count;
        return s;
    }

    public byte ReadByte(string what = "byte") => Take(1, what)[0];

    public bool ReadBool(string what = "flag") => ReadByte(what) switch
    {
        0 => false,
        1 => true,
        var b => throw new BundleFormatException($"{what} has the value {b}, not 0 or 1"),
    };

    public ushort ReadUInt16(string what = "value") => BinaryPrimitives.ReadUInt16LittleEndian(Take(2, what));

    public int ReadInt32(string what = "value") => BinaryPrimitives.ReadInt32LittleEndian(Take(4, what));

    public uint ReadUInt32(string what = "value") => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, what));

    public ulong ReadUInt64(string what = "value") => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, what));

    public float ReadSingle(string what = "value") => BinaryPrimitives.ReadSingleLittleEndian(Take(4, what));

    /// <summary>
    /// Arguments are evaluated left to right, so the components are consumed in X, Y order, as
    /// WriteVector2 stores them.
    /// </summary>
    public Vector2 ReadVector2(string what = "vector") => new(ReadSingle(what), ReadSingle(what));

    public Vector3 ReadVector3(string what = "vector") => new(ReadSingle(what), ReadSingle(what), ReadSingle(what));

    public Vector4 ReadVector4(string what = "vector") => new(ReadSingle(what), ReadSingle(what), ReadSingle(what), ReadSingle(what));

    public Quaternion ReadQuaternion(string what = "rotation") => new(ReadSingle(what), ReadSingle(what), ReadSingle(what), ReadSingle(what));

    /// <summary>A count that must fit the remaining bytes at <paramref name="minItemSize"/> bytes per item,
    /// so a garbled count cannot make the reader allocate without bound.</summary>
    public int ReadCount(int minItemSize, string what)
    {
        uint n = ReadUInt32(what);
        // Remaining is measured after the count itself was read. With 52 bytes left and 26 per
        // item, 2 passes and 3 throws. Max avoids a division by zero.
        if (n > (uint)Remaining / (uint)Math.Max(1, minItemSize))
            throw new BundleFormatException($"{what} {n} does not fit the remaining {Remaining} bytes");
        return (int)n;
    }

    public string ReadString(string what = "string")
    {
        uint len = ReadUInt32(what);
        // Compared as unsigned, so a length above int.MaxValue is refused before the cast could
        // make it negative.
        if (len > (uint)Remaining) throw new BundleFormatException($"{what} runs past the end of its data");
        var bytes = Take((int)len, what);
        try { return s_strictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new BundleFormatException($"{what} is not valid UTF-8"); }
    }

    public void ExpectEnd(string what)
    {
        if (!AtEnd) throw new BundleFormatException($"{what} has {Remaining} bytes left over");
    }
}
