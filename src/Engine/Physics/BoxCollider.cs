/*
 * Answers ray casts and farthest-point queries in local space, where the box is axis-aligned, then
 * turns the result back into world terms.
 */
using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/>, in its object's local space (scaled and
/// turned with it).</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        var (o, d, toWorld) = ToLocal(ray);
        var half = Vector3.Abs(Size) * 0.5f;
        // ToLocal leaves the direction unnormalised, so t measures the same along the world ray
        // and compares directly with maxDistance.
        if (!Slab.Enter(o, d, Center - half, Center + half, out float t, out int axis) || t > maxDistance) return false;
        var n = Vector3.Zero;
        // The entered face looks against the ray: axis 0 with d.X = 2 gives (-1, 0, 0).
        n[axis] = d[axis] > 0 ? -1 : 1;
        hit = WorldHit(ray, t, n, toWorld);
        return true;
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var dl = SupportDirectionToLocal(direction);
        var half = Vector3.Abs(Size) * 0.5f;
        // Each sign picks the farther face; zero takes the positive one.
        var corner = Center + new Vector3(dl.X >= 0 ? half.X : -half.X, dl.Y >= 0 ? half.Y : -half.Y, dl.Z >= 0 ? half.Z : -half.Z);
        return Vector3.Transform(corner, Transform.LocalToWorldMatrix);
    }
}
