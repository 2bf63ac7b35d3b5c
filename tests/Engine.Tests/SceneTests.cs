/*
 * Checks how scenes are registered, loaded and replaced, and what outlives a load. A scene is a
 * builder function registered under a name; loading it outside a frame takes effect at once, while
 * a load asked for during a frame waits for the end of that frame, and an asynchronous one takes
 * until the end of the next. Most tests start from WithScenes, whose probes write their hooks to a
 * shared HookLog and can run an action in Update to ask for a load in mid-frame.
 */
using System.Collections;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// Start is registered first, which makes it the default first scene. Its Boot object marks
    /// itself as kept while the scene is being built, so it survives a later load of Town and
    /// StartOnly does not. The caller disposes the host.
    /// </summary>
    private static TestHost WithScenes(HookLog log)
    {
        var t = new TestHost();
        t.Host.Scenes.Register("Start", h =>
        {
            var boot = new SceneObject("Boot", h);
            boot.AddProbe(log, "boot");
            h.Scenes.KeepAcrossLoads(boot);
            new SceneObject("StartOnly", h).AddProbe(log, "startOnly");
        });
        t.Host.Scenes.Register("Town", h => new SceneObject("TownGround", h).AddProbe(log, "town"));
        return t;
    }

    [Fact]
    public void The_first_scene_is_the_first_registered()
    {
        var log = new HookLog();
        using var t = WithScenes(log);
        Assert.Equal("Start", t.Host.Scenes.FirstScene);
        Assert.True(t.Host.Scenes.LoadFirstScene());
        Assert.Equal("Start", t.Host.Scenes.ActiveScene);
        Assert.NotNull(t.Host.Objects.Find("StartOnly"));
        // Setting the name overrides the default taken from the order of registration.
        t.Host.Scenes.FirstScene = "Town";
        Assert.True(t.Host.Scenes.LoadFirstScene());
        Assert.Equal("Town", t.Host.Scenes.ActiveScene);
    }

    [Fact]
    public void Loading_a_scene_replaces_everything_but_the_kept_objects()
    {
        var log = new HookLog();
        using var t = WithScenes(log);
        t.Host.Scenes.Load("Start");
        var boot = t.Host.Objects.Find("Boot")!;
        var startOnly = t.Host.Objects.Find("StartOnly")!;
        // The child is added after Boot was marked as kept and is never marked itself; it survives
        // because it hangs under a kept root.
        var child = t.Make("bootChild", boot.Transform);
        t.Frame();

        t.Host.Scenes.Load("Town");

        Assert.True(startOnly.IsDestroyed);
        Assert.False(boot.IsDestroyed);
        Assert.False(child.IsDestroyed);
        Assert.Equal(["Boot", "TownGround"], t.Host.Objects.Roots.Select(r => r.Name));
        // Boot's probe reports no Destroyed hook, so the kept object was left alone and not
        // destroyed and rebuilt.
        Assert.Equal(["startOnly.Destroyed"], log.Only("Destroyed"));
        // A kept object goes on naming the scene it was made in, even when another scene is
        // active.
        Assert.Equal("Start", boot.SceneName);
        Assert.Equal("Town", t.Host.Objects.Find("TownGround")!.SceneName);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        var log = new HookLog();
        using var t = WithScenes(log);
        t.Host.Scenes.Load("Start");
        bool asked = false, sawOldScene = false;
        var loaded = new List<string>();
        // Subscribed after Start was loaded, so the list holds only the load asked for inside the
        // frame.
        t.Host.Scenes.SceneLoaded += loaded.Add;
        var boot = t.Host.Objects.Find("Boot")!;
        boot.AddProbe(log, "switch", p => p.OnUpdateAction = self =>
        {
            // Boot survives the load and goes on updating, so without this guard it would ask for
            // Town again in later frames.
            if (asked) return;
            asked = self.Host.Scenes.Load("Town");
            // Load has already returned true here, yet StartOnly must still be found: the request
            // is accepted at once but carried out only after the updates.
            sawOldScene = self.Host.Objects.Find("StartOnly") is not null;
        });

        t.Frame();

        Assert.True(asked);
        Assert.True(sawOldScene);
        Assert.Equal("Town", t.Host.Scenes.ActiveScene);
        Assert.Equal(["Town"], loaded);
    }

    [Fact]
    public void An_asynchronous_load_is_prepared_at_the_end_of_its_frame_and_done_at_the_end_of_the_next()
    {
        var log = new HookLog();
        using var t = WithScenes(log);
        t.Host.Scenes.Load("Start");
        var loaded = new List<string>();
        t.Host.Scenes.SceneLoaded += loaded.Add;
        SceneLoadOperation? op = null, unknown = null;
        var seenInUpdate = new List<float>();
        t.Host.Objects.Find("Boot")!.AddProbe(log, "switch", p => p.OnUpdateAction = self =>
        {
            // Recorded before the request below is made, so frame 2 adds nothing. Frame 3 adds the
            // prepared progress and frame 4 adds 1.
            if (op is not null) seenInUpdate.Add(op.Progress);
            if (op is not null || self.Host.Time.FrameCount < 2) return;
            op = self.Host.Scenes.LoadAsync("Town");
            unknown = self.Host.Scenes.LoadAsync("Nowhere");
        });
        // The expected error has to be announced before the frames run, because the unknown scene
        // is asked for in frame 2.
        t.ExpectError("scene \"Nowhere\" is not known");

        var afterFrames = new (float Progress, bool Done, string Active)[]
        {
            (-1f, false, "Start"),                                    // frame 1: nothing asked yet
            (SceneLoadOperation.PreparedProgress, false, "Start"),   // frame 2: asked, then prepared at its end
            (1f, true, "Town"),                                       // frame 3: the scene replaced at its end
            (1f, true, "Town"),
        };
        int frame = 1;
        foreach (var (progress, done, active) in afterFrames)
        {
            t.Frame();
            // A missing operation counts as progress -1, which lets frame 1 be checked by the same
            // line as the others.
            Assert.True((op?.Progress ?? -1f) == progress, $"frame {frame}: progress {op?.Progress}");
            Assert.True((op?.IsDone ?? false) == done, $"frame {frame}: done {op?.IsDone}");
            Assert.Equal(active, t.Host.Scenes.ActiveScene);
            frame++;
        }
        // The probe sits on the kept Boot object: frame 3's update saw the prepared load, frame 4's the done one.
        Assert.Equal([SceneLoadOperation.PreparedProgress, 1f], seenInUpdate);
        Assert.Equal(["Town"], loaded);
        // The unknown scene ends as done and failed, so code that waits for IsDone does not hang
        // on a wrong name.
        Assert.True(unknown!.IsDone);
        Assert.True(unknown.IsFailed);
    }

    [Fact]
    public void A_task_can_wait_for_a_scene_load()
    {
        var log = new HookLog();
        using var t = WithScenes(log);
        t.Host.Scenes.Load("Start");
        var boot = t.Host.Objects.Find("Boot")!;
        string? after = null;
        IEnumerator Switch(Component c)
        {
            // The task yields the operation itself and resumes once the load is done, so the next
            // line already sees Town as active.
            yield return c.Host.Scenes.LoadAsync("Town");
            after = c.Host.Scenes.ActiveScene;
        }
        // The task runs on the probe of the kept Boot object, which is still there after the old
        // scene has been replaced.
        var task = boot.Get<Probe>()!.StartTask(Switch(boot.Get<Probe>()!));
        t.Frames(2);
        Assert.True(task.IsDone);
        Assert.Equal("Town", after);
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        var log = new HookLog();
        using var t = WithScenes(log);
        t.ExpectError("scene \"Nowhere\" is not known");
        t.Host.Scenes.Load("Start");
        var op = t.Host.Scenes.LoadAsync("Nowhere");
        // The operation comes back finished and failed, with no frame needed.
        Assert.True(op.IsDone);
        Assert.True(op.IsFailed);
        Assert.False(t.Host.Scenes.Load("Nowhere"));
        Assert.Equal("Start", t.Host.Scenes.ActiveScene);
        Assert.NotNull(t.Host.Objects.Find("StartOnly"));
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_the_run_goes_on()
    {
        using var t = new TestHost();
        t.ExpectError("building scene \"Broken\" failed");
        t.Host.Scenes.Register("Broken", h =>
        {
            new SceneObject("Half", h);
            throw new InvalidOperationException("bad scene");
        });
        // Load returns true although the builder throws: the result says that the scene was known
        // and the load accepted, not that building it succeeded. The scene becomes active, and
        // what was built before the exception stays.
        Assert.True(t.Host.Scenes.Load("Broken"));
        Assert.Equal("Broken", t.Host.Scenes.ActiveScene);
        t.Frame();
        Assert.NotNull(t.Host.Objects.Find("Half"));
    }

    [Fact]
    public void Keeping_a_child_keeps_its_root()
    {
        using var t = new TestHost();
        t.Host.Scenes.Register("A", h => { });
        var root = t.Make("root");
        var child = t.Make("child", root.Transform);
        // Asking to keep a child keeps its whole root, and the warning names that root. If only
        // the child were marked, destroying the root would take it along.
        t.Host.Scenes.KeepAcrossLoads(child);
        Assert.True(t.Log.Contains("keeping root \"root\"", LogLevel.Warning));
        t.Host.Scenes.Load("A");
        Assert.False(child.IsDestroyed);
    }
}
