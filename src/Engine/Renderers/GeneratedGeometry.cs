using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Meshes a renderer makes for itself each frame, one per camera of the frame (a ribbon or a billboard faces
/// the camera that draws it), in world space. The arrays are kept and written again while the sizes stay.
/// </summary>
internal sealed class GeneratedGeometry(string name)
{
    private readonly List<Mesh> _meshes = new();

    /// <summary>The mesh of a camera of the frame, made on first use.</summary>
    public Mesh For(int cameraIndex)
    {
        while (_meshes.Count <= cameraIndex) _meshes.Add(new Mesh(name));
        return _meshes[cameraIndex];
    }

    public void Release(EngineHost host)
    {
        foreach (var m in _meshes) host.Destroy(m);
        _meshes.Clear();
    }

    /// <summary>A strip along <paramref name="points"/> (world space) turned to face <paramref name="eye"/>,
    /// its width and colour blended from the first point to the last.</summary>
    public static void Ribbon(Mesh into, ReadOnlySpan<Vector3> points, Vector3 eye, float startWidth, float endWidth, Color startColor, Color endColor)
    {
        int n = points.Length;
        if (n < 2)
        {
            Arrays(into, 0, 0, out _, out _, out _, out _);
            return;
        }
        Arrays(into, n * 2, (n - 1) * 6, out var v, out var uv, out var c, out var idx);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            var along = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(along, eye - points[i]);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            var half = side * (startWidth + (endWidth - startWidth) * t) * 0.5f;
            var color = Color.Lerp(startColor, endColor, t);
            v[2 * i] = points[i] - half;
            v[2 * i + 1] = points[i] + half;
            uv[2 * i] = new Vector2(t, 0);
            uv[2 * i + 1] = new Vector2(t, 1);
            c[2 * i] = c[2 * i + 1] = color;
        }
        for (int s = 0; s < n - 1; s++)
        {
            int a = 2 * s, k = 6 * s;
            idx[k] = a; idx[k + 1] = a + 2; idx[k + 2] = a + 1;
            idx[k + 3] = a + 1; idx[k + 4] = a + 2; idx[k + 5] = a + 3;
        }
        into.SetGenerated(v, uv, c, idx);
    }

    /// <summary>One square per centre (world space) across <paramref name="right"/> and <paramref name="up"/>.</summary>
    public static void Quads(Mesh into, int count, Func<int, (Vector3 Center, float Size, Color Color)> quad, Vector3 right, Vector3 up)
    {
        Arrays(into, count * 4, count * 6, out var v, out var uv, out var c, out var idx);
        for (int i = 0; i < count; i++)
        {
            var (center, size, color) = quad(i);
            var r = right * (size * 0.5f);
            var u = up * (size * 0.5f);
            int a = 4 * i, k = 6 * i;
            v[a] = center - r - u; v[a + 1] = center + r - u; v[a + 2] = center - r + u; v[a + 3] = center + r + u;
            uv[a] = new Vector2(0, 0); uv[a + 1] = new Vector2(1, 0); uv[a + 2] = new Vector2(0, 1); uv[a + 3] = new Vector2(1, 1);
            c[a] = c[a + 1] = c[a + 2] = c[a + 3] = color;
            idx[k] = a; idx[k + 1] = a + 2; idx[k + 2] = a + 1;
            idx[k + 3] = a + 1; idx[k + 4] = a + 2; idx[k + 5] = a + 3;
        }
        into.SetGenerated(v, uv, c, idx);
    }

    private static void Arrays(Mesh into, int vertices, int indices, out Vector3[] v, out Vector2[] uv, out Color[] c, out int[] idx)
    {
        v = into.VertexArray.Length == vertices ? into.VertexArray : new Vector3[vertices];
        uv = into.UvArray.Length == vertices ? into.UvArray : new Vector2[vertices];
        c = into.ColorArray.Length == vertices ? into.ColorArray : new Color[vertices];
        idx = into.IndexArray.Length == indices ? into.IndexArray : new int[indices];
        if (vertices == 0) into.SetGenerated(v, uv, c, idx);
    }
}
