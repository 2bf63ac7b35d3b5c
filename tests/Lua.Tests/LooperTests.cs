/*
 * Drives a `LuaLooper` component on a headless `EngineHost` and checks what Lua sees as frames
 * pass. The constructor attaches the looper to a scene object, gives it the Lua state and
 * registers `LuaTaskBridge` with both, so beat handlers and waiting coroutines depend on the same
 * component. A test runs Lua code to add handlers or start coroutines, advances the host by a
 * known number of frames, then reads Lua globals, the log or the reference counts. Nothing moves
 * between frames, so frame counts and lengths decide each result.
 */
using Velmoranth.Engine;

namespace Velmoranth.Lua.Tests;

/// <summary>The per-frame driver and the resumable-task bridge on a headless engine host.</summary>
public sealed class LooperTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
    private readonly TestLua _lua = new();
    private readonly SceneObject _gm;
    private readonly LuaLooper _looper;

    public LooperTests()
    {
        _gm = new SceneObject("GameManager", _host);
        _looper = _gm.Add<LuaLooper>();
        // The looper needs its state before frames run, and the bridge takes the looper because
        // waits are tied to that component's life.
        _looper.State = _lua.State;
        LuaTaskBridge.Register(_lua.State, _looper);
        // The fixed step equals the frame length used in the first test, so three frames give
        // three fixed updates.
        _host.Time.FixedDeltaTime = 1f / 30f;
    }

    public void Dispose()
    {
        // The Lua state closes before the host that drives it.
        _lua.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void The_driver_fires_the_three_events_every_frame()
    {
        // The late handler is added with `N` as a second argument and receives it as `self`, which
        // covers method-style handlers next to plain functions.
        _lua.Run("""
            N = { u = 0, l = 0, f = 0 }
            UpdateBeat:Add(function(dt, udt) N.u = N.u + 1 N.dt = dt end)
            LateUpdateBeat:Add(function(self) self.l = self.l + 1 end, N)
            FixedUpdateBeat:Add(function(fdt) N.f = N.f + 1 end)
            """);
        _host.RunFrames(3, 1f / 30f);
        Assert.Equal(3, _lua.State.GetGlobal<int>("N.u"));
        Assert.Equal(3, _lua.State.GetGlobal<int>("N.l"));
        Assert.Equal(3, _lua.State.GetGlobal<int>("N.f"));
        Assert.Equal(1f / 30f, _lua.State.GetGlobal<float>("N.dt"), 4);
    }

    [Fact]
    public void Handlers_added_or_removed_while_firing_take_effect_as_documented()
    {
        _lua.Run("""
            Calls = {}
            local function b() Calls[#Calls + 1] = 'b' end
            local function c() Calls[#Calls + 1] = 'c' end
            local function a()
                Calls[#Calls + 1] = 'a'
                UpdateBeat:Remove(b)
                UpdateBeat:Add(c)
            end
            UpdateBeat:Add(a) UpdateBeat:Add(b)
            """);
        _host.RunFrames(2);
        using var calls = _lua.State.GetTable("Calls")!;
        // frame 1: a (b removed, c added for later); frame 2: a, c (a adds a second c for later)
        Assert.Equal(new string?[] { "a", "a", "c" }, calls.ToArray<string>());
        // The list starts as a, b. Frame 1 removes b and adds c, leaving a, c; in frame 2 the
        // removal finds nothing and another c is added, leaving a, c, c.
        Assert.Equal(3, _lua.Eval<int>("UpdateBeat:Count()"));
    }

    /// <summary>
    /// The failing handler is added first, so a count of 2 after two frames shows that its error
    /// stops neither the later handler nor its own list in the next frame.
    /// </summary>
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_and_the_next_frame_run()
    {
        _lua.Run("""
            Count = 0
            UpdateBeat:Add(function() error('handler broke') end)
            UpdateBeat:Add(function() Count = Count + 1 end)
            """);
        _host.RunFrames(2);
        Assert.Equal(2, _lua.State.GetGlobal<int>("Count"));
        Assert.True(_lua.Logged("UpdateBeat handler failed: "));
        Assert.True(_lua.Logged("handler broke"));
    }

    /// <summary>
    /// Two kinds of garbage are made: C# wrappers whose finalizers queue registry references, and
    /// Lua-held `Point` objects. No collection or release is asked of the state directly, so any
    /// drop in the counts must come from the looper's frames.
    /// </summary>
    [Fact]
    public void Late_update_runs_a_collection_step_and_releases_queued_references()
    {
        _lua.Run("function F() end");
        int before = _lua.State.CountRegistryReferences();
        Forget(_lua.State, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        _lua.Run("for i = 1, 2000 do local p = Point.New(i, i) end");
        // Read after the loop, because the dead points still count as objects until Lua's
        // collector reaches them. The frame limit of 200 keeps a broken collector from hanging the
        // test.
        int objects = _lua.State.ObjectCount;
        _looper.GCStepSize = 200;
        _host.RunUntil(() => _lua.State.ObjectCount < objects, maxFrames: 200);
        Assert.True(_lua.State.ObjectCount < objects);
        Assert.Equal(before, _lua.State.CountRegistryReferences());
    }

    /// <summary>
    /// Without inlining, the wrappers live only in this method's frame, so no leftover local in the
    /// caller can keep them reachable when `GC.Collect` runs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void Forget(LuaState s, int n)
    {
        for (int i = 0; i < n; i++) _ = s.GetFunction("F");
    }

    /// <summary>
    /// `coroutine.start` runs the body up to its first wait at once, hence the entry before any
    /// frame. The 0.5 s wait begins in the first frame; three more frames of 0.1 s give 0.3 s and
    /// it still sleeps, six give 0.6 s and it resumes.
    /// </summary>
    [Fact]
    public void Coroutines_wait_on_engine_waits_and_resume()
    {
        _lua.Run("""
            Log = {}
            coroutine.start(function(tag)
                Log[#Log + 1] = tag
                coroutine.step()
                Log[#Log + 1] = 'stepped'
                coroutine.wait(0.5)
                Log[#Log + 1] = 'waited'
            end, 'start')
            """);
        using var log = _lua.State.GetTable("Log")!;
        Assert.Equal(new string?[] { "start" }, log.ToArray<string>());
        _host.RunFrame(0.1f);
        Assert.Equal(new string?[] { "start", "stepped" }, log.ToArray<string>());
        _host.RunFrames(3, 0.1f);
        Assert.Equal(2, log.Length);
        _host.RunFrames(3, 0.1f);
        Assert.Equal(new string?[] { "start", "stepped", "waited" }, log.ToArray<string>());
        Assert.Equal(0, _lua.State.TaskBridge!.PendingCount);
    }

    [Fact]
    public void A_coroutine_can_wait_for_a_waitable_object()
    {
        var flag = new Flag();
        _lua.State.SetGlobal("F", flag);
        _lua.Run("Done = false coroutine.start(function() coroutine.waitfor(F) Done = true end)");
        _host.RunFrames(3);
        Assert.False(_lua.State.GetGlobal<bool>("Done"));
        // The wait looks at `IsDone` as frames pass, so setting the flag between frames is enough
        // to wake the coroutine in the next one.
        flag.IsDone = true;
        _host.RunFrames(1);
        Assert.True(_lua.State.GetGlobal<bool>("Done"));

        // a waitable that is already done resumes in the next frame, never inside the wait itself
        _lua.Run("Done = false coroutine.start(function() coroutine.waitfor(F) Done = true end)");
        Assert.False(_lua.State.GetGlobal<bool>("Done"));
        _host.RunFrames(1);
        Assert.True(_lua.State.GetGlobal<bool>("Done"));
    }

    /// <summary>
    /// The error happens during a frame, after `Run` has returned, so there is no caller to throw
    /// to and the log is where it shows up.
    /// </summary>
    [Fact]
    public void An_error_after_a_wait_is_logged_with_the_coroutine_traceback()
    {
        _lua.Run("coroutine.start(function() coroutine.step() error('late failure') end)");
        _host.RunFrames(2);
        Assert.True(_lua.Logged("late failure"));
        Assert.True(_lua.Logged("stack traceback"));
    }

    /// <summary>
    /// The first part of a coroutine body runs inside `coroutine.start`, so a bad wait or an early
    /// error still reaches the C# caller as a `LuaException`.
    /// </summary>
    [Theory]
    [InlineData("coroutine.wait(1)", "must run inside a coroutine")]
    [InlineData("coroutine.start(function() coroutine.wait('x') end)", "bad argument #2 'seconds' to 'coroutine.wait'")]
    [InlineData("coroutine.start(function() coroutine.waitfor({}) end)", "'waitable' to 'coroutine.waitfor'")]
    [InlineData("coroutine.start(function() error('first run') end)", "first run")]
    public void Wrong_waits_raise_in_Lua(string code, string message)
    {
        Assert.Contains(message, Assert.Throws<LuaException>(() => _lua.Run(code)).Message);
    }

    [Fact]
    public void Waits_of_a_destroyed_component_never_resume_and_let_their_coroutines_go()
    {
        int before = _lua.State.CountRegistryReferences();
        _lua.Run("Resumed = false coroutine.start(function() coroutine.wait(0.1) Resumed = true end)");
        Assert.Equal(1, _lua.State.TaskBridge!.PendingCount);
        _host.Destroy(_looper);
        // Five frames of 0.1 s pass well beyond the 0.1 s wait, so a coroutine that could still
        // resume would have done so.
        _host.RunFrames(5, 0.1f);
        Assert.False(_lua.State.GetGlobal<bool>("Resumed"));
        // Starting a wait after the component is gone must not leave a registry reference behind
        // either, so the count is compared after this second coroutine.
        _lua.Run("coroutine.start(function() coroutine.wait(0.1) end)");
        Assert.Equal(before, _lua.State.CountRegistryReferences());
    }

    [Fact]
    public void The_driver_does_nothing_once_the_state_is_closed()
    {
        _lua.Run("UpdateBeat:Add(function() end)");
        // The looper still holds this state, and its handler is still registered, when the next
        // frames run.
        _lua.State.Dispose();
        _host.RunFrames(3);
        Assert.DoesNotContain(_lua.Lines, l => l.Level == LogLevel.Error);
    }
}

/// <summary>
/// A waitable that the test completes by hand. The attribute marks it for the Lua bindings, as the
/// test passes it to scripts as a global.
/// </summary>
[Velmoranth.Lua.LuaType]
public sealed class Flag : IWaitable
{
    public bool IsDone { get; set; }
}
