namespace Velmoranth.Engine;

/// <summary>
/// Plays an audio clip from its object. The playhead runs on unscaled time, advanced in the audio slot of
/// every frame after the one <see cref="Play"/> was called in; a clip that is not looped stops at its end.
/// A source with a spatial blend above 0 fades with its distance from the host's listener: linearly to
/// silence at <see cref="MaxDistance"/> (and silent without an enabled listener); the 2D part, 1 - blend, is
/// heard at its volume wherever the listener is. Disabling the source or its object stops it.
/// </summary>
public sealed class AudioSource : Component
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _spatialBlend;
    private float _maxDistance = 500f;
    private double _time;
    private int _startedFrame = -1;
    private AudioSystem? _system;

    internal enum State : byte { Stopped, Playing, Paused }

    internal State Playback { get; private set; }

    /// <summary>The backend's voice while one sounds this source, else 0.</summary>
    internal int Voice { get; set; }

    [TemplateField]
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            Stop();
            _clip = value;
        }
    }

    /// <summary>0..1; values outside are brought to the nearer end.</summary>
    [TemplateField]
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "a volume is a number") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Starts over at the end of the clip instead of stopping.</summary>
    [TemplateField]
    public bool Loop { get; set; }

    /// <summary>Starts playing each time the source becomes enabled on an active object.</summary>
    [TemplateField]
    public bool PlayOnAwake { get; set; }

    /// <summary>0 plays the same everywhere (2D), 1 fades with the distance from the listener (3D).</summary>
    [TemplateField]
    public float SpatialBlend
    {
        get => _spatialBlend;
        set => _spatialBlend = float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "a spatial blend is a number") : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The distance from the listener at which the 3D part falls silent; above 0.</summary>
    [TemplateField]
    public float MaxDistance
    {
        get => _maxDistance;
        set => _maxDistance = float.IsFinite(value) && value > 0
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "a maximum distance is a finite number above 0");
    }

    /// <summary>Playing and not paused.</summary>
    public bool IsPlaying => Playback == State.Playing;

    public bool IsPaused => Playback == State.Paused;

    /// <summary>The playhead in seconds, 0..clip length; setting it moves the playhead (kept inside the clip).</summary>
    public float Time
    {
        get => (float)_time;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a time is a finite number of seconds");
            _time = _clip is null ? 0 : Math.Clamp(value, 0, Math.Max(0, _clip.Length - 1e-6));
            if (Voice != 0) _system?.Backend.Seek(Voice, _time);
        }
    }

    /// <summary>The volume the listener hears, as worked out in the last audio slot (0 when not playing).</summary>
    public float HeardVolume { get; internal set; }

    /// <summary>Plays the clip from the start (again, when it already plays). Without a live clip nothing plays;
    /// on a disabled source or an inactive object nothing plays and a warning says so.</summary>
    public void Play()
    {
        if (!EngineObject.IsAlive(_clip)) return;
        if (!IsActiveAndEnabled || _system is null)
        {
            Host.Log.Warning($"audio source \"{Name}\" is disabled or on an inactive object and cannot play");
            return;
        }
        StopVoice();
        _time = 0;
        _startedFrame = Host.Time.FrameCount;
        Playback = State.Playing;
        _system.StartVoice(this);
    }

    /// <summary>Holds the playhead where it is.</summary>
    public void Pause()
    {
        if (Playback != State.Playing) return;
        Playback = State.Paused;
        if (Voice != 0) _system?.Backend.Pause(Voice);
    }

    /// <summary>Goes on from where <see cref="Pause"/> held it.</summary>
    public void UnPause()
    {
        if (Playback != State.Paused) return;
        Playback = State.Playing;
        // The frame it resumes in does not count, as the frame a play starts in does not.
        _startedFrame = Host.Time.FrameCount;
        if (Voice != 0) _system?.Backend.Resume(Voice);
    }

    /// <summary>Raised when a playing or paused source stops: at the end of a clip that is not looped, or by
    /// <see cref="Stop"/>, a new clip, disabling or destroying it. A pause is no stop. Raised inside the call
    /// that stopped it (the end of a clip: in the audio slot), so a handler only takes note.</summary>
    public event Action<AudioSource>? Stopped;

    /// <summary>Stops and puts the playhead back to the start.</summary>
    public void Stop()
    {
        bool was = Playback != State.Stopped;
        StopVoice();
        Playback = State.Stopped;
        _time = 0;
        HeardVolume = 0;
        if (was) Stopped?.Invoke(this);
    }

    private void StopVoice()
    {
        if (Voice == 0) return;
        _system?.Backend.Stop(Voice);
        Voice = 0;
    }

    /// <summary>Moves the playhead on by <paramref name="seconds"/>; a clip that is not looped stops at its end.</summary>
    internal void Advance(double seconds, int frame)
    {
        if (Playback != State.Playing || frame == _startedFrame) return;
        if (!EngineObject.IsAlive(_clip))
        {
            Stop();
            return;
        }
        double length = _clip!.Length;
        _time += seconds;
        if (_time < length) return;
        if (Loop && length > 0) _time %= length;
        else Stop();
    }

    protected internal override void OnCreate()
    {
        _system = AudioSystem.Of(Host);
        _system.Register(this);
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroyed()
    {
        Stop();
        _system?.Unregister(this);
    }
}
