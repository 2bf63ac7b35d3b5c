using System.Numerics;

namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// The walk grid as the search reads it: <see cref="Width"/> by <see cref="Depth"/> cells of one world unit,
/// cell (x, z) covering world x in [x, x + 1) and z in [z, z + 1), node i being cell (i mod width, i div width).
/// Every node keeps what the walk-grid file stored for it: penalty, flags (walkable bit, area, tag), links to
/// its eight neighbours and the walkDataEx byte. Nodes stand at the cell centre at <see cref="NodeHeight"/>.
/// </summary>
public sealed class GridGraph
{
    /// <summary>Cost of a straight step.</summary>
    public const uint StraightCost = 1000;

    /// <summary>Cost of a diagonal step.</summary>
    public const uint DiagonalCost = 1414;

    /// <summary>The height every node stands at.</summary>
    public const float NodeHeight = 30.024f;

    /// <summary>The node height in thousandths, as positions are kept.</summary>
    public const int NodeHeightMilli = 30024;

    internal const uint WalkableBit = 1;
    private const int AreaShift = 1;
    private const uint AreaMask = 0x1FFFF;
    private const int TagShift = 19;
    private const uint TagMask = 0x1F;
    private const uint GraphNumberMask = 0xFF00_0000;

    /// <summary>Offsets of the neighbours by link bit: 0 (0, -1), 1 (1, 0), 2 (0, 1), 3 (-1, 0), then the
    /// diagonals 4 (1, -1), 5 (1, 1), 6 (-1, 1), 7 (-1, -1).</summary>
    public static ReadOnlySpan<int> NeighbourDx => [0, 1, 0, -1, 1, 1, -1, -1];

    /// <inheritdoc cref="NeighbourDx"/>
    public static ReadOnlySpan<int> NeighbourDz => [-1, 0, 1, 0, -1, 1, 1, -1];

    internal readonly uint[] Penalties;
    internal readonly uint[] Flags;
    internal readonly ushort[] GridFlags;
    internal readonly byte[] WalkDataEx;

    /// <summary>A grid of <paramref name="width"/> by <paramref name="depth"/> nodes, all blocked and unlinked.</summary>
    public GridGraph(int width, int depth)
    {
        if (width < 0 || depth < 0 || (long)width * depth > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(width), $"a walk grid of {width} x {depth} cells cannot be made");
        Width = width;
        Depth = depth;
        int count = width * depth;
        Penalties = new uint[count];
        Flags = new uint[count];
        GridFlags = new ushort[count];
        WalkDataEx = new byte[count];
    }

    /// <summary>A grid without nodes: what a file whose cell size is not 1 leaves.</summary>
    public static GridGraph Empty() => new(0, 0);

    public int Width { get; }

    public int Depth { get; }

    public int NodeCount => Penalties.Length;

    /// <summary>Sets node <paramref name="index"/> from its record: walkable is <paramref name="walkDataEx"/> ==
    /// 0 whatever bit 0 of the flags said, and the graph number bits are cleared.</summary>
    public void SetNode(int index, uint penalty, uint flags, ushort gridFlags, byte walkDataEx)
    {
        Penalties[index] = penalty;
        Flags[index] = (flags & ~(WalkableBit | GraphNumberMask)) | (walkDataEx == 0 ? WalkableBit : 0);
        GridFlags[index] = gridFlags;
        WalkDataEx[index] = walkDataEx;
    }

    /// <summary>The node of cell (x, z), or -1 when the cell is not on the grid (no wrap at row ends).</summary>
    public int IndexOf(int x, int z) => (uint)x < (uint)Width && (uint)z < (uint)Depth ? x + z * Width : -1;

    /// <summary>The node under a world point (its cell by floor of x and z), or -1 off the grid.</summary>
    public int IndexAt(float x, float z)
    {
        float fx = MathF.Floor(x), fz = MathF.Floor(z);
        // Compared as floats first: a huge or not-a-number coordinate must not wrap into the grid.
        if (!(fx >= 0 && fx < Width && fz >= 0 && fz < Depth)) return -1;
        return (int)fx + (int)fz * Width;
    }

    /// <summary>The node under a world point with its cell clamped onto the grid; -1 only for an empty grid.</summary>
    public int ClampedIndexAt(Vector3 point)
    {
        if (NodeCount == 0) return -1;
        int x = ClampCoordinate(point.X, Width), z = ClampCoordinate(point.Z, Depth);
        return x + z * Width;
    }

    private static int ClampCoordinate(float v, int size)
    {
        float f = MathF.Floor(v);
        if (!(f > 0)) return 0;   // not-a-number lands on the first cell too
        return f >= size - 1 ? size - 1 : (int)f;
    }

    public GridCell CellOf(int index) => new(index % Width, index / Width);

    public bool IsWalkable(int index) => (Flags[index] & WalkableBit) != 0;

    public uint Penalty(int index) => Penalties[index];

    /// <summary>The area number (flags bits 1-17); cells of different areas are not connected.</summary>
    public int Area(int index) => (int)((Flags[index] >> AreaShift) & AreaMask);

    /// <summary>The tag (flags bits 19-23).</summary>
    public int Tag(int index) => (int)((Flags[index] >> TagShift) & TagMask);

    public uint RawFlags(int index) => Flags[index];

    public ushort RawGridFlags(int index) => GridFlags[index];

    public byte NodeWalkDataEx(int index) => WalkDataEx[index];

    /// <summary>Whether the link to neighbour <paramref name="k"/> (0-7) is stored.</summary>
    public bool HasLink(int index, int k) => (GridFlags[index] & (1 << k)) != 0;

    /// <summary>The centre of a node's cell at the node height, in world units.</summary>
    public Vector3 NodePosition(int index) => new(index % Width + 0.5f, NodeHeight, index / Width + 0.5f);

    /// <summary>A node's position in thousandths of a world unit, as the search measures it.</summary>
    public (int X, int Y, int Z) NodePositionMilli(int index) => ((index % Width) * 1000 + 500, NodeHeightMilli, (index / Width) * 1000 + 500);
}
