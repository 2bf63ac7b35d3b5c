namespace Velmoranth.Engine;

/// <summary>
/// What makes the sound of the host's sources heard. The audio system keeps each source's playhead itself
/// (on unscaled time) and tells the backend when a voice starts, pauses, moves, changes volume or stops;
/// the backend only sounds it. A backend that cannot sound a voice returns 0 from <see cref="Start"/> and
/// ignores calls for it. Main thread only.
/// </summary>
public interface IAudioBackend
{
    /// <summary>The name log lines give it.</summary>
    string Name { get; }

    /// <summary>Starts sounding <paramref name="clip"/> from <paramref name="fromSeconds"/>; a voice id, or 0
    /// when nothing will be heard.</summary>
    int Start(AudioClip clip, double fromSeconds, bool loop, float volume);

    /// <summary>The heard volume (0..1) and looping of a voice; called every frame for every voice.</summary>
    void Set(int voice, float volume, bool loop);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Moves a voice's playhead.</summary>
    void Seek(int voice, double seconds);

    /// <summary>Ends a voice; its id is not used again.</summary>
    void Stop(int voice);

    /// <summary>Once a frame, after the voices were set.</summary>
    void Update();
}

/// <summary>The backend of a host without sound output: nothing is heard, and that is no error.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public string Name => "silent";

    public int Start(AudioClip clip, double fromSeconds, bool loop, float volume) => 0;

    public void Set(int voice, float volume, bool loop) { }

    public void Pause(int voice) { }

    public void Resume(int voice) { }

    public void Seek(int voice, double seconds) { }

    public void Stop(int voice) { }

    public void Update() { }
}
