using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>A scene object the scene services hide beyond <see cref="fDisappearDistance"/> from the main player;
/// it registers itself before its first frame.</summary>
[TemplateComponent("SceneObjectInfo")]
public sealed class SceneObjectInfo : Component
{
    [TemplateField] public float fDisappearDistance = 20f;

    protected override void OnStart() => SceneMgr.Instance.AddObject(this);
}
