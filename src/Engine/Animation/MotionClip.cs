namespace Velmoranth.Engine;

/// <summary>
/// A clip of transform motion, shared by every player it is added to: its length, wrap mode, curves for bones
/// named by path below the player's object ("" is the object itself), and events. Events added at run time
/// belong to the clip, so every player of the clip raises them from then on.
/// </summary>
public sealed class MotionClip : BundleAsset
{
    private readonly List<BoneTrack> _tracks = new();
    // Replaced on every change, never changed in place: a player walking the events while one of them adds
    // another keeps walking the list it started with.
    private ClipEvent[] _events = [];
    private float _length;

    public MotionClip(string name, float length, WrapMode wrapMode = WrapMode.Once) : this(null, "", name, length, wrapMode) { }

    internal MotionClip(Bundle? bundle, string listedName, string name, float length, WrapMode wrapMode) : base(bundle, listedName, name ?? "")
    {
        Length = length;
        WrapMode = wrapMode;
    }

    public override BundleEntryKind Kind => BundleEntryKind.Clip;

    /// <summary>Seconds; not negative.</summary>
    public float Length
    {
        get => _length;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "a clip's length is a finite number of seconds, not negative");
            _length = value;
        }
    }

    /// <summary>The wrap mode a player's state of this clip starts with.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>Bumped when curves change, so players bind bones again.</summary>
    internal int CurveVersion { get; private set; }

    public IReadOnlyList<BoneTrack> Tracks => _tracks;

    internal List<BoneTrack> TrackList => _tracks;

    /// <summary>The events in time order (events of equal time in the order they were added).</summary>
    public ReadOnlySpan<ClipEvent> Events => _events;

    internal ClipEvent[] EventArray => _events;

    /// <summary>Sets (or, with nothing, removes) the curve of one channel of the bone at <paramref name="path"/>.</summary>
    public void SetCurve(string path, TransformChannel channel, KeyCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        var track = _tracks.Find(t => t.Path == path);
        if (track is null)
        {
            if (curve is null) return;
            track = new BoneTrack(path);
            _tracks.Add(track);
        }
        track.Set(channel, curve);
        if (track.IsEmpty) _tracks.Remove(track);
        CurveVersion++;
    }

    public KeyCurve? GetCurve(string path, TransformChannel channel) => _tracks.Find(t => t.Path == path)?.Get(channel);

    /// <summary>Adds an event to the clip itself (seen by every player of the clip).</summary>
    public void AddEvent(ClipEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (!float.IsFinite(e.Time)) throw new ArgumentException("a clip event's time is a finite number of seconds", nameof(e));
        var old = _events;
        int at = old.Length;
        while (at > 0 && old[at - 1].Time > e.Time) at--;
        var next = new ClipEvent[old.Length + 1];
        Array.Copy(old, next, at);
        next[at] = e;
        Array.Copy(old, at, next, at + 1, old.Length - at);
        _events = next;
    }

    public bool RemoveEvent(ClipEvent e)
    {
        int at = Array.IndexOf(_events, e);
        if (at < 0) return false;
        _events = [.. _events.AsSpan(0, at), .. _events.AsSpan(at + 1)];
        return true;
    }

    public void ClearEvents() => _events = [];
}

/// <summary>The curves of one bone of a clip, by channel.</summary>
public sealed class BoneTrack
{
    private readonly KeyCurve?[] _curves = new KeyCurve?[10];

    internal BoneTrack(string path) => Path = path;

    /// <summary>"/"-separated child names below the player's object; "" for the object itself.</summary>
    public string Path { get; }

    public KeyCurve? Get(TransformChannel channel) => _curves[(int)channel];

    internal void Set(TransformChannel channel, KeyCurve? curve)
    {
        _curves[(int)channel] = curve;
        HasPosition = _curves[0] is not null || _curves[1] is not null || _curves[2] is not null;
        HasRotation = _curves[3] is not null || _curves[4] is not null || _curves[5] is not null || _curves[6] is not null;
        HasScale = _curves[7] is not null || _curves[8] is not null || _curves[9] is not null;
    }

    internal bool HasPosition { get; private set; }
    internal bool HasRotation { get; private set; }
    internal bool HasScale { get; private set; }
    internal bool IsEmpty => !HasPosition && !HasRotation && !HasScale;

    internal KeyCurve?[] Curves => _curves;
}
