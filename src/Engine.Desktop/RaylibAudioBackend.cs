using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Sounds the host's voices on the open sound device: one float stream per voice, fed from the clip's
/// samples in chunks as the device asks for them, so a voice can start anywhere in its clip, move and loop
/// without gaps. Volume and pause go to the stream. Made only once the device is open.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend, IDisposable
{
    // Frames per stream buffer: about 90 ms at 44.1 kHz; the device keeps two, enough for slow frames.
    private const int ChunkFrames = 4096;

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly float[] _chunk = new float[ChunkFrames * AudioClip.MaxChannels];
    private int _nextId;

    private sealed class Voice(AudioClip clip, AudioStream stream)
    {
        public AudioClip Clip { get; } = clip;
        public AudioStream Stream { get; } = stream;
        public long Cursor;
        public bool Loop;
        public bool Paused;
    }

    public string Name => "raylib";

    public int Start(AudioClip clip, double fromSeconds, bool loop, float volume)
    {
        Raylib.SetAudioStreamBufferSizeDefault(ChunkFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, (uint)clip.Channels);
        if (!Raylib.IsAudioStreamValid(stream)) return 0;
        var v = new Voice(clip, stream) { Cursor = (long)(fromSeconds * clip.SampleRate), Loop = loop };
        int id = ++_nextId;
        _voices.Add(id, v);
        Raylib.SetAudioStreamVolume(stream, volume);
        Feed(v);
        Raylib.PlayAudioStream(stream);
        return id;
    }

    public void Set(int voice, float volume, bool loop)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Loop = loop;
        Raylib.SetAudioStreamVolume(v.Stream, volume);
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = true;
        Raylib.PauseAudioStream(v.Stream);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        v.Paused = false;
        Raylib.ResumeAudioStream(v.Stream);
    }

    public void Seek(int voice, double seconds)
    {
        if (_voices.TryGetValue(voice, out var v)) v.Cursor = (long)(seconds * v.Clip.SampleRate);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopAudioStream(v.Stream);
        Raylib.UnloadAudioStream(v.Stream);
    }

    public void Update()
    {
        foreach (var v in _voices.Values)
            if (!v.Paused) Feed(v);
    }

    // Fills every buffer the device has played; past the end of a clip that is not looped, silence (the
    // audio system stops the voice when its playhead gets there).
    private unsafe void Feed(Voice v)
    {
        int channels = v.Clip.Channels;
        long frames = v.Clip.Frames;
        var samples = v.Clip.Samples.Span;
        while (Raylib.IsAudioStreamProcessed(v.Stream))
        {
            for (int f = 0; f < ChunkFrames; f++)
            {
                if (v.Cursor >= frames && v.Loop && frames > 0) v.Cursor %= frames;
                for (int c = 0; c < channels; c++)
                    _chunk[f * channels + c] = v.Cursor < frames ? samples[(int)(v.Cursor * channels + c)] : 0f;
                if (v.Cursor < frames) v.Cursor++;
            }
            fixed (float* p = _chunk) Raylib.UpdateAudioStream(v.Stream, p, ChunkFrames);
        }
    }

    public void Dispose()
    {
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
    }
}
