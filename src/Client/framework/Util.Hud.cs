using FrameworkX.Manager;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Shows or hides the HUD text parent of the UI root.</summary>
    public static void SetHudDisplay(bool display) =>
        AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)?.GetHudParent()?.SceneObject.SetActive(display);
}
