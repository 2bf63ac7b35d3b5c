/*
 * Checks a camera's conversions between world, viewport and screen, its matrices and rays, and the
 * list of camera views a frame produces. Setup gives most tests a 200 by 100 screen, so the aspect
 * is 2, with screen points counted in pixels from the bottom left and depth measured along the
 * camera's forward axis. The expected numbers come from simple settings, such as a 90 degree field
 * of view or an orthographic size of 5. Tests that use Setup receive the host too and must dispose
 * it.
 */
using System.Numerics;
using static Velmoranth.Engine.Tests.Spatial;

namespace Velmoranth.Engine.Tests;

public class CameraTests
{
    /// <summary>A host with a 200 by 100 screen and one camera at <paramref name="position"/> turned by
    /// <paramref name="euler"/>.</summary>
    private static (TestHost, Camera) Setup(Vector3 position, Vector3 euler, Action<Camera> configure)
    {
        var t = new TestHost();
        t.Host.Screen.Width = 200;
        t.Host.Screen.Height = 100;
        var o = t.Make("camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        // The position and angles are set before the camera is added; the caller's settings are
        // applied as part of adding it.
        return (t, o.Add(configure));
    }

    /// <summary>
    /// At 90 degrees the half height equals the depth and the half width is twice that. For (10, 0,
    /// 10) the half width is 20, so x is 10 / 20 = 0.5 of the way to the edge: (0.5 + 1) * 100 =
    /// 150. Behind the camera the division is by a negative depth, which mirrors the point: (5, 0,
    /// -5) gives 2.5 / -5 = -0.5 and x 50.
    /// </summary>
    public static TheoryData<string, bool, float[], float[], float[]> Projections => new()
    {
        // name, orthographic, camera position + euler (6), world point, expected screen point (x, y, depth)
        { "perspective centre", false, [0, 0, 0, 0, 0, 0], [0, 0, 10], [100, 50, 10] },
        { "perspective right", false, [0, 0, 0, 0, 0, 0], [10, 0, 10], [150, 50, 10] },
        { "perspective top edge", false, [0, 0, 0, 0, 0, 0], [0, 10, 10], [100, 100, 10] },
        { "perspective bottom left corner", false, [0, 0, 0, 0, 0, 0], [-20, -10, 10], [0, 0, 10] },
        { "behind: depth negative", false, [0, 0, 0, 0, 0, 0], [0, 0, -5], [100, 50, -5] },
        { "behind: mirrored through the centre", false, [0, 0, 0, 0, 0, 0], [5, 0, -5], [50, 50, -5] },
        { "turned to +x, moved", false, [1, 2, 3, 0, 90, 0], [11, 2, 3], [100, 50, 10] },
        { "turned to +x: right is -z", false, [1, 2, 3, 0, 90, 0], [11, 2, -7], [150, 50, 10] },
        { "looking down", false, [0, 10, 0, 90, 0, 0], [0, 0, 0], [100, 50, 10] },
        { "orthographic corner", true, [0, 0, 0, 0, 0, 0], [10, 5, 3], [200, 100, 3] },
        { "orthographic ignores depth", true, [0, 0, -500, 0, 0, 0], [-5, 0, 0], [50, 50, 500] },
        { "orthographic behind", true, [0, 0, 0, 0, 0, 0], [0, -5, -2], [100, 0, -2] },
    };

    [Theory]
    [MemberData(nameof(Projections))]
    public void World_points_project_to_screen_pixels_from_the_bottom_left(string name, bool ortho, float[] cam, float[] world, float[] screen)
    {
        // Perspective: vertical field of view 90 (half height 1 at depth 1); orthographic: size 5. Aspect 2.
        var (t, c) = Setup(V(cam[0], cam[1], cam[2]), V(cam[3], cam[4], cam[5]), c =>
        {
            c.FieldOfView = 90;
            c.Orthographic = ortho;
            c.OrthographicSize = 5;
            c.NearClipPlane = 0.5f;
        });
        using (t)
        {
            var w = V(world[0], world[1], world[2]);
            var expected = V(screen[0], screen[1], screen[2]);
            Near(expected, c.WorldToScreenPoint(w));
            // Viewport coordinates are the screen ones divided by the screen size; the depth stays
            // in world units.
            Near(new Vector3(expected.X / 200, expected.Y / 100, expected.Z), c.WorldToViewportPoint(w));
            // The matrices the renderer gets agree with the conversions.
            var clip = Vector4.Transform(new Vector4(w, 1), c.WorldToCameraMatrix * c.ProjectionMatrix);
            // In a perspective projection clip w is the depth itself, negative behind the camera;
            // in an orthographic one it is 1.
            Assert.True(MathF.Abs(clip.W - (ortho ? 1 : expected.Z)) < 1e-3f, $"{name}: w {clip.W}");
            // Clip x and y run from -1 to 1, so adding 1 and multiplying by half of the 200 by 100
            // screen gives pixels.
            Near(new Vector3(expected.X, expected.Y, 0), new Vector3((clip.X / clip.W + 1) * 100, (clip.Y / clip.W + 1) * 50, 0));
            // The way back is checked only for points in front of the camera.
            if (expected.Z > 0) Near(w, c.ScreenToWorldPoint(expected));
        }
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0.5f)]
    [InlineData(true, -10f)]
    public void Clip_depth_runs_from_minus_one_at_near_to_one_at_far(bool ortho, float near)
    {
        // The near plane of -10 lies behind the camera, which an orthographic projection allows.
        var (t, c) = Setup(Vector3.Zero, Vector3.Zero, c => { c.Orthographic = ortho; c.NearClipPlane = near; c.FarClipPlane = 25; });
        using (t)
        {
            // Vectors are multiplied from the left here, so the camera matrix comes first and the
            // projection second.
            var m = c.WorldToCameraMatrix * c.ProjectionMatrix;
            var atNear = Vector4.Transform(new Vector4(0, 0, near, 1), m);
            var atFar = Vector4.Transform(new Vector4(0, 0, 25, 1), m);
            Assert.Equal(-1f, atNear.Z / atNear.W, 3);
            Assert.Equal(1f, atFar.Z / atFar.W, 3);
        }
    }

