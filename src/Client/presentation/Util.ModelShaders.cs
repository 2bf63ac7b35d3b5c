using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    public const string SimpleRimKey = "simple_rim";
    public const string MainPlayerKey = "main_player";

    /// <summary>The look of a model shown in the UI: every material of the renderers active under
    /// <paramref name="go"/> (as each renderer's own instances) that is not particle-like gets the UI model
    /// shader, a mount effect the mount-effect shader; other particle-like materials keep theirs.</summary>
    public static void ChangeModelUIShader(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go)) return;
        foreach (var renderer in go!.FindAllInChildren<Renderer>(includeInactive: false))
            foreach (var material in renderer.Materials)
            {
                if (material is null) continue;
                var name = material.ShaderName;
                if (!ShaderTool.IsParticleName(name)) material.Shader = ShaderTool.UIModelShader;
                else if (ShaderTool.IsMountEffectName(name)) material.Shader = ShaderTool.MainPlayerEffectMount;
            }
    }

    /// <summary>A named look for every material under <paramref name="go"/> that is not particle-like: key
    /// "simple_rim" or "main_player" (exactly); any other key changes nothing.</summary>
    public static void ChangeShaderByKey(SceneObject? go, string? key)
    {
        if (!EngineObject.IsAlive(go)) return;
        bool rim = key == SimpleRimKey;
        if (!rim && key != MainPlayerKey) return;
        foreach (var renderer in go!.FindAllInChildren<Renderer>(includeInactive: false))
            foreach (var material in renderer.Materials)
                if (material is not null && !ShaderTool.IsParticleName(material.ShaderName))
                    material.Shader = rim ? ShaderTool.SimpleRimAlphaTest : ShaderTool.MainPlayerShader;
    }
}
