using System.Numerics;

namespace Velmoranth.Client.Tests.World;

/// <summary>The orbit placement in doubles, and comparisons with a tolerance, for the camera tests.</summary>
internal static class CameraMath
{
    /// <summary>Where a camera stands from its target at a distance and two angles in degrees.</summary>
    public static Vector3 Relative(float d, float v, float h)
    {
        double vr = v * Math.PI / 180, hr = h * Math.PI / 180;
        return new Vector3((float)(d * Math.Cos(vr) * Math.Cos(hr)), (float)(d * Math.Sin(vr)), (float)(d * Math.Cos(vr) * Math.Sin(hr)));
    }

    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public sealed class Tolerance(float eps) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= eps;
        public int GetHashCode(float v) => 0;
    }
}
