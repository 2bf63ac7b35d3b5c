namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// A* over one grid, one path at a time, stoppable after any expansion and resumed where it stopped. Costs
/// are 1000 per straight and 1414 per diagonal step plus the entered cell's penalty and tag penalty; a
/// neighbour is taken only when its link bit is set, it is on the grid, walkable and of an allowed tag.
/// The heuristic is the Euclidean distance between node positions in the step-cost unit of a diagonal
/// (1414 per diagonal cell rather than 1414.21), so it never overestimates and the found path is a cheapest one.
/// Scratch state per node is kept between searches and told apart by a search stamp, so a search clears nothing.
/// </summary>
internal sealed class AStarSearch
{
    // sqrt(2) x 1000 measured in diagonal steps of 1414.
    private const double DiagonalFit = 1414.0 / 1414.2135623730951;

    private struct NodeRun
    {
        public ulong G;
        public uint H;
        public int Parent;
        public int Stamp;   // stamp x 2 when reached in this search, + 1 once closed
    }

    private struct HeapEntry
    {
        public ulong F;
        public uint TieG;
        public int Node;
    }

    private NodeRun[] _runs = [];
    private HeapEntry[] _heap = new HeapEntry[256];
    private int _heapCount;
    private int _stamp;
    private GridGraph? _graph;
    private GridPath? _path;
    private int _end, _endX, _endZ;

    public GridGraph? Graph
    {
        get => _graph;
        set
        {
            _graph = value;
            _path = null;
            int count = value?.NodeCount ?? 0;
            if (_runs.Length != count) { _runs = new NodeRun[count]; _stamp = 0; }
        }
    }

    /// <summary>The path being searched, between <see cref="Begin"/> and its end.</summary>
    public GridPath? Current => _path;

    /// <summary>Starts <paramref name="path"/>; false when it was settled at once (failed, or a one-cell path).</summary>
    public bool Begin(GridPath path)
    {
        _path = null;
        var g = _graph;
        if (g is null || g.NodeCount == 0 || (path.GraphMask & 1) == 0)
        {
            path.FailWithError("no walk grid to search");
            return false;
        }
        int start = g.ClampedIndexAt(path.StartPoint), end = g.ClampedIndexAt(path.EndPoint);
        path.StartNode = start;
        path.EndNode = end;
        if (!g.IsWalkable(start)) { path.FailWithError($"the start cell {Show(g, start)} is not walkable"); return false; }
        if (!g.IsWalkable(end)) { path.FailWithError($"the end cell {Show(g, end)} is not walkable"); return false; }
        if (g.Area(start) != g.Area(end))
        {
            path.FailWithError($"the start cell {Show(g, start)} and the end cell {Show(g, end)} are in different areas");
            return false;
        }
        if (start == end)
        {
            Trace(path, start, end);
            return false;
        }
        if (++_stamp > int.MaxValue / 2 - 1)
        {
            Array.Clear(_runs);
            _stamp = 1;
        }
        _path = path;
        _end = end;
        (_endX, _, _endZ) = g.NodePositionMilli(end);
        _heapCount = 0;
        ref var s = ref _runs[start];
        s.G = 0;
        s.H = Heuristic(start);
        s.Parent = -1;
        s.Stamp = _stamp * 2;
        Push(s.H, 0, start);
        return true;
    }

