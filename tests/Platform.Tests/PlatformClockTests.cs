/*
 * Checks PlatformClock against two sources of time: the frames of an EngineHost, which drive
 * Delay, and a separate work clock, which drives the slices from StartSlice. Both are stepped by
 * hand, so the results do not depend on the speed of the machine.
 */
using Velmoranth.Engine;

namespace Velmoranth.Platform.Tests;

public class PlatformClockTests
{
    [Fact]
    public void A_delay_completes_when_the_host_clock_reaches_it_and_ends_with_the_host()
    {
        var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var clock = new PlatformClock(host);
        var reply = clock.Delay(TimeSpan.FromSeconds(0.5));
        var never = clock.Delay(TimeSpan.FromHours(1));

        // Four frames make 0.4 s, short of the 0.5 s asked for; the fifth reaches it. The spin
        // wait allows for a task that completes slightly after RunFrame returns.
        host.RunFrames(4, 0.1f);
        Assert.False(reply.IsCompleted);
        host.RunFrame(0.1f);
        Assert.True(SpinWait.SpinUntil(() => reply.IsCompletedSuccessfully, TimeSpan.FromSeconds(10)));
        Assert.Equal(0.5f, (float)clock.Frame.UnscaledTime, 3);

        host.Dispose();
        Assert.True(SpinWait.SpinUntil(() => never.IsCanceled, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_work_slice_is_over_once_its_budget_of_work_time_is_spent()
    {
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var work = new ManualClock();
        var clock = PlatformServices.Of(host, work).Clock;
        Assert.Same(work, PlatformServices.Of(host).Clock.Work);
        // The work clock is settled by the first call for a host; naming another one later throws.
        Assert.Throws<InvalidOperationException>(() => PlatformServices.Of(host, new ManualClock()));
        var slice = clock.StartSlice(TimeSpan.FromMilliseconds(1));
        work.Advance(TimeSpan.FromMilliseconds(0.9));
        Assert.False(slice.IsOver);
        host.RunFrames(3);   // frames pass on the host clock, not on the work clock
        Assert.False(slice.IsOver);
        // 0.9 ms + 0.1 ms equals the budget exactly, and that already counts as over.
        work.Advance(TimeSpan.FromMilliseconds(0.1));
        Assert.True(slice.IsOver);
        Assert.Equal(TimeSpan.FromMilliseconds(1), slice.Elapsed);
    }
}
