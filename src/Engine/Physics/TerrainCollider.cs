using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>The ground of a height field as a collider, placed at its object's position like a
/// <see cref="Terrain"/>. Rays hit it coming down; a shape overlaps it when its lowest point is at or below
/// the ground there.</summary>
public sealed class TerrainCollider : Collider
{
    public TerrainData? Data { get; set; }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (Data is not { IsDestroyed: false } data || ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        if (!data.Raycast(ray.Origin - Transform.Position, ray.Direction, maxDistance, out float t, out var n)) return false;
        hit = new RaycastHit(ray.GetPoint(t), n, t, this);
        return true;
    }

    internal override bool HasShape => Data is { IsDestroyed: false };

    internal override (Vector3 Min, Vector3 Max) Bounds()
    {
        var o = Transform.Position;
        if (Data is not { IsDestroyed: false } data) return (o, o);
        var (lo, hi) = data.HeightRange;
        return (o + new Vector3(0, lo, 0), o + new Vector3(data.Size.X, hi, data.Size.Z));
    }

    internal override Vector3 Support(Vector3 direction)
    {
        var (min, max) = Bounds();
        return new Vector3(direction.X >= 0 ? max.X : min.X, direction.Y >= 0 ? max.Y : min.Y, direction.Z >= 0 ? max.Z : min.Z);
    }

    internal override bool Overlaps(Collider other)
    {
        if (other is TerrainCollider || Data is not { IsDestroyed: false } data) return false;
        var low = other.Support(-Vector3.UnitY) - Transform.Position;
        if (low.X < 0 || low.Z < 0 || low.X > data.Size.X || low.Z > data.Size.Z) return false;
        return low.Y <= data.SampleHeight(low.X, low.Z);
    }
}