    /// <summary>
    /// Expands nodes of the current path until it is settled (true) or <paramref name="nodesLeft"/> runs out or
    /// the slice is over (false; call again to go on). The slice is looked at after every 64 expansions, so
    /// each call makes some progress however little time is left.
    /// </summary>
    public bool Continue(ref long nodesLeft, in WorkSlice slice, bool timed)
    {
        var path = _path!;
        var g = _graph!;
        var runs = _runs;
        var flags = g.Flags;
        var links = g.GridFlags;
        var penalties = g.Penalties;
        var tagPenalties = path.TagPenalties;
        int tags = path.EnabledTags;
        int width = g.Width, depth = g.Depth, stamp = _stamp * 2;
        int expanded = path.ExpandedNodes, sinceCheck = 0;
        ReadOnlySpan<int> dxs = GridGraph.NeighbourDx, dzs = GridGraph.NeighbourDz;
        try
        {
            while (true)
            {
                if (path.Error) { _path = null; return true; }
                if (_heapCount == 0)
                {
                    path.FailWithError($"no path from {Show(g, path.StartNode)} to {Show(g, _end)}");
                    _path = null;
                    return true;
                }
                if (nodesLeft <= 0) return false;
                if (timed && sinceCheck >= 64)
                {
                    if (slice.IsOver) return false;
                    sinceCheck = 0;
                }
                int n = Pop();
                ref var run = ref runs[n];
                if ((run.Stamp & 1) != 0) continue;   // a stale entry of a node already closed
                run.Stamp = stamp + 1;
                expanded++;
                sinceCheck++;
                nodesLeft--;
                if (n == _end)
                {
                    Trace(path, path.StartNode, n);
                    _path = null;
                    return true;
                }
                ulong gn = run.G;
                int x = n % width, z = n / width;
                int l = links[n];
                for (int k = 0; k < 8; k++)
                {
                    if ((l & (1 << k)) == 0) continue;
                    int nx = x + dxs[k], nz = z + dzs[k];
                    if ((uint)nx >= (uint)width || (uint)nz >= (uint)depth) continue;
                    int m = nx + nz * width;
                    uint f = flags[m];
                    if ((f & GridGraph.WalkableBit) == 0) continue;
                    int tag = (int)((f >> 19) & 0x1F);
                    if (((tags >> tag) & 1) == 0) continue;
                    ulong cand = gn + (k < 4 ? GridGraph.StraightCost : GridGraph.DiagonalCost) + penalties[m] + tagPenalties[tag];
                    ref var r = ref runs[m];
                    if ((r.Stamp & ~1) == stamp)
                    {
                        if ((r.Stamp & 1) != 0 || cand >= r.G) continue;
                    }
                    else
                    {
                        r.Stamp = stamp;
                        r.H = Heuristic(m);
                    }
                    r.G = cand;
                    r.Parent = n;
                    Push(cand + r.H, cand, m);
                }
            }
        }
        finally
        {
            path.ExpandedNodes = expanded;
        }
    }

    /// <summary>Settles the current path with <paramref name="reason"/> (the grid went away, the finder retired).</summary>
    public GridPath? Abandon(string reason)
    {
        var path = _path;
        _path = null;
        path?.FailWithError(reason);
        return path;
    }

    private uint Heuristic(int node)
    {
        int width = _graph!.Width;
        long dx = (node % width) * 1000 + 500 - _endX, dz = (node / width) * 1000 + 500 - _endZ;
        return (uint)(Math.Sqrt((double)(dx * dx + dz * dz)) * DiagonalFit);
    }

    private void Trace(GridPath path, int start, int end)
    {
        var g = _graph!;
        path.Cells.Clear();
        path.VectorPath.Clear();
        for (int n = end; ; n = _runs[n].Parent)
        {
            path.Cells.Add(g.CellOf(n));
            if (n == start) break;
        }
        path.Cells.Reverse();
        foreach (var c in path.Cells) path.VectorPath.Add(g.NodePosition(g.IndexOf(c.X, c.Z)));
    }

    private static string Show(GridGraph g, int node)
    {
        var c = g.CellOf(node);
        return $"({c.X}, {c.Z})";
    }

    // ---- binary heap: lowest F first, and of equal F the one with the larger G (nearer the end) ----

    private static bool Before(in HeapEntry a, in HeapEntry b) => a.F < b.F || (a.F == b.F && a.TieG > b.TieG);

    private void Push(ulong f, ulong g, int node)
    {
        if (_heapCount == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        var e = new HeapEntry { F = f, TieG = g > uint.MaxValue ? uint.MaxValue : (uint)g, Node = node };
        var heap = _heap;
        int i = _heapCount++;
        while (i > 0)
        {
            int parent = (i - 1) >> 1;
            if (!Before(e, heap[parent])) break;
            heap[i] = heap[parent];
            i = parent;
        }
        heap[i] = e;
    }

    private int Pop()
    {
        var heap = _heap;
        int top = heap[0].Node;
        var last = heap[--_heapCount];
        int count = _heapCount, i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child >= count) break;
            if (child + 1 < count && Before(heap[child + 1], heap[child])) child++;
            if (!Before(heap[child], last)) break;
            heap[i] = heap[child];
            i = child;
        }
        if (count > 0) heap[i] = last;
        return top;
    }
}
