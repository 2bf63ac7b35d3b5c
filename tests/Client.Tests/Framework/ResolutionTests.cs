/*
 * Checks how InterfaceManager lowers the screen resolution and brings the start-up one back. Each
 * test boots a client with a chosen screen size, calls the switches and compares the screen, the
 * UI canvas scale and the "Resolution" log lines. Those lines give the size from before a
 * lowering, but the restored size after a return.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class ResolutionTests
{
    private static (ClientTestHost Test, InterfaceManager Interface, CanvasScaler Scaler) Boot(int width, int height)
    {
        var t = new ClientTestHost(screen: new ScreenInfo { Width = width, Height = height }).Boot();
        var ui = AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!;
        var scaler = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!.UIParent!.SceneObject.Get<CanvasScaler>()!;
        // 7 is a marker that neither switch produces in these tests: finding it afterwards proves
        // the scale was not written. The log is cleared so that only lines from the switches are
        // counted.
        scaler.ScaleFactor = 7;
        t.Log.Clear();
        return (t, ui, scaler);
    }

    /// <summary>
    /// The short side is scaled by 1136 over the long side and the fraction is dropped: 1200 × 700
    /// gives 662.67, so 662, and 1137 × 100 gives 99.9, so 99.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1136, 639)]    // single precision: 1136 / 1920 × 1080 is 639, not 638.99…
    [InlineData(2340, 1080, 1136, 524)]
    [InlineData(1080, 1920, 639, 1136)]    // portrait: the height is the long side
    [InlineData(1200, 700, 1136, 662)]
    [InlineData(1137, 100, 1136, 99)]
    [InlineData(1000, 1000, 1000, 1000)]   // both sides at most 1136: left alone
    [InlineData(1136, 852, 1136, 852)]
    public void The_low_resolution_brings_the_long_side_to_1136(int width, int height, int lowWidth, int lowHeight)
    {
        var (t, ui, scaler) = Boot(width, height);
        using var _ = t;
        bool changes = (lowWidth, lowHeight) != (width, height);

        ui.SetLowResolution();
        // The frame's own copy of the screen size is checked below, so one frame runs after the
        // switch.
        t.Host.RunFrame(1f / 30f);

        Assert.Equal((lowWidth, lowHeight), (t.Host.Screen.Width, t.Host.Screen.Height));
        Assert.Equal((lowWidth, lowHeight), (t.Host.Frame.ScreenWidth, t.Host.Frame.ScreenHeight));
        Assert.Equal(changes, t.Host.Screen.IsResolutionSet);
        Assert.Equal(changes ? 1f : 7f, scaler.ScaleFactor);
        Assert.Equal(changes ? [$"Resolution: width{width} height{height}"] : [], t.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Resolution", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_low_resolution_measures_the_current_screen_once_the_start_up_one_is_large()
    {
        var (t, ui, _) = Boot(1920, 1080);
        using var __ = t;
        ui.SetLowResolution();
        // The start-up size is still above 1136, so the second call goes through as well. It logs
        // 1136 × 639, the size it now finds, and scaling by 1136 / 1136 leaves that unchanged.
        ui.SetLowResolution();
        Assert.Equal((1136, 639), (t.Host.Screen.Width, t.Host.Screen.Height));
        Assert.Equal(["Resolution: width1920 height1080", "Resolution: width1136 height639"], t.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Resolution", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The scale is the long start-up side over 1136, about 1.69 for 1920. At 1136 × 640 the
    /// lowering changes nothing, yet the return still sets the resolution, writes a scale of 1 over
    /// the marker and logs its line.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1920f / 1136)]
    [InlineData(1080, 1920, 1920f / 1136)]   // portrait: the height over 1136
    [InlineData(1136, 640, 1f)]
    public void The_start_up_resolution_comes_back_with_the_UI_scaled_to_it(int width, int height, float scale)
    {
        var (t, ui, scaler) = Boot(width, height);
        using var _ = t;
        ui.SetLowResolution();
        t.Log.Clear();

        ui.SetStartResolution();

        Assert.Equal((width, height), (t.Host.Screen.Width, t.Host.Screen.Height));
        Assert.True(t.Host.Screen.IsResolutionSet);
        Assert.Equal(scale, scaler.ScaleFactor);
        Assert.Equal([$"Resolution: width{width} height{height}"], t.Log.Lines(LogLevel.Info).Where(l => l.StartsWith("Resolution", StringComparison.Ordinal)));
    }
}
