using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Platform.PathFinding;

/// <summary>
/// Asks the active finder for paths on behalf of one walker and keeps only its newest request: a new request
/// fails the one still unfinished, and results of anything but the newest are ignored. A successful result
/// goes through the modifiers (the start/end modifier among them) by descending priority, is claimed, handed
/// to <see cref="PathComplete"/>, and the result before it is released. The walker's path-following part
/// holds one of these as its seeker.
/// </summary>
public class PathRequester
{
    /// <summary>The text a replaced request fails with.</summary>
    public const string ReplacedText = "Canceled path because a new one was requested.";

    /// <summary>What the replaced request's text goes on with.</summary>
    public const string ReplacedAdvice =
        "\nThis happens when a new path is asked for before the last one came back; only the newest one is delivered.";

    private readonly EngineHost _host;

    public PathRequester(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        Modifiers.Add(StartEnd);
    }

    /// <summary>The request in progress, or the last one completed.</summary>
    public GridPath? path { get; private set; }

    /// <summary>The last completed result, claimed until the next one completes.</summary>
    public GridPath? prevPath { get; private set; }

    /// <summary>The id of the newest request.</summary>
    public int lastPathID { get; private set; }

    /// <summary>The modifiers run on every request and result.</summary>
    public PathModifiers Modifiers { get; } = new();

    /// <summary>The standard start/end modifier, one of <see cref="Modifiers"/>.</summary>
    public StartEndModifier StartEnd { get; } = new();

    /// <summary>Bit t allows tag t (every tag by default).</summary>
    public int EnabledTags { get; set; } = -1;

    /// <summary>Penalty per tag, all 0.</summary>
    public uint[] TagPenalties { get; } = new uint[GridPath.TagCount];

    /// <summary>Graphs searched (every graph).</summary>
    public int GraphMask { get; set; } = -1;

    /// <summary>Called with each result of the newest request, claimed by this requester for as long as it is
    /// <see cref="prevPath"/>.</summary>
    public event Action<GridPath>? PathComplete;

    /// <summary>True when no request is in progress.</summary>
    public bool IsDone => path is null || path.IsDone;

    /// <summary>Asks for a path from <paramref name="start"/> to <paramref name="end"/>; the result comes
    /// through <see cref="PathComplete"/> in a later frame.</summary>
    public GridPath StartPath(Vector3 start, Vector3 end)
    {
        var search = PathSearch.Of(_host);
        var p = search.NewPath(start, end);
        p.EnabledTags = EnabledTags;
        TagPenalties.CopyTo(p.TagPenalties, 0);
        p.GraphMask = GraphMask;
        if (path is { IsDone: false } unfinished) unfinished.FailWithError(ReplacedText + ReplacedAdvice);
        path = p;
        p.Callback = OnPathComplete;
        lastPathID = p.Id;
        Modifiers.PreProcess(p);
        search.StartPath(p);
        return p;
    }

    /// <summary>Fails the request in progress; its result is never delivered.</summary>
    public void CancelCurrentPathRequest()
    {
        if (path is { IsDone: false } p) p.FailWithError("Canceled by the requester.");
    }

    private void OnPathComplete(GridPath p)
    {
        if (p != path || p.Id != lastPathID) return;
        if (!p.Error) Modifiers.Apply(p);
        p.Claim(this);
        var previous = prevPath;
        prevPath = p;
        try { PathComplete?.Invoke(p); }
        finally { previous?.Release(this); }
    }
}
