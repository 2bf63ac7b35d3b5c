/*
 * Tests grid path finding from the request to the returned result. Most tests queue a request
 * through PathFinderFixture, then run host frames, since searching and handing back results both
 * happen in the frame. Random grids are checked against the plain Dijkstra in PathCosts, and
 * budget tests compare a sliced search with an uncut one. The rest cover grid loading, replaced or
 * destroyed finders, the claim counts that decide when a path is pooled, and PathRequester with
 * its modifiers. Paths are reused after their last release, so a test must read a path while it is
 * still held.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Platform.Tests.PathFinding;

public class PathFinderTests
{
    /// <summary>A random small grid: walls, penalties, two areas split at a column, missing links.</summary>
    private static WalkGridBytes RandomGrid(Random r)
    {
        // The upper bound of Next is exclusive, so both sides run from 2 to 12 cells.
        int w = r.Next(2, 13), d = r.Next(2, 13);
        // Half the time the split equals the width and the whole grid is area 1. Otherwise, with
        // width 5 and split 3, columns 0 to 2 are area 1 and columns 3 and 4 are area 2.
        int split = r.Next(2) == 0 ? w : r.Next(1, w + 1);
        var grid = new WalkGridBytes(w, d);
        for (int z = 0; z < d; z++)
            for (int x = 0; x < w; x++)
            {
                ushort links = WalkGridBytes.AllLinks;
                // Each cell rolls its own eight link bits, so a link may exist in one direction
                // and be missing on the way back.
                for (int k = 0; k < 8; k++)
                    if (r.NextDouble() < 0.12) links &= (ushort)~(1 << k);
                // The random draws run in argument order, after the link draws. Reordering them
                // changes the grid that each seed produces.
                grid.Cell(x, z, walkable: r.NextDouble() > 0.25, penalty: r.NextDouble() < 0.3 ? (uint)r.Next(0, 3000) : 0,
                    area: x < split ? 1 : 2, links: links);
            }
        return grid;
    }

    [Fact]
    public void On_random_grids_a_path_costs_what_a_plain_Dijkstra_finds_and_a_search_spread_over_frames_finds_the_same_path()
    {
        for (int seed = 0; seed < 300; seed++)
        {
            // The seed fixes both the grid and the queries, so the seed and query number in a
            // failure message are enough to replay it.
            var r = new Random(seed);
            var grid = RandomGrid(r);
            using var f = new PathFinderFixture(grid);
            var g = f.Finder.Graph!;
            for (int q = 0; q < 4; q++)
            {
                int sx = r.Next(grid.Width), sz = r.Next(grid.Depth), ex = r.Next(grid.Width), ez = r.Next(grid.Depth);
                var whole = f.Request(sx + 0.5f, sz + 0.5f, ex + 0.5f, ez + 0.5f);
                f.RunUntilDone(whole);
                long? expected = PathCosts.Dijkstra(g, g.IndexOf(sx, sz), g.IndexOf(ex, ez));
                string where = $"seed {seed}, query {q}: ({sx}, {sz}) -> ({ex}, {ez})";
                // Dijkstra gives null for a blocked end, for different areas and for an
                // unreachable end; the finder must report an error in exactly those cases.
                Assert.True(expected is null == whole.Error, $"{where}: {whole.ErrorLog}");
                if (expected is null) continue;
                Assert.Equal((sx, sz), (whole.Cells[0].X, whole.Cells[0].Z));
                Assert.Equal((ex, ez), (whole.Cells[^1].X, whole.Cells[^1].Z));
                // Costs are compared, not cells, because several paths can be equally cheap.
                // CostOf also fails on a step the grid does not allow.
                Assert.True(expected == PathCosts.CostOf(g, whole.Cells), where);
                Assert.Equal(whole.Cells.Select(c => g.NodePosition(g.IndexOf(c.X, c.Z))), whole.VectorPath);

                // From here the same query runs in slices of two expansions. The budget goes back
                // to null afterwards, so the next query's reference search is uncut again.
                f.Finder.MaxNodesPerFrame = 2;
                var sliced = f.Request(sx + 0.5f, sz + 0.5f, ex + 0.5f, ez + 0.5f);
                int frames = f.RunUntilDone(sliced);
                f.Finder.MaxNodesPerFrame = null;
                Assert.Equal(whole.Cells, sliced.Cells);
                Assert.Equal(whole.ExpandedNodes, sliced.ExpandedNodes);
                // Two expansions a frame set a lower bound, rounded up: 7 expansions need at least
                // (7 + 1) / 2 = 4 frames.
                Assert.True(frames >= (sliced.ExpandedNodes + 1) / 2, where);
            }
        }
    }

    [Fact]
    public void A_search_cut_by_its_time_budget_resumes_and_finds_the_same_path()
    {
        // A serpentine of 40 x 21 cells: far more expansions than one slice takes.
        var grid = WalkGridBytes.Open(40, 21, (x, z) => z % 4 == 1 ? x < 38 : z % 4 == 3 && x > 1);
        // The predicate above marks blocked cells. Rows 1, 5, 9 and so on are open just at columns
        // 38 and 39, rows 3, 7, 11 and so on at columns 0 and 1, so the path must sweep the full
        // width again and again.
        using var whole = new PathFinderFixture(grid);
        var expected = whole.Request(0.5f, 0.5f, 0.5f, 20.5f);
        // With the fixture's default clock the time budget does not cut the search, so it ends in
        // one frame and serves as the reference.
        Assert.Equal(1, whole.RunUntilDone(expected));

        // Each reading of the work timer takes 300 us: a 1 ms slice ends after 4 x 64 expansions.
        using var f = new PathFinderFixture(grid, new SteppingClock(TimeSpan.FromMicroseconds(300)));
        var p = f.Request(0.5f, 0.5f, 0.5f, 20.5f);
        // Three readings add 900 us, still under 1 ms, and the fourth makes 1200 us, which ends
        // the slice at 4 x 64 = 256 expansions. The division rounds up: 256 expansions take one
        // frame, 257 take two.
        Assert.Equal((expected.ExpandedNodes + 255) / 256, f.RunUntilDone(p));
        Assert.Equal(expected.Cells, p.Cells);
    }

    [Fact]
    public void Results_come_only_from_the_tick_never_inside_the_request()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(3, 3));
        var ok = f.Request(0.5f, 0.5f, 2.5f, 2.5f);
        // The end lies off the 3 x 3 grid and is clamped to cell (2, 2).
        var blocked = f.Request(0.5f, 0.5f, 9f, 9f);
        // Finishes the searches outside a frame. The paths become Searched, but their callbacks
        // wait for the next frame, which makes them Returned.
        f.Finder.CompleteQueued();
        Assert.Empty(f.Results);
        Assert.Equal(PathState.Searched, ok.State);
        f.Host.RunFrame(1 / 30f);
        Assert.Equal([ok, blocked], f.Results);
        Assert.All(f.Results, p => Assert.Equal(PathState.Returned, p.State));

        using var none = new PathFinderFixture();
        none.Finder.SceneObject.Destroy();
        // The destroyed finder needs a frame to go away; after it Active is null.
        none.Host.RunFrame(1 / 30f);
        Assert.Null(none.Search.Active);
        // Even a request that cannot be served returns normally, and its error arrives with the
        // next frame.
        var lonely = none.Request(0.5f, 0.5f, 1.5f, 0.5f);
        Assert.Empty(none.Results);
        none.Host.RunFrame(1 / 30f);
        Assert.True(lonely.Error);
        Assert.Equal("no path finder is active", lonely.ErrorLog);
    }

    /// <summary>
    /// Coordinates are rounded down, then clamped: 2.999 gives cell 2, 3 would give 3 but is held
    /// at 2, -5 and NaN give 0, and 1e9 gives 2.
    /// </summary>
    [Theory]
    [InlineData(-5f, -5f, 9f, 9f, 0, 0, 2, 2)]
    [InlineData(2.999f, 0f, 3f, 2f, 2, 0, 2, 2)]
    [InlineData(float.NaN, 1.5f, 1.5f, 1e9f, 0, 1, 1, 2)]
    public void Start_and_end_are_the_cells_under_the_points_clamped_to_the_grid(float sx, float sz, float ex, float ez, int csx, int csz, int cex, int cez)
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(3, 3));
        var p = f.Request(sx, sz, ex, ez);
        f.RunUntilDone(p);
        Assert.False(p.Error, p.ErrorLog);
        Assert.Equal(new GridCell(csx, csz), p.Cells[0]);
        Assert.Equal(new GridCell(cex, cez), p.Cells[^1]);
    }

    [Theory]
    [InlineData(1.5f, 0.5f, 0.5f, 0.5f, "the start cell (1, 0) is not walkable")]
    [InlineData(0.5f, 0.5f, 1.5f, 0.5f, "the end cell (1, 0) is not walkable")]
    [InlineData(0.5f, 0.5f, 3.5f, 0.5f, "the start cell (0, 0) and the end cell (3, 0) are in different areas")]
    [InlineData(0.5f, 0.5f, 2.5f, 1.5f, "no path from (0, 0) to (2, 1)")]
    public void Unwalkable_ends_and_different_areas_fail_at_once_without_snapping(float sx, float sz, float ex, float ez, string error)
    {
        // Column 1 is a wall; column 3 is another area. Only the search can tell (2, 1) cannot be reached.
        var grid = WalkGridBytes.FromRows(".#..", ".#..").Cell(3, 0, area: 2).Cell(3, 1, area: 2);
        using var f = new PathFinderFixture(grid);
        var p = f.Request(sx, sz, ex, ez);
        f.RunUntilDone(p);
        Assert.True(p.Error);
        Assert.Equal(error, p.ErrorLog);
        // The walkable and area checks refuse a request before any node is expanded. Cell (2, 1)
        // passes them, being open and in the same area as the start, so that case alone has to
        // search.
        Assert.Equal(error.StartsWith("no path", StringComparison.Ordinal), p.ExpandedNodes > 0);
        Assert.Empty(p.Cells);
    }

    [Fact]
    public void A_grid_change_first_finishes_the_queued_searches_on_the_old_grid()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(6, 1));
        // Two expansions a frame cannot finish a path of six cells, so the first search is still
        // under way when the grid changes.
        f.Finder.MaxNodesPerFrame = 2;
        var running = f.Request(0.5f, 0.5f, 5.5f, 0.5f);
        var queued = f.Request(5.5f, 0.5f, 0.5f, 0.5f);
        f.Host.RunFrame(1 / 30f);
        Assert.Equal(PathState.Searching, running.State);

        // Loading runs both requests to their end despite the frame budget, but their callbacks
        // still wait for the next frame.
        f.Finder.LoadByBytes(WalkGridBytes.FromRows("..#...").ToArray());
        Assert.True(f.Finder.IsIdle);
        Assert.Empty(f.Results);
        f.Host.RunFrame(1 / 30f);
        Assert.Equal([running, queued], f.Results);
        // Six cells means the path crossed column 2, which is a wall in the new grid, so the old
        // grid was used.
        Assert.All(f.Results, p => Assert.Equal(6, p.Cells.Count));

        var after = f.Request(0.5f, 0.5f, 5.5f, 0.5f);
        f.RunUntilDone(after);
        Assert.True(after.Error);
    }

    [Fact]
    public void A_missing_file_or_missing_bytes_keep_the_grid_and_a_damaged_file_leaves_none()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(2, 2));
        var grid = f.Finder.Graph;
        f.Finder.initMapdata(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid(), "m.bytes"));
        // The cast selects the overload that takes bytes rather than a file path.
        f.Finder.initMapdata((ReadOnlyMemory<byte>?)null);
        Assert.Same(grid, f.Finder.Graph);
        Assert.Contains("map bytes no find : ", f.Log.Lines(LogLevel.Error).First());
        Assert.Equal("LoadByBytes error, bytes is null ", f.Log.Lines(LogLevel.Error).Last());

        var file = Path.Combine(Path.GetTempPath(), "grid-" + Guid.NewGuid() + ".bytes");
        File.WriteAllBytes(file, WalkGridBytes.Open(4, 1).ToArray());
        try
        {
            f.Finder.initMapdata(file);
            Assert.Equal(4, f.Finder.Graph!.Width);
        }
        finally { File.Delete(file); }

        // Unlike the missing input above, damaged input discards the grid already loaded, and
        // later requests fail for want of one.
        f.Finder.LoadByBytes(WalkGridBytes.Header(4, 4, 1, 10));
        Assert.Null(f.Finder.Graph);
        Assert.Contains("walk grid damaged", f.Log.Lines(LogLevel.Error).Last());
        var p = f.Request(0.5f, 0.5f, 1.5f, 0.5f);
        f.RunUntilDone(p);
        Assert.Equal("no walk grid to search", p.ErrorLog);
    }

    [Fact]
    public void An_empty_grid_from_a_cell_size_other_than_1_fails_every_search()
    {
        using var f = new PathFinderFixture(new WalkGridBytes(2, 2, nodeSize: 2));
        // The graph exists but has no nodes, and the log holds a warning. Damaged bytes differ:
        // they log an error and leave Graph null.
        Assert.Equal(0, f.Finder.Graph!.NodeCount);
        Assert.Contains("cell size of 2", f.Log.Lines(LogLevel.Warning).Single());
        var p = f.Request(0.5f, 0.5f, 1.5f, 0.5f);
        f.RunUntilDone(p);
        Assert.True(p.Error);
    }

    [Fact]
    public void A_new_finder_retires_the_old_one_and_a_destroyed_one_fails_its_pending_requests()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(4, 4));
        var old = f.Finder;
        var pending = f.Request(0.5f, 0.5f, 3.5f, 3.5f);
        var second = PathFinder.CreateAStar(f.Host);
        Assert.Same(second, f.Search.Active);
        Assert.Equal(PathFinder.ObjectName, second.SceneObject.Name);
        // Replacing the finder does not call back at once; the pending request gets its error in
        // the next frame.
        Assert.Empty(f.Results);
        f.Host.RunFrame(1 / 30f);
        Assert.Equal("the path finder was replaced by a new one", pending.ErrorLog);
        Assert.Equal(0, old.Pending);

        second.LoadByBytes(WalkGridBytes.Open(4, 4).ToArray());
        // One expansion a frame leaves the first request half searched and the second not begun,
        // so destroying the finder is tested on both.
        second.MaxNodesPerFrame = 1;
        var searching = f.Request(0.5f, 0.5f, 3.5f, 3.5f);
        var waiting = f.Request(0.5f, 0.5f, 3.5f, 0.5f);
        f.Host.RunFrame(1 / 30f);
        second.SceneObject.Destroy();
        f.Host.RunFrames(2, 1 / 30f);
        Assert.Null(f.Search.Active);
        Assert.All(new[] { searching, waiting }, p => Assert.Equal("the path finder went away", p.ErrorLog));
    }

    [Fact]
    public void A_scene_switch_takes_the_finder_away_with_its_pending_requests()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(4, 4));
        f.Host.Scenes.Register("next", static _ => { });
        var pending = f.Request(0.5f, 0.5f, 3.5f, 3.5f);
        f.Host.Scenes.Load("next");
        f.Host.RunFrames(2, 1 / 30f);
        Assert.Null(f.Search.Active);
        Assert.Equal("the path finder went away", pending.ErrorLog);
        Assert.Equal([pending], f.Results);
    }

    [Fact]
    public void Paths_are_recycled_at_the_last_release_and_a_stray_release_is_logged()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(3, 1));
        var p = f.Request(0.5f, 0.5f, 2.5f, 0.5f);
        object a = new(), b = new();
        p.Claim(a);
        p.Claim(b);
        p.Release(a);
        // The second release by the same owner is logged and leaves b's claim in place.
        p.Release(a);
        Assert.Contains("holds no claim", f.Log.Lines(LogLevel.Error).Single());
        p.Release(b);
        Assert.Equal(0, f.Search.PooledCount);   // not returned yet: kept
        // Claimed again before it returns, so the path is not pooled on return and its cells can
        // still be read.
        p.Claim(a);
        f.RunUntilDone(p);
        Assert.Equal(3, p.Cells.Count);
        // The path has returned and this was its last claim, so it goes to the pool with its cells
        // cleared. The next NewPath hands out the same object, reset.
        p.Release(a);
        Assert.Equal(1, f.Search.PooledCount);
        Assert.Empty(p.Cells);
        var again = f.Search.NewPath(Vector3.Zero, Vector3.One);
        Assert.Same(p, again);
        Assert.Equal((PathState.Created, 0, false), (again.State, again.ClaimCount, again.Error));
    }

    /// <summary>Records the order modifiers ran in.</summary>
    private sealed class Recording(int priority, List<string> log) : PathModifier
    {
        public override int Priority => priority;
        public override void PreProcess(GridPath path) => log.Add("pre " + priority);
        /// <summary>
        /// Logging the first point shows whether the start-end modifier had already run when this
        /// one was applied.
        /// </summary>
        public override void Apply(GridPath path) => log.Add($"apply {priority} first {path.VectorPath[0]}");
    }

    [Fact]
    public void A_requester_runs_its_modifiers_by_descending_priority_with_the_start_end_modifier()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(4, 2));
        var log = new List<string>();
        var seeker = new PathRequester(f.Host);
        seeker.Modifiers.Add(new Recording(-5, log));
        seeker.Modifiers.Add(new Recording(10, log));
        var got = new List<GridPath>();
        seeker.PathComplete += got.Add;
        var p = seeker.StartPath(new Vector3(0.2f, 9, 0.7f), new Vector3(3.9f, 9, 5f));
        f.RunUntilDone(p);
        // Each PreProcess runs before any Apply. Priority 10 still sees the cell centre 0.5, 0.5,
        // while -5 sees the requested 0.2, 0.7, so the start-end modifier ran between them. The
        // height 9 of the request is not used.
        Assert.Equal(["pre 10", "pre -5", "apply 10 first <0.5, 30.024, 0.5>", "apply -5 first <0.2, 30.024, 0.7>"], log);
        Assert.Equal([p], got);
        Assert.Equal(new Vector3(3.9f, 30.024f, 2f), p.VectorPath[^1]);   // the end point moved onto the end cell (3, 1)
        // Inner points stay on their cell centres; just the two ends are moved.
        Assert.Equal(new Vector3(1.5f, 30.024f, 0.5f), p.VectorPath[1]);
    }

    [Fact]
    public void A_new_request_replaces_the_unfinished_one_and_each_result_is_kept_until_the_next()
    {
        using var f = new PathFinderFixture(WalkGridBytes.Open(5, 5));
        var seeker = new PathRequester(f.Host);
        var got = new List<GridPath>();
        seeker.PathComplete += got.Add;

        var first = seeker.StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 4.5f));
        var second = seeker.StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(4.5f, 0, 0.5f));
        Assert.Equal(second.Id, seeker.lastPathID);
        f.RunUntilDone(second);
        // The replaced request fails without raising PathComplete, so the requester's listeners
        // hear of the second one alone.
        Assert.Equal([second], got);
        Assert.True(first.Error);
        Assert.StartsWith(PathRequester.ReplacedText, first.ErrorLog);
        Assert.Same(second, seeker.prevPath);
        // This one claim belongs to the requester and keeps the path out of the pool while it is
        // prevPath.
        Assert.Equal(1, second.ClaimCount);

        var third = seeker.StartPath(new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, 4.5f));
        // Cancelling differs from replacing: the cancelled path still comes back through
        // PathComplete, with an error.
        seeker.CancelCurrentPathRequest();
        f.RunUntilDone(third);
        Assert.Equal([second, third], got);
        Assert.True(third.Error);
        Assert.Equal(0, third.ExpandedNodes);   // cancelled before it was searched
        Assert.Same(third, seeker.prevPath);
        Assert.Equal(1, f.Search.PooledCount);  // the second went back to the pool when the third came in
        Assert.Empty(f.Log.Lines(LogLevel.Error));
    }
}

/// <summary>A work timer that moves on by a step at every reading.</summary>
internal sealed class SteppingClock(TimeSpan step) : TimeProvider
{
    private long _ticks;
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;
    /// <summary>
    /// Moves on before returning, so two readings lie one step apart for each call between them.
    /// The frequency equals TimeSpan's ticks per second, so a step of 300 us, 3000 ticks, is
    /// measured as exactly 300 us.
    /// </summary>
    public override long GetTimestamp() => _ticks += step.Ticks;
}
