using System.Numerics;

namespace UIEx;

/// <summary>Rectangle tests on world-corner arrays (bottom-left, top-left, top-right, bottom-right).</summary>
public static class UIExHelper
{
    /// <summary>Both arrays have four points and rectangle A lies inside rectangle B, edges included.</summary>
    public static bool isCornersAInCornersB(Vector3[]? cornerA, Vector3[]? cornerB)
    {
        if (cornerA is not { Length: 4 } || cornerB is not { Length: 4 }) return false;
        return cornerA[0].X >= cornerB[0].X && cornerA[0].Y >= cornerB[0].Y && cornerA[2].X <= cornerB[2].X && cornerA[2].Y <= cornerB[2].Y;
    }

    /// <summary>The rectangles overlap on both axes, touching edges included. The lengths are not checked.</summary>
    public static bool isCornersAOverlapCornersB(Vector3[] cornerA, Vector3[] cornerB)
    {
        bool x = (cornerA[0].X <= cornerB[0].X && cornerB[0].X <= cornerA[2].X) || (cornerA[0].X >= cornerB[0].X && cornerA[0].X <= cornerB[2].X);
        bool y = (cornerA[0].Y <= cornerB[0].Y && cornerB[0].Y <= cornerA[2].Y) || (cornerA[0].Y >= cornerB[0].Y && cornerA[0].Y <= cornerB[2].Y);
        return x && y;
    }
}
