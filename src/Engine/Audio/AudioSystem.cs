using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// The host's sound: its sources and listeners, worked in the audio slot after drawing. Each frame every
/// playing source's playhead moves on by the frame's unscaled time, and the volume the listener hears is
/// worked out and handed to the backend. The backend is silent until the window sets one that sounds.
/// </summary>
public sealed class AudioSystem : EngineSubsystem
{
    private readonly List<AudioSource> _sources = new();
    // In the order they were last enabled: the last live, enabled one is heard.
    private readonly List<AudioListener> _listeners = new();
    private IAudioBackend _backend = new SilentAudioBackend();

    private AudioSystem() { }

    /// <summary>The sound of a host, made on first use.</summary>
    public static AudioSystem Of(EngineHost host) => host.Subsystems.Get(static _ => new AudioSystem());

    protected override void OnAttached() => RunIn(FramePhase.Audio);

    /// <summary>What sounds the voices. Replacing it moves the playing sources over to the new one.</summary>
    public IAudioBackend Backend
    {
        get => _backend;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _backend)) return;
            var old = _backend;
            foreach (var s in _sources)
                if (s.Voice != 0)
                {
                    old.Stop(s.Voice);
                    s.Voice = 0;
                }
            _backend = value;
            foreach (var s in _sources)
                if (s.Playback != AudioSource.State.Stopped) StartVoice(s);
        }
    }

    /// <summary>The listener heard now: the enabled one enabled last, or nothing.</summary>
    public AudioListener? Listener
    {
        get
        {
            for (int i = _listeners.Count - 1; i >= 0; i--)
                if (_listeners[i].IsActiveAndEnabled) return _listeners[i];
            return null;
        }
    }

    public IReadOnlyList<AudioSource> Sources => _sources;

    internal void Register(AudioSource s)
    {
        if (!_sources.Contains(s)) _sources.Add(s);
    }

    internal void Unregister(AudioSource s) => _sources.Remove(s);

    internal void ListenerEnabled(AudioListener l)
    {
        _listeners.Remove(l);
        _listeners.Add(l);
    }

    internal void ListenerGone(AudioListener l) => _listeners.Remove(l);

    internal void StartVoice(AudioSource s)
    {
        var clip = s.Clip!;
        s.HeardVolume = HeardVolume(s, Listener);
        try
        {
            s.Voice = _backend.Start(clip, s.Time, s.Loop, s.HeardVolume);
            if (s.Voice != 0 && s.IsPaused) _backend.Pause(s.Voice);
        }
        catch (Exception e)
        {
            s.Voice = 0;
            Host.Log.Error($"the {_backend.Name} audio backend could not start \"{clip.Name}\" on \"{s.Name}\": {e.Message}");
        }
    }

    /// <summary>The volume a source is heard at from <paramref name="listener"/>: its volume times the 2D part
    /// plus the 3D part faded linearly to nothing at its maximum distance.</summary>
    public static float HeardVolume(AudioSource source, AudioListener? listener)
    {
        float blend = source.SpatialBlend;
        float fade = 0f;
        if (blend > 0 && listener is not null)
        {
            float d = Vector3.Distance(source.Transform.Position, listener.Transform.Position);
            fade = Math.Clamp(1f - d / source.MaxDistance, 0f, 1f);
        }
        return source.Volume * ((1f - blend) + blend * fade);
    }

    protected internal override void Run(FramePhase phase)
    {
        double dt = Host.Time.UnscaledDeltaTime;
        int frame = Host.Time.FrameCount;
        var listener = Listener;
        for (int i = _sources.Count - 1; i >= 0; i--)
        {
            var s = _sources[i];
            if (s.Playback == AudioSource.State.Stopped) continue;
            s.Advance(dt, frame);
            if (!s.IsPlaying)
            {
                if (s.IsPaused) s.HeardVolume = HeardVolume(s, listener);
                continue;
            }
            s.HeardVolume = HeardVolume(s, listener);
            if (s.Voice != 0) _backend.Set(s.Voice, s.HeardVolume, s.Loop);
        }
        _backend.Update();
    }
}
