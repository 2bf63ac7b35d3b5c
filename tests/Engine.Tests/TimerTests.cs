/*
 * Counts repeating calls while a headless host runs frames of known length. Due times are measured
 * in scaled time from the moment Repeat is called, and a timer is called at most once per frame,
 * in the first frame that reaches its due time. The tests cover the schedule itself, time scale,
 * overlong frames, disabling and the ways a timer ends.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class TimerTests
{
    [Theory]
    // delay, interval, frames of 0.1 s, expected calls
    [InlineData(0f, 1f, 1, 1)]      // a delay of 0 calls in the first frame's timer phase
    [InlineData(0f, 1f, 9, 1)]
    [InlineData(0f, 1f, 10, 2)]     // the schedule counts from the start (t = 0), so the next call is at t = 1.0
    [InlineData(0.5f, 0.2f, 4, 0)]
    [InlineData(0.5f, 0.2f, 5, 1)]
    [InlineData(0.5f, 0.2f, 9, 3)]
    [InlineData(0.3f, 0f, 20, 1)]   // no interval: a single call
    public void Repeats_follow_delay_and_interval(float delay, float interval, int frames, int calls)
    {
        using var t = new TestHost();
        var h = t.Make("o").Add<Holder>();
        int n = 0;
        var timer = h.Repeat(() => n++, delay, interval);
        // With delay 0.5 and interval 0.2 the calls fall due at 0.5, 0.7 and 0.9, so nine frames
        // of 0.1 s give three.
        t.Frames(frames, 0.1f);
        Assert.Equal(calls, n);
        Assert.Equal(calls, timer.Calls);
    }

    [Fact]
    public void Repeats_count_scaled_time()
    {
        using var t = new TestHost();
        var h = t.Make("o").Add<Holder>();
        int n = 0;
        h.Repeat(() => n++, 1, 1);
        t.Host.Time.TimeScale = 0.5f;
        // At half speed nineteen frames make 0.95 s, just short of the delay of 1; the twentieth
        // reaches it.
        t.Frames(19, 0.1f);
        Assert.Equal(0, n);
        t.Frame(0.1f);
        Assert.Equal(1, n);
        t.Host.Time.TimeScale = 0;
        t.Frames(50, 0.1f);
        Assert.Equal(1, n);
    }

    [Fact]
    public void A_frame_longer_than_the_interval_calls_once_and_goes_on_from_there()
    {
        using var t = new TestHost();
        var h = t.Make("o").Add<Holder>();
        var at = new List<double>();
        // Rounded because the time is a sum of float steps, while the list is compared exactly.
        h.Repeat(() => at.Add(Math.Round(t.Host.Time.Time, 3)), 0, 0.1f);
        t.Frame(0.05f);
        t.Frame(0.3f);    // 0.35: due 0.1, 0.2 and 0.3 were missed: one call
        t.Frame(0.05f);   // 0.40: not yet (next due 0.45)
        t.Frame(0.05f);   // 0.45
        // A schedule held to multiples of 0.1 would have called at 0.40; 0.45 shows that the
        // interval restarts at the late call.
        Assert.Equal([0.05, 0.35, 0.45], at);
    }

    [Fact]
    public void Repeats_pause_while_disabled_and_end_with_the_component()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var h = o.Add<Holder>();
        int n = 0;
        var timer = h.Repeat(() => n++, 0, 0.1f);
        t.Frames(3, 0.1f);
        Assert.Equal(3, n);
        h.Enabled = false;
        t.Frames(3, 0.1f);
        Assert.Equal(3, n);
        h.Enabled = true;
        // One call, not one for each interval that passed while the component was disabled.
        t.Frame(0.1f);
        Assert.Equal(4, n);
        o.Destroy();
        t.Frame(0.1f);
        Assert.Equal(4, n);
        Assert.True(timer.Cancelled);
        Assert.Equal(0, t.Host.Timers.Count);
    }

    [Fact]
    public void Cancelling_and_failing_calls()
    {
        using var t = new TestHost();
        t.ExpectError("repeating call on \"o\" failed");
        var h = t.Make("o").Add<Holder>();
        int ok = 0, bad = 0;
        var a = h.Repeat(() => ok++, 0, 0.1f);
        // Counted before the throw, so bad includes the calls that fail.
        h.Repeat(() => { bad++; throw new InvalidOperationException("tick"); }, 0, 0.1f);
        t.Frames(2, 0.1f);
        a.Cancel();
        t.Frames(2, 0.1f);
        Assert.Equal(2, ok);
        Assert.Equal(4, bad);   // a failing call does not end the timer
        // No handle was kept for the failing timer; the component can still end it.
        h.CancelRepeats();
        t.Frame(0.1f);
        Assert.Equal(4, bad);
    }
}
