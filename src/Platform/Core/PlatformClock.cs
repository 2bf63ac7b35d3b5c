using Velmoranth.Engine;

namespace Velmoranth.Platform;

/// <summary>
/// The time the stand-ins read. <see cref="Frame"/> is the host's frame clock (scaled time for tweens and
/// the world, unscaled for fades and delays); <see cref="Wall"/> is the host's clock, for time stamps and
/// for simulated latencies that a test's manual clock steps exactly; <see cref="Work"/> measures the real
/// time spent inside one frame, for work cut into slices (path search), and a test may give its own.
/// </summary>
public sealed class PlatformClock
{
    private readonly EngineHost _host;

    public PlatformClock(EngineHost host, TimeProvider? work = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        _host = host;
        Work = work ?? TimeProvider.System;
    }

    public FrameTime Frame => _host.Time;

    public TimeProvider Wall => _host.Clock;

    public TimeProvider Work { get; }

    /// <summary>Starts a slice of at most <paramref name="budget"/> of real work, measured on <see cref="Work"/>.</summary>
    public WorkSlice StartSlice(TimeSpan budget) => new(Work, budget);

    /// <summary>Completes after <paramref name="delay"/> on the host's clock, or is cancelled with
    /// <paramref name="cancel"/> or when the host is disposed. Its continuation runs off the main thread
    /// (or inside a manual clock's advance): hand results back through the <see cref="HostMessageQueue"/>.</summary>
    public async Task Delay(TimeSpan delay, CancellationToken cancel = default)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, _host.ShutdownToken);
        await Task.Delay(delay, _host.Clock, linked.Token).ConfigureAwait(false);
    }
}

/// <summary>A budget of real work time started at one instant; <see cref="IsOver"/> once it is spent.</summary>
public readonly struct WorkSlice
{
    private readonly TimeProvider _work;
    private readonly long _start;
    private readonly TimeSpan _budget;

    internal WorkSlice(TimeProvider work, TimeSpan budget)
    {
        _work = work;
        _budget = budget;
        _start = work.GetTimestamp();
    }

    public TimeSpan Elapsed => _work.GetElapsedTime(_start);

    public bool IsOver => Elapsed >= _budget;
}
