using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Lua;

namespace FrameworkX.Tool;

/// <summary>UI functions for the Lua screens.</summary>
[LuaType(Members = ["CloseUpdatingUI"])]
public static class UITool
{
    /// <summary>Ends start-up on the UI side, once Lua's first screen is ready: the update panel closes,
    /// the bundles retired by the content update are released, and the back key reaches Lua from now on.</summary>
    public static void CloseUpdatingUI()
    {
        UIManager.Close<UIUpdating>();
        AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)?.CleanTmpCacheData();
        GameManager.LuaInitOver = true;
    }
}
