namespace Velmoranth.Engine;

/// <summary>Something a resumable task can yield to wait on. Yielding null waits one frame.</summary>
public interface IWaitable
{
    /// <summary>True once the task may go on; asked once per frame in the task phase.</summary>
    bool IsDone { get; }
}

/// <summary>The waits a resumable task can yield.</summary>
public abstract class Wait : IWaitable
{
    public abstract bool IsDone { get; }

    /// <summary>Resume after the frame has been drawn.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resume in the next frame (the same as yielding null).</summary>
    public static Wait NextFrame => new FramesWait(1);

    public static Wait Frames(int count) => new FramesWait(count);

    /// <summary>Resume after this many seconds of scaled game time.</summary>
    public static Wait Seconds(float seconds) => new TimeWait(seconds, scaled: true);

    /// <summary>Resume after this many seconds of real (unscaled) time.</summary>
    public static Wait RealSeconds(float seconds) => new TimeWait(seconds, scaled: false);

    /// <summary>Resume once the condition holds (checked every frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition, expected: true);

    /// <summary>Resume once the condition stops holding.</summary>
    public static Wait While(Func<bool> condition) => new ConditionWait(condition, expected: false);

    internal virtual void Begin(EngineHost host) { }

    internal virtual void Tick(EngineHost host) { }

    private sealed class EndOfFrameWait : Wait
    {
        public override bool IsDone => true;
    }

    private sealed class FramesWait(int count) : Wait
    {
        private int _left = count;
        public override bool IsDone => _left <= 0;
        internal override void Tick(EngineHost host) => _left--;
    }

    private sealed class TimeWait(float seconds, bool scaled) : Wait
    {
        private double _until;
        private EngineHost? _host;

        internal override void Begin(EngineHost host)
        {
            _host = host;
            _until = (scaled ? host.Time.Time : host.Time.UnscaledTime) + seconds;
        }

        public override bool IsDone =>
            _host is not null && (scaled ? _host.Time.Time : _host.Time.UnscaledTime) >= _until - 1e-9;
    }

    private sealed class ConditionWait(Func<bool> condition, bool expected) : Wait
    {
        public override bool IsDone => condition() == expected;
    }
}
