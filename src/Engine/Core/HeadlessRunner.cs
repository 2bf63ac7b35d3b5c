namespace Velmoranth.Engine;

/// <summary>
/// The player loop without a window: runs <see cref="EngineHost.RunFrame"/> on the real clock at
/// <see cref="ApplicationState.TargetFrameRate"/> with whatever renderer the host has (the null renderer
/// by default), until the game quits or <see cref="MaxFrames"/> frames ran; then shuts the host down.
/// </summary>
public sealed class HeadlessRunner
{
    private readonly EngineHost _host;
    private readonly TimeProvider _clock;
    private readonly Action<TimeSpan> _wait;

    /// <param name="clock">Clock the frames are paced and measured on; the system clock when not given.</param>
    /// <param name="wait">Blocks for about the given span; a thread sleep when not given.</param>
    public HeadlessRunner(EngineHost host, TimeProvider? clock = null, Action<TimeSpan>? wait = null)
    {
        _host = host;
        _clock = clock ?? TimeProvider.System;
        _wait = wait ?? Thread.Sleep;
    }

    /// <summary>Frames to run before stopping; 0 or less runs until the game quits.</summary>
    public int MaxFrames { get; init; }

    public RunResult Run()
    {
        int frames = 0;
        var reason = StopReason.Quit;
        long last = _clock.GetTimestamp();
        long due = last;
        try
        {
            while (!_host.Application.QuitRequested)
            {
                if (MaxFrames > 0 && frames >= MaxFrames)
                {
                    reason = StopReason.FrameLimit;
                    break;
                }
                int rate = _host.Application.TargetFrameRate;
                long now = _clock.GetTimestamp();
                if (rate > 0 && frames > 0)
                {
                    long period = _clock.TimestampFrequency / rate;
                    due += period;
                    // After a stall, start counting again from now instead of running a burst of late frames.
                    if (now - due > period) due = now;
                    while (now < due)
                    {
                        _wait(TimeSpan.FromSeconds((double)(due - now) / _clock.TimestampFrequency));
                        now = _clock.GetTimestamp();
                    }
                }
                else due = now;

                float dt = frames == 0
                    ? (rate > 0 ? 1f / rate : 0f)
                    : (float)((double)(now - last) / _clock.TimestampFrequency);
                last = now;
                _host.RunFrame(dt);
                frames++;
            }
        }
        finally
        {
            _host.Shutdown();
        }
        return new RunResult(frames, reason);
    }
}
