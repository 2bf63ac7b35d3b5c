using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Turns the input state into UI events once per frame (in the update phase, or earlier when asked): its
/// input module tracks the pointers, ray casts into the canvases and calls the receivers. Keeps the selected
/// object, which gets a select-update call every frame. The last event system enabled is the host's.
/// </summary>
public sealed class EventSystem : Component
{
    private int _processedFrame = -1;
    private SceneObject? _selected;

    /// <summary>Pixels a pressed pointer must move before a drag begins.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Seconds between two presses that still count as one more click.</summary>
    public float MultiClickTime { get; set; } = 0.3f;

    /// <summary>The event system of a host, or nothing.</summary>
    public static EventSystem? Of(EngineHost host) => CanvasSystem.Of(host).EventSystem;

    /// <summary>The enabled input module on this object, or nothing.</summary>
    public InputModule? CurrentInputModule
    {
        get
        {
            // Indexed: the list's enumerator through its interface would be boxed, every frame.
            var components = SceneObject.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is InputModule m && m.IsActiveAndEnabled) return m;
            return null;
        }
    }

    public SceneObject? SelectedObject => EngineObject.IsAlive(_selected) ? _selected : null;

    /// <summary>Makes an object the selected one (nothing to clear); the old one hears a deselect, the new one a select.</summary>
    public void SetSelected(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj)) obj = null;
        if (obj == SelectedObject) return;
        var old = SelectedObject;
        _selected = obj;
        if (old is not null) Execute<IDeselectReceiver>(old, static r => r.OnDeselect());
        if (obj is not null && _selected == obj) Execute<ISelectReceiver>(obj, static r => r.OnSelect());
    }

    /// <summary>True when the pointer (-1 the mouse, else a finger id) is over a UI graphic.</summary>
    public bool IsPointerOverObject(int pointerId = PointerData.MouseId)
    {
        EnsureProcessed();
        return CurrentInputModule?.FindPointer(pointerId)?.EnterObject is not null;
    }

    /// <summary>All hits under a screen point, top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screen) => CanvasSystem.Of(Host).RaycastAll(screen);

    /// <summary>Processes this frame's input unless that happened already this frame.</summary>
    public void EnsureProcessed()
    {
        if (_processedFrame == Host.Time.FrameCount) return;
        Process();
    }

    /// <summary>Processes the input now (tests and the update phase).</summary>
    public void Process()
    {
        _processedFrame = Host.Time.FrameCount;
        if (!IsActiveAndEnabled) return;
        try { CurrentInputModule?.Process(this); }
        catch (Exception e) { Host.Log.Error($"input module on \"{Name}\" failed: {e}"); }
        var sel = SelectedObject;
        if (sel is not null && sel.ActiveInHierarchy) Execute<ISelectUpdateReceiver>(sel, static r => r.OnSelectUpdate());
    }

    protected internal override void OnEnable() => CanvasSystem.Of(Host).EventSystem = this;

    protected internal override void OnDisable()
    {
        var cs = CanvasSystem.Of(Host);
        if (cs.EventSystem == this) cs.EventSystem = null;
    }

    protected internal override void OnUpdate() => EnsureProcessed();

    // ---- dispatch ----

    /// <summary>Calls <paramref name="call"/> on every active receiver of kind <typeparamref name="T"/> on the
    /// object; false when it has none. A receiver that throws is logged; the others still run.</summary>
    public static bool Execute<T>(SceneObject? target, Action<T> call) where T : class
    {
        if (target is null || target.IsDestroyed) return false;
        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is not T r || !c.IsActiveAndEnabled) continue;
            any = true;
            try { call(r); }
            catch (Exception e) { target.Host.Log.Error($"UI event {typeof(T).Name} of {c.GetType().Name} on \"{target.Name}\" failed: {e}"); }
        }
        return any;
    }

    /// <summary>The nearest object from <paramref name="start"/> upwards with an active receiver of kind <typeparamref name="T"/>.</summary>
    public static SceneObject? FindReceiver<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.Components)
                if (c is T && c.IsActiveAndEnabled) return t.SceneObject;
        }
        return null;
    }

    /// <summary>Sends an event to the nearest receiver from <paramref name="start"/> upwards; returns the object that took it.</summary>
    public static SceneObject? ExecuteUp<T>(SceneObject? start, Action<T> call) where T : class
    {
        var target = FindReceiver<T>(start);
        if (target is not null) Execute(target, call);
        return target;
    }
}
