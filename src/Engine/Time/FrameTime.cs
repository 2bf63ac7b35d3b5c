namespace Velmoranth.Engine;

/// <summary>Frame clock of the player loop: scaled and unscaled time, time scale, frame count.</summary>
public sealed class FrameTime
{
    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private float _timeScale = 1f;
    private float _deltaTime;

    internal FrameTime(TimeProvider clock)
    {
        _clock = clock;
        _startTimestamp = clock.GetTimestamp();
    }

    /// <summary>Scaled seconds of this frame (the fixed step while a fixed step runs).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime * _timeScale : _deltaTime;

    /// <summary>Real seconds of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scale applied to game time; 0 pauses scaled time. Negative values are clamped to 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds of one fixed step, before the time scale.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Longest frame the loop accounts for; longer stalls are cut to this.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the first frame.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the first frame.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time at which the current fixed step runs.</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Wall-clock seconds since the host started, read from the host's clock.</summary>
    public double RealtimeSinceStartup => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        float clamped = Math.Min(realDelta, MaximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = clamped;
        _deltaTime = clamped * _timeScale;
        UnscaledTime += clamped;
        Time += _deltaTime;
    }

    /// <summary>How many fixed steps fall into the scaled time gone since the last one.</summary>
    internal int FixedStepsDue()
    {
        double step = FixedDeltaTime * Math.Max(_timeScale, 0);
        if (step <= 0) return 0;
        int n = 0;
        while (FixedTime + step <= Time + 1e-9 && n < 64)
        {
            FixedTime += step;
            n++;
        }
        if (n == 64) FixedTime = Time; // never spiral after a long pause
        return n;
    }
}
