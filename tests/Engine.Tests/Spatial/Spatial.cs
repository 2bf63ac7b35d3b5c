/*
 * Gives the spatial tests a short vector constructor and a comparison by distance, where a NaN
 * component fails because NaN <= eps is false.
 */
using System.Numerics;

namespace Velmoranth.Engine.Tests;

/// <summary>Vector comparisons for the spatial tests.</summary>
internal static class Spatial
{
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    public static Vector3 V(float x, float y, float z) => new(x, y, z);
}
