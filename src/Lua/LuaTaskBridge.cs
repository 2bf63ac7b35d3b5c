using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Engine;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>
/// The resumable-task bridge. Lua's <c>coroutine.wait(seconds)</c>, <c>coroutine.step([frames])</c> and
/// <c>coroutine.waitfor(waitable)</c> suspend the running coroutine and start an engine resumable task on the
/// bridge's component; when the wait is over the task resumes the coroutine (an error there is logged).
/// <c>coroutine.start(f, ...)</c> runs f as a new coroutine. Tasks end with their component: a coroutine
/// whose component went away is never resumed, and its reference is released.
/// </summary>
public sealed unsafe class LuaTaskBridge
{
    private readonly LuaState _state;
    private readonly List<Pending> _pending = new();

    private sealed class Pending(int coRef)
    {
        public int Ref = coRef;
        public ResumableTask? Task;
    }

    private LuaTaskBridge(LuaState state, Component owner)
    {
        _state = state;
        Owner = owner;
    }

    /// <summary>The component whose resumable tasks carry the waits.</summary>
    public Component Owner { get; }

    /// <summary>Waits started and not yet over.</summary>
    public int PendingCount => _pending.Count;

    /// <summary>Binds the bridge to <paramref name="owner"/> in <paramref name="state"/> (once per state).</summary>
    public static LuaTaskBridge? Register(LuaState state, Component owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (state.IsClosed) return null;
        var bridge = new LuaTaskBridge(state, owner);
        state.TaskBridge = bridge;
        state.InstallTaskBridge(&StartThunk);
        return bridge;
    }

    /// <summary>start(kind, value, co): 1 seconds, 2 frames, 3 a waitable object.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StartThunk(nint l)
    {
        const string ctx = "coroutine.wait";
        try
        {
            var s = LuaState.FromL(l) ?? throw new InvalidOperationException("no state");
            var bridge = s.TaskBridge ?? throw new InvalidOperationException("no task bridge");
            int kind = (int)lua_tonumber(l, 1);
            object wait = kind switch
            {
                1 => Wait.Seconds((float)LuaArgs.CheckNumber(l, 2, ctx, "seconds")),
                2 => Wait.Frames(Math.Max(1, (int)LuaArgs.CheckNumber(l, 2, "coroutine.step", "frames"))),
                _ => LuaArgs.CheckObject<IWaitable>(s, l, 2, "coroutine.waitfor", "waitable", nullable: false)!,
            };
            if (lua_type(l, 3) != LUA_TTHREAD) throw LuaArgs.Error(l, 3, ctx, "co", "thread");
            lua_pushvalue(l, 3);
            bridge.Start(wait, s.NewRef(l));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    private void Start(object wait, int coRef)
    {
        Prune();
        if (Owner.IsDestroyed)
        {
            _state.ReleaseRef(coRef); // nothing will ever resume it
            return;
        }
        var p = new Pending(coRef);
        _pending.Add(p);
        p.Task = Owner.StartTask(Run(wait, p));
        if (p.Task.IsDone) Prune(); // the component is inactive: the task did not start
    }

    private IEnumerator Run(object wait, Pending p)
    {
        // The coroutine is still running while the task's first step runs: a wait that is already over
        // resumes it in the next frame.
        if (wait is IWaitable { IsDone: true } and not Wait) yield return null;
        else yield return wait;
        int r = p.Ref;
        p.Ref = 0;
        _pending.Remove(p);
        if (r == 0) yield break;
        try { _state.ResumeCoroutine(r); }
        finally { _state.ReleaseRef(r); }
    }

    /// <summary>Releases the coroutines of waits whose task ended without resuming them.</summary>
    private void Prune()
    {
        for (int i = _pending.Count - 1; i >= 0; i--)
        {
            var p = _pending[i];
            if (p.Task is { IsDone: false }) continue;
            if (p.Task is null && !Owner.IsDestroyed) continue;
            _pending.RemoveAt(i);
            if (p.Ref != 0) _state.ReleaseRef(p.Ref);
            p.Ref = 0;
        }
    }
}
