using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// Puts baked lighting back on renderers the scene authored it for: before its first frame its own renderer
/// and each child renderer get their lightmap index and scale-offset; the children's own material copies take
/// the diffuse shader, the own renderer keeps its shader. (The engine keeps no static flag, so objects are
/// never static and stay so.)
/// </summary>
[TemplateComponent("LightmapObjs")]
public sealed class LightmapObjs : Component
{
    [TemplateField] public List<MeshRenderer?> ChildMeshRenders = new();
    [TemplateField] public MeshRenderer? MyMeshRender;
    [TemplateField] public int MyLightMapIndex;
    [TemplateField] public Vector4 MyLightmapScaleOffset;
    [TemplateField] public List<int> ChildLightMapIndex = new();
    [TemplateField] public List<Vector4> ChildLightMapScaleOffset = new();

    protected override void OnStart()
    {
        if (EngineObject.IsAlive(MyMeshRender))
        {
            MyMeshRender!.LightmapIndex = MyLightMapIndex;
            MyMeshRender.LightmapScaleOffset = MyLightmapScaleOffset;
        }
        for (int i = 0; i < ChildMeshRenders.Count; i++)
        {
            var child = ChildMeshRenders[i];
            if (!EngineObject.IsAlive(child)) continue;
            if (child!.Material is { } own) own.Shader = ShaderTool.MobileDiffuseColor;
            if (i < ChildLightMapIndex.Count) child.LightmapIndex = ChildLightMapIndex[i];
            if (i < ChildLightMapScaleOffset.Count) child.LightmapScaleOffset = ChildLightMapScaleOffset[i];
        }
    }
}
