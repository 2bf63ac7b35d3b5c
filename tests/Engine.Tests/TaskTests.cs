/*
 * Steps resumable tasks through a headless host frame by frame and checks when they resume, how
 * they end and what else keeps running. The tests start iterator routines through a Holder
 * component, run frames and then compare counters or step lists that the routines fill through
 * captured locals. On an active object StartTask runs a routine up to its first yield before it
 * returns, so the counts include one step from before any frame. Disposing the TestHost closes
 * each test and fails it for a logged error that ExpectError did not declare.
 */
using System.Collections;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class TaskTests
{
    /// <summary>
    /// A wait that the test completes by hand: nothing in here changes IsDone, so the task stays
    /// suspended until the test sets it.
    /// </summary>
    private sealed class Flag : IWaitable
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// The waits are named by strings and built later in MakeWait, because some of them capture the
    /// host or the flag, which exist only inside a running test.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        // wait, frame in which the task resumes (frames of 0.1 s, time scale 0.5 from the start)
        { "null", 2 },
        { "next", 2 },
        { "frames3", 4 },
        { "seconds0.2", 5 },        // 0.05 scaled per frame: 0.2 after frame 4, checked from frame 2
        { "realseconds0.2", 3 },    // 0.1 real per frame
        { "until", 3 },
        { "while", 3 },
        { "waitable", 3 },
        { "endofframe", 1 },
        { "seconds0", 2 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_in_its_frame(string kind, int resumeFrame)
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = 0.5f;
        var h = t.Make("o").Add<Holder>();
        var flag = new Flag();
        // -1 means not resumed yet. It keeps the frame loop going, and it fails the final
        // comparison if the wait never ends.
        int resumedIn = -1;
        object? MakeWait() => kind switch
        {
            "null" => null,
            "next" => Wait.NextFrame,
            "frames3" => Wait.Frames(3),
            "seconds0.2" => Wait.Seconds(0.2f),
            "realseconds0.2" => Wait.RealSeconds(0.2f),
            "until" => Wait.Until(() => t.Host.Time.FrameCount >= 3),
            "while" => Wait.While(() => t.Host.Time.FrameCount < 3),
            "waitable" => flag,
            "endofframe" => Wait.EndOfFrame,
            "seconds0" => Wait.Seconds(0),
            _ => throw new ArgumentException(kind),
        };
        IEnumerator Routine()
        {
            // The wait is built when the routine first runs, inside frame 1, so relative waits
            // count from there: Wait.Frames(3) resumes in frame 4.
            yield return MakeWait();
            resumedIn = t.Host.Time.FrameCount;
        }
        // Started inside frame 1's update, as components usually start them.
        h.Repeat(() => h.StartTask(Routine()), 0, 0);
        // Eight frames lie beyond the latest expected resume, frame 5, so a late resume is
        // reported with its frame and a missing one cannot loop forever.
        for (int f = 1; f <= 8 && resumedIn < 0; f++)
        {
            // Set before frame 3 runs, so the task sees it within that frame and resumes in 3, not
            // 4.
            if (f == 3) flag.IsDone = true;
            t.Frame(0.1f);
        }
        Assert.Equal(resumeFrame, resumedIn);
    }

    [Fact]
    public void Nested_routines_run_inside_the_same_step_and_hand_back()
    {
        using var t = new TestHost();
        var h = t.Make("o").Add<Holder>();
        var steps = new List<string>();
        IEnumerator Inner()
        {
            steps.Add($"inner{t.Host.Time.FrameCount}");
            yield return null;
            steps.Add($"inner-end{t.Host.Time.FrameCount}");
        }
        IEnumerator Outer()
        {
            steps.Add("outer");
            yield return Inner();
            steps.Add($"outer-after{t.Host.Time.FrameCount}");
        }
        // The start runs Outer, enters Inner and stops at Inner's yield, all before StartTask
        // returns. That is why the frame count in "inner0" is still 0.
        var task = h.StartTask(Outer());
        Assert.Equal(["outer", "inner0"], steps);
        t.Frame();
        // Finishing Inner and going on in Outer share one step; the hand-back costs no extra
        // frame.
        Assert.Equal(["outer", "inner0", "inner-end1", "outer-after1"], steps);
        Assert.True(task.IsDone);
    }

    [Fact]
    public void A_task_can_wait_for_another_task()
    {
        using var t = new TestHost();
        var h = t.Make("o").Add<Holder>();
        IEnumerator Slow() { yield return Wait.Frames(3); }
        int doneIn = 0;
        IEnumerator Waiter(ResumableTask other) { yield return other; doneIn = t.Host.Time.FrameCount; }
        var slow = h.StartTask(Slow());
        h.StartTask(Waiter(slow));
        // Two frames more than needed, so a waiter that resumes late shows up as 4 or 5 instead of
        // 0.
        t.Frames(5);
        Assert.Equal(3, doneIn);   // slow ends in frame 3's task phase; the waiter, started after it, sees that at once
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    [InlineData("stops itself")]
    [InlineData("inner fails")]
    public void However_a_task_ends_its_routines_run_their_finally_blocks_once_innermost_first(string how)
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var h = o.Add<Holder>();
        // Declared for this case alone; in the other cases an error line still fails the test.
        if (how == "inner fails") t.ExpectError("resumable task on \"o\" (Holder) failed");
        var released = new List<string>();
        // Declared ahead of the routines so that Inner can capture it. It is null until StartTask
        // returns, and Inner reads it only after its first yield, when it has been assigned.
        ResumableTask? task = null;
        IEnumerator Inner()
        {
            try
            {
                yield return null;
                if (how == "stops itself") task!.Stop();
                if (how == "inner fails") throw new InvalidOperationException("boom");
                yield return null;
                while (true) yield return null;
            }
            finally { released.Add("inner"); }
        }
        IEnumerator Outer()
        {
            try { yield return Inner(); }
            finally { released.Add("outer"); }
        }
        task = h.StartTask(Outer());
        // The "stops itself" and "inner fails" cases end here, in frame 1, which is why the switch
        // below has no branch for them.
        t.Frames(2);
        switch (how)
        {
            case "destroy object": o.Destroy(); break;
            case "deactivate": o.SetActive(false); break;
            case "stop": task.Stop(); break;
        }
        // Further frames give a finally block the chance to run a second time, which the exact
        // list below would show.
        t.Frames(2);
        Assert.True(task.IsDone);
        Assert.Equal(["inner", "outer"], released);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("deactivate")]
    [InlineData("deactivate parent")]
    [InlineData("stop")]
    public void A_task_ends_with_its_owner(string how)
    {
        using var t = new TestHost();
        var parent = t.Make("parent");
        var o = t.Make("o", parent.Transform);
        var h = o.Add<Holder>();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        var task = h.StartTask(Count());
        t.Frame();
        switch (how)
        {
            case "destroy object": o.Destroy(); break;
            case "destroy component": o.Remove(h); break;
            case "deactivate": o.SetActive(false); break;
            // The owner's own flag is not touched here; it becomes inactive only through its
            // parent.
            case "deactivate parent": parent.SetActive(false); break;
            case "stop": h.StopAllTasks(); break;
        }
        t.Frames(3);
        // One step at the start and one in the single frame before the end; the three later frames
        // must add none.
        Assert.Equal(2, steps);
        Assert.True(task.IsDone);
        Assert.False(h.HasRunningTasks);
        Assert.Equal(0, t.Host.Tasks.Count);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void Ending_one_owners_tasks_and_timers_leaves_the_others_running(string how)
    {
        using var t = new TestHost();
        var steps = new int[3];
        var calls = new int[3];
        var owners = new Holder[3];
        for (int i = 0; i < 3; i++)
        {
            // A fresh variable for each pass. Capturing i would share one variable among the
            // closures, and it stands at 3 after the loop, outside the arrays.
            int k = i;
            owners[i] = t.Make("o" + i).Add<Holder>();
            IEnumerator Count() { while (true) { steps[k]++; yield return null; } }
            owners[i].StartTask(Count());
            owners[i].StartTask(Count());
            // The interval is shorter than a frame of 1/30 s, and missed calls fold into one, so
            // this counts one call per frame.
            owners[i].Repeat(() => calls[k]++, 0, 0.001f);
        }
        t.Frame();
        switch (how)
        {
            case "destroy object": owners[1].SceneObject.Destroy(); break;
            case "deactivate": owners[1].SceneObject.SetActive(false); break;
            // Stopping by hand takes two calls, one for the tasks and one for the repeats;
            // destroying or deactivating stops both.
            case "stop": owners[1].StopAllTasks(); owners[1].CancelRepeats(); break;
        }
        t.Frames(3);
        Assert.Equal([10, 4, 10], steps);   // two tasks each, one step when started and one per frame
        // A timer makes no call when it is set up, unlike a task: four frames give 4, and the one
        // frame before the end gives 1.
        Assert.Equal([4, 1, 4], calls);
        Assert.False(owners[1].HasRunningTasks);
        Assert.True(owners[0].HasRunningTasks && owners[2].HasRunningTasks);
        Assert.Equal(4, t.Host.Tasks.Count);
    }

    [Fact]
    public void A_task_is_not_started_on_an_inactive_object()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var h = o.Add<Holder>();
        o.SetActive(false);
        bool ran = false;
        // The yield break makes this an iterator, so its body runs only when the task is stepped
        // and ran stays false if that never happens.
        IEnumerator Run() { ran = true; yield break; }
        // A refused start still returns a task, already done, so a caller can test it or wait on
        // it without a null check.
        var task = h.StartTask(Run());
        Assert.True(task.IsDone);
        Assert.False(ran);
        Assert.True(t.Log.Contains("resumable task not started", LogLevel.Warning));
    }

    [Fact]
    public void An_error_in_a_task_ends_that_task_only()
    {
        using var t = new TestHost();
        // One fragment covers both failures below, since it is matched by containment and both
        // lines name the same object and component.
        t.ExpectError("resumable task on \"o\" (Holder) failed");
        var h = t.Make("o").Add<Holder>();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task boom"); }
        // Here the condition throws, not the routine's own body; the error must still end up on
        // this task.
        IEnumerator BadCondition() { yield return Wait.Until(() => throw new InvalidOperationException("condition boom")); }
        int good = 0;
        IEnumerator Good() { while (true) { good++; yield return null; } }
        var bad = h.StartTask(Bad());
        var badCondition = h.StartTask(BadCondition());
        h.StartTask(Good());
        t.Frames(3);
        Assert.True(bad.IsDone);
        Assert.IsType<InvalidOperationException>(bad.Error);
        Assert.Equal("condition boom", badCondition.Error?.Message);
        // One step at the start and three frames. Good is started last, so it also shows that the
        // failures before it do not cut the frame's remaining tasks short.
        Assert.Equal(4, good);
    }

    [Fact]
    public void End_of_frame_waits_run_after_drawing_once_per_frame()
    {
        using var t = new TestHost();
        var h = t.Make("o").Add<Holder>();
        var frames = new List<int>();
        IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.EndOfFrame;
                frames.Add(t.Host.Time.FrameCount);
            }
        }
        // The start, at frame 0, only reaches the first wait, so 0 is not recorded; after that
        // each frame's end adds its number once.
        h.StartTask(Loop());
        t.Frames(3);
        Assert.Equal([1, 2, 3], frames);
    }
}
