using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// A view into the world from its object's position and rotation (its scale plays no part): looking along
/// +z with +y up and +x to the right. Perspective with a vertical field of view, or orthographic with a
/// half height. Screen points are pixels from the bottom left of the screen (or of its target texture);
/// viewport points run 0..1 over the camera's own <see cref="Rect"/>; the z of either is the depth along
/// the camera's forward axis in world units, negative behind the camera. Every enabled camera on an
/// active object adds its view to the frame description, by depth.
/// </summary>
public sealed class Camera : Component
{
    // Planes and angles that would make no projection are read as the nearest usable ones.
    private const float MinNear = 1e-3f, MinSpan = 1e-3f, MinFov = 1e-3f, MaxFov = 179f, MinSize = 1e-6f;

    /// <summary>Vertical field of view in degrees (perspective).</summary>
    public float FieldOfView { get; set; } = 60f;

    public bool Orthographic { get; set; }

    /// <summary>Half the height of the view in world units (orthographic); read as at least 0.000001.</summary>
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Near plane distance; a perspective camera uses at least 0.001, an orthographic one may go below 0.</summary>
    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth { get; set; }

    public CameraClear ClearFlags { get; set; } = CameraClear.Colour;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 0f);

    /// <summary>Layers it draws (bit per layer, see <see cref="Layers"/>).</summary>
    public int CullingMask { get; set; } = Layers.Everything;

    /// <summary>The texture it draws into instead of the screen, or nothing.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Whether it may draw with multi-sample anti-aliasing (kept for the renderer).</summary>
    public bool AllowMsaa { get; set; } = true;

    /// <summary>The part of its target it draws to, 0..1 from the bottom left.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    /// <summary>The size of what it draws into: its target texture, else the screen.</summary>
    public (int Width, int Height) TargetSize =>
        TargetTexture is { IsDestroyed: false } t ? (t.Width, t.Height) : (Host.Screen.Width, Host.Screen.Height);

    /// <summary>Its <see cref="Rect"/> (kept inside 0..1) in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            var r = Rect.Intersect(new Rect(0, 0, 1, 1));
            return new Rect(r.X * w, r.Y * h, r.Width * w, r.Height * h);
        }
    }

    /// <summary>Width over height of <see cref="PixelRect"/> (1 for an empty one).</summary>
    public float Aspect
    {
        get
        {
            var p = PixelRect;
            return p.Width > 0 && p.Height > 0 ? p.Width / p.Height : 1f;
        }
    }

    private float Near => Orthographic ? NearClipPlane : MathF.Max(NearClipPlane, MinNear);

    private float Far => MathF.Max(FarClipPlane, Near + MinSpan);

    // View-space x and y at depth 1 (perspective) or overall (orthographic) per unit of NDC.
    private float HalfHeight => Orthographic
        ? MathF.Max(OrthographicSize, MinSize)
        : MathF.Tan(Math.Clamp(FieldOfView, MinFov, MaxFov) * 0.5f * MathEx.Deg2Rad);

    /// <summary>World to view space (row vectors: point * matrix): the camera at the origin looking along +z.</summary>
    public Matrix4x4 WorldToCameraMatrix =>
        Matrix4x4.CreateTranslation(-Transform.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Transform.Rotation));

    /// <summary>View to clip space (row vectors): x and y to -1..1 across the view, z to -1 at the near plane and
    /// 1 at the far plane, w the depth for a perspective camera and 1 for an orthographic one.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = Near, f = Far, sy = 1f / HalfHeight, sx = sy / Aspect;
            if (Orthographic)
                return new Matrix4x4(
                    sx, 0, 0, 0,
                    0, sy, 0, 0,
                    0, 0, 2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            return new Matrix4x4(
                sx, 0, 0, 0,
                0, sy, 0, 0,
                0, 0, (f + n) / (f - n), 1,
                0, 0, -2f * f * n / (f - n), 0);
        }
    }

    /// <summary>The world size of one pixel of <see cref="PixelRect"/> at a depth in front of the camera (any
    /// depth for an orthographic camera); 0 for an empty rect.</summary>
    public float WorldUnitsPerPixel(float depth)
    {
        var p = PixelRect;
        if (!(p.Height > 0)) return 0;
        return 2 * HalfHeight * (Orthographic ? 1 : depth) / p.Height;
    }

    /// <summary>A world point as a viewport point (x, y in 0..1 across <see cref="Rect"/>, z its depth).
    /// A point behind a perspective camera comes out mirrored through the centre, with a negative depth.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = ToView(world);
        float hh = HalfHeight, hw = hh * Aspect;
        float x = v.X / hw, y = v.Y / hh;
        if (!Orthographic)
        {
            // A point on the camera's own plane has no projection; a tiny depth of its sign keeps it finite.
            float z = MathF.Abs(v.Z) < 1e-7f ? (v.Z < 0 ? -1e-7f : 1e-7f) : v.Z;
            x /= z;
            y /= z;
        }
        return new Vector3((x + 1) * 0.5f, (y + 1) * 0.5f, v.Z);
    }

    /// <summary>A world point as a screen point (pixels from the bottom left, z its depth).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at a viewport point, z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float hh = HalfHeight, hw = hh * Aspect;
        float x = (viewport.X * 2 - 1) * hw, y = (viewport.Y * 2 - 1) * hh;
        if (!Orthographic)
        {
            x *= viewport.Z;
            y *= viewport.Z;
        }
        return FromView(new Vector3(x, y, viewport.Z));
    }

    /// <summary>The world point at a screen point, z units in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = PixelRect;
        return new Vector3(
            p.Width > 0 ? (screen.X - p.X) / p.Width : 0,
            p.Height > 0 ? (screen.Y - p.Y) / p.Height : 0,
            screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = PixelRect;
        return new Vector3(p.X + viewport.X * p.Width, p.Y + viewport.Y * p.Height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a screen point (its z is not used): away from the camera's
    /// position for a perspective camera, along its forward axis for an orthographic one.</summary>
    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <inheritdoc cref="ScreenPointToRay(Vector3)"/>
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var origin = ViewportToWorldPoint(viewport with { Z = Near });
        var direction = Orthographic ? Transform.Forward : origin - Transform.Position;
        return new Ray(origin, direction);
    }

    private Vector3 ToView(Vector3 world) =>
        Vector3.Transform(world - Transform.Position, Quaternion.Conjugate(Transform.Rotation));

    private Vector3 FromView(Vector3 view) => Transform.Position + Vector3.Transform(view, Transform.Rotation);

    /// <summary>This camera's part of the frame: where it looks, how it clears, what it draws into.</summary>
    internal CameraView MakeView() => new()
    {
        Source = this,
        Depth = Depth,
        Clear = ClearFlags,
        ClearColor = BackgroundColor,
        Viewport = Rect,
        View = WorldToCameraMatrix,
        Projection = ProjectionMatrix,
        CullingMask = CullingMask,
        TargetTexture = TargetTexture is { IsDestroyed: false } t ? t : null,
        Bloom = Get<Bloom>() is { IsActiveAndEnabled: true } bloom ? bloom.Settings : null,
    };

    protected internal override void OnCreate() => CameraSystem.Of(Host).Register(this);

    protected internal override void OnDestroyed() => CameraSystem.Of(Host).Unregister(this);
}
