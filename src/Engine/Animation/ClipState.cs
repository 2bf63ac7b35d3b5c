using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// One clip as a player holds it: its own wrap mode, speed and time, its layer, and whether it plays.
/// <see cref="Time"/> runs on past the clip's length on loops (the pose and events use the time inside the
/// lap). Made by <see cref="ClipPlayer.AddClip"/>.
/// </summary>
public sealed class ClipState
{
    private Transform?[] _bound = [];
    private int _boundVersion = -1;
    private double _time;
    // Events at the exact start time fire on the first step after a start (Play), not after a mere move.
    private bool _fromStart;
    // Bumped by every start and stop, so an event walk sees when a receiver restarted or stopped the state.
    private int _generation;

    internal ClipState(ClipPlayer player, MotionClip clip, string name)
    {
        Player = player;
        Clip = clip;
        Name = name;
        WrapMode = clip.WrapMode;
    }

    public ClipPlayer Player { get; }

    public MotionClip Clip { get; }

    /// <summary>The name the clip was added under.</summary>
    public string Name { get; }

    public WrapMode WrapMode { get; set; }

    /// <summary>Multiplies the scaled frame time (negative plays backwards).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds since the clip started (past its length on loops). Setting it moves the playhead
    /// without raising the events in between.</summary>
    public float Time
    {
        get => (float)_time;
        set => _time = float.IsFinite(value) ? value : 0;
    }

    /// <summary><see cref="Time"/> over the clip's length.</summary>
    public float NormalizedTime
    {
        get => Clip.Length > 0 ? (float)(_time / Clip.Length) : 0;
        set => Time = value * Clip.Length;
    }

    public float Length => Clip.Length;

    /// <summary>States of a higher layer are posed after (over) those of a lower one; a plain play stops the
    /// other states of its layer.</summary>
    public int Layer { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>The time inside the clip that the pose is taken at.</summary>
    public float LocalTime => (float)LocalOf(_time);

    internal void Start()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _time = 0;
        _fromStart = true;
        _generation++;
        _boundVersion = -1;   // bones that appeared since the last play are found
    }

    internal void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _time = 0;
        _generation++;
    }

    /// <summary>Moves the playhead by <paramref name="dt"/> scaled seconds, raising the events it crosses,
    /// and poses the bones. A clip played once stops at its end, after its last events and its end pose.</summary>
    internal void Advance(float dt)
    {
        double t0 = _time, t1 = t0 + (double)dt * Speed;
        if (t1 == t0 || !double.IsFinite(t1)) return;
        _time = t1;
        int generation = _generation;
        RaiseCrossed(t0, t1, generation);
        if (_generation != generation || !IsPlaying) return;
        _fromStart = false;
        double length = Clip.Length;
        if (WrapMode == WrapMode.Once && (t1 > t0 ? t1 >= length : t1 <= 0))
        {
            Pose(t1 > t0 ? length : 0);
            Stop();
            return;
        }
        Pose(LocalOf(t1));
    }

    private double LocalOf(double t)
    {
        double length = Clip.Length;
        if (length <= 0) return 0;
        switch (WrapMode)
        {
            case WrapMode.Loop:
            {
                double r = t % length;
                return r < 0 ? r + length : r;
            }
            case WrapMode.PingPong:
            {
                double r = t % (2 * length);
                if (r < 0) r += 2 * length;
                return r <= length ? r : 2 * length - r;
            }
            default:
                return Math.Clamp(t, 0, length);
        }
    }

    // ---- events ----

    private void RaiseCrossed(double t0, double t1, int generation)
    {
        if (Clip.EventArray.Length == 0) return;
        var laps = new LapSegments(t0, t1, Clip.Length, WrapMode, _fromStart);
        while (laps.MoveNext())
            if (!RaiseRange(laps.From, laps.To, laps.StartInclusive, generation)) return;
    }

    // Raises the events from clip time a to b (either way), b included, a only when asked. False when a
    // receiver stopped or restarted the state, which ends the walk.
    private bool RaiseRange(double a, double b, bool startInclusive, int generation)
    {
        var events = Clip.EventArray;
        if (b >= a)
        {
            for (int i = 0; i < events.Length; i++)
            {
                var e = events[i];
                if (e.Time > b) break;
                if (e.Time < a || (e.Time == a && !startInclusive)) continue;
                if (!Raise(e, generation)) return false;
            }
        }
        else
        {
            for (int i = events.Length - 1; i >= 0; i--)
            {
                var e = events[i];
                if (e.Time < b) break;
                if (e.Time > a || (e.Time == a && !startInclusive)) continue;
                if (!Raise(e, generation)) return false;
            }
        }
        return true;
    }

    private bool Raise(ClipEvent e, int generation)
    {
        Player.Raise(this, e);
        return _generation == generation && IsPlaying && Player.IsActiveAndEnabled;
    }

    // ---- pose ----

    private void Pose(double localTime)
    {
        var tracks = Clip.TrackList;
        if (tracks.Count == 0) return;
        if (_boundVersion != Clip.CurveVersion || _bound.Length != tracks.Count) Bind();
        float t = (float)localTime;
        for (int i = 0; i < tracks.Count; i++)
        {
            var bone = _bound[i];
            if (bone is null) continue;
            if (bone.IsDestroyed)
            {
                Bind();
                bone = _bound[i];
                if (bone is null) continue;
            }
            Pose(tracks[i], bone, t);
        }
    }

    private static void Pose(BoneTrack track, Transform bone, float t)
    {
        var c = track.Curves;
        var position = track.HasPosition ? Sample(bone.LocalPosition, c[0], c[1], c[2], t) : bone.LocalPosition;
        var rotation = bone.LocalRotation;
        if (track.HasRotation)
        {
            var q = rotation;
            if (c[3] is { } x) q.X = x.Evaluate(t);
            if (c[4] is { } y) q.Y = y.Evaluate(t);
            if (c[5] is { } z) q.Z = z.Evaluate(t);
            if (c[6] is { } w) q.W = w.Evaluate(t);
            // Curves that pass through zero leave the last rotation rather than no rotation at all.
            if (q.LengthSquared() > 1e-12f) rotation = q;
        }
        var scale = track.HasScale ? Sample(bone.LocalScale, c[7], c[8], c[9], t) : bone.LocalScale;
        bone.SetLocalPose(position, rotation, scale);
    }

    // The channels with curves taken from them, the others kept.
    private static Vector3 Sample(Vector3 v, KeyCurve? x, KeyCurve? y, KeyCurve? z, float t)
    {
        if (x is not null) v.X = x.Evaluate(t);
        if (y is not null) v.Y = y.Evaluate(t);
        if (z is not null) v.Z = z.Evaluate(t);
        return v;
    }

    private void Bind()
    {
        var tracks = Clip.TrackList;
        if (_bound.Length != tracks.Count) _bound = new Transform?[tracks.Count];
        var root = Player.Transform;
        for (int i = 0; i < tracks.Count; i++)
            _bound[i] = tracks[i].Path.Length == 0 ? root : root.Find(tracks[i].Path);
        _boundVersion = Clip.CurveVersion;
    }
}
