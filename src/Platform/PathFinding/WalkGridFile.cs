using System.Buffers.Binary;

namespace Velmoranth.Platform.PathFinding;

/// <summary>What reading a walk-grid file gave: a grid, or nothing with the reason the file is damaged.
/// <see cref="Warning"/> is set when the file was read but its grid had to be left empty.</summary>
public readonly record struct WalkGridReadResult(GridGraph? Graph, string? Error, string? Warning);

/// <summary>
/// The walk-grid file: a 16-byte header (width, depth, cell size, a reserved integer: signed 32-bit,
/// little-endian) and then one 11-byte record per cell, row by row (penalty u32, flags u32, links u16,
/// walkDataEx u8). Links and areas are taken as stored.
/// </summary>
public static class WalkGridFile
{
    public const int HeaderSize = 16;
    public const int RecordSize = 11;

    /// <summary>The byte length a file of <paramref name="width"/> x <paramref name="depth"/> cells has.</summary>
    public static long LengthFor(long width, long depth) => HeaderSize + RecordSize * width * depth;

    /// <summary>
    /// Reads a whole file. The header's sizes are checked against the length before anything is made: a
    /// negative size, or fewer bytes than the header promises, is a damaged map and gives no grid. A cell size
    /// other than 1 gives an empty grid with a warning (the grid's size would no longer match its nodes).
    /// </summary>
    public static WalkGridReadResult ReadData(ReadOnlySpan<byte> data)
    {
        if (data.Length < HeaderSize)
            return Damaged($"{data.Length} bytes are shorter than the {HeaderSize}-byte header");
        int width = BinaryPrimitives.ReadInt32LittleEndian(data);
        int depth = BinaryPrimitives.ReadInt32LittleEndian(data[4..]);
        int nodeSize = BinaryPrimitives.ReadInt32LittleEndian(data[8..]);
        if (width < 0 || depth < 0)
            return Damaged($"the header gives {width} x {depth} cells");
        // Compared as a count of records, so no size of the header overflows.
        if ((long)width * depth > (data.Length - HeaderSize) / RecordSize)
            return Damaged($"{width} x {depth} cells need {HeaderSize} + {RecordSize} x {(long)width * depth} bytes, the file has {data.Length}");
        long expected = LengthFor(width, depth);
        if ((float)nodeSize != 1f)
            return new(GridGraph.Empty(), null,
                $"walk grid: a cell size of {nodeSize} does not fit {width} x {depth} cells of one unit; the grid is left empty");

        var graph = new GridGraph(width, depth);
        var records = data.Slice(HeaderSize, (int)(expected - HeaderSize));
        for (int i = 0; i < graph.NodeCount; i++)
        {
            var r = records.Slice(i * RecordSize, RecordSize);
            graph.SetNode(i,
                BinaryPrimitives.ReadUInt32LittleEndian(r),
                BinaryPrimitives.ReadUInt32LittleEndian(r[4..]),
                BinaryPrimitives.ReadUInt16LittleEndian(r[8..]),
                r[10]);
        }
        return new(graph, null, null);
    }

    private static WalkGridReadResult Damaged(string reason) => new(null, "walk grid damaged: " + reason, null);
}
