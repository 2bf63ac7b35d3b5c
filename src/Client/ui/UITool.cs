using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

/// <summary>UI functions for the Lua screens.</summary>
[LuaType(Members = ["CloseUpdatingUI", "MatRenderTexture", "ChangeSpriteWithSize"])]
public static partial class UITool
{
    /// <summary>Ends start-up on the UI side, once Lua's first screen is ready: the update panel closes,
    /// the bundles retired by the content update are released, and the back key reaches Lua from now on.</summary>
    public static void CloseUpdatingUI()
    {
        UIManager.Close<UIUpdating>();
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.CleanTmpCacheData();
        GameManager.LuaInitOver = true;
    }

    /// <summary>The built-in material "UIModelTexture" of the running host (nothing before the boot put the
    /// built-in materials into its shader registry).</summary>
    public static Material? MatRenderTexture => RenderTextureMaterial(ClientHost.Current);

    /// <inheritdoc cref="MatRenderTexture"/>
    internal static Material? RenderTextureMaterial(EngineHost host) =>
        ShaderRegistry.Of(host).BuiltinMaterial(ClientShaders.UIModelTextureMaterial);
}
