using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A capsule of <see cref="Height"/> end to end (caps included) along a local axis through
/// <see cref="Center"/>. The height grows with its object's scale along that axis, the radius with the
/// larger scale of the other two.</summary>
public sealed class CapsuleCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    public float Height { get; set; } = 2f;

    public CapsuleDirection Direction { get; set; } = CapsuleDirection.Y;

    /// <summary>The ends of its core segment and its radius, in the world.</summary>
    internal (Vector3 P0, Vector3 P1, float Radius) World()
    {
        var s = Transform.LossyScale;
        int a = (int)Direction;
        float along = MathF.Abs(s[a]);
        float across = a switch { 0 => MaxAbs(s.Y, s.Z), 1 => MaxAbs(s.X, s.Z), _ => MaxAbs(s.X, s.Y) };
        float r = MathF.Abs(Radius) * across;
        float half = MathF.Max(MathF.Abs(Height) * along * 0.5f - r, 0);
        var axis = Vector3.Zero;
        axis[a] = 1;
        var c = Transform.TransformPoint(Center);
        var w = Transform.TransformDirection(axis) * half;
        return (c - w, c + w, r);
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        var (p0, p1, r) = World();
        if (!Shapes.RayCapsule(ray.Origin, ray.Direction, p0, p1, r, out float t, out var n) || t > maxDistance) return false;
        hit = new RaycastHit(ray.GetPoint(t), n, t, this);
        return true;
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var (p0, p1, r) = World();
        var end = Vector3.Dot(p0, direction) >= Vector3.Dot(p1, direction) ? p0 : p1;
        return end + SafeNormalize(direction) * r;
    }
}