    /// <summary>
    /// The rows try a zero field of view, one above 180 degrees with negative planes, a zero size
    /// with equal planes, and a negative size with the far plane before the near one. Such settings
    /// must not throw or let NaN or infinity spread into the conversions.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 5f, 0.3f, 1000f)]
    [InlineData(false, 200f, 5f, -1f, -2f)]
    [InlineData(true, 60f, 0f, 1f, 1f)]
    [InlineData(true, 60f, -3f, 5f, 2f)]
    public void Settings_that_make_no_projection_still_give_finite_numbers(bool ortho, float fov, float size, float near, float far)
    {
        var (t, c) = Setup(Vector3.Zero, Vector3.Zero, c =>
        {
            c.Orthographic = ortho;
            c.FieldOfView = fov;
            c.OrthographicSize = size;
            c.NearClipPlane = near;
            c.FarClipPlane = far;
        });
        using (t)
        {
            var m = c.ProjectionMatrix;
            Assert.True(new[] { m.M11, m.M22, m.M33, m.M34, m.M43, m.M44 }.All(float.IsFinite), $"{m}");
            var p = c.WorldToScreenPoint(V(1, 2, 3));
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y), $"{p}");
            var ray = c.ScreenPointToRay(new Vector2(10, 10));
            // A zero direction would be finite but useless as a ray, so it is ruled out
            // separately.
            Assert.True(float.IsFinite(ray.Origin.X) && ray.Direction != Vector3.Zero, $"{ray}");
        }
    }

    [Fact]
    public void Viewport_rect_and_target_texture_set_the_pixels_converted_to()
    {
        var (t, c) = Setup(Vector3.Zero, Vector3.Zero, c => { c.Orthographic = true; c.OrthographicSize = 5; });
        using (t)
        {
            c.Rect = new Rect(0.5f, 0, 0.5f, 1);   // the right half: 100 by 100, aspect 1
            Assert.Equal(new Rect(100, 0, 100, 100), c.PixelRect);
            // The aspect is now 1, so the half width is 5 and (5, 5) is the top right corner of
            // the right half: x 100 + 100 = 200, y 100.
            Near(V(200, 100, 1), c.WorldToScreenPoint(V(5, 5, 1)));
            // Pixel (150, 50) is the centre of that half, not of the screen, so it maps to x 0 and
            // y 0.
            Near(V(0, 0, 7), c.ScreenToWorldPoint(V(150, 50, 7)));

            c.Rect = new Rect(0, 0, 1, 1);
            c.TargetTexture = new RenderTexture(64, 32);
            Assert.Equal(new Rect(0, 0, 64, 32), c.PixelRect);
            // The texture's 64 by 32 pixels replace the screen's size. The aspect is 2 again, so
            // the half width is 10 and (10, 5) is the top right corner.
            Near(V(64, 32, 1), c.WorldToScreenPoint(V(10, 5, 1)));
        }
    }

    /// <summary>
    /// In the second row the direction is (1, 0, 0.5) divided by its length 1.118, which gives
    /// (0.8944, 0, 0.4472). Orthographic rays keep the forward direction and only their origin
    /// moves, in the last row to a near plane behind the camera.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 50, 0, 0, 0.5f, 0, 0, 1)]
    [InlineData(false, 200, 50, 1, 0, 0.5f, 0.8944f, 0, 0.4472f)]   // half width at depth 0.5 is 1: (1, 0, 0.5)
    [InlineData(true, 200, 100, 10, 5, 0.5f, 0, 0, 1)]
    [InlineData(true, 0, 50, -10, 0, -10f, 0, 0, 1)]
    public void Rays_through_a_screen_point_start_on_the_near_plane(bool ortho, float sx, float sy,
        float ox, float oy, float near, float dx, float dy, float dz)
    {
        var (t, c) = Setup(V(0, 0, 0), Vector3.Zero, c =>
        {
            c.FieldOfView = 90;
            c.Orthographic = ortho;
            c.NearClipPlane = near;
        });
        using (t)
        {
            var ray = c.ScreenPointToRay(new Vector2(sx, sy));
            Near(V(ox, oy, near), ray.Origin);
            Near(V(dx, dy, dz), ray.Direction);
        }
    }

    [Fact]
    public void A_turned_camera_casts_its_rays_along_its_forward_axis()
    {
        var (t, c) = Setup(V(0, 5, 0), V(0, 0, 0), c => c.NearClipPlane = 1);
        using (t)
        {
            // The target is (3, 0, 4) away at a distance of 5, so forward is (0.6, 0, 0.8). With
            // the near plane at 1, the centre ray starts exactly one such step from the camera.
            c.Transform.LookAt(V(3, 5, 4));
            // yaw = atan2(dx, dz), in degrees, read back in [0, 360)
            Assert.Equal(MathF.Atan2(3, 4) * MathEx.Rad2Deg, c.Transform.EulerAngles.Y, 3);
            var ray = c.ScreenPointToRay(new Vector2(100, 50));
            Near(V(0.6f, 0, 0.8f), ray.Direction);
            Near(V(0.6f, 5, 0.8f), ray.Origin);
            c.Transform.LookAt(V(-3, 5, -4));
            // Atan2 gives about -143.13 degrees here, while the angles are read back from 0 up to
            // 360, so the expected value is wrapped to about 216.87.
            Assert.Equal(MathEx.Wrap(MathF.Atan2(-3, -4) * MathEx.Rad2Deg), c.Transform.EulerAngles.Y, 3);
        }
    }

    [Fact]
    public void The_frame_lists_enabled_cameras_by_depth_with_their_settings()
    {
        using var t = new TestHost();
        var texture = new RenderTexture(32, 32, name: "rt");
        // Depth is set first and the optional settings after it, so a caller could still override
        // the depth.
        Camera Make(string name, float depth, Action<Camera>? more = null)
        {
            var o = t.Make(name);
            return o.Add<Camera>(c => { c.Depth = depth; more?.Invoke(c); });
        }
        var ui = Make("ui", 1, c => { c.ClearFlags = CameraClear.DepthOnly; c.CullingMask = 1 << Layers.UI; c.Orthographic = true; });
        var main = Make("main", -1, c => c.BackgroundColor = Color.Red);
        var model = Make("model", 0, c => c.TargetTexture = texture);
        var off = Make("off", 5);
        // A disabled camera and one on an inactive object are two separate ways to be left out;
        // both have the highest depths, so a leak would show at the end of the list.
        off.Enabled = false;
        var hidden = Make("hidden", 6);
        hidden.SceneObject.SetActive(false);

        t.Frame();
        var views = t.Host.Frame.Cameras;
        // The cameras were made in the order ui, main, model, so this order can only come from
        // their depths -1, 0 and 1.
        Assert.Equal(new Component[] { main, model, ui }, views.Select(v => v.Source));
        Assert.Equal(Color.Red, views[0].ClearColor);
        Assert.Same(texture, views[1].TargetTexture);
        Assert.Equal(CameraClear.DepthOnly, views[2].Clear);
        Assert.Equal(1 << Layers.UI, views[2].CullingMask);
        Assert.Equal(ui.ProjectionMatrix, views[2].Projection);
        // Nothing in this host can be rendered, so the views exist but have nothing to draw.
        Assert.All(views, v => Assert.Empty(v.DrawList));
        Assert.Equal(new[] { main, model, ui }, CameraSystem.Of(t.Host).AllCameras());

        main.SceneObject.Destroy();
        off.Enabled = true;
        t.Frame();
        // The destroyed camera drops out and the newly enabled one takes its place by depth, so
        // the list is made afresh for the frame.
        Assert.Equal(new Component[] { model, ui, off }, t.Host.Frame.Cameras.Select(v => v.Source));
    }

    /// <summary>
    /// Width and height are refused separately when zero, and a side of 10000 is over the upper
    /// limit even though the other side is small.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(10000, 10)]
    public void Render_textures_refuse_sizes_they_cannot_hold(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
    }
}
