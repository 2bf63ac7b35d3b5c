/*
 * Pins down what one frame does: the order of its phases, how scaled and unscaled time grow, how
 * many fixed steps fit, and how errors and late additions behave. Components and a renderer write
 * lines into a shared HookLog while TestHost steps frames of a chosen length, and the tests
 * compare the lines or counters afterwards. Frame lengths are picked against the fixed step of
 * 0.02 s, so changing one changes the expected hooks.
 */
using System.Collections;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class PlayerLoopTests
{
    /// <summary>
    /// Puts one line in the log from each kind of work a frame can run: hooks, a task, a timer and
    /// a subsystem. The last three are set up in OnStart, so they join the frame that is already
    /// running.
    /// </summary>
    private sealed class Sequencer : Component
    {
        /// <summary>
        /// Must be set in the setup callback of Add, since OnStart and the later hooks use it
        /// without a null check.
        /// </summary>
        public HookLog Record = null!;
        protected override void OnStart()
        {
            Record.Add("Start");
            StartTask(Routine());
            // Fires in the first frame and then once a second, which is why the second frame of
            // 0.02 s shows no "Timer".
            Repeat(() => Record.Add("Timer"), 0, 1);
            Host.Subsystems.Add(new Recorder(FramePhase.Layout, "Layout", Record));
        }

        private IEnumerator Routine()
        {
            while (true)
            {
                yield return null;
                Record.Add("Task");
                yield return Wait.EndOfFrame;
                Record.Add("EndOfFrame");
            }
        }

        protected override void OnFixedUpdate() => Record.Add("Fixed");
        protected override void OnUpdate() => Record.Add("Update");
        protected override void OnLateUpdate() => Record.Add("Late");
    }

    /// <summary>
    /// Stands in for a subsystem of a given phase: it picks the phase when attached and logs its
    /// line each time that phase runs.
    /// </summary>
    private sealed class Recorder(FramePhase phase, string line, HookLog log) : EngineSubsystem
    {
        protected override void OnAttached() => RunIn(phase);
        protected override void Run(FramePhase p) => log.Add(line);
    }

    private sealed class RecordingRenderer(HookLog log) : IFrameRenderer
    {
        public void DrawFrame(FrameDescription frame) => log.Add("Draw");
    }

    [Fact]
    public void Phases_run_in_the_fixed_order_of_the_frame()
    {
        using var t = new TestHost();
        var log = new HookLog();
        t.Host.Renderer = new RecordingRenderer(log);
        t.Make("seq").Add<Sequencer>(s => s.Record = log);

        t.Frame(0.02f);
        // A frame of 0.02 s holds exactly one fixed step, so "Fixed" appears once. "Start" comes
        // before it, as a component must have started before any other per-frame hook.
        Assert.Equal(["Start", "Fixed", "Update", "Timer", "Late", "Layout", "Draw"], log.Calls);

        log.Clear();
        t.Frame(0.02f);
        // The task yielded null in its first step, so it resumes in frame 2 and again after drawing.
        Assert.Equal(["Fixed", "Update", "Task", "Late", "Layout", "Draw", "EndOfFrame"], log.Calls);
    }

    [Theory]
    // dt, time scale, frames, expected fixed steps (one per 0.02 s of scaled time)
    [InlineData(0.02f, 1f, 50, 50)]
    [InlineData(1f / 30f, 1f, 30, 50)]
    [InlineData(1f / 60f, 1f, 60, 50)]
    [InlineData(0.05f, 1f, 20, 50)]
    [InlineData(0.01f, 1f, 7, 3)]
    [InlineData(1f / 30f, 0.5f, 30, 25)]
    [InlineData(1f / 30f, 2f, 30, 100)]
    [InlineData(1f / 30f, 0f, 30, 0)]
    public void Fixed_steps_count_one_per_fixed_delta_of_scaled_time(float dt, float scale, int frames, int expected)
    {
        using var t = new TestHost();
        var p = t.Make("p").AddProbe(new HookLog());
        t.Host.Time.TimeScale = scale;
        // Time left over from one frame must carry into the next. A frame of 1/30 s holds 1.67
        // steps, yet 30 of them must give 50; seven frames of 0.01 s give 3 steps and leave 0.01 s
        // waiting. A time scale of 0 adds no scaled time and so no steps.
        t.Frames(frames, dt);
        Assert.Equal(expected, p.FixedUpdates);
        Assert.Equal(expected, t.Host.Time.FixedStepCount);
    }

    [Fact]
    public void Time_accounting_over_stepped_frames()
    {
        using var t = new TestHost();
        var time = t.Host.Time;
        t.Frames(3, 0.1f);
        time.TimeScale = 0.5f;
        t.Frames(2, 0.1f);

        Assert.Equal(5, time.FrameCount);
        // Unscaled time is 5 × 0.1 = 0.5 s. Scaled time is 3 × 0.1 + 2 × 0.05 = 0.4 s: a new scale
        // counts from the next frame and does not touch time already passed.
        Assert.Equal(0.5, time.UnscaledTime, 5);
        Assert.Equal(0.4, time.Time, 5);
        Assert.Equal(0.05f, time.DeltaTime, 5);
        Assert.Equal(0.1f, time.UnscaledDeltaTime, 5);
        Assert.Equal(0.5, time.RealtimeSinceStartup, 5);
    }

    [Fact]
    public void A_long_stall_is_cut_for_scaled_time_only()
    {
        using var t = new TestHost();
        var time = t.Host.Time;
        t.Frame(2f);
        // One frame adds at most a third of a second of scaled time, which also bounds the fixed
        // steps it can cause: 0.333 / 0.02 = 16.7, so 16 whole steps.
        Assert.Equal(1.0 / 3.0, time.Time, 5);
        Assert.Equal(2.0, time.UnscaledTime, 5);
        Assert.Equal(2.0, time.RealtimeSinceStartup, 5);
        Assert.Equal(16, time.FixedStepCount);   // 0.333 s / 0.02
    }

    [Fact]
    public void Delta_time_inside_a_fixed_step_is_the_fixed_step()
    {
        using var t = new TestHost();
        var seen = new List<float>();
        var p = t.Make("p").Add<FixedReader>(r => r.Seen = seen);
        t.Host.Time.TimeScale = 0.5f;
        t.Frames(4, 0.05f);   // 0.1 s scaled: 5 steps
        Assert.Equal(5, seen.Count);
        // The time scale changes how many steps run, never their length.
        Assert.All(seen, d => Assert.Equal(0.02f, d));
        Assert.False(t.Host.Time.InFixedStep);
        // Once the steps are done DeltaTime is the scaled frame again, 0.05 × 0.5.
        Assert.Equal(0.025f, t.Host.Time.DeltaTime, 6);
    }

    private sealed class FixedReader : Component
    {
        public List<float> Seen = null!;
        protected override void OnFixedUpdate() => Seen.Add(Host.Time.DeltaTime);
    }

    [Fact]
    public void An_error_in_a_hook_ends_only_that_call()
    {
        using var t = new TestHost();
        t.ExpectError("OnUpdate of Probe on \"bad\" failed");
        var log = new HookLog();
        // Probe counts and records a call before it runs the action, so Updates still grows when
        // the action throws.
        var bad = t.Make("bad").AddProbe(log, setup: p => p.OnUpdateAction = _ => throw new InvalidOperationException("boom"));
        var good = t.Make("good").AddProbe(log);

        t.Frames(2);

        Assert.Equal(2, bad.Updates);
        Assert.Equal(2, good.Updates);
        Assert.Equal(2, bad.LateUpdates);   // the rest of the frame runs normally
        var errors = t.Log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        // One error per frame shows that a failing hook is called again in the next frame and not
        // switched off.
        Assert.Equal([1, 2], errors.Select(e => e.Frame));
        Assert.Contains("boom", errors[0].Text);
    }

    [Fact]
    public void A_component_added_during_update_starts_in_the_next_frame()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var host = t.Make("host");
        Probe? added = null;
        host.AddProbe(log, "a", p => p.OnUpdateAction = self =>
        {
            // The guard keeps later updates from adding a second probe.
            if (added is null) added = self.SceneObject.AddProbe(log, "b");
        });

        t.Frame(0.01f);   // shorter than a fixed step: no fixed hooks in the record
        // Create and Enable run inside the Add call, in the middle of a's update. Start, Update
        // and Late wait, so b has no "Late" line in this frame.
        Assert.Equal(["a.Create", "a.Enable", "a.Start", "a.Update", "b.Create", "b.Enable", "a.Late"], log.Calls);
        log.Clear();
        // Together the frames make 0.015 s, still below one fixed step.
        t.Frame(0.005f);
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.Late", "b.Late"], log.Calls);
    }

    [Fact]
    public void Run_until_stops_when_the_condition_holds()
    {
        using var t = new TestHost();
        Assert.True(t.Host.RunUntil(() => t.Host.Time.FrameCount == 7, maxFrames: 100));
        Assert.Equal(7, t.Host.Time.FrameCount);
        // A condition that never holds runs all three frames and returns false, which takes the
        // count from 7 to 10.
        Assert.False(t.Host.RunUntil(() => false, maxFrames: 3));
        Assert.Equal(10, t.Host.Time.FrameCount);
    }

    [Fact]
    public void Run_frame_is_not_reentrant()
    {
        using var t = new TestHost();
        t.ExpectError("RunFrame is not re-entrant");
        // The nested call is refused with an error that the host logs, and the outer frame still
        // finishes and counts once.
        t.Make("p").AddProbe(new HookLog(), setup: p => p.OnUpdateAction = self => self.Host.RunFrame(0.1f));
        t.Frame();
        Assert.Equal(1, t.Host.Time.FrameCount);
    }
}
