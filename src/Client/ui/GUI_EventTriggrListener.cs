using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>A UI event of an object, with the object.</summary>
public delegate void UIDelegate(SceneObject go);

/// <summary>A UI event of an object with a movement (a drag step), with the object.</summary>
public delegate void UIVectorDelegate(SceneObject go, Vector2 delta);

/// <summary>
/// An event trigger that forwards the drag and pointer events of its object to callbacks: drag (with the
/// drag movement), end of drag, pointer down, up and enter, and the selected update. Events without a
/// callback do nothing.
/// </summary>
[TemplateComponent("GUI_EventTriggrListener")]
public class GUI_EventTriggrListener : EventTrigger
{
    public UIDelegate? OnPointDownDelegate;
    public UIDelegate? OnPointUpDelegate;
    public UIDelegate? OnPoinitEnterDelegate;
    public UIDelegate? OnUpdateSelectDelegate;
    public UIDelegate? OnDragEndDelegate;
    public UIVectorDelegate? OnDragDelegate;

    /// <summary>The object's listener, added when it has none; for no object logs "Event Trigger listener is
    /// NULL" and gives nothing.</summary>
    public static GUI_EventTriggrListener? GetEventTriggerListener(SceneObject? go)
    {
        if (go is null || go.IsDestroyed)
        {
            EngineHost.Current?.Log.Error("Event Trigger listener is NULL");
            return null;
        }
        return go.Get<GUI_EventTriggrListener>() ?? go.Add<GUI_EventTriggrListener>();
    }

    public override void OnDrag(PointerData data) => OnDragDelegate?.Invoke(SceneObject, data.Delta);

    public override void OnEndDrag(PointerData data) => OnDragEndDelegate?.Invoke(SceneObject);

    public override void OnPointerDown(PointerData data) => OnPointDownDelegate?.Invoke(SceneObject);

    public override void OnPointerUp(PointerData data) => OnPointUpDelegate?.Invoke(SceneObject);

    public override void OnPointerEnter(PointerData data) => OnPoinitEnterDelegate?.Invoke(SceneObject);

    public override void OnSelectUpdate() => OnUpdateSelectDelegate?.Invoke(SceneObject);
}
