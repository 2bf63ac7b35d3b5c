using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

/// <summary>UI functions for the Lua screens.</summary>
[LuaType(Members = ["CloseUpdatingUI", "MatRenderTexture"])]
public static class UITool
{
    /// <summary>The name of the built-in material that shows a render texture in the UI.</summary>
    public const string RenderTextureMaterialName = "UIModelTexture";

    /// <summary>Ends start-up on the UI side, once Lua's first screen is ready: the update panel closes,
    /// the bundles retired by the content update are released, and the back key reaches Lua from now on.</summary>
    public static void CloseUpdatingUI()
    {
        UIManager.Close<UIUpdating>();
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.CleanTmpCacheData();
        GameManager.LuaInitOver = true;
    }

    /// <summary>The built-in material "UIModelTexture" of the running host, made on first use and kept.</summary>
    public static Material MatRenderTexture => RenderTextureMaterial(ClientHost.Current);

    /// <inheritdoc cref="MatRenderTexture"/>
    internal static Material RenderTextureMaterial(EngineHost host) => host.Subsystems.Get(static _ => new UIToolMaterials()).RenderTexture;

    // The materials the UI functions keep for a host's run.
    private sealed class UIToolMaterials
    {
        private Material? _renderTexture;

        // A raw image draws its texture as it is; the shader name says what kind of UI drawing this is.
        public Material RenderTexture => _renderTexture ??= new Material("UI/Default", RenderTextureMaterialName);
    }
}
