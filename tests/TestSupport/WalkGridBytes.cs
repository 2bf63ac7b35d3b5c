using System.Buffers.Binary;

namespace Velmoranth.TestSupport;

/// <summary>Walk-grid files made in the test: a header and one 11-byte record per cell, row by row.</summary>
public sealed class WalkGridBytes
{
    public const ushort AllLinks = 0xFF;

    private readonly (uint Penalty, uint Flags, ushort Links, byte WalkDataEx)[] _cells;

    public WalkGridBytes(int width, int depth, int nodeSize = 1)
    {
        Width = width;
        Depth = depth;
        NodeSize = nodeSize;
        _cells = new (uint, uint, ushort, byte)[width * depth];
    }

    public int Width { get; }
    public int Depth { get; }
    public int NodeSize { get; set; }

    /// <summary>Sets a cell's record; <paramref name="area"/> goes to flags bits 1-17, <paramref name="tag"/> to 19-23.</summary>
    public WalkGridBytes Cell(int x, int z, bool walkable = true, uint penalty = 0, int area = 1, int tag = 0, ushort links = AllLinks, uint extraFlags = 0)
    {
        _cells[x + z * Width] = (penalty, ((uint)area << 1) | ((uint)tag << 19) | extraFlags, links, walkable ? (byte)0 : (byte)1);
        return this;
    }

    /// <summary>Sets the raw record of a cell.</summary>
    public WalkGridBytes Raw(int x, int z, uint penalty, uint flags, ushort links, byte walkDataEx)
    {
        _cells[x + z * Width] = (penalty, flags, links, walkDataEx);
        return this;
    }

    /// <summary>Every cell walkable in area 1 and linked to each neighbour on the grid, except those
    /// <paramref name="blocked"/> says.</summary>
    public static WalkGridBytes Open(int width, int depth, Func<int, int, bool>? blocked = null)
    {
        var g = new WalkGridBytes(width, depth);
        for (int z = 0; z < depth; z++)
            for (int x = 0; x < width; x++)
                g.Cell(x, z, walkable: blocked is null || !blocked(x, z));
        return g;
    }

    /// <summary>From rows of text, the first row at z = 0: '#' blocked, anything else walkable.</summary>
    public static WalkGridBytes FromRows(params string[] rows) => Open(rows[0].Length, rows.Length, (x, z) => rows[z][x] == '#');

    public byte[] ToArray()
    {
        var bytes = new byte[16 + 11 * _cells.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, Width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), Depth);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), NodeSize);
        for (int i = 0; i < _cells.Length; i++)
        {
            var r = bytes.AsSpan(16 + 11 * i);
            var c = _cells[i];
            BinaryPrimitives.WriteUInt32LittleEndian(r, c.Penalty);
            BinaryPrimitives.WriteUInt32LittleEndian(r[4..], c.Flags);
            BinaryPrimitives.WriteUInt16LittleEndian(r[8..], c.Links);
            r[10] = c.WalkDataEx;
        }
        return bytes;
    }

    /// <summary>A header alone, with any sizes, followed by <paramref name="recordBytes"/> zero bytes.</summary>
    public static byte[] Header(int width, int depth, int nodeSize = 1, int recordBytes = 0)
    {
        var bytes = new byte[16 + recordBytes];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, width);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), depth);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), nodeSize);
        return bytes;
    }
}
