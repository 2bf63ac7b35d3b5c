/*
 * Feeds byte arrays built by WalkGridBytes to WalkGridFile.ReadData and checks the three parts of
 * its result. A readable file gives a Graph, with a Warning if the cell size is not supported. A
 * damaged one gives an Error and no Graph. The graph is then queried by index, and IndexAt turns
 * an x, z point into that index.
 */
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Platform.Tests.PathFinding;

public class WalkGridFileTests
{
    [Fact]
    public void Walkable_comes_from_walkDataEx_alone_and_the_stored_flags_links_and_penalties_are_kept()
    {
        // Cells are numbered row by row, index = z * width + x, so (1, 0) is node 1 and (0, 1) is
        // node 2. In the first two cells bit 0 of the flags contradicts walkDataEx, so reading
        // walkability from the flags would fail.
        var bytes = new WalkGridBytes(2, 2)
            .Raw(0, 0, penalty: 7, flags: 0, links: 0b0010_0110, walkDataEx: 0)          // bit 0 clear, walkDataEx 0
            .Raw(1, 0, penalty: 0, flags: 1 | (3u << 1), links: 0xFF, walkDataEx: 5)      // bit 0 set, walkDataEx 5
            .Raw(0, 1, penalty: 0, flags: (9u << 19) | (4u << 1) | 0xAB00_0000, links: 0, walkDataEx: 0)
            .Raw(1, 1, penalty: 0, flags: 0, links: 0, walkDataEx: 0)
            .ToArray();

        var read = WalkGridFile.ReadData(bytes);

        Assert.Null(read.Error);
        Assert.Null(read.Warning);
        var g = read.Graph!;
        Assert.Equal((2, 2, 4), (g.Width, g.Depth, g.NodeCount));
        Assert.True(g.IsWalkable(g.IndexAt(0.5f, 0.5f)));
        Assert.False(g.IsWalkable(g.IndexAt(1.5f, 0.5f)));
        Assert.True(g.IsWalkable(g.IndexAt(0.5f, 1.5f)));
        Assert.Equal(5, g.NodeWalkDataEx(1));
        Assert.Equal(7u, g.Penalty(0));
        Assert.Equal(3, g.Area(1));
        Assert.Equal((4, 9), (g.Area(2), g.Tag(2)));
        Assert.Equal(0u, g.RawFlags(2) & 0xFF00_0000);   // graph number cleared
        // 0b0010_0110 has bits 1, 2 and 5 set, and link k is bit k.
        Assert.Equal([false, true, true, false, false, true, false, false], Enumerable.Range(0, 8).Select(k => g.HasLink(0, k)));
        Assert.Equal(new System.Numerics.Vector3(1.5f, 30.024f, 0.5f), g.NodePosition(1));
        Assert.Equal((1500, 30024, 1500), g.NodePositionMilli(3));
    }

    [Theory]
    [InlineData(2.5f, 0.5f)]    // beyond the right end of row 0: not the first cell of row 1
    [InlineData(-0.5f, 1.5f)]   // left of row 1: not the last cell of row 0
    [InlineData(0.5f, 2.5f)]
    [InlineData(0.5f, -0.01f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(3e9f, 0.5f)]
    public void A_point_is_on_the_grid_only_inside_its_width_and_depth(float x, float z)
    {
        // Bounds must be checked on the floats before any cast: -0.01 would truncate to cell 0,
        // NaN has no cell, and 3e9 is beyond an int.
        var g = WalkGridFile.ReadData(WalkGridBytes.Open(2, 2).ToArray()).Graph!;
        Assert.Equal(-1, g.IndexAt(x, z));
    }

    [Theory]
    [InlineData(-1, 2, 0)]
    [InlineData(2, -5, 0)]
    [InlineData(2, 2, 43)]                  // one byte short of 16 + 44
    [InlineData(100_000, 100_000, 0)]       // huge: 11 x 10^10 bytes promised
    [InlineData(int.MaxValue, int.MaxValue, 0)]
    public void A_header_promising_more_than_the_file_holds_is_a_damaged_map_and_nothing_is_made(int width, int depth, int records)
    {
        // A cell takes 11 bytes after the 16-byte header. The int.MaxValue case needs about 5 x
        // 10^19 bytes, which overflows even a long, so a careless product could look small enough.
        var read = WalkGridFile.ReadData(WalkGridBytes.Header(width, depth, 1, records));
        Assert.Null(read.Graph);
        Assert.StartsWith("walk grid damaged: ", read.Error);
    }

    [Fact]
    public void Bytes_shorter_than_the_header_are_damaged()
    {
        var read = WalkGridFile.ReadData(new byte[15]);
        Assert.Null(read.Graph);
        Assert.Contains("header", read.Error);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    public void A_cell_size_other_than_1_reads_as_an_empty_grid_with_a_warning(int nodeSize)
    {
        var bytes = WalkGridBytes.Open(3, 3).ToArray();
        // Bytes 8 to 11 hold the cell size as a little-endian int, so -1 needs 0xFF in the upper
        // three as well.
        bytes[8] = (byte)nodeSize;
        bytes[9] = bytes[10] = bytes[11] = (byte)(nodeSize < 0 ? 0xFF : 0);
        var read = WalkGridFile.ReadData(bytes);
        Assert.Null(read.Error);
        Assert.Equal(0, read.Graph!.NodeCount);
        Assert.Contains($"cell size of {nodeSize}", read.Warning);
    }

    [Fact]
    public void Grids_wider_than_1024_cells_load_whole()
    {
        var g = WalkGridFile.ReadData(WalkGridBytes.Open(1100, 2, (x, _) => x == 1099).ToArray()).Graph!;
        Assert.Equal(2200, g.NodeCount);
        // Looking in the second row also proves the row stride: a width cut to 1024 would shift
        // these indexes.
        Assert.True(g.IsWalkable(g.IndexAt(1098.5f, 1.5f)));
        Assert.False(g.IsWalkable(g.IndexAt(1099.5f, 1.5f)));
    }
}
