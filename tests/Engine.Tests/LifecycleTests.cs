/*
 * Pins down when component hooks run while objects are activated, disabled, moved or destroyed and
 * while the host quits. Most tests build a small tree in a TestHost, attach probes that write
 * "name.Hook" into a shared HookLog, cause a change and compare the log in exact order. Create,
 * Enable, Disable and Destroyed run inside the call that causes them, whereas Start, Update and
 * Late wait for a frame. Clearing the log between steps limits a comparison to the hooks of one
 * change.
 */
using System.Collections;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Adding_to_an_inactive_object_defers_creation_until_it_becomes_active()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var parent = t.Make("parent");
        parent.SetActive(false);
        var child = t.Make("child", parent.Transform);
        // The child's own flag is on, but its parent is off, so not even the creation hook may
        // run, and a passing frame changes nothing.
        child.AddProbe(log);
        Assert.Empty(log.Calls);
        t.Frame(0.005f);
        Assert.Empty(log.Calls);

        parent.SetActive(true);
        // SetActive has run both hooks by the time it returns; Start comes with the next frame,
        // ahead of the first Update.
        Assert.Equal(["child.Create", "child.Enable"], log.Calls);
        t.Frame(0.01f);
        Assert.Equal(["child.Create", "child.Enable", "child.Start", "child.Update", "child.Late"], log.Calls);
    }

    [Fact]
    public void Activation_runs_parent_components_before_children_in_order()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var root = t.Make("root");
        // Switched off first, so that building the tree logs nothing and the whole activation
        // happens in one call below.
        root.SetActive(false);
        root.AddProbe(log, "r1");
        root.AddProbe(log, "r2");
        var a = t.Make("a", root.Transform);
        a.AddProbe(log, "a");
        var b = t.Make("b", root.Transform);
        b.AddProbe(log, "b");
        t.Make("a1", a.Transform).AddProbe(log, "a1");

        root.SetActive(true);
        // The walk goes depth first: an object's components, then each child's whole subtree, so
        // a1 comes before b. Each component gets Create and Enable together before the next one is
        // created.
        Assert.Equal(["r1.Create", "r1.Enable", "r2.Create", "r2.Enable", "a.Create", "a.Enable", "a1.Create", "a1.Enable", "b.Create", "b.Enable"], log.Calls);

        log.Clear();
        root.SetActive(false);
        Assert.Equal(["r1.Disable", "r2.Disable", "a.Disable", "a1.Disable", "b.Disable"], log.Calls);

        log.Clear();
        root.SetActive(true);   // creation runs once only
        Assert.Equal(["r1.Enable", "r2.Enable", "a.Enable", "a1.Enable", "b.Enable"], log.Calls);
    }

    [Theory]
    // own flags of root and child, then the child's expected own and in-hierarchy flags
    [InlineData(true, true, true, true)]
    [InlineData(true, false, false, false)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    public void Active_in_hierarchy_needs_every_ancestor_active(bool rootOn, bool childOn, bool childSelf, bool childInHierarchy)
    {
        using var t = new TestHost();
        var root = t.Make("root");
        var child = t.Make("child", root.Transform);
        child.SetActive(childOn);
        root.SetActive(rootOn);
        // The own flag follows only the object's own switch: with the root off and the child on,
        // the child reads true for itself and false in the hierarchy.
        Assert.Equal(childSelf, child.ActiveSelf);
        Assert.Equal(childInHierarchy, child.ActiveInHierarchy);
    }

    [Fact]
    public void Disabling_a_component_stops_its_per_frame_hooks_and_enabling_resumes_them()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var p = t.Make("p").AddProbe(log);
        t.Frame();
        p.Enabled = false;
        t.Frames(2);
        // The one update is from the frame before the component was disabled; the two frames after
        // it add none.
        Assert.Equal(1, p.Updates);
        p.Enabled = true;
        t.Frame();
        Assert.Equal(2, p.Updates);
        Assert.Equal(1, p.Starts);
        // The "able" ending catches both Enable and Disable. Skip(1) drops the Enable logged when
        // the probe was added.
        Assert.Equal(["p.Disable", "p.Enable"], log.Calls.Where(c => c.EndsWith("able")).Skip(1));
    }

    [Fact]
    public void A_disabled_component_on_activation_is_created_but_not_enabled_or_started()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var o = t.Make("o");
        o.SetActive(false);
        var p = o.AddProbe(log);
        p.Enabled = false;
        o.SetActive(true);
        t.Frames(2);
        // Creation needs only an active object; Enable and Start also need the component's own
        // flag, so they wait until it is set below.
        Assert.Equal(["o.Create"], log.Calls);
        p.Enabled = true;
        t.Frame(0.01f);
        Assert.Equal(["o.Create", "o.Enable", "o.Start", "o.Update", "o.Late"], log.Calls);
    }

    [Fact]
    public void A_creation_hook_that_deactivates_its_object_stops_the_activation_there()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var o = t.Make("o");
        o.SetActive(false);
        // The hook switches the object off between this probe's Create and its Enable.
        o.AddProbe(log, "first", p => p.OnCreateAction = self => self.SceneObject.SetActive(false));
        o.AddProbe(log, "second");
        var child = t.Make("child", o.Transform);
        child.AddProbe(log, "child");

        o.SetActive(true);

        // The walk stops on the spot: the first probe is not enabled, and neither the second probe
        // nor the child is created. No Disable is logged either, since nothing had been enabled.
        Assert.Equal(["first.Create"], log.Calls);
        Assert.False(o.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
    }

    [Theory]
    // probes on the object (with its transform: a few, or more than an object's switch keeps in locals)
    [InlineData(3)]
    [InlineData(6)]
    public void An_enable_hook_that_removes_a_later_component_or_switches_its_object_off_trims_or_ends_the_walk(int probes)
    {
        using var t = new TestHost();
        var log = new HookLog();
        var o = t.Make("o");
        o.SetActive(false);
        var all = Enumerable.Range(0, probes).Select(i => o.AddProbe(log, "p" + i)).ToArray();
        var child = t.Make("child", o.Transform);
        child.AddProbe(log, "child");
        // The last probe is removed before the walk reaches it, so it never gets a hook, not even
        // Create.
        all[0].OnEnableAction = self => self.SceneObject.Remove(all[^1]);
        all[1].OnEnableAction = self => self.SceneObject.SetActive(false);

        o.SetActive(true);

        // Only p0 and p1 were enabled when p1 switched the object off, so only they are disabled.
        // The probes after them and the child stay uncreated until the second activation.
        Assert.Equal(["p0.Create", "p0.Enable", "p1.Create", "p1.Enable", "p0.Disable", "p1.Disable"], log.Calls);
        Assert.False(child.ActiveInHierarchy);
        // p0 keeps its hook, so the second activation asks again for the removal of a probe that
        // is already gone; that must not disturb the walk.
        all[1].OnEnableAction = null;
        log.Clear();
        o.SetActive(true);
        // These are the probes still waiting for creation: all but p0, p1 and the removed last
        // one, hence probes - 3. Six probes leave p2 to p4, three leave none.
        var rest = Enumerable.Range(2, probes - 3).SelectMany(i => new[] { $"p{i}.Create", $"p{i}.Enable" });
        Assert.Equal(["p0.Enable", "p1.Enable", .. rest, "child.Create", "child.Enable"], log.Calls);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_and_back_enables()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var off = t.Make("off");
        off.SetActive(false);
        var o = t.Make("o");
        o.AddProbe(log);
        log.Clear();
        // The object's own flag does not change; losing and regaining an active parent chain is
        // enough to run the hooks, and coming back does not create it again.
        o.Transform.SetParent(off.Transform);
        Assert.Equal(["o.Disable"], log.Calls);
        o.Transform.SetParent(null);
        Assert.Equal(["o.Disable", "o.Enable"], log.Calls);
    }

    [Fact]
    public void Destroying_a_subtree_runs_every_disable_then_every_destroy_hook_with_the_tree_whole()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var root = t.Make("root");
        var child = t.Make("child", root.Transform);
        var grand = t.Make("grand", child.Transform);
        bool childSeenAlive = false;
        // Runs in the root's Destroyed hook, the first of the three. At that moment the child must
        // still be alive, attached and able to give out its components.
        root.AddProbe(log, "root", p => p.OnDestroyedAction = _ =>
        {
            childSeenAlive = EngineObject.IsAlive(child) && root.Transform.ChildCount == 1 && child.Get<Probe>() is not null;
        });
        child.AddProbe(log, "child");
        grand.AddProbe(log, "grand");
        t.Frame();
        log.Clear();

        root.Destroy();

        // Two full passes, both parents first: every Disable in the subtree comes before the first
        // Destroyed, so a Destroyed hook meets no component that is still enabled.
        Assert.Equal(["root.Disable", "child.Disable", "grand.Disable", "root.Destroyed", "child.Destroyed", "grand.Destroyed"], log.Calls);
        Assert.True(childSeenAlive);
        Assert.True(root.IsDestroyed);
        Assert.True(child.IsDestroyed);
        Assert.True(grand.IsDestroyed);
        Assert.True(grand.Get<Probe>() is null);
        Assert.All(child.Components, c => Assert.True(c.IsDestroyed));
        Assert.False(EngineObject.IsAlive(grand));
        Assert.Empty(t.Host.Objects.Roots);
        // Destroying the root must take the descendants out of the host's count too, not only out
        // of the list of roots.
        Assert.Equal(0, t.Host.Objects.Count);
    }

    [Fact]
    public void Destroying_a_child_detaches_it_and_leaves_the_parent()
    {
        using var t = new TestHost();
        var root = t.Make("root");
        var a = t.Make("a", root.Transform);
        var b = t.Make("b", root.Transform);
        a.Destroy();
        // The child leaves the parent's list within the Destroy call; no frame is needed.
        Assert.Equal([b.Transform], root.Transform.Children);
        Assert.False(root.IsDestroyed);
        Assert.Null(root.Find("a"));
    }

    [Fact]
    public void Destroyed_components_leave_the_loop()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var o = t.Make("o");
        var p = o.AddProbe(log);
        var q = o.AddProbe(log, "q");
        t.Frame();
        o.Remove(p);
        Assert.True(p.IsDestroyed);
        // Get returns the first match, so with p gone the same query now finds q.
        Assert.Same(q, o.Get<Probe>());
        t.Frames(2);
        Assert.Equal(1, p.Updates);
        // q ran in the first frame and in the two after the removal, while p stopped at one.
        Assert.Equal(3, q.Updates);
        Assert.Equal(1, t.Host.Components.UpdateCount);

        // The first call removes q, the last probe; the second finds none and reports false. The
        // object itself outlives its components.
        Assert.True(o.Remove<Probe>());
        Assert.False(o.Remove<Probe>());
        t.Frame();
        Assert.Equal(0, t.Host.Components.UpdateCount);
        Assert.False(o.IsDestroyed);
    }

    [Fact]
    public void Destroy_inside_its_own_update_ends_the_object_in_that_frame()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var o = t.Make("o");
        // Destroys the object while the loop is in the middle of that object's updates, with b
        // still to come.
        o.AddProbe(log, "a", p => p.OnUpdateAction = self => self.SceneObject.Destroy());
        var b = o.AddProbe(log, "b");
        var other = t.Make("other").AddProbe(log, "other");

        t.Frame(0.01f);

        Assert.True(o.IsDestroyed);
        Assert.Equal(0, b.Updates);   // later components of the destroyed object are skipped
        Assert.Equal(1, other.Updates);
        Assert.Equal(["a.Destroyed", "b.Destroyed"], log.Only("Destroyed"));
        t.Frame();
        // The filter leaves out the other object's updates. What remains shows that a ran once and
        // not again in the second frame.
        Assert.Equal(["a.Update"], log.Only("Update").Where(c => c.StartsWith('a')));
    }

    [Fact]
    public void Delayed_destroy_happens_once_the_scaled_delay_has_passed()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        t.Host.Destroy(o, 0.5f);
        // Four frames add up to 0.4, still short of the 0.5 delay; the fifth reaches it.
        t.Frames(4, 0.1f);
        Assert.False(o.IsDestroyed);
        t.Frame(0.1f);
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void A_destroyed_object_refuses_new_components_and_moves()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var parent = t.Make("parent");
        o.Destroy();
        Assert.Throws<InvalidOperationException>(() => o.Add<Probe>());
        // Moving a destroyed object only logs a warning and leaves the new parent untouched,
        // whereas adding a component to it, or using it as a parent, throws.
        o.Transform.SetParent(parent.Transform);
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.True(t.Log.Contains("it is destroyed", LogLevel.Warning));
        Assert.Throws<InvalidOperationException>(() => t.Make("x").Transform.SetParent(o.Transform));
    }

    [Fact]
    public void An_object_whose_creation_ran_never_gets_a_destroy_hook_twice()
    {
        using var t = new TestHost();
        var log = new HookLog();
        var o = t.Make("o");
        // The hook destroys the object while its own component is already being removed, so the
        // destruction comes back to p from within p's hook. p must not be told twice, nor by the
        // later Destroy call.
        var p = o.AddProbe(log, "p", x => x.OnDestroyedAction = self => self.SceneObject.Destroy());
        o.Remove(p);
        o.Destroy();
        Assert.Equal(["p.Destroyed"], log.Only("Destroyed"));
    }

    [Fact]
    public void Focus_and_quit_hooks_reach_the_components()
    {
        using var t = new TestHost();
        var log = new HookLog();
        t.Make("a").AddProbe(log);
        var off = t.Make("off");
        off.AddProbe(log);
        // Switched off only after the probe was added, so the probe has been created and enabled
        // once.
        off.SetActive(false);
        bool quitEvent = false;
        t.Host.Application.Quitting += () => quitEvent = true;
        t.Frame();

        t.Host.Application.SetFocus(false);
        // Repeating the same focus state must not send a second Blur.
        t.Host.Application.SetFocus(false);
        t.Host.Application.SetFocus(true);
        // Focus changes skip the inactive object, unlike the quit hook below, which reaches it as
        // well.
        Assert.Equal(["a.Blur", "a.Focus"], log.Calls.Where(c => c.EndsWith("Focus") || c.EndsWith("Blur")));

        // Quit only makes a request; the hooks and the event run in the next frame.
        t.Host.Application.Quit();
        Assert.Empty(log.Only("Quit"));
        t.Frame();
        Assert.Equal(["a.Quit", "off.Quit"], log.Only("Quit"));
        Assert.True(quitEvent);
        // After a quit, disposing sends no second Quit but still destroys the remaining
        // components.
        t.Host.Dispose();
        Assert.Equal(["a.Quit", "off.Quit"], log.Only("Quit"));   // once only
        Assert.Contains("a.Destroyed", log.Calls);
    }

    [Fact]
    public void Tasks_stop_when_the_object_goes_inactive_but_go_on_while_the_component_is_disabled()
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var h = o.Add<Holder>();
        int steps = 0;
        IEnumerator Count() { while (true) { steps++; yield return null; } }
        // StartTask runs the routine to its first yield at once, which makes step 1; the two
        // frames with the component disabled add steps 2 and 3.
        var task = h.StartTask(Count());
        h.Enabled = false;
        t.Frames(2);
        Assert.Equal(3, steps);
        o.SetActive(false);
        t.Frames(2);
        Assert.Equal(3, steps);
        // The routine loops forever, so it can only be done because switching the object off
        // stopped it, and WasStopped tells that apart from a normal end.
        Assert.True(task.IsDone);
        Assert.True(task.WasStopped);
    }
}
