using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// The host's path search: which <see cref="PathFinder"/> is the active one, the pool of path objects, and
/// the tick in the <see cref="FramePhase.PathSearch"/> slot that searches the active finder's queue within
/// its budget and hands every result to its callback. Results reach callbacks only from this tick, never
/// inside the call that asked. One per host (<see cref="Of"/>).
/// </summary>
public sealed class PathSearch : EngineSubsystem
{
    private readonly Stack<GridPath> _pool = new();
    private readonly Queue<GridPath> _settled = new();
    private int _nextId;

    /// <summary>The host's path search, made on first use.</summary>
    public static PathSearch Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Subsystems.Get(static _ => new PathSearch());
    }

    public override string Name => "path search";

    /// <summary>The finder requests go to and walk queries read; nothing before the first is made.</summary>
    public PathFinder? Active { get; private set; }

    /// <summary>Path objects waiting to be reused.</summary>
    public int PooledCount => _pool.Count;

    protected override void OnAttached() => RunIn(FramePhase.PathSearch);

    /// <summary>A fresh request from <paramref name="start"/> to <paramref name="end"/>, from the pool when it has one.</summary>
    public GridPath NewPath(Vector3 start, Vector3 end, Action<GridPath>? callback = null)
    {
        var path = _pool.Count > 0 ? _pool.Pop() : new GridPath(this);
        path.Reset(++_nextId, start, end, callback);
        return path;
    }

    /// <summary>Queues <paramref name="path"/> with the active finder; without one it fails in the next tick.</summary>
    public void StartPath(GridPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (Active is { } finder)
        {
            finder.StartPath(path);
            return;
        }
        if (path.State != PathState.Created) throw new InvalidOperationException($"path {path.Id} was already started");
        path.FailWithError("no path finder is active");
        Settle(path);
    }

    internal void Activate(PathFinder finder)
    {
        var old = Active;
        Active = finder;
        if (old is not null && old != finder) old.Retire("the path finder was replaced by a new one");
    }

    internal void Deactivate(PathFinder finder)
    {
        if (Active == finder) Active = null;
    }

    /// <summary>Keeps a searched path for the next tick's delivery.</summary>
    internal void Settle(GridPath path)
    {
        path.State = PathState.Searched;
        _settled.Enqueue(path);
    }

    internal void Recycle(GridPath path)
    {
        if (path.Id == 0) return;
        path.Reset(0, default, default, null);
        _pool.Push(path);
    }

    protected override void Run(FramePhase phase)
    {
        Deliver();
        if (Active is { } finder && EngineObject.IsAlive(finder)) finder.Search();
        Deliver();
    }

    private void Deliver()
    {
        // Callbacks may queue new requests; those wait for the next tick.
        for (int count = _settled.Count; count > 0; count--)
        {
            var path = _settled.Dequeue();
            path.State = PathState.Returned;
            try { path.Callback?.Invoke(path); }
            catch (Exception e) { Host.Log.Error($"path {path.Id}: its callback failed: {e}"); }
        }
    }
}
