namespace Velmoranth.Engine.Tests;

public class CameraCanvasTests
{
    [Fact]
    public void Camera_mode_canvases_are_drawn_with_their_camera_and_over_everything_while_it_is_off()
    {
        using var f = new Velmoranth.Engine.Tests.UI.UiFixture();
        var camera = new SceneObject("UICamera", f.Host).Add<Camera>(c => { c.Depth = 1; c.ClearFlags = CameraClear.DepthOnly; });
        var rt = Velmoranth.Engine.UI.RectTransform.Create("Bag", null, f.Host);
        var canvas = rt.SceneObject.Add<Velmoranth.Engine.UI.Canvas>();
        canvas.RenderMode = Velmoranth.Engine.UI.CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        f.Image("BagPanel", rt);
        f.Frame();
        var view = Assert.Single(f.Host.Frame.Cameras);
        Assert.Contains(view.Canvases, l => l.SortingCanvas == canvas);
        Assert.DoesNotContain(f.Host.Frame.OverlayCanvases, l => l.SortingCanvas == canvas);

        camera.Enabled = false;
        f.Frame();
        Assert.Empty(f.Host.Frame.Cameras);
        Assert.Contains(f.Host.Frame.OverlayCanvases, l => l.SortingCanvas == canvas);
    }
}
