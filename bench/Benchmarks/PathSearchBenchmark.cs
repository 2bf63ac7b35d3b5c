/*
 * Measures a grid path search in the engine against a plain A* over the same generated map. Setup
 * loads the bytes from DetourGrid into the path finder, then lets TextbookAStar copy the loaded
 * graph, so both sides search identical cells. Engine and Textbook each store the cost and
 * expanded count of their last run, and Check compares the costs afterwards, so both must have run
 * before it. Check also calls SlicedFrames, which lowers the finder's time budget; Engine raises
 * it again on each call.
 */
using System.Diagnostics;
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Platform;
using Velmoranth.Platform.PathFinding;

namespace Velmoranth.Benchmarks;

/// <summary>
/// A* across a 512 x 512 walk grid whose walls force detours (a wall every 64 columns, open only at its top
/// or bottom in turn), corner to corner: the path finder searching it in one frame without a budget,
/// beside a textbook A* in this file (binary heap, the same grid, costs, heuristic and order of equal
/// candidates). Goal: within 1.1 times the textbook search. <see cref="SlicedFrames"/> runs the same search
/// sliced at 1 ms a frame and reports the frames' times.
/// </summary>
public sealed class PathSearchBenchmark
{
    /// <summary>
    /// Edge length in cells. The header, the cell offsets, the wall rule and the end point all
    /// derive from it.
    /// </summary>
    public const int Size = 512;

    private EngineHost _host = null!;
    private PathFinder _finder = null!;
    private PathSearch _search = null!;
    private GridGraph _graph = null!;
    private TextbookAStar _textbook = null!;
    /// <summary>
    /// Start and end lie half a unit inside opposite corners, at 0.5 and 511.5, which keeps them
    /// off cell borders where rounding could pick a neighbour.
    /// </summary>
    private readonly Vector3 _start = new(0.5f, 0, 0.5f);
    private readonly Vector3 _end = new(Size - 0.5f, 0, Size - 0.5f);
    /// <summary>
    /// Token that claims a path and releases it again; both calls have to pass the same object.
    /// </summary>
    private readonly object _owner = new();

    /// <summary>
    /// Results of the latest run on each side, overwritten by every call and zero until the first.
    /// </summary>
    public long EngineCost { get; private set; }
    public int EngineExpanded { get; private set; }
    public long TextbookCost { get; private set; }
    public int TextbookExpanded { get; private set; }

    /// <summary>
    /// Builds the grid in memory: a 16-byte header, then 11 bytes per cell, row after row along x.
    /// Cell (0, 1) has index 512 and starts at byte 16 + 11 * 512 = 5,648. Bytes not written stay
    /// zero, so a cell without a penalty needs no write.
    /// </summary>
    public static byte[] DetourGrid()
    {
        var bytes = new byte[WalkGridFile.LengthFor(Size, Size)];
        BitConverter.TryWriteBytes(bytes.AsSpan(0), Size);
        BitConverter.TryWriteBytes(bytes.AsSpan(4), Size);
        BitConverter.TryWriteBytes(bytes.AsSpan(8), 1);
        for (int z = 0; z < Size; z++)
            for (int x = 0; x < Size; x++)
            {
                int wall = x / 64;
                // Walls stand at x = 63, 127 and so on up to 447; the last column, 511, is kept
                // free because the end lies there. Even walls are blocked for z below 508 and odd
                // ones from z = 4 up, which leaves four open cells at alternating ends and forces
                // the path to cross the grid between walls.
                bool blocked = x % 64 == 63 && x < Size - 1 && (wall % 2 == 0 ? z < Size - 4 : z >= 4);
                var r = bytes.AsSpan(16 + 11 * (x + z * Size));
                BitConverter.TryWriteBytes(r[4..], 1u << 1);          // area 1
                BitConverter.TryWriteBytes(r[8..], (ushort)0xFF);     // every link
                r[10] = blocked ? (byte)1 : (byte)0;
                if (!blocked && (x * 7 + z * 13) % 29 == 0) BitConverter.TryWriteBytes(r, 500u);   // some penalties
            }
        return bytes;
    }

