using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Ray tests of round shapes, in world space.</summary>
internal static class Shapes
{
    /// <summary>Where a ray (unit direction) enters a sphere; false when it misses or starts inside.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        float c0 = Vector3.Dot(m, m) - r * r;
        if (c0 <= 0) return false;
        float b = Vector3.Dot(m, d);
        if (b > 0) return false;
        float disc = b * b - c0;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return true;
    }

    /// <summary>The closest point of segment p0-p1 to q.</summary>
    public static Vector3 ClosestOnSegment(Vector3 p0, Vector3 p1, Vector3 q)
    {
        var ab = p1 - p0;
        float len2 = ab.LengthSquared();
        if (len2 < 1e-12f) return p0;
        float s = Math.Clamp(Vector3.Dot(q - p0, ab) / len2, 0, 1);
        return p0 + ab * s;
    }

    /// <summary>Where a ray (unit direction) enters a capsule round segment p0-p1; false when it misses or starts inside.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0;
        normal = Vector3.UnitY;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(p0, p1, o)) <= r * r) return false;
        float best = float.PositiveInfinity;
        // The side: the infinite cylinder, where the hit projects inside the segment.
        var axis = p1 - p0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var u = axis / len;
            var m = o - p0;
            var dp = d - u * Vector3.Dot(d, u);
            var mp = m - u * Vector3.Dot(m, u);
            float a = dp.LengthSquared(), b = Vector3.Dot(dp, mp), c = mp.LengthSquared() - r * r;
            if (a > 1e-12f)
            {
                float disc = b * b - a * c;
                if (disc >= 0)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = Vector3.Dot(m + d * tc, u);
                    if (tc >= 0 && along >= 0 && along <= len) best = tc;
                }
            }
        }
        foreach (var cap in (ReadOnlySpan<Vector3>)[p0, p1])
            if (RaySphere(o, d, cap, r, out float ts) && ts < best) best = ts;
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p0, p1, p);
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -d;
        return true;
    }
}
