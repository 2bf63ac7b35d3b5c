/*
 * Checks the TimerManager that the booted client registers with AppFacade, on a host that advances
 * 30 frames for each second of game time. Entries are added through Entry, whose Ticker counts its
 * calls, and tests let seconds pass between stop, resume, remove and interval changes. Counts
 * taken over a whole run are checked as ranges, because a tick may fall on either edge of the
 * span.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.LuaHost;

[Collection(ClientStaticsCollection.Name)]
public sealed class TimerManagerTests : IDisposable
{
    private sealed class Ticker : Component, ITimerBehaviour
    {
        public int Runs;
        public void TimerUpdate() => Runs++;
    }

    private readonly ClientTestHost _t = new ClientTestHost().Boot();
    /// <summary>
    /// Field initializers run in the order they are written, so the client above is booted before
    /// its timer manager is looked up.
    /// </summary>
    private readonly TimerManager _timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;

    public void Dispose() => _t.Dispose();

    private TimerInfo Entry(string name)
    {
        var info = new TimerInfo(name, new SceneObject(name, _t.Host).Add<Ticker>());
        _timers.AddTimerEvent(info);
        return info;
    }

    /// <summary>
    /// Works only for entries made by Entry, since the cast fails on any target that is not a
    /// Ticker.
    /// </summary>
    private static int Runs(TimerInfo info) => ((Ticker)info.target!).Runs;

    /// <summary>Frames for <paramref name="seconds"/> of game time.</summary>
    private void Seconds(int seconds) => _t.Host.RunFrames(seconds * 30);

    [Fact]
    public void The_tick_starts_every_second_before_the_first_frame_and_runs_the_live_entries()
    {
        var a = Entry("a");
        var b = Entry("b");
        _timers.AddTimerEvent(a);                                   // listed once
        var plain = new TimerInfo("plain", new SceneObject("plain", _t.Host));
        _timers.AddTimerEvent(plain);                               // not a timer behaviour: left alone

        Assert.Equal(1f, _timers.Interval);
        Seconds(3);
        Assert.InRange(Runs(a), 3, 4);
        Assert.Equal(Runs(a), Runs(b));
        Assert.Equal(Runs(a), a.tick);
        Assert.Equal(0, plain.tick);
        // The entries are a, b and plain. Adding a twice gave no second entry, and plain is listed
        // although it never ticks.
        Assert.Equal(3, _timers.Entries.Count);
    }

    [Fact]
    public void Stopped_entries_wait_resumed_ones_run_again_and_removed_ones_are_gone_after_the_next_run()
    {
        var a = Entry("a");
        var b = Entry("b");
        Seconds(1);
        int start = Runs(a);

        _timers.StopTimerEvent(a);
        Seconds(2);
        Assert.Equal(start, Runs(a));
        Assert.Equal(start + 2, Runs(b));

        _timers.ResumeTimerEvent(a);
        _timers.RemoveTimerEvent(b);
        // Removal only marks the entry, so it stays listed until the next run drops it.
        Assert.Contains(b, _timers.Entries);
        Seconds(1);
        Assert.Equal(start + 1, Runs(a));
        Assert.Equal(start + 2, Runs(b));          // marked: not run, then removed
        Assert.DoesNotContain(b, _timers.Entries);

        var stranger = new TimerInfo("x", null);
        _timers.StopTimerEvent(stranger);          // not listed: no mark
        _timers.RemoveTimerEvent(stranger);
        Assert.False(stranger.stop || stranger.delete);
    }

    [Fact]
    public void StopTimer_ends_the_tick_and_StartTimer_sets_a_new_interval()
    {
        var a = Entry("a");
        Seconds(1);
        _timers.StopTimer();
        int stopped = Runs(a);
        Seconds(2);
        Assert.Equal(stopped, Runs(a));

        _timers.StartTimer(0.5f);
        Assert.Equal(0.5f, _timers.Interval);
        Seconds(2);
        // Two seconds at 0.5 give four runs, or five with one at the edge.
        Assert.InRange(Runs(a) - stopped, 4, 5);
        _timers.Interval = 3;                      // does not restart the tick
        Seconds(1);
        // The old 0.5 interval still holds and adds two runs in this second, where a three-second
        // tick would add one at most.
        Assert.InRange(Runs(a) - stopped, 6, 7);
    }
}
