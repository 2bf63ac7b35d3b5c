namespace Velmoranth.Engine;

/// <summary>
/// Frame clock of the player loop: scaled and unscaled time, time scale, frame count. Scaled time is
/// the game clock (movement, animators, repeating timers); unscaled time follows the real frame
/// lengths (delayed calls, fades). Fixed steps run every <see cref="FixedDeltaTime"/> of scaled time,
/// so a time scale of 0.5 halves their number per real second and 0 stops them.
/// </summary>
public sealed class FrameTime
{
    // Float frame lengths summed as doubles drift by far less than this; it keeps a frame that ends
    // exactly on a step boundary from losing that step.
    private const double StepTolerance = 1e-6;
    private const int MaxFixedStepsPerFrame = 64;

    private readonly TimeProvider _clock;
    private readonly long _startTimestamp;
    private float _timeScale = 1f;
    private float _deltaTime;
    private float _fixedDeltaTime = 0.02f;
    private int _fixedStepsThisFrame;

    internal FrameTime(TimeProvider clock)
    {
        _clock = clock;
        _startTimestamp = clock.GetTimestamp();
    }

    /// <summary>Scaled seconds of this frame; inside a fixed step, <see cref="FixedDeltaTime"/>.</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : _deltaTime;

    /// <summary>Real seconds of this frame, ignoring the time scale and <see cref="MaximumDeltaTime"/>.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scale applied to game time; 0 pauses scaled time. Negative or NaN values are taken as 0.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Scaled seconds between two fixed steps (0.02 unless changed); must be above 0.</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a fixed step must be a positive number of seconds");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Longest real frame the game clock accounts for; a longer stall advances scaled time by
    /// this much only (unscaled time still takes the whole frame).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the host started, summed over the frames.</summary>
    public double Time { get; private set; }

    /// <summary>Unscaled seconds since the host started, summed over the frames.</summary>
    public double UnscaledTime { get; private set; }

    /// <summary>Scaled time of the last fixed step that ran (inside a fixed step: of the current one).</summary>
    public double FixedTime { get; private set; }

    /// <summary>Frames begun so far; the first frame is 1.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long FixedStepCount { get; private set; }

    /// <summary>Wall-clock seconds since the host started, read from the host's clock.</summary>
    public double RealtimeSinceStartup => _clock.GetElapsedTime(_startTimestamp).TotalSeconds;

    /// <summary>True while the fixed-step phase runs.</summary>
    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta) || float.IsInfinity(realDelta)) realDelta = 0;
        FrameCount++;
        _fixedStepsThisFrame = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        float max = MaximumDeltaTime > 0 ? MaximumDeltaTime : float.MaxValue;
        _deltaTime = Math.Min(realDelta, max) * _timeScale;
        Time += _deltaTime;
    }

    /// <summary>Begins the next fixed step when one is due in the scaled time gone so far: moves
    /// <see cref="FixedTime"/> to it and returns true. Called by the loop until it returns false.</summary>
    internal bool TryBeginFixedStep()
    {
        if (FixedTime + _fixedDeltaTime > Time + StepTolerance) return false;
        if (_fixedStepsThisFrame == MaxFixedStepsPerFrame)
        {
            // Never spiral: drop the rest of a backlog this large.
            FixedTime = Time;
            return false;
        }
        FixedTime += _fixedDeltaTime;
        _fixedStepsThisFrame++;
        FixedStepCount++;
        return true;
    }
}
