using Velmoranth.Engine;

namespace Velmoranth.Lua;

/// <summary>
/// The per-frame driver. Every frame it fires the Lua event UpdateBeat (with delta time and unscaled delta
/// time); late in the frame LateUpdateBeat (the same arguments) and then one step of Lua garbage collection;
/// at every fixed step FixedUpdateBeat (with the fixed delta time). The events are global tables with
/// <c>Add(fn[, obj])</c> and <c>Remove(fn[, obj])</c> defined by the layer's base script. It also releases the
/// Lua references that finalizers queued. Errors are logged and the next frame runs normally.
/// </summary>
public sealed class LuaLooper : Component
{
    /// <summary>The state whose events are fired; nothing happens while it is null or closed.</summary>
    public LuaState? State { get; set; }

    /// <summary>The size of the late-update collection step (<c>collectgarbage("step", size)</c>).</summary>
    public int GCStepSize { get; set; }

    protected override void OnUpdate()
    {
        var s = State;
        if (s is null || s.IsClosed) return;
        s.ReleasePending();
        s.RaiseEvent("UpdateBeat", Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime);
    }

    protected override void OnLateUpdate()
    {
        var s = State;
        if (s is null || s.IsClosed) return;
        s.RaiseEvent("LateUpdateBeat", Host.Time.DeltaTime, Host.Time.UnscaledDeltaTime);
        s.GCStep(GCStepSize);
    }

    protected override void OnFixedUpdate()
    {
        var s = State;
        if (s is null || s.IsClosed) return;
        s.RaiseEvent("FixedUpdateBeat", Host.Time.FixedDeltaTime);
    }
}
