using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX.Manager;

// The two screen resolutions the quality levels use.
public partial class InterfaceManager
{
    /// <summary>The long side of the low resolution, and the width the UI's scale is measured against.</summary>
    public const int LowResolutionSide = 1136;

    /// <summary>
    /// The low resolution: a screen whose start-up size is at most 1136 on both sides keeps it. Otherwise the
    /// long side of the current screen becomes 1136 and the other side follows its proportion in single
    /// precision, rounded toward zero (1920 by 1080 gives 1136 by 639); the UI root's scale factor is 1.
    /// </summary>
    public void SetLowResolution()
    {
        if (AppConst.OriginScreenWidth <= LowResolutionSide && AppConst.OriginScreenHeight <= LowResolutionSide) return;
        var screen = Host.Screen;
        int width = screen.Width, height = screen.Height;
        Host.Log.Info("Resolution: width" + width + " height" + height);
        if (width > height) screen.SetResolution(LowResolutionSide, LowSide(width, height), true);
        else screen.SetResolution(LowSide(height, width), LowResolutionSide, true);
        SetUIScaleFactor(1f);
    }

    /// <summary>The start-up resolution (<see cref="AppConst.OriginScreenWidth"/> by
    /// <see cref="AppConst.OriginScreenHeight"/>); the UI root's scale factor is the long side over 1136.</summary>
    public void SetStartResolution()
    {
        int width = AppConst.OriginScreenWidth, height = AppConst.OriginScreenHeight;
        Host.Log.Info("Resolution: width" + width + " height" + height);
        var screen = Host.Screen;
        screen.SetResolution(width, height, true);
        SetUIScaleFactor(screen.Width > screen.Height ? (float)width / LowResolutionSide : (float)height / LowResolutionSide);
    }

    // Single precision on purpose: the other side is 1136 / long × short in floats, then cut.
    private static int LowSide(int longSide, int shortSide)
    {
        float ratio = (float)LowResolutionSide / longSide;
        float side = ratio * shortSide;
        return (int)side;
    }

    private void SetUIScaleFactor(float factor)
    {
        var root = AssetManager?.UIParent;
        if (root is null) return;
        if (root.SceneObject.Get<CanvasScaler>() is { } scaler) scaler.ScaleFactor = factor;
    }
}
