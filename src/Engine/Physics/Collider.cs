using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// A shape on its object that ray casts hit and triggers notice; its layer is its object's layer. Nothing
/// moves it but its transform: there is no simulation. An enabled collider on an active object takes part;
/// a trigger reports the colliders that start to overlap it (<see cref="ITriggerReceiver"/>).
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps; ray casts hit triggers as well as solid colliders.</summary>
    public bool IsTrigger { get; set; }

    public int Layer => SceneObject.Layer;

    /// <summary>The first point where <paramref name="ray"/> enters this shape within
    /// <paramref name="maxDistance"/>; a ray that starts inside a solid shape does not hit it.</summary>
    public abstract bool Raycast(Ray ray, float maxDistance, out RaycastHit hit);

    /// <summary>The world point of the shape farthest along <paramref name="direction"/> (overlap tests).</summary>
    internal abstract Vector3 Support(Vector3 direction);

    /// <summary>False for a collider that has nothing to collide with yet (a mesh without triangles, a terrain
    /// without a height field).</summary>
    internal virtual bool HasShape => true;

    /// <summary>World bounds of the shape.</summary>
    internal virtual (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(Support(-Vector3.UnitX).X, Support(-Vector3.UnitY).Y, Support(-Vector3.UnitZ).Z);
        var max = new Vector3(Support(Vector3.UnitX).X, Support(Vector3.UnitY).Y, Support(Vector3.UnitZ).Z);
        return (min, max);
    }

    /// <summary>True when the two shapes share a point.</summary>
    internal virtual bool Overlaps(Collider other) =>
        other is TerrainCollider ? other.Overlaps(this) : ConvexOverlap.Test(this, other);

    protected internal override void OnCreate() => PhysicsWorld.Of(Host).Register(this);

    protected internal override void OnDestroyed() => PhysicsWorld.Of(Host).Unregister(this);

    /// <summary>A ray in the transform's local space (same distances along it as in the world).</summary>
    private protected (Vector3 Origin, Vector3 Direction, Matrix4x4 ToWorld) ToLocal(Ray ray)
    {
        var toWorld = Transform.LocalToWorldMatrix;
        Matrix4x4.Invert(toWorld, out var toLocal);
        return (Vector3.Transform(ray.Origin, toLocal), Vector3.TransformNormal(ray.Direction, toLocal), toWorld);
    }

    /// <summary>A hit found in local space, given back in world terms.</summary>
    private protected RaycastHit WorldHit(Ray ray, float distance, Vector3 localNormal, Matrix4x4 toWorld)
    {
        Matrix4x4.Invert(toWorld, out var toLocal);
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        return new RaycastHit(ray.GetPoint(distance), SafeNormalize(n), distance, this);
    }

    /// <summary>A world direction turned into the local direction whose dot products with local points equal
    /// the world dot products of the transformed points.</summary>
    private protected Vector3 SupportDirectionToLocal(Vector3 direction) =>
        Vector3.TransformNormal(direction, Matrix4x4.Transpose(Transform.LocalToWorldMatrix));

    private protected static Vector3 SafeNormalize(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-12f ? v / len : Vector3.UnitY;
    }

    private protected static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
