/*
 * Checks the conversion of screen points to a rect's local points through a camera. The result of
 * ScreenRects is compared with ScreenToLocal of the fixture's UI, so the two must agree for an
 * orthographic camera, a perspective one and none. A second test covers the case without an
 * answer.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public sealed class ScreenRectsTests
{
    public static TheoryData<string> Cameras => new() { "orthographic under its canvas", "perspective", "none" };

    [Theory]
    [MemberData(nameof(Cameras))]
    public void A_screen_point_through_the_canvas_camera_lands_where_the_canvas_draws_it(string camera)
    {
        using var ui = new UiFixture(1136, 640);
        ui.Canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        Camera? cam = null;
        if (camera != "none")
        {
            // The orthographic camera is a child of the canvas root and is placed relative to it;
            // the perspective one stands on its own in the scene.
            var obj = camera == "perspective" ? new SceneObject("UICamera", ui.Host) : new SceneObject("UICamera", ui.Root);
            cam = obj.Add<Camera>();
            cam.Orthographic = camera != "perspective";
            if (cam.Orthographic)
            {
                obj.Transform.LocalPosition = new Vector3(0, 0, -500);
                cam.NearClipPlane = -10;
                cam.FarClipPlane = 25;
            }
            else obj.Transform.Position = new Vector3(3, -2, -40);
            ui.Canvas.WorldCamera = cam;
        }
        var panel = ui.Rect("panel", position: new Vector2(120, -40), size: new Vector2(300, 200));
        var inner = ui.Rect("inner", panel, new Vector2(-30, 25), new Vector2(50, 50));
        // The layout must be brought up to date after the camera is assigned, before either
        // conversion reads the rects.
        ui.Ui.UpdateNow();

        foreach (var rect in new[] { ui.Root, panel, inner })
            foreach (var screen in new[] { new Vector2(568, 320), new Vector2(10, 600), new Vector2(1000, 45.5f) })
            {
                // Points such as (10, 600) lie outside the panel and still succeed: the method
                // meets the rect's plane and doesn't test its bounds.
                Assert.True(ScreenRects.ScreenPointToLocalPointInRectangle(rect, screen, cam, out var local));
                Assert.True(ui.Ui.ScreenToLocal(rect, screen, out var expected));
                Assert.True(Vector2.Distance(expected, local) < 0.01f, $"{rect.Name} at {screen}: {local}, drawn at {expected}");
            }
    }

    [Fact]
    public void A_rect_seen_edge_on_has_no_point()
    {
        using var ui = new UiFixture();
        var cameraObj = new SceneObject("cam", ui.Host);
        var cam = cameraObj.Add<Camera>();
        cam.Orthographic = true;
        cameraObj.Transform.Position = new Vector3(0, 0, -10);
        var rect = ui.Rect("edge");
        // A quarter turn about the y axis makes the rect's plane parallel to the camera's view
        // rays, so there is no single crossing point to return.
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Assert.False(ScreenRects.ScreenPointToLocalPointInRectangle(rect, new Vector2(400, 300), cam, out _));
    }
}
