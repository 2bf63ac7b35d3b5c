/*
 * Checks how the canvas scaler turns a screen size into a scale and how the root canvas is then
 * fitted. One test runs a table of modes, asking ComputeScale directly first and then comparing
 * the canvas after an update. The other changes the screen between two frames and expects the
 * scale and a stretched child to follow.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class CanvasScalerTests
{
    // mode, match mode, reference, match value, screen -> scale
    [Theory]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 1136, 640, 0f, 1920, 1080, 1.6875f)]     // the normal phone screen
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 1400, 640, 1f, 2340, 1080, 1.67142857f)] // a wide phone
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Expand, 1136, 640, 0f, 1136, 852, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.Shrink, 1136, 640, 0f, 1136, 852, 1.33125f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 800, 600, 0f, 1600, 600, 2f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 800, 600, 1f, 1600, 600, 1f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 800, 600, 0.5f, 1600, 600, 1.41421356f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, ScreenMatchMode.MatchWidthOrHeight, 800, 600, 0.5f, 400, 1200, 1f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, ScreenMatchMode.Expand, 800, 600, 0f, 1920, 1080, 1.5f)]
    public void Scale_for_screen_size(CanvasScaleMode mode, ScreenMatchMode matchMode, float refW, float refH, float match, int screenW, int screenH, float expected)
    {
        using var f = new UiFixture(screenW, screenH);
        var scaler = f.Root.SceneObject.Get<CanvasScaler>()!;
        scaler.ScaleMode = mode;
        scaler.MatchMode = matchMode;
        scaler.ReferenceResolution = new Vector2(refW, refH);
        scaler.MatchWidthOrHeight = match;
        // Set for each row, but only the ConstantPixelSize row expects 1.5; the other rows show
        // that scaling with the screen ignores it.
        scaler.ScaleFactor = 1.5f;
        // Expand takes the smaller of the width and height ratios, Shrink the larger: 1136 by 852
        // against 1136 by 640 gives 1 and 1.33125. Matching blends them as powers, so ratios 2 and
        // 1 at 0.5 give the square root of 2, and 0.5 and 2 cancel to 1.
        Assert.Equal(expected, scaler.ComputeScale(new Vector2(screenW, screenH)), 4);

        f.Ui.UpdateNow();
        Assert.Equal(expected, f.Canvas.ScaleFactor, 4);
        // The root canvas covers the screen: its size times its scale is the screen.
        Assert.Equal(screenW, f.Root.Rect.Width * f.Canvas.ScaleFactor, 2);
        Assert.Equal(screenH, f.Root.Rect.Height * f.Canvas.ScaleFactor, 2);
        // Corner 0 is the lower left and corner 2 the upper right, so these two prove both
        // position and size.
        var corners = f.Root.GetWorldCorners();
        Assert.Equal(0, corners[0].X, 2);
        Assert.Equal(0, corners[0].Y, 2);
        Assert.Equal(screenW, corners[2].X, 2);
        Assert.Equal(screenH, corners[2].Y, 2);
    }

    [Fact]
    public void Screen_resize_refits_the_root_canvas_in_the_layout_phase()
    {
        using var f = new UiFixture(800, 600);
        var scaler = f.Root.SceneObject.Get<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(800, 600);
        scaler.MatchMode = ScreenMatchMode.Expand;
        var stretched = f.Rect("Full");
        stretched.StretchOverParent();
        // Settles the scale at 1 first, so the second frame has to notice the resize.
        f.Frame();
        f.Host.Screen.Width = 1600;
        f.Host.Screen.Height = 1200;
        f.Frame();
        Assert.Equal(2f, f.Canvas.ScaleFactor);
        // Both ratios are 2, so the size in canvas units stays 800 by 600 while the world corner
        // doubles.
        Assert.Equal(new Vector2(800, 600), stretched.Rect.Size);
        Assert.Equal(new Vector3(1600, 1200, 0), stretched.GetWorldCorners()[2]);
    }
}
