/*
 * Runs a host without a window through HeadlessRunner and checks its pacing, its stop reasons and
 * the shutdown that follows. A FrameProbe component calls back in each frame, which lets a test
 * record frame times, stall a frame or ask to quit from inside the loop. The pacing test replaces
 * both clock and waiting, so its times are exact, while the real-clock test asserts only what
 * holds on a machine of any speed.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Desktop.Tests;

public class HeadlessRunnerTests
{
    public static TheoryData<int, int, double, float[]> PacingCases => new()
    {
        // rate, frame that stalls, stall seconds, frame times the host sees
        { 50, 0, 0, [0.02f, 0.02f, 0.02f, 0.02f, 0.02f] },
        // a long stall: the next frame runs at once and the pace restarts from there (no burst of late frames)
        { 50, 2, 0.05, [0.02f, 0.02f, 0.05f, 0.02f, 0.02f] },
        // a short overrun is made up by the following frame, so the rate holds on average
        { 50, 2, 0.03, [0.02f, 0.02f, 0.03f, 0.01f, 0.02f] },
        // no target: frames run back to back
        { 0, 0, 0, [0f, 0f, 0f, 0f, 0f] },
    };

    [Theory]
    [MemberData(nameof(PacingCases))]
    public void FramesArePacedAtTheTargetRateWithTheMeasuredFrameTime(int rate, int stallFrame, double stallSeconds, float[] expected)
    {
        var pacing = new ManualClock();
        var waits = new List<TimeSpan>();
        using var host = TestHosts.Make(out _);
        host.Application.TargetFrameRate = rate;
        var seen = new List<float>();
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p =>
        {
            seen.Add(p.Host.Time.UnscaledDeltaTime);
            // Time spent inside frame 2 shows up as the delta of frame 3. At rate 50 a frame is
            // due every 0.02 s: a stall of 0.03 makes frame 3 late by 0.01, so frame 4 follows
            // after 0.01 and the two together again take 0.04.
            if (p.Host.Time.FrameCount == stallFrame) pacing.Advance(stallSeconds);
        };

        // The wait callback advances the same clock the runner reads. Without that, no time would
        // pass between frames.
        var result = new HeadlessRunner(host, pacing, span => { waits.Add(span); pacing.Advance(span); }) { MaxFrames = expected.Length }.Run();

        Assert.Equal(new RunResult(expected.Length, StopReason.FrameLimit), result);
        Assert.Equal(expected.Length, seen.Count);
        for (int i = 0; i < expected.Length; i++) Assert.True(Math.Abs(expected[i] - seen[i]) < 1e-5, $"frame {i + 1}: expected {expected[i]}, saw {seen[i]}");
        if (rate == 0) Assert.Empty(waits);
        // A late frame must skip the wait altogether, not ask for a zero or negative one.
        Assert.All(waits, w => Assert.True(w > TimeSpan.Zero));
    }

    [Fact]
    public void StopsOnQuitAndShutsTheHostDown()
    {
        using var host = TestHosts.Make(out _);
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        // The frame that calls Quit still completes and is counted, so the result is 3. The limit
        // of 1000 only keeps a broken quit from running forever.
        probe.Each = p => { if (p.Host.Time.FrameCount == 3) p.Host.Application.Quit(); };

        var result = new HeadlessRunner(host) { MaxFrames = 1000 }.Run();

        Assert.Equal(new RunResult(3, StopReason.Quit), result);
        Assert.Equal(1, probe.QuitCalls);
        Assert.True(probe.SceneObject.IsDestroyed);
    }

    [Fact]
    public void RunsTheFrameLimitOnTheRealClockAndShutsDown()
    {
        using var host = TestHosts.Make(out _, TimeProvider.System);
        host.Application.TargetFrameRate = 200;
        var deltas = new List<float>();
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        probe.Each = p => deltas.Add(p.Host.Time.UnscaledDeltaTime);

        var result = new HeadlessRunner(host) { MaxFrames = 10 }.Run();

        Assert.Equal(new RunResult(10, StopReason.FrameLimit), result);
        Assert.Equal(10, deltas.Count);
        Assert.All(deltas, d => Assert.True(d > 0));
        Assert.Equal(1, probe.QuitCalls);
        Assert.True(probe.SceneObject.IsDestroyed);
    }

    [Fact]
    public void AQuitBeforeTheFirstFrameRunsNoFrame()
    {
        using var host = TestHosts.Make(out _);
        // The request is made before Run starts and must still be seen there, ahead of the first
        // frame.
        host.Application.Quit();

        Assert.Equal(new RunResult(0, StopReason.Quit), new HeadlessRunner(host) { MaxFrames = 5 }.Run());
    }
}
