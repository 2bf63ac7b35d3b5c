using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Ray against an axis-aligned box by slabs.</summary>
internal static class Slab
{
    /// <summary>The distance at which the ray enters the box and the axis of the face it enters through; false
    /// when it misses, or starts inside.</summary>
    public static bool Enter(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float enter, out int axis)
    {
        if (!Clip(o, d, min, max, out enter, out _, out axis)) return false;
        return enter >= 0;
    }

    /// <summary>The part of the line o + t d (t of any sign) inside the box, and the axis it enters through.</summary>
    public static bool Clip(Vector3 o, Vector3 d, Vector3 min, Vector3 max, out float t0, out float t1, out int axis)
    {
        t0 = float.NegativeInfinity;
        t1 = float.PositiveInfinity;
        axis = 0;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                if (o[i] < min[i] || o[i] > max[i]) return false;
                continue;
            }
            float a = (min[i] - o[i]) / d[i], b = (max[i] - o[i]) / d[i];
            if (a > b) (a, b) = (b, a);
            if (a > t0) { t0 = a; axis = i; }
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }
}
