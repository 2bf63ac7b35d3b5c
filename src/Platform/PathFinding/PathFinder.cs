using Velmoranth.Engine;

namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// The path-finding engine component, on the scene object "aStar": the walk grid it searches, read only from
/// a walk-grid file (no scanning of the scene), and its queue of requests, searched first come first served
/// in the host's path-search tick for at most <see cref="TimeBudget"/> a frame (or <see cref="MaxNodesPerFrame"/>
/// expansions), resuming where it stopped. The newest one made by <see cref="CreateAStar"/> is the active one;
/// one that is replaced or destroyed fails whatever it still had queued.
/// </summary>
public sealed class PathFinder : Component
{
    /// <summary>The name of the scene object the finder lives on.</summary>
    public const string ObjectName = "aStar";

    private readonly Queue<GridPath> _queue = new();
    private readonly AStarSearch _search = new();
    private bool _retired;
    private PlatformClock? _clock;

    /// <summary>The map loaded through the bundle road, "" otherwise.</summary>
    public string loadMapName = "";

    /// <summary>The longest search time in one frame.</summary>
    public TimeSpan TimeBudget { get; set; } = TimeSpan.FromMilliseconds(1);

    /// <summary>When set, at most this many nodes are expanded in one frame (tests step searches this way).</summary>
    public long? MaxNodesPerFrame { get; set; }

    /// <summary>The grid searched; nothing until a file was read.</summary>
    public GridGraph? Graph { get; private set; }

    /// <summary>True when nothing is queued or being searched.</summary>
    public bool IsIdle => _queue.Count == 0 && _search.Current is null;

    /// <summary>Requests waiting, the one being searched included.</summary>
    public int Pending => _queue.Count + (_search.Current is null ? 0 : 1);

    /// <summary>Makes a new "aStar" object with a finder on it and makes that the active finder (the one
    /// before retires). It has no grid until one is loaded.</summary>
    public static PathFinder CreateAStar(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var finder = new SceneObject(ObjectName, host).Add<PathFinder>();
        PathSearch.Of(host).Activate(finder);
        return finder;
    }

    /// <summary>Queues a request; its result comes in a later tick.</summary>
    public void StartPath(GridPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.State != PathState.Created) throw new InvalidOperationException($"path {path.Id} was already started");
        path.State = PathState.Queued;
        if (_retired || IsDestroyed)
        {
            path.FailWithError("the path finder is no longer active");
            PathSearch.Of(Host).Settle(path);
            return;
        }
        _queue.Enqueue(path);
    }

    // ---- the walk grid ----

    /// <summary>Reads the walk-grid file at <paramref name="path"/>; true when it was read.</summary>
    public bool initMapdata(string path) => LoadByFile(path);

    /// <summary>Reads the walk-grid file in <paramref name="bytes"/>; true when it was read.</summary>
    public bool initMapdata(ReadOnlyMemory<byte>? bytes) => LoadByBytes(bytes);

    /// <summary>Reads a walk-grid file from disk. A missing file is logged and keeps the grid there was.</summary>
    public bool LoadByFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) { Host.Log.Error("map bytes no find : " + path); return false; }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error($"map bytes no find : {path} ({e.Message})");
            return false;
        }
        return Load(bytes);
    }

    /// <summary>Reads a walk-grid file from bytes; none is logged and keeps the grid there was.</summary>
    public bool LoadByBytes(ReadOnlyMemory<byte>? bytes)
    {
        if (bytes is not { } data) { Host.Log.Error("LoadByBytes error, bytes is null "); return false; }
        return Load(data.Span);
    }

    /// <summary>Replaces the grid with the one read. Queued searches finish on the old grid first (their
    /// results come in the next tick); a damaged file leaves no grid. True when the file was read (a cell
    /// size other than 1 reads, as an empty grid).</summary>
    private bool Load(ReadOnlySpan<byte> data)
    {
        CompleteQueued();
        Graph = null;
        _search.Graph = null;
        var read = WalkGridFile.ReadData(data);
        if (read.Error is { } error) { Host.Log.Error(error); return false; }
        if (read.Warning is { } warning) Host.Log.Warning(warning);
        Graph = read.Graph;
        _search.Graph = Graph;
        return true;
    }

    /// <summary>Searches everything queued to the end, without a budget.</summary>
    public void CompleteQueued()
    {
        long unlimited = long.MaxValue;
        while (Step(ref unlimited, default, false)) { }
    }

    /// <summary>The tick's share: searches until the queue is empty or the frame's budget is spent.</summary>
    internal void Search()
    {
        long nodes = MaxNodesPerFrame ?? long.MaxValue;
        // Looked up once: finding the services allocates.
        _clock ??= PlatformServices.Of(Host).Clock;
        var slice = _clock.StartSlice(TimeBudget);
        while (Step(ref nodes, slice, true)) { }
    }

    // Settles at most one path; false when there is nothing to do or the budget ran out.
    private bool Step(ref long nodes, in WorkSlice slice, bool timed)
    {
        if (_search.Current is null)
        {
            if (_queue.Count == 0) return false;
            var next = _queue.Dequeue();
            next.State = PathState.Searching;
            if (next.Error || !_search.Begin(next))
            {
                PathSearch.Of(Host).Settle(next);
                return true;
            }
        }
        var path = _search.Current!;
        if (!_search.Continue(ref nodes, slice, timed)) return false;
        PathSearch.Of(Host).Settle(path);
        return true;
    }

    /// <summary>Stops being the active finder and fails what it still had queued.</summary>
    internal void Retire(string reason)
    {
        if (_retired) return;
        _retired = true;
        var search = PathSearch.Of(Host);
        search.Deactivate(this);
        if (_search.Abandon(reason) is { } current) search.Settle(current);
        while (_queue.Count > 0)
        {
            var path = _queue.Dequeue();
            path.FailWithError(reason);
            search.Settle(path);
        }
    }

    protected override void OnDestroyed() => Retire("the path finder went away");
}
