/*
 * Derives the world-space sphere from the transform on every query, so ray casts and support
 * points follow the object with no cached state.
 */
using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A sphere around <see cref="Center"/> (local); its radius grows with the largest scale of its object.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    private (Vector3 Centre, float Radius) World()
    {
        // An uneven scale still gives a sphere: radius 0.5 at scale (1, 3, 2) becomes 1.5.
        var s = Transform.LossyScale;
        return (Transform.TransformPoint(Center), MathF.Abs(Radius) * MaxAbs(MaxAbs(s.X, s.Y), s.Z));
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison also rejects a NaN distance.
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        var (c, r) = World();
        if (!Shapes.RaySphere(ray.Origin, ray.Direction, c, r, out float t) || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = new RaycastHit(p, SafeNormalize(p - c), t, this);
        return true;
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var (c, r) = World();
        // The direction's length must not count, or the point would leave the surface.
        return c + SafeNormalize(direction) * r;
    }
}
