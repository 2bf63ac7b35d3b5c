/*
 * Drives DelayCallFuncMgr and TimeScaleMgr by hand, frame by frame, to check when delayed calls
 * fire and when a temporary time scale ends. The host only supplies time and a log: it is not made
 * current, and the managers receive its Time and Log directly. A frame must advance the host first
 * and then call onUpdate, because the managers count down by the time the host has just moved.
 * Both count real time, so a changed time scale does not stretch their spans.
 */
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

public sealed class DelayedCallsTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { InMemoryPreferences = true, MakeCurrent = false });
    private readonly MemoryLogSink _log = new();

    public DelayedCallsTests() => _host.Log.AddSink(_log);

    public void Dispose() => _host.Dispose();

    private (DelayCallFuncMgr Mgr, List<string> Calls) Make()
    {
        var mgr = new DelayCallFuncMgr(_host.Time, _host.Log);
        return (mgr, new List<string>());
    }

    /// <summary>
    /// The host moves first, so onUpdate sees the length of this frame and not of the one before.
    /// </summary>
    private void Frame(DelayCallFuncMgr mgr, float dt)
    {
        _host.RunFrame(dt);
        mgr.onUpdate();
    }

    [Theory]
    [InlineData(0f, 1)]       // delay 0 fires in the next pass
    [InlineData(0.1f, 3)]     // three 1/30 s frames take it to about 0 (float rounding may need a fourth)
    [InlineData(1f, 30)]
    public void Fires_after_its_real_delay(float delay, int expectedFrame)
    {
        var (mgr, calls) = Make();
        mgr.AddCallback(new DelayInfo(delay, a => calls.Add("x"), null));
        int firedAt = -1;
        // The limit of 40 leaves room for the longest row, 30 frames plus one for rounding; if
        // nothing fires, firedAt stays -1 and the range check fails.
        for (int f = 1; f <= 40 && firedAt < 0; f++)
        {
            Frame(mgr, 1f / 30f);
            if (calls.Count > 0) firedAt = f;
        }
        Assert.InRange(firedAt, expectedFrame, expectedFrame + 1);
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void Counts_real_time_while_game_time_is_scaled_down()
    {
        var (mgr, calls) = Make();
        _host.Time.TimeScale = 0.1f;
        mgr.AddCallback(new DelayInfo(1f, _ => calls.Add("x"), null));
        // 29 frames are about 0.97 s of real time but under 0.1 s of game time. The two frames
        // that follow pass 1 s with one to spare for rounding.
        for (int f = 0; f < 29; f++) Frame(mgr, 1f / 30f);
        Assert.Empty(calls);
        Frame(mgr, 1f / 30f);
        Frame(mgr, 1f / 30f);
        Assert.Single(calls);
    }

    [Fact]
    public void Entry_without_callback_is_removed_without_a_call()
    {
        var (mgr, _) = Make();
        mgr.AddCallback(new DelayInfo(0, null, null));
        Frame(mgr, 0.01f);
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void Entry_added_during_a_pass_is_visited_in_that_pass()
    {
        var (mgr, calls) = Make();
        var late = new DelayInfo(0.05f, _ => calls.Add("late"), null);
        // With 0.05 s to wait, the new entry has 0.02 s left after the first frame and is due in
        // the second. Were it first visited a frame later, it would still have 0.02 s left then
        // and stay silent.
        mgr.AddCallback(new DelayInfo(0, _ => { calls.Add("first"); mgr.AddCallback(late); }, null));
        Frame(mgr, 0.03f);
        Assert.Equal(["first"], calls);
        // The new entry already had this frame's 0.03 s taken off, so it fires on the next 0.03 s frame.
        Frame(mgr, 0.03f);
        Assert.Equal(["first", "late"], calls);
    }

    [Fact]
    public void A_failing_callback_neither_fires_again_nor_stops_the_pass()
    {
        var (mgr, calls) = Make();
        mgr.AddCallback(new DelayInfo(0, _ => calls.Add("a"), null));
        mgr.AddCallback(new DelayInfo(0, _ => throw new InvalidOperationException("boom"), null));
        // Stands behind the throwing entry to show that the pass goes on, and takes "!" from its
        // argument array, hence "c!".
        mgr.AddCallback(new DelayInfo(0, a => calls.Add("c" + a![0]), ["!"]));
        Frame(mgr, 0.01f);
        Frame(mgr, 0.01f);
        Assert.Equal(["a", "c!"], calls);
        Assert.Equal(0, mgr.Count);
        Assert.True(_log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Temporary_scale_is_replaced_and_then_restored()
    {
        var ts = new TimeScaleMgr(_host.Time);
        void Step() { _host.RunFrame(0.1f); ts.onUpdate(); }
        ts.SetTimeScale(0.2f, 0.5f);
        Assert.Equal(0.2f, _host.Time.TimeScale, 5);
        Step();
        // Replaces the running change rather than stacking on it: the scale is 0.5, not 0.2 * 0.5
        // = 0.1. The full second is counted from here, and what comes back at the end is 1, not
        // the 0.2 in force before.
        ts.SetTimeScale(0.5f, 1f);
        Assert.Equal(0.5f, _host.Time.TimeScale, 5);
        for (int i = 0; i < 10; i++) Step();     // 1 s of real time counted down
        Assert.Equal(0.5f, _host.Time.TimeScale, 5);
        Step();                                    // restored on the first frame after the span
        Step();
        Assert.Equal(1f, _host.Time.TimeScale, 5);
        Assert.False(ts.IsActive);
    }

    [Fact]
    public void Zero_duration_changes_nothing()
    {
        var ts = new TimeScaleMgr(_host.Time);
        ts.SetTimeScale(0.2f, 0);
        Assert.Equal(1f, _host.Time.TimeScale);
        Assert.False(ts.IsActive);
    }

    [Fact]
    public void Factor_applies_to_the_base_scale()
    {
        // The manager's own TimeScale is the base the factor multiplies: 0.5 * 0.5 = 0.25.
        var ts = new TimeScaleMgr(_host.Time) { TimeScale = 0.5f };
        ts.SetTimeScale(0.5f, 1f);
        Assert.Equal(0.25f, _host.Time.TimeScale, 5);
    }
}
