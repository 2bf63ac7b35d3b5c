using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>Screen points into rect space through a camera: what overhead UI needs to put a rect where a
/// world point is seen.</summary>
public static class ScreenRects
{
    /// <summary>
    /// The point of <paramref name="rect"/>'s plane under a screen point, in the rect's local space (origin at
    /// its pivot): the camera's ray through the point (along its forward axis for an orthographic camera) meets
    /// the plane. Without a live camera the canvas's own screen mapping is used. False when the ray runs along
    /// the plane.
    /// </summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screen, Camera? camera, out Vector2 local)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (camera is null || camera.IsDestroyed) return CanvasSystem.Of(rect.Host).ScreenToLocal(rect, screen, out local);
        var ray = camera.ScreenPointToRay(screen);
        var m = rect.LocalToWorldMatrix;
        var origin = m.Translation;
        var normal = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
        float denom = Vector3.Dot(normal, ray.Direction);
        if (!(MathF.Abs(denom) >= 1e-6f))
        {
            local = default;
            return false;
        }
        float t = Vector3.Dot(origin - ray.Origin, normal) / denom;
        var hit = ray.Origin + ray.Direction * t;
        var l = rect.InverseTransformPoint(hit);
        local = new Vector2(l.X, l.Y);
        return true;
    }
}
