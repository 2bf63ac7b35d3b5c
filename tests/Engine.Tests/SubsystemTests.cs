/*
 * Checks how a host schedules its subsystems, survives their exceptions, stores one object per
 * type and reports components to them. A subsystem asks for its slots with RunIn, or for a kind of
 * component with Watch, in OnAttached, and the host then calls Run or the component hooks. The
 * small subsystems and components here write to a HookLog, a list or a counter, which the tests
 * compare after running frames. Component hooks and tasks log into the same HookLog as the
 * subsystems, so their place within a phase is checked as well.
 */
using System.Collections;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class SubsystemTests
{
    /// <summary>Records "Name@Phase" for every slot it was scheduled in.</summary>
    private sealed class Recorder(string name, HookLog log, params (FramePhase Phase, int Priority)[] slots) : EngineSubsystem
    {
        public override string Name => name;

        protected override void OnAttached()
        {
            foreach (var (phase, priority) in slots) RunIn(phase, priority);
        }

        protected override void Run(FramePhase phase)
        {
            log.Add($"{name}@{phase}");
        }
    }

    // Each of these is its own type: the host holds one object per type.
    private sealed class First(HookLog log) : EngineSubsystem
    {
        /// <summary>
        /// The negative priority places it ahead of others in Update, a phase that comes before the
        /// Tweens phase of Thrower.
        /// </summary>
        protected override void OnAttached() => RunIn(FramePhase.Update, -10);
        protected override void Run(FramePhase phase) => log.Add("First");
    }

    private sealed class Thrower : EngineSubsystem
    {
        public int Calls;
        protected override void OnAttached() => RunIn(FramePhase.Tweens);
        protected override void Run(FramePhase phase)
        {
            // Counted before the throw, so the number shows how often the host called, not how
            // often the call succeeded.
            Calls++;
            throw new InvalidOperationException("tween blew up");
        }
    }

    private sealed class Hooks : Component
    {
        public HookLog Log = null!;
        /// <summary>
        /// The task starts here, once, and then keeps itself going through the endless loop in
        /// Routine.
        /// </summary>
        protected override void OnStart() => StartTask(Routine());
        protected override void OnUpdate() => Log.Add("hook@Update");
        protected override void OnLateUpdate() => Log.Add("hook@LateUpdate");
        protected override void OnFixedUpdate() => Log.Add("hook@FixedStep");

        private IEnumerator Routine()
        {
            while (true)
            {
                // Waiting comes first, so starting the task logs nothing. After that a round logs
                // once in Update and once at the end of the frame, and then waits for the next
                // frame.
                yield return null;
                Log.Add("task@Update");
                yield return Wait.EndOfFrame;
                Log.Add("task@EndOfFrame");
            }
        }
    }

    [Fact]
    public void The_slots_are_declared_once_in_the_order_of_the_frame()
    {
        Assert.Equal(
            [
                FramePhase.Input, FramePhase.HostMessages, FramePhase.FixedStep, FramePhase.Update, FramePhase.PathSearch,
                FramePhase.Animation, FramePhase.Tweens, FramePhase.LateUpdate, FramePhase.Overhead, FramePhase.Layout,
                FramePhase.RenderExtraction, FramePhase.Audio, FramePhase.EndOfFrame,
            ],
            Enum.GetValues<FramePhase>());
        // These two comparisons keep entity ticks ahead of cameras within one phase; the test
        // below sees the same order in a running frame.
        Assert.True(PhasePriority.Engine < PhasePriority.EntityLateTicks && PhasePriority.EntityLateTicks < PhasePriority.Cameras);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Subsystems_run_in_slot_order_then_priority_whatever_order_they_were_added_in(int seed)
    {
        using var t = new TestHost();
        var log = new HookLog();
        t.Make("hooks").Add<Hooks>(h => h.Log = log);
        // Taken from the enum, so a new phase gets a recorder by itself, but the expected list
        // below has to be extended by hand.
        var phases = Enum.GetValues<FramePhase>();
        // One recorder per slot, two in the late slot (cameras after entity ticks), added in a shuffled order.
        var made = phases.Select(p => (Name: p.ToString(), Slot: (p, 0)))
            .Append(("Cameras", (FramePhase.LateUpdate, PhasePriority.Cameras)))
            .Append(("EntityTicks", (FramePhase.LateUpdate, PhasePriority.EntityLateTicks)))
            .Append(("Early", (FramePhase.Update, -1)))
            .ToList();
        // The seed only changes the order of attaching; the expected calls are the same for all
        // three seeds.
        var rng = new Random(seed);
        // All recorders share one type. Attach takes them side by side, whereas Add refuses a
        // second object of a type it already holds.
        foreach (var (name, slot) in made.OrderBy(_ => rng.Next())) t.Host.Subsystems.Attach(new Recorder(name, log, slot));

        t.Frame(0.02f);   // past the start hooks; the task has taken its first step
        log.Clear();
        t.Frame(0.02f);

        // At priority 0 a recorder runs after the component hooks and tasks of its phase, and at
        // -1 before them, as "Early" shows in Update. In LateUpdate the order is hook, 0, entity
        // ticks, cameras.
        Assert.Equal(
            [
                "Input@Input", "HostMessages@HostMessages", "hook@FixedStep", "FixedStep@FixedStep",
                "Early@Update", "hook@Update", "task@Update", "Update@Update",
                "PathSearch@PathSearch", "Animation@Animation", "Tweens@Tweens",
                "hook@LateUpdate", "LateUpdate@LateUpdate", "EntityTicks@LateUpdate", "Cameras@LateUpdate",
                "Overhead@Overhead", "Layout@Layout", "RenderExtraction@RenderExtraction", "Audio@Audio",
                "task@EndOfFrame", "EndOfFrame@EndOfFrame",
            ],
            log.Calls);
    }

    [Fact]
    public void A_subsystem_that_throws_is_logged_and_ends_only_that_call()
    {
        using var t = new TestHost();
        t.ExpectError("tween blew up");
        var log = new HookLog();
        var thrower = t.Host.Subsystems.Add(new Thrower());
        t.Host.Subsystems.Add(new First(log));
        t.Frames(3);
        // Three frames give three calls, so a subsystem that throws stays in the schedule.
        Assert.Equal(3, thrower.Calls);
        Assert.Equal(3, log.Calls.Count);
        // The error text carries the subsystem's name and its phase, and there is one entry for
        // each failed call.
        Assert.Equal(3, t.Log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("Thrower failed in Tweens", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_host_holds_one_object_per_type_made_on_first_use()
    {
        using var a = new TestHost();
        using var b = new TestHost();
        var first = a.Host.Subsystems.Get(static _ => new List<string>());
        // The second factory would make a different list; getting the first one back shows that it
        // was not used.
        Assert.Same(first, a.Host.Subsystems.Get(static _ => new List<string>()));
        Assert.NotSame(first, b.Host.Subsystems.Get(static _ => new List<string>()));
        // Find only looks: a type nobody has asked for gives null and is not created.
        Assert.Null(a.Host.Subsystems.Find<HookLog>());
        Assert.Throws<InvalidOperationException>(() => a.Host.Subsystems.Add(new List<string>()));
        // For keeps its object in this same store, so Find returns that very one.
        Assert.Same(TemplateServices.For(a.Host), a.Host.Subsystems.Find<TemplateServices>());
    }

    private class Tracked : Component { }

    private sealed class TrackedMore : Tracked { }

    private sealed class Tracker : EngineSubsystem
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// Watching a type covers its subclasses, which is why TrackedMore on "b" is reported too.
        /// </summary>
        protected override void OnAttached() => Watch<Tracked>();
        protected override void OnComponentAdded(Component c) => Seen.Add($"+{c.Name}");
        /// <summary>
        /// The entry includes IsDestroyed to show that the component is already marked as destroyed
        /// when this is called.
        /// </summary>
        protected override void OnComponentRemoved(Component c) => Seen.Add($"-{c.Name}:{c.IsDestroyed}");
    }

    [Fact]
    public void A_subsystem_hears_of_components_of_its_kind_being_added_and_destroyed()
    {
        using var t = new TestHost();
        // Added before the components, so each of their additions can be heard.
        var tracker = t.Host.Subsystems.Add(new Tracker());
        var a = t.Make("a");
        a.Add<Tracked>();
        // A child of "a", so destroying the parent takes it along; the expected list has the
        // parent's component removed first.
        var b = t.Make("b", a.Transform);
        b.Add<TrackedMore>();
        b.Add<Holder>();   // not of the kind
        t.Host.Destroy(a);
        Assert.Equal(["+a", "+b", "-a:True", "-b:True"], tracker.Seen);
    }
}
