using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>Makes its object the scene services' terrain before its first frame.</summary>
[TemplateComponent("SceneTerrainInfo")]
public sealed class SceneTerrainInfo : Component
{
    protected override void OnStart() => SceneMgr.Instance.SetTerrain(SceneObject);
}
