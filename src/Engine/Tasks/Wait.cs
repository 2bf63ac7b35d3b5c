namespace Velmoranth.Engine;

/// <summary>Something a resumable task can yield to wait on (a web request, another task, a scene
/// load). Yielding null waits one frame.</summary>
public interface IWaitable
{
    /// <summary>True once the task may go on; asked once per frame in the task phase, from the frame
    /// after the yield on.</summary>
    bool IsDone { get; }
}

/// <summary>
/// The waits a resumable task can yield. Every wait but <see cref="EndOfFrame"/> is first checked in
/// the task phase of the frame after the yield, so a task never resumes in the frame it yielded in;
/// <see cref="EndOfFrame"/> resumes after this frame's drawing. Each factory call makes a fresh wait:
/// yield it from one task at a time.
/// </summary>
public abstract class Wait : IWaitable
{
    public abstract bool IsDone { get; }

    /// <summary>Resume after the frame has been drawn (the end-of-frame phase).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static Wait NextFrame => new FramesWait(1);

    /// <summary>Resume in the task phase <paramref name="count"/> frames later (at least one).</summary>
    public static Wait Frames(int count) => new FramesWait(Math.Max(1, count));

    /// <summary>Resume once this many seconds of scaled game time have passed since the yield.</summary>
    public static Wait Seconds(float seconds) => new TimeWait(seconds, scaled: true);

    /// <summary>Resume once this many seconds of real (unscaled) frame time have passed since the yield.</summary>
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, scaled: false);

    /// <summary>Resume once the condition holds (checked every frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Resume once the condition stops holding.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal virtual bool AtEndOfFrame => false;

    /// <summary>Called when a task yields this wait.</summary>
    internal virtual void Begin(EngineHost host) { }

    private sealed class EndOfFrameWait : Wait
    {
        public override bool IsDone => true;
        internal override bool AtEndOfFrame => true;
    }

    private sealed class FramesWait(int count) : Wait
    {
        private EngineHost? _host;
        private int _resumeFrame;

        public override bool IsDone => _host is not null && _host.Time.FrameCount >= _resumeFrame;

        internal override void Begin(EngineHost host)
        {
            _host = host;
            _resumeFrame = host.Time.FrameCount + count;
        }
    }

    private sealed class TimeWait(float seconds, bool scaled) : Wait
    {
        private double _until;
        private EngineHost? _host;

        internal override void Begin(EngineHost host)
        {
            _host = host;
            _until = Now(host) + (float.IsNaN(seconds) ? 0 : seconds);
        }

        private double Now(EngineHost host) => scaled ? host.Time.Time : host.Time.UnscaledTime;

        public override bool IsDone => _host is not null && Now(_host) >= _until - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        private readonly Func<bool> _condition = condition ?? throw new ArgumentNullException(nameof(condition));

        public override bool IsDone => _condition() == expected;
    }
}
