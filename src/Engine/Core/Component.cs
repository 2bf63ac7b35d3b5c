using System.Collections;
using System.Runtime.CompilerServices;

namespace Velmoranth.Engine;

/// <summary>
/// A piece of behaviour or data on a scene object. The engine calls the hooks below; each hook that
/// throws is logged and ends only that call.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnabledInLoop;   // OnEnable ran and OnDisable has not
    internal bool BeingDestroyed;  // between the start of destruction and the destroyed mark
    internal bool DestroyHookRan;
    // This component's own tasks and timers, so stopping them on deactivation or destruction touches
    // only these; finished ones leave when their scheduler drops them.
    internal List<ResumableTask>? OwnTasks;
    internal List<RepeatingTimer>? OwnTimers;
    // Read once per type; the transform every object is made with gets its own too.
    internal readonly ComponentHooks Hooks;

    protected Component() => Hooks = ComponentHookCache.Of(GetType());

    internal bool HasTasks => OwnTasks is { Count: > 0 };
    internal bool HasTimers => OwnTimers is { Count: > 0 };

    /// <summary>The object this component is on; set before any hook runs.</summary>
    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public EngineHost Host => SceneObject.Host;

    /// <summary>The name of the component's object.</summary>
    public override string Name
    {
        get => SceneObject?.Name ?? "";
        set { if (SceneObject is not null) SceneObject.Name = value; }
    }

    /// <summary>Own enabled flag; a disabled component gets no per-frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed) return;
            _enabled = value;
            if (BeingDestroyed && value) return;
            if (SceneObject is not null && SceneObject.ActiveInHierarchy && Created) SetEnabledInLoop(value);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && !BeingDestroyed && _enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    public T? Get<T>() where T : class => SceneObject.Get<T>();

    /// <summary>Runs once: when the component is added to an active object, or when its object first
    /// becomes active in the hierarchy. Runs inside the call that caused it.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs after <see cref="OnCreate"/> and whenever the component becomes enabled on an object that
    /// is active in the hierarchy; inside the call that caused it.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs when the component is disabled, its object is deactivated in the hierarchy, or it is
    /// about to be destroyed (before any <see cref="OnDestroyed"/> of the destroyed subtree).</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once, before the component's first per-frame hook: at the start of the first frame's
    /// fixed-step or update phase in which it is enabled on an active object. A component added during
    /// the update phase starts in the next frame.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every frame in the update phase (after the fixed steps), in the order components were added.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Runs every frame in the late-update phase, after the repeating timers and the resumable tasks.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Runs at every fixed step: zero or more per frame, one per <see cref="FrameTime.FixedDeltaTime"/>
    /// of scaled time, before the update phase.</summary>
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>Runs once when the component or its object is destroyed (only when <see cref="OnCreate"/>
    /// ran). The rest of the destroyed subtree is still whole and alive while these hooks run.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Runs when the application gains or loses focus, on components that are active and enabled.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>The application was paused (minimised, sent to the background) or resumed.</summary>
    protected internal virtual void OnPauseChanged(bool paused) { }

    /// <summary>Runs once when the application quits, before objects are destroyed, on every live
    /// component whose <see cref="OnCreate"/> ran.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a resumable task on this component; it runs to its first wait at once and stops
    /// when the component is destroyed or its object deactivated.</summary>
    public ResumableTask StartTask(IEnumerator routine) => Host.Tasks.Start(this, routine);

    /// <summary>True while a task started on this component has not finished.</summary>
    public bool HasRunningTasks => HasTasks && Host.Tasks.AnyRunning(this);

    public void StopTask(ResumableTask? task) => task?.Stop();

    public void StopAllTasks() => Host.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds and then every
    /// <paramref name="interval"/> scaled seconds (once, when the interval is 0 or less), in the timer phase
    /// after the update. Calls fall due only while the component is active and enabled; the timer ends
    /// when the component is destroyed. A delay of 0 calls in this frame's timer phase.</summary>
    public RepeatingTimer Repeat(Action action, float delay, float interval) => Host.Timers.Start(this, action, delay, interval);

    public void CancelRepeats()
    {
        if (HasTimers) Host.Timers.CancelAll(this);
    }

    // Inlined into the walk of an object's switch, which calls it for every component: the hooks and the
    // first creation stay out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void HierarchyActiveChanged(bool active)
    {
        if (IsDestroyed || BeingDestroyed) return;
        if (active)
        {
            if (!Created && !CreateOnFirstActivation()) return;
            if (_enabled) SetEnabledInLoop(true);
        }
        else
        {
            SetEnabledInLoop(false);
            if (HasTasks) Host.Tasks.StopAll(this);
        }
    }

    // The creation hook; false when it destroyed the component or switched its object off again.
    private bool CreateOnFirstActivation()
    {
        Created = true;
        if ((Hooks & ComponentHooks.Create) != 0) Host.Components.Invoke(this, static c => c.OnCreate(), "OnCreate");
        return !(IsDestroyed || BeingDestroyed || !SceneObject.ActiveInHierarchy);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void SetEnabledInLoop(bool on)
    {
        if (on == EnabledInLoop) return;
        EnabledInLoop = on;
        // Hooks the type leaves empty are not called (a transform, on every object, has none); the others are
        // called directly, as switching pooled objects on and off runs them by the thousand.
        if ((Hooks & (on ? ComponentHooks.Enable : ComponentHooks.Disable)) != 0) RunEnableHook(on);
    }

    private void RunEnableHook(bool on)
    {
        try
        {
            if (on) OnEnable();
            else OnDisable();
        }
        catch (Exception e) { Host.Components.ReportHookError(this, on ? "OnEnable" : "OnDisable", e); }
    }

    /// <summary>First half of destruction: tasks and timers stop, the disable hook runs. The component
    /// still reads as alive until <see cref="FinishDestroy"/>.</summary>
    internal void BeginDestroy()
    {
        if (IsDestroyed || BeingDestroyed) return;
        BeingDestroyed = true;
        if (HasTasks) Host.Tasks.StopAll(this);
        if (HasTimers) Host.Timers.CancelAll(this);
        SetEnabledInLoop(false);
    }

    /// <summary>The destroy hook (only for components whose creation hook ran).</summary>
    internal void RunDestroyHook()
    {
        if (IsDestroyed || !Created || DestroyHookRan) return;
        DestroyHookRan = true;
        if ((Hooks & ComponentHooks.Destroyed) != 0) Host.Components.Invoke(this, static c => c.OnDestroyed(), "OnDestroyed");
    }

    internal void FinishDestroy()
    {
        if (IsDestroyed) return;
        // Anything a destroy hook started on this component goes too.
        if (HasTasks) Host.Tasks.StopAll(this);
        if (HasTimers) Host.Timers.CancelAll(this);
        EnabledInLoop = false;
        IsDestroyed = true;
        if (this is not Velmoranth.Engine.Transform) Host.Subsystems.ComponentRemoved(this);
    }
}