    /// <summary>
    /// The order matters: the graph is available only after the bytes are loaded, and the textbook
    /// search copies it in its constructor. A grid that fails to load stops the benchmark here.
    /// </summary>
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        PlatformServices.Of(_host);
        _search = PathSearch.Of(_host);
        _finder = PathFinder.CreateAStar(_host);
        if (!_finder.LoadByBytes(DetourGrid())) throw new InvalidOperationException("the benchmark grid did not load");
        _graph = _finder.Graph!;
        _textbook = new TextbookAStar(_graph);
    }

    /// <summary>One request searched whole in one frame and handed back.</summary>
    public void Engine()
    {
        // Set on every call because SlicedFrames leaves 1 ms on the same finder. An hour keeps the
        // search from being split, so the single frame below has to finish it; otherwise the
        // method throws.
        _finder.TimeBudget = TimeSpan.FromHours(1);
        var p = _search.NewPath(_start, _end, static p => { });
        p.Claim(_owner);
        _search.StartPath(p);
        _host.RunFrame(1 / 30f);
        if (p.Error || !p.IsDone) throw new InvalidOperationException("the benchmark search failed: " + p.ErrorLog);
        EngineExpanded = p.ExpandedNodes;
        // The cost is summed from the returned cells, independently of the finder's own total, and
        // read while the claim still holds the path.
        EngineCost = CostOf(p.Cells);
        p.Release(_owner);
    }

    public void Textbook()
    {
        int s = _graph.IndexAt(_start.X, _start.Z), e = _graph.IndexAt(_end.X, _end.Z);
        TextbookCost = _textbook.Search(s, e, out int expanded);
        TextbookExpanded = expanded;
    }

    /// <summary>
    /// Adds up each step and the penalty of the cell it enters. The first cell's penalty is left
    /// out, as in the textbook search, or the totals could not match. At 1,000 a straight step and
    /// 1,414 a diagonal one, a straight step followed by a diagonal into a cell with penalty 500
    /// gives 2,914. Fewer than two cells give 0, which Check rejects.
    /// </summary>
    private long CostOf(List<GridCell> cells)
    {
        long total = 0;
        for (int i = 1; i < cells.Count; i++)
        {
            bool diagonal = cells[i].X != cells[i - 1].X && cells[i].Z != cells[i - 1].Z;
            total += (diagonal ? GridGraph.DiagonalCost : GridGraph.StraightCost) + _graph.Penalty(_graph.IndexOf(cells[i].X, cells[i].Z));
        }
        return total;
    }

    /// <summary>
    /// Holds when both searches found the same positive cost and the sliced frames stay under 1.1
    /// ms at p99. Expanded counts are reported but not judged, since equal cost is what shows both
    /// paths are equally good.
    /// </summary>
    public (string Text, bool Holds) Check()
    {
        bool same = EngineCost == TextbookCost && EngineCost > 0;
        var sliced = SlicedFrames(20);
        bool fast = sliced.P99 < TimeSpan.FromMilliseconds(1.1);
        return ($"cost {EngineCost} vs {TextbookCost}, expanded {EngineExpanded:N0} vs {TextbookExpanded:N0}; sliced at 1 ms over "
            + $"{sliced.Frames} frames: p50 {sliced.P50.TotalMilliseconds:F3} ms, p99 {sliced.P99.TotalMilliseconds:F3} ms (goal < 1.1), "
            + $"max {sliced.Max.TotalMilliseconds:F3} ms",
            same && fast);
    }

    /// <summary>Searches the request <paramref name="searches"/> times at a 1 ms budget and times every frame
    /// in which the search ran.</summary>
    public (int Frames, TimeSpan P50, TimeSpan P99, TimeSpan Max) SlicedFrames(int searches)
    {
        _finder.TimeBudget = TimeSpan.FromMilliseconds(1);
        var times = new List<double>();
        for (int i = 0; i < searches; i++)
        {
            var p = _search.NewPath(_start, _end, static p => { });
            p.Claim(_owner);
            _search.StartPath(p);
            // Each frame is one sample, so a search spread over five frames adds five. The path is
            // claimed before it starts and released only once it is done.
            while (!p.IsDone)
            {
                long t0 = Stopwatch.GetTimestamp();
                _host.RunFrame(1 / 30f);
                times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            p.Release(_owner);
        }
        times.Sort();
        // Takes the nearest rank from the sorted times: with 150 samples p50 is index 74 and p99
        // is index 148, since 148.5 rounds up to 149. At least one frame must have been timed.
        TimeSpan At(double q) => TimeSpan.FromMilliseconds(times[Math.Min(times.Count - 1, (int)Math.Ceiling(times.Count * q) - 1)]);
        return (times.Count, At(0.5), At(0.99), TimeSpan.FromMilliseconds(times[^1]));
    }

    public void Cleanup() => _host.Dispose();

    /// <summary>
    /// A* as a textbook writes it: g, parent and closed arrays reset per search, a binary-heap priority queue
    /// with stale entries skipped, over its own copy of the grid.
    /// </summary>
    private sealed class TextbookAStar
    {
        private readonly int _width, _depth;
        private readonly ushort[] _links;
        private readonly bool[] _walkable;
        private readonly uint[] _penalty;
        private readonly long[] _g;
        private readonly int[] _parent;
        private readonly bool[] _closed;
        /// <summary>
        /// Ordered by F, then by InvG, which shrinks as g grows. Of two entries with F = 5,000, the
        /// one with g = 3,000 leaves before the one with g = 2,000, so ties go to the cell further
        /// along.
        /// </summary>
        private readonly PriorityQueue<int, (ulong F, uint InvG)> _open = new();
        /// <summary>
        /// Direction k reads Dx[k], Dz[k] and link bit k, so the order is tied to the grid's link
        /// bits. The first four are straight and the last four diagonal, which the cost choice k
        /// &lt; 4 relies on.
        /// </summary>
        private static readonly int[] Dx = [0, 1, 0, -1, 1, 1, -1, -1];
        private static readonly int[] Dz = [-1, 0, 1, 0, -1, 1, 1, -1];

        public TextbookAStar(GridGraph g)
        {
            _width = g.Width;
            _depth = g.Depth;
            int n = g.NodeCount;
            _links = new ushort[n];
            _walkable = new bool[n];
            _penalty = new uint[n];
            for (int i = 0; i < n; i++)
            {
                _links[i] = g.RawGridFlags(i);
                _walkable[i] = g.IsWalkable(i);
                _penalty[i] = g.Penalty(i);
            }
            _g = new long[n];
            _parent = new int[n];
            _closed = new bool[n];
        }

        /// <summary>
        /// Straight-line distance, scaled because a diagonal costs 1,414 and not 1,414.21. Ten
        /// diagonals cost 14,140, while the unscaled distance gives 14,142; an estimate above the
        /// true cost could make the search miss the cheapest path.
        /// </summary>
        private uint H(int n, int end)
        {
            double dx = (n % _width - end % _width) * 1000.0, dz = (n / _width - end / _width) * 1000.0;
            return (uint)(Math.Sqrt(dx * dx + dz * dz) * (1414.0 / 1414.2135623730951));
        }

        /// <summary>
        /// Returns the cheapest cost from start to end, or -1 when the open cells run out first.
        /// Expanded counts closed cells, the end included, so equal start and end give cost 0 and a
        /// count of 1.
        /// </summary>
        public long Search(int start, int end, out int expanded)
        {
            Array.Fill(_g, long.MaxValue);
            Array.Clear(_closed);
            _open.Clear();
            expanded = 0;
            _g[start] = 0;
            _parent[start] = -1;
            _open.Enqueue(start, (H(start, end), uint.MaxValue));
            while (_open.TryDequeue(out int n, out _))
            {
                // A cell is queued again whenever a cheaper way to it appears, and the older
                // entries stay in the queue. The cheapest is taken first, so later ones find the
                // cell closed and are dropped.
                if (_closed[n]) continue;
                _closed[n] = true;
                expanded++;
                if (n == end) return _g[n];
                int x = n % _width, z = n / _width;
                for (int k = 0; k < 8; k++)
                {
                    if ((_links[n] & (1 << k)) == 0) continue;
                    int nx = x + Dx[k], nz = z + Dz[k];
                    if (nx < 0 || nz < 0 || nx >= _width || nz >= _depth) continue;
                    int m = nx + nz * _width;
                    if (!_walkable[m] || _closed[m]) continue;
                    long g = _g[n] + (k < 4 ? 1000 : 1414) + _penalty[m];
                    // Only a strictly cheaper way replaces the known one; an equal cost keeps the
                    // first and adds no queue entry.
                    if (g >= _g[m]) continue;
                    _g[m] = g;
                    _parent[m] = n;
                    _open.Enqueue(m, ((ulong)g + H(m, end), uint.MaxValue - (uint)g));
                }
            }
            return -1;
        }
    }
}
