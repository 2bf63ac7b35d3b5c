using System.Numerics;
using Velmoranth.Engine;

namespace UIEx;

/// <summary>Turns a model shown in the UI when the user drags across this object: each drag step of d turns the
/// target about its up axis by −25 × d.x × frame time degrees. Without a target drags do nothing.</summary>
[TemplateComponent("UIModelDrag")]
public class UIModelDrag : Component
{
    public Transform? mTransTarget;

    protected override void OnStart()
    {
        if (GUI_EventTriggrListener.GetEventTriggerListener(SceneObject) is { } listener) listener.OnDragDelegate = OnDrag;
    }

    private void OnDrag(SceneObject go, Vector2 delta)
    {
        if (!EngineObject.IsAlive(mTransTarget)) return;
        mTransTarget!.Rotate(new Vector3(0, -25f * delta.X * Host.Time.DeltaTime, 0));
    }
}
