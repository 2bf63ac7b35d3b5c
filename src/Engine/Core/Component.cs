using System.Collections;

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
    internal ComponentHooks Hooks;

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
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is not null && SceneObject.ActiveInHierarchy && Created) SetEnabledInLoop(value);
        }
    }

    /// <summary>Enabled and on an active object.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && _enabled && SceneObject.ActiveInHierarchy;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Runs when the component is added to an active object, or when its object first becomes active.</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Runs after <see cref="OnCreate"/> and whenever the component becomes enabled on an active object.</summary>
    protected internal virtual void OnEnable() { }

    /// <summary>Runs when the component is disabled, its object deactivated, or before it is destroyed.</summary>
    protected internal virtual void OnDisable() { }

    /// <summary>Runs once, in the frame after creation, before the first <see cref="OnUpdate"/>.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Runs every frame in the update phase, after the fixed steps.</summary>
    protected internal virtual void OnUpdate() { }

    /// <summary>Runs every frame in the late-update phase, after the resumable tasks.</summary>
    protected internal virtual void OnLateUpdate() { }

    /// <summary>Runs at every fixed step (zero or more per frame).</summary>
    protected internal virtual void OnFixedUpdate() { }

    /// <summary>Runs once when the component or its object is destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    /// <summary>Runs when the application gains or loses focus.</summary>
    protected internal virtual void OnFocusChanged(bool focused) { }

    /// <summary>Runs once when the application quits, before objects are destroyed.</summary>
    protected internal virtual void OnQuit() { }

    /// <summary>Starts a resumable task on this component; it runs to its first wait at once and stops
    /// when the component is destroyed or its object deactivated.</summary>
    public ResumableTask StartTask(IEnumerator routine) => Host.Tasks.Start(this, routine);

    public void StopTask(ResumableTask? task) => task?.Stop();

    public void StopAllTasks() => Host.Tasks.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="delay"/> scaled seconds and then every
    /// <paramref name="interval"/> scaled seconds while the component is active and enabled.</summary>
    public RepeatingTimer Repeat(Action action, float delay, float interval) => Host.Timers.Start(this, action, delay, interval);

    public void CancelRepeats() => Host.Timers.CancelAll(this);

    internal void HierarchyActiveChanged(bool active)
    {
        if (IsDestroyed) return;
        if (active)
        {
            if (!Created)
            {
                Created = true;
                Host.Components.Invoke(this, static c => c.OnCreate(), "OnCreate");
                if (IsDestroyed || !SceneObject.ActiveInHierarchy) return;
            }
            if (_enabled) SetEnabledInLoop(true);
        }
        else
        {
            SetEnabledInLoop(false);
            Host.Tasks.StopAll(this);
        }
    }

    private void SetEnabledInLoop(bool on)
    {
        if (on == EnabledInLoop) return;
        EnabledInLoop = on;
        if (on) Host.Components.Invoke(this, static c => c.OnEnable(), "OnEnable");
        else Host.Components.Invoke(this, static c => c.OnDisable(), "OnDisable");
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        SetEnabledInLoop(false);
        Host.Tasks.StopAll(this);
        Host.Timers.CancelAll(this);
        IsDestroyed = true;
        if (Created) Host.Components.Invoke(this, static c => c.OnDestroyed(), "OnDestroyed");
    }
}
