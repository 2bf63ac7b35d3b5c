using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Triangles in its object's local space. Ray casts hit either side of a triangle (the normal faces the ray);
/// overlap tests take the hull of the vertices, as a trigger mesh is meant to be convex.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = [];
    private int[] _indices = [];
    private Vector3 _min, _max;

    public IReadOnlyList<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _indices;

    /// <summary>Replaces the triangles with copies of the given ones. The index count must be a multiple of
    /// three and every index must name a vertex; otherwise nothing changes and the call throws.</summary>
    public void SetTriangles(ReadOnlySpan<Vector3> vertices, ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"mesh collider \"{Name}\": {indices.Length} indices do not make whole triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(indices), i, $"mesh collider \"{Name}\": index out of {vertices.Length} vertices");
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
                throw new ArgumentException($"mesh collider \"{Name}\": a vertex is not a finite point", nameof(vertices));
        _vertices = vertices.ToArray();
        _indices = indices.ToArray();
        _min = new Vector3(float.PositiveInfinity);
        _max = new Vector3(float.NegativeInfinity);
        foreach (var v in _vertices)
        {
            _min = Vector3.Min(_min, v);
            _max = Vector3.Max(_max, v);
        }
    }

    public override bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_indices.Length == 0 || ray.Direction == Vector3.Zero || !(maxDistance > 0)) return false;
        var (o, d, toWorld) = ToLocal(ray);
        if (!Slab.Clip(o, d, _min, _max, out _, out float exit, out _) || exit < 0) return false;
        float best = maxDistance;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < _indices.Length; i += 3)
        {
            var a = _vertices[_indices[i]];
            var e1 = _vertices[_indices[i + 1]] - a;
            var e2 = _vertices[_indices[i + 2]] - a;
            if (RayTriangle(o, d, a, e1, e2, out float t) && t <= best)
            {
                best = t;
                bestNormal = Vector3.Cross(e1, e2);
            }
        }
        if (bestNormal == Vector3.Zero) return false;
        if (Vector3.Dot(bestNormal, d) > 0) bestNormal = -bestNormal;
        hit = WorldHit(ray, best, bestNormal, toWorld);
        return true;
    }

    // Möller–Trumbore, both sides.
    private static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 e1, Vector3 e2, out float t)
    {
        t = 0;
        var p = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        float inv = 1f / det;
        var s = o - a;
        float u = Vector3.Dot(s, p) * inv;
        if (u < 0 || u > 1) return false;
        var q = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, q) * inv;
        if (v < 0 || u + v > 1) return false;
        t = Vector3.Dot(e2, q) * inv;
        return t >= 0;
    }

    internal override Vector3 Support(Vector3 direction)
    {
        if (_vertices.Length == 0) return Transform.Position;
        var dl = SupportDirectionToLocal(direction);
        var best = _vertices[0];
        float bestDot = Vector3.Dot(best, dl);
        for (int i = 1; i < _vertices.Length; i++)
        {
            float dot = Vector3.Dot(_vertices[i], dl);
            if (dot > bestDot) { bestDot = dot; best = _vertices[i]; }
        }
        return Vector3.Transform(best, Transform.LocalToWorldMatrix);
    }

    internal override bool HasShape => _vertices.Length > 0;

    /// <summary>The corners of the local bounds in the world, so a large mesh is not walked for them.</summary>
    internal override (Vector3 Min, Vector3 Max) Bounds()
    {
        var m = Transform.LocalToWorldMatrix;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            var corner = Vector3.Transform(new Vector3((i & 1) == 0 ? _min.X : _max.X, (i & 2) == 0 ? _min.Y : _max.Y, (i & 4) == 0 ? _min.Z : _max.Z), m);
            min = Vector3.Min(min, corner);
            max = Vector3.Max(max, corner);
        }
        return (min, max);
    }
}
