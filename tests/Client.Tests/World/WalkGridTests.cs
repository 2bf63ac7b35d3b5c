using System.Globalization;
using System.Numerics;
using FrameworkX;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class WalkGridTests : IDisposable
{
    private readonly StoreTestKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private PathFinder LoadFile(string map, byte[] bytes)
    {
        _kit.Write($"mapdata/{map}.bytes", bytes);
        return WalkGridRoads.CreateAStar(_kit.Host, map);
    }

    private static WalkGridBytes TwoByTwo() =>
        new WalkGridBytes(2, 2).Raw(0, 0, 0, 0, 0xFF, 0).Raw(1, 0, 0, 1, 0xFF, 1).Raw(0, 1, 0, 0, 0xFF, 0).Raw(1, 1, 0, 0, 0xFF, 0);

    [Fact]
    public void The_file_road_loads_mapdata_under_the_bundle_folder_and_the_walk_queries_read_the_active_grid()
    {
        Assert.False(Util.CheckWalkPoint(new Vector3(0.5f, 0, 0.5f)));   // no finder yet
        var finder = LoadFile("m1", TwoByTwo().ToArray());
        Assert.Contains(WalkGridRoads.CreateAStarMessage, _kit.Log.Lines(LogLevel.Info));
        Assert.Same(finder, PathSearch.Of(_kit.Host).Active);
        Assert.Equal("", finder.loadMapName);
        Assert.True(Util.CheckWalkPoint(new Vector3(0.5f, 7, 0.5f)));
        Assert.False(Util.CheckWalkPoint(new Vector3(1.5f, 7, 0.5f)));
        Assert.True(Util.CheckWalkPoint(new Vector3(0.5f, 7, 1.5f)));
        // beyond the end of row 0 is off the grid, not the first cell of row 1
        Assert.False(Util.CheckWalkPoint(new Vector3(2.5f, 0, 0.5f)));
        Assert.False(Util.CheckWalkPoint(new Vector3(-0.5f, 0, 1.5f)));
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("a/../../escape")]
    [InlineData("c:evil")]
    [InlineData("a\\b")]
    [InlineData("")]
    [InlineData(null)]
    public void A_map_name_leading_out_of_the_bundle_folder_is_refused_and_nothing_is_loaded(string? map)
    {
        _kit.Write("escape.bytes", WalkGridBytes.Open(2, 2).ToArray());
        var finder = WalkGridRoads.CreateAStar(_kit.Host, map);
        Assert.Null(finder.Graph);
        Assert.Contains("refused", _kit.Log.Lines(LogLevel.Error).Single());
    }

    [Fact]
    public void A_missing_or_damaged_file_leaves_the_new_finder_without_a_grid()
    {
        WalkGridRoads.CreateAStar(_kit.Host, "nowhere");
        Assert.StartsWith("map bytes no find : ", _kit.Log.Lines(LogLevel.Error).Single());
        var damaged = LoadFile("short", WalkGridBytes.Header(64, 64, 1, 100));
        Assert.Null(damaged.Graph);
        Assert.Contains("walk grid damaged", _kit.Log.Lines(LogLevel.Error).Last());
        Assert.False(Util.GetWalkPoint(new Vector3(0.5f, 0, 0.5f), Vector3.UnitX, 5, out var r));
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), r);
    }

    [Theory]
    [InlineData(3, 5f, true, 2.5f)]     // blocked at sample 3: the last walkable sample
    [InlineData(-1, 5f, true, 4.5f)]    // open row: one step before the last sample tried
    [InlineData(-1, 5.9f, true, 4.5f)]
    [InlineData(-1, 1.5f, true, 0.5f)]  // below 2: the start point
    [InlineData(-1, 0.5f, false, 0.5f)] // below 1: no sample
    [InlineData(1, 5f, false, 0.5f)]    // the first sample blocked
    [InlineData(-1, 9f, true, 8.5f)]    // samples beyond the grid count as walkable
    public void GetWalkPoint_stops_one_step_before_a_blocked_sample(int wall, float distance, bool ok, float x)
    {
        LoadFile("row", WalkGridBytes.Open(6, 2, (cx, _) => cx == wall).ToArray());
        var start = new Vector3(0.5f, 3, 0.5f);
        Assert.Equal(ok, Util.GetWalkPoint(start, Vector3.UnitX, distance, out var r));
        Assert.Equal(new Vector3(x, 3, 0.5f), r);
        Assert.Equal(r, Util.GetWalkPointLUA(start, Vector3.UnitX, distance));
    }

    [Fact]
    public void GetWalkPoint_does_not_wrap_into_the_next_row()
    {
        LoadFile("wrap", WalkGridBytes.FromRows("..", "#.").ToArray());   // (0, 1) blocked: where x = 2 of row 0 would wrap to
        Assert.True(Util.GetWalkPoint(new Vector3(0.5f, 0, 0.5f), Vector3.UnitX, 4, out var r));
        Assert.Equal(new Vector3(3.5f, 0, 0.5f), r);
    }

    [Fact]
    public void A_cell_size_of_2_leaves_an_empty_grid_every_query_answers_as_off_the_grid_and_searches_fail()
    {
        LoadFile("coarse", new WalkGridBytes(4, 4, nodeSize: 2).ToArray());
        Assert.Contains("cell size of 2", _kit.Log.Lines(LogLevel.Warning).Last());
        Assert.False(Util.CheckWalkPoint(new Vector3(0.5f, 0, 0.5f)));
        Assert.True(Util.GetWalkPoint(new Vector3(0.5f, 0, 0.5f), Vector3.UnitX, 3, out var r));
        Assert.Equal(new Vector3(2.5f, 0, 0.5f), r);
        var p = new PathRequester(_kit.Host).StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(1.5f, 0, 0.5f));
        _kit.Step();
        Assert.True(p.Error);
    }

    [Theory]
    [InlineData(3f, 4f, new[] { 2, 3, 3, 3, 2, 4, 3, 4 })]
    [InlineData(3.5f, 4f, new[] { 3, 3, 3, 4, -1, -1, -1, -1 })]
    [InlineData(3f, 4.5f, new[] { 2, 4, 3, 4, -1, -1, -1, -1 })]
    [InlineData(3.5f, 4.5f, new[] { 3, 4, -1, -1, -1, -1, -1, -1 })]
    public void getNodesUnderPoint_gives_the_cells_touching_a_point(float x, float y, int[] expected)
    {
        var cells = Enumerable.Repeat(99, 8).ToArray();
        Util.getNodesUnderPoint(x, y, cells);
        Assert.Equal(expected, cells);
        Assert.Throws<ArgumentException>(() => Util.getNodesUnderPoint(x, y, new int[7]));
    }

    [Fact]
    public void getLineFuncArgs_leaves_a_and_b_alone_for_a_vertical_line()
    {
        float a = 7, b = 8;
        Util.getLineFuncArgs(new Vector2(1, 0), new Vector2(1, 5), ref a, ref b, out bool vertical);
        Assert.Equal((7f, 8f, true), (a, b, vertical));
        Util.getLineFuncArgs(new Vector2(0, 2), new Vector2(4, 2), ref a, ref b, out vertical);
        Assert.Equal((0f, 2f, false), (a, b, vertical));
        Util.getLineFuncArgs(new Vector2(1, 1), new Vector2(3, 5), ref a, ref b, out vertical);
        Assert.Equal((2f, -1f, false), (a, b, vertical));
    }

    // ---- the bundle road ----

    private void WriteMapBundle(string key, string mapName, byte[]? grid)
    {
        var w = new BundleWriter();
        if (grid is not null) w.AddText($"assets/mapdata/{mapName}.bytes", grid, mapName);
        else w.AddText("assets/other.bytes", [1, 2, 3], "other");
        _kit.Write(key, w.ToArray());
    }

    private (LuaState State, LuaFunction Callback) LuaCallback()
    {
        var state = new LuaState();
        state.DoString("calls = 0 function done(...) calls = calls + 1 + select('#', ...) * 100 end");
        return (state, state.GetFunction("done")!);
    }

    private static double Calls(LuaState s) => s.GetGlobal<double>("calls");

    [Fact]
    public void InitAStart_loads_the_text_asset_unloads_the_bundle_and_calls_back_once_and_a_second_call_only_calls_back()
    {
        WriteMapBundle("maps/m1.ab", "m1", TwoByTwo().ToArray());
        var (state, callback) = LuaCallback();
        using (state)
        {
            Util.InitAStart("maps/m1", "m1", callback);
            Assert.True(_kit.Host.RunUntil(() => Calls(state) > 0, maxFrames: 10));
            Assert.Equal(1, Calls(state));   // once, without arguments
            var finder = PathSearch.Of(_kit.Host).Active!;
            Assert.Equal("m1", finder.loadMapName);
            Assert.False(Util.CheckWalkPoint(new Vector3(1.5f, 0, 0.5f)));
            Assert.True(Util.CheckWalkPoint(new Vector3(1.5f, 0, 1.5f)));
            Assert.False(_kit.Store.HasAssetBundle("maps/m1"));
            Assert.Equal(["maps/m1.ab"], _kit.Reads);

            Util.InitAStart("maps/m1", "m1", state.GetFunction("done"));
            Assert.Equal(2, Calls(state));    // at once
            _kit.Step(5);
            Assert.Equal(["maps/m1.ab"], _kit.Reads);
            Assert.Same(finder, PathSearch.Of(_kit.Host).Active);
        }
    }

    [Fact]
    public void A_failed_InitAStart_does_not_count_as_loaded_and_the_next_call_reads_again()
    {
        WriteMapBundle("maps/m2.ab", "m2", null);
        var (state, callback) = LuaCallback();
        using (state)
        {
            Util.InitAStart("maps/m2", "m2", callback);
            Assert.True(_kit.Host.RunUntil(() => Calls(state) > 0, maxFrames: 10));
            Assert.Equal("LoadByBytes error, bytes is null ", _kit.Log.Lines(LogLevel.Error).Single());
            Assert.Equal("", PathSearch.Of(_kit.Host).Active!.loadMapName);

            WriteMapBundle("maps/m2.ab", "m2", WalkGridBytes.Header(5, 5));   // damaged
            Util.InitAStart("maps/m2", "m2", state.GetFunction("done"));
            Assert.True(_kit.Host.RunUntil(() => Calls(state) > 1, maxFrames: 10));
            Assert.Equal("", PathSearch.Of(_kit.Host).Active!.loadMapName);

            WriteMapBundle("maps/m2.ab", "m2", TwoByTwo().ToArray());
            Util.InitAStart("maps/m2", "m2", state.GetFunction("done"));
            Assert.True(_kit.Host.RunUntil(() => Calls(state) > 2, maxFrames: 10));
            Assert.Equal("m2", PathSearch.Of(_kit.Host).Active!.loadMapName);
            Assert.Equal(["maps/m2.ab", "maps/m2.ab", "maps/m2.ab"], _kit.Reads);

            Util.InitAStart("maps/none", "m3", state.GetFunction("done"));   // no such bundle: no finder, still a callback
            Assert.True(_kit.Host.RunUntil(() => Calls(state) > 3, maxFrames: 10));
            Assert.Equal("m2", PathSearch.Of(_kit.Host).Active!.loadMapName);
        }
    }

    // ---- straightening ----

    private static List<GridCell> Cells(params (int X, int Z)[] cells) => cells.Select(c => new GridCell(c.X, c.Z)).ToList();

    public static TheoryData<string[], (int, int)[], string> Straightening => new()
    {
        // a straight corridor keeps its ends
        { ["...."], [(0, 0), (1, 0), (2, 0), (3, 0)], "0.5|0.5|3.5|0.5" },
        // a line that only touches the corner of a wall cell is blocked by it
        { ["...", "#..", "..."], [(0, 0), (1, 0), (2, 1), (2, 2)], "0.5|0.5|2.5|1.5|2.5|2.5" },
        // a diagonal is sampled at whole numbers only: it meets the wall cell at its corners
        { ["...", ".#.", "..."], [(0, 0), (1, 0), (2, 1), (2, 2)], "0.5|0.5|1.5|0.5|2.5|1.5|2.5|2.5" },
        // three cells in a line collapse to their ends before any line test
        { ["...", "#..", "..."], [(0, 0), (1, 1), (2, 2)], "0.5|0.5|2.5|2.5" },
        { ["...", "...", "..."], [(0, 0), (1, 0), (2, 1), (2, 2)], "0.5|0.5|2.5|2.5" },
        // after a shortcut from 0 to 1 the scan goes on at 2: cell 1 never starts one, so (1, 1) stays
        { ["....", "#...", "...."], [(0, 0), (1, 0), (1, 1), (2, 2)], "0.5|0.5|1.5|0.5|1.5|1.5|2.5|2.5" },
        // round a wall: the corner cells stay, the rest go
        { [".....", "####.", "####.", "####.", "####."], [(0, 0), (1, 0), (2, 0), (3, 0), (4, 1), (4, 2), (4, 3), (4, 4)],
            "0.5|0.5|3.5|0.5|4.5|1.5|4.5|4.5" },
    };

    [Theory]
    [MemberData(nameof(Straightening))]
    public void floydPath_keeps_the_cells_a_straight_line_cannot_skip(string[] rows, (int, int)[] path, string text)
    {
        var grid = WalkGridFile.ReadData(WalkGridBytes.FromRows(rows).ToArray()).Graph!;
        var cells = Cells(path);
        var waypoints = new List<Vector3>();
        PathStraightener.floydPath(cells, waypoints, grid, new int[8]);
        Assert.Equal(text, PathStraightener.PathText(waypoints));
        Assert.All(waypoints, w => Assert.Equal(GridGraph.NodeHeight, w.Y));
    }

    [Fact]
    public void A_searched_path_round_a_wall_straightens_to_its_corners()
    {
        // A one-cell corridor: the searched path is the only cheapest one, whatever the search's tie-breaking.
        var rows = new[] { ".....", "####.", "####.", "####.", "####." };
        LoadFile("corridor", WalkGridBytes.FromRows(rows).ToArray());
        var seeker = new ESeeker(_kit.Host);
        var p = seeker.StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 4.5f));
        _kit.Step();
        Assert.False(p.Error, p.ErrorLog);
        PathStraightener.floydPath(p.Cells, p.VectorPath, Util.ActiveWalkGrid!, new int[8]);
        Assert.Equal("0.5|0.5|3.5|0.5|4.5|1.5|4.5|4.5", PathStraightener.PathText(p.VectorPath));
    }

    [Fact]
    public void Path_text_is_invariant_under_a_comma_decimal_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal("12.5|0.1|-3|1E+10", PathStraightener.PathText([new Vector3(12.5f, 30.024f, 0.1f), new Vector3(-3, 0, 1e10f)]));
            Assert.Equal("", PathStraightener.PathText([]));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
