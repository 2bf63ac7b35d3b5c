namespace Velmoranth.Engine;

/// <summary>
/// A piece of sound in memory: interleaved samples in -1..1 at a sample rate, mono or stereo. Shared by
/// every source that plays it; a destroyed clip (its bundle unloaded with its objects) plays nothing.
/// </summary>
public sealed class AudioClip : BundleAsset
{
    /// <summary>The most channels a clip may have (the backends mix mono and stereo).</summary>
    public const int MaxChannels = 2;

    /// <summary>The highest sample rate a clip may have.</summary>
    public const int MaxSampleRate = 384_000;

    private readonly float[] _samples;

    /// <param name="samples">Interleaved samples, channel after channel for each frame; kept, not copied.</param>
    public AudioClip(string name, int sampleRate, int channels, float[] samples) : this(null, "", name, sampleRate, channels, samples) { }

    internal AudioClip(Bundle? bundle, string listedName, string name, int sampleRate, int channels, float[] samples) : base(bundle, listedName, name ?? "")
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate is <= 0 or > MaxSampleRate)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"a sample rate runs from 1 to {MaxSampleRate}");
        if (channels is < 1 or > MaxChannels)
            throw new ArgumentOutOfRangeException(nameof(channels), channels, $"a clip has 1 to {MaxChannels} channels");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"audio clip {name}: {samples.Length} samples are not whole frames of {channels} channels", nameof(samples));
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
    }

    /// <summary>Frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per channel.</summary>
    public int Frames => _samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)Frames / SampleRate;

    /// <summary>The interleaved samples.</summary>
    public ReadOnlyMemory<float> Samples => _samples;

    public override BundleEntryKind Kind => BundleEntryKind.AudioClip;
}
