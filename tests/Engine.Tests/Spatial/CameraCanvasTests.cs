/*
 * Checks canvases that are drawn through a camera: which list of the frame they appear in, and
 * whether camera conversions, drawing and raycasts agree on where a point is. The second test
 * turns a screen point into a world point on the canvas plane, moves a marker there, runs a frame
 * and expects the marker to be drawn at, and hit by a ray through, the same screen point. It does
 * so for camera set-ups whose clip planes do not contain the canvas.
 */
using System.Numerics;
using Velmoranth.Engine.Tests.UI;
using Velmoranth.Engine.UI;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class CameraCanvasTests
{
    [Fact]
    public void Camera_mode_canvases_are_drawn_with_their_camera_and_over_everything_while_it_is_off()
    {
        using var f = new UiFixture();
        var camera = new SceneObject("UICamera", f.Host).Add<Camera>(c => { c.Depth = 1; c.ClearFlags = CameraClear.DepthOnly; });
        var rt = RectTransform.Create("Bag", null, f.Host);
        var canvas = rt.SceneObject.Add<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        f.Image("BagPanel", rt);
        f.Frame();
        // The fixture brings no enabled camera of its own, so the single view is the one made
        // here. The canvas must be in that view and not in the overlay list as well, or it would
        // be drawn twice.
        var view = Assert.Single(f.Host.Frame.Cameras);
        Assert.Contains(view.Canvases, l => l.SortingCanvas == canvas);
        Assert.DoesNotContain(f.Host.Frame.OverlayCanvases, l => l.SortingCanvas == canvas);

        camera.Enabled = false;
        f.Frame();
        Assert.Empty(f.Host.Frame.Cameras);
        // Without a working camera the canvas falls back to the overlay list, so the interface
        // does not vanish with its camera.
        Assert.Contains(f.Host.Frame.OverlayCanvases, l => l.SortingCanvas == canvas);
    }

    public static TheoryData<string> Setups => new()
    {
        // The UI root's set-up: an orthographic camera of size 5 under its canvas at local z -500, planes -10 and
        // 25, plane distance 100: no plane puts the canvas where the distance says.
        "camera under its canvas",
        // An orthographic camera elsewhere, turned.
        "orthographic apart",
        // A perspective camera whose far plane (30) is nearer than the canvas (100).
        "perspective beyond the far plane",
    };

    [Theory]
    [MemberData(nameof(Setups))]
    public void A_screen_point_the_camera_turns_into_a_world_point_lands_on_its_canvas_where_that_point_is_drawn(string setup)
    {
        using var f = new UiFixture(960, 540);
        var rt = RectTransform.Create("Hud", null, f.Host);
        var canvas = rt.SceneObject.Add<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.PlaneDistance = 100;
            c.SortingOrder = 5;
            // A scale other than 1 makes canvas units differ from pixels, so a mix-up of the two
            // shows in the result.
            c.ScaleFactor = 1.5f;
        });
        rt.SceneObject.Add<GraphicRaycaster>();
        var eye = new SceneObject("UICamera", f.Host);
        var camera = eye.Add<Camera>();
        switch (setup)
        {
            case "camera under its canvas":
                // The camera hangs under the canvas it draws, so moving the canvas moves the
                // camera too. The local position is set after parenting so that the -500 is
                // measured from the canvas.
                eye.Transform.SetParent(rt, keepWorld: false);
                eye.Transform.LocalPosition = V(0, 0, -500);
                camera.Orthographic = true;
                camera.OrthographicSize = 5;
                camera.NearClipPlane = -10;
                camera.FarClipPlane = 25;
                break;
            case "orthographic apart":
                eye.Transform.Position = V(30, -4, 7);
                eye.Transform.EulerAngles = V(10, 40, 0);
                camera.Orthographic = true;
                camera.OrthographicSize = 3;
                break;
            // The perspective set-up lands here; a new name added to Setups without its own case
            // would silently get this camera.
            default:
                eye.Transform.Position = V(1, 2, 3);
                eye.Transform.EulerAngles = V(0, -30, 0);
                camera.FieldOfView = 50;
                camera.FarClipPlane = 30;
                break;
        }
        canvas.WorldCamera = camera;
        var marker = f.Image("Marker", rt, size: new Vector2(4, 4));
        // A frame runs before the loop so that the canvas has been placed for its camera when its
        // position is first read.
        f.Frame();

        // The points are the centre of the 960 by 540 screen, one off centre, and one close to the
        // right and bottom edges, where errors in scale show most.
        foreach (var screen in new[] { new Vector2(480, 270), new Vector2(123, 456), new Vector2(950, 8) })
        {
            // The depth of the canvas plane in front of the camera (the HUD takes the world x and y of an
            // orthographic camera's point and z 0, which is the canvas plane of the UI root).
            float depth = Vector3.Dot(rt.Position - eye.Transform.Position, eye.Transform.Forward);
            var world = camera.ScreenToWorldPoint(new Vector3(screen, depth));
            // For the UI root's set-up the canvas plane is world z 0, so the converted point must
            // have z 0.
            if (setup == "camera under its canvas") Near(world with { Z = 0 }, world);
            marker.Transform.Position = world;
            f.Frame();

            // Both Single calls also check that the marker is drawn once, by one camera;
            // BagPanel-style extra images would break them.
            var drawn = f.Host.Frame.Cameras.Single().Canvases.SelectMany(l => l.Commands).OfType<QuadDrawCommand>().Single();
            var centre = drawn.Quads[0].Bounds.Center;
            Assert.True(Vector2.Distance(screen, centre) < 0.01f, $"{setup}: {screen} was drawn at {centre}");
            // The raycast must find the marker first at the same screen point, so input and
            // drawing agree even outside the clip planes.
            Assert.Same(marker, f.Ui.RaycastAll(screen).First().Graphic);
            // Converting back must give the starting point and depth. The tolerance is wider than
            // usual because the distances are large.
            Near(V(screen.X, screen.Y, depth), camera.WorldToScreenPoint(marker.Transform.Position), 1e-2f);
        }
    }
}
