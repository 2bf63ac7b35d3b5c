using System.Numerics;

namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// One point-to-point request and, once searched, its result: the cells from the start cell to the end cell
/// and their positions (<see cref="VectorPath"/>), or <see cref="Error"/> with <see cref="ErrorLog"/>. Made by
/// <see cref="PathSearch.NewPath"/>; its callback runs only from the engine's tick. Whoever keeps a result
/// claims it and releases it when done; the last release of a returned path gives the object back to the
/// pool, so a released path must not be read again.
/// </summary>
public sealed class GridPath
{
    /// <summary>Number of tags (flags bits 19-23).</summary>
    public const int TagCount = 32;

    private readonly PathSearch _owner;
    private readonly List<object> _claims = new(2);

    internal GridPath(PathSearch owner) => _owner = owner;

    /// <summary>Unique per request of a host (a recycled object gets a new one).</summary>
    public int Id { get; internal set; }

    public Vector3 StartPoint { get; internal set; }

    public Vector3 EndPoint { get; internal set; }

    /// <summary>Runs once, from the engine's tick, when the result is in (failed or not).</summary>
    public Action<GridPath>? Callback { get; set; }

    /// <summary>Bit t allows cells of tag t; every tag by default.</summary>
    public int EnabledTags { get; set; } = -1;

    /// <summary>Extra cost of entering a cell, by its tag (all 0 by default).</summary>
    public uint[] TagPenalties { get; } = new uint[TagCount];

    /// <summary>Bit g lets the search use graph g; the walk grid is graph 0.</summary>
    public int GraphMask { get; set; } = -1;

    public PathState State { get; internal set; }

    /// <summary>The callback has run.</summary>
    public bool IsDone => State == PathState.Returned;

    public bool Error { get; private set; }

    public string ErrorLog { get; private set; } = "";

    /// <summary>The searched cells, start first.</summary>
    public List<GridCell> Cells { get; } = new();

    /// <summary>The waypoints: the searched nodes' positions until a modifier changes them.</summary>
    public List<Vector3> VectorPath { get; } = new();

    /// <summary>The nodes of the start and end cells once the search began (-1 before).</summary>
    public int StartNode { get; internal set; } = -1;

    public int EndNode { get; internal set; } = -1;

    /// <summary>Nodes the search expanded for this path.</summary>
    public int ExpandedNodes { get; internal set; }

    public int ClaimCount => _claims.Count;

    /// <summary>Marks the request failed with <paramref name="text"/>. A request not searched yet is then
    /// returned failed without a search; one being searched stops at its next step.</summary>
    public void FailWithError(string text)
    {
        if (IsDone) return;
        if (!Error) ErrorLog = text;
        else ErrorLog += "\n" + text;
        Error = true;
    }

    /// <summary>Keeps the result for <paramref name="owner"/> until it releases it.</summary>
    public void Claim(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (_claims.Contains(owner))
        {
            _owner.Host.Log.Error($"path {Id}: claimed twice by the same {owner.GetType().Name}; the second claim is ignored");
            return;
        }
        _claims.Add(owner);
    }

    /// <summary>Gives up <paramref name="owner"/>'s claim. A release by an owner holding no claim is logged and
    /// changes nothing. The last release of a returned path recycles it.</summary>
    public void Release(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!_claims.Remove(owner))
        {
            _owner.Host.Log.Error($"path {Id}: released by a {owner.GetType().Name} that holds no claim on it");
            return;
        }
        if (_claims.Count == 0 && IsDone) _owner.Recycle(this);
    }

    internal void Reset(int id, Vector3 start, Vector3 end, Action<GridPath>? callback)
    {
        Id = id;
        StartPoint = start;
        EndPoint = end;
        Callback = callback;
        EnabledTags = -1;
        Array.Clear(TagPenalties);
        GraphMask = -1;
        State = PathState.Created;
        Error = false;
        ErrorLog = "";
        Cells.Clear();
        VectorPath.Clear();
        StartNode = EndNode = -1;
        ExpandedNodes = 0;
        _claims.Clear();
    }
}
