using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Whether two convex shapes share a point, from their support points alone (the Gilbert–Johnson–Keerthi
/// search on their difference: it contains the origin exactly when they overlap).
/// </summary>
internal static class ConvexOverlap
{
    private const int MaxIterations = 64;

    public static bool Test(Collider a, Collider b)
    {
        Span<Vector3> s = stackalloc Vector3[4];
        var d = b.Transform.Position - a.Transform.Position;
        if (d.LengthSquared() < 1e-12f) d = Vector3.UnitX;
        s[0] = Point(a, b, d);
        int n = 1;
        d = -s[0];
        for (int i = 0; i < MaxIterations; i++)
        {
            if (d.LengthSquared() < 1e-18f) return true;   // the origin lies on the simplex
            var p = Point(a, b, d);
            if (Vector3.Dot(p, d) < 0) return false;       // the difference ends before the origin
            // Newest point first.
            for (int k = n; k > 0; k--) s[k] = s[k - 1];
            s[0] = p;
            n++;
            if (Closest(s, ref n, out d)) return true;
        }
        return true;   // still closing in after many steps: within rounding of touching
    }

    private static Vector3 Point(Collider a, Collider b, Vector3 d) => a.Support(d) - b.Support(-d);

    /// <summary>Keeps the part of the simplex nearest the origin and gives the next direction towards it;
    /// true when the simplex holds the origin.</summary>
    private static bool Closest(Span<Vector3> s, ref int n, out Vector3 d)
    {
        switch (n)
        {
            case 2: return Line(s, ref n, out d);
            case 3: return Triangle(s, ref n, out d);
            default: return Tetrahedron(s, ref n, out d);
        }
    }

    private static bool Line(Span<Vector3> s, ref int n, out Vector3 d)
    {
        Vector3 a = s[0], b = s[1], ab = b - a, ao = -a;
        if (Vector3.Dot(ab, ao) > 0) d = Vector3.Cross(Vector3.Cross(ab, ao), ab);
        else { n = 1; d = ao; }
        if (n == 2 && d.LengthSquared() < 1e-18f) return true;   // the origin is on the segment
        return false;
    }

    private static bool Triangle(Span<Vector3> s, ref int n, out Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2], ab = b - a, ac = c - a, ao = -a;
        var abc = Vector3.Cross(ab, ac);
        if (Vector3.Dot(Vector3.Cross(abc, ac), ao) > 0)
        {
            if (Vector3.Dot(ac, ao) > 0)
            {
                s[1] = c; n = 2;
                d = Vector3.Cross(Vector3.Cross(ac, ao), ac);
                return false;
            }
            s[1] = b; n = 2;
            return Line(s, ref n, out d);
        }
        if (Vector3.Dot(Vector3.Cross(ab, abc), ao) > 0)
        {
            n = 2;
            return Line(s, ref n, out d);
        }
        float side = Vector3.Dot(abc, ao);
        if (MathF.Abs(side) < 1e-12f * MathF.Max(1, abc.LengthSquared()))
        {
            d = Vector3.Zero;
            return true;   // the origin is in the triangle
        }
        if (side > 0) d = abc;
        else
        {
            s[1] = c; s[2] = b;   // wind it so the origin is above
            d = -abc;
        }
        return false;
    }

    private static bool Tetrahedron(Span<Vector3> s, ref int n, out Vector3 d)
    {
        Vector3 a = s[0], b = s[1], c = s[2], e = s[3], ao = -a;
        var abc = Vector3.Cross(b - a, c - a);
        var ace = Vector3.Cross(c - a, e - a);
        var aeb = Vector3.Cross(e - a, b - a);
        if (Vector3.Dot(abc, ao) > 0)
        {
            n = 3;
            return Triangle(s, ref n, out d);
        }
        if (Vector3.Dot(ace, ao) > 0)
        {
            s[1] = c; s[2] = e; n = 3;
            return Triangle(s, ref n, out d);
        }
        if (Vector3.Dot(aeb, ao) > 0)
        {
            s[1] = e; s[2] = b; n = 3;
            return Triangle(s, ref n, out d);
        }
        d = Vector3.Zero;
        return true;
    }
}
