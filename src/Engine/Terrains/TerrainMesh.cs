using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Makes the triangles of a height field for drawing: a grid over its extent, texture coordinates 0..1
/// across it, normals from the slopes.</summary>
internal static class TerrainMesh
{
    /// <summary>Most vertices along one side: 256 a side keeps every index of the grid in 16 bits.</summary>
    public const int MaxSide = 256;

    public static void Fill(TerrainData data, Mesh into)
    {
        int nx = Math.Min(data.SamplesX, MaxSide), nz = Math.Min(data.SamplesZ, MaxSide);
        float sx = data.Size.X, sz = data.Size.Z;
        float dx = sx / (nx - 1), dz = sz / (nz - 1);
        var vertices = new Vector3[nx * nz];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int z = 0; z < nz; z++)
            for (int x = 0; x < nx; x++)
            {
                float px = x * dx, pz = z * dz;
                int i = z * nx + x;
                vertices[i] = new Vector3(px, data.SampleHeight(px, pz), pz);
                uv[i] = new Vector2(px / sx, pz / sz);
                float hl = data.SampleHeight(px - dx, pz), hr = data.SampleHeight(px + dx, pz);
                float hd = data.SampleHeight(px, pz - dz), hu = data.SampleHeight(px, pz + dz);
                normals[i] = Vector3.Normalize(new Vector3((hl - hr) / (2 * dx), 1, (hd - hu) / (2 * dz)));
            }
        var indices = new int[(nx - 1) * (nz - 1) * 6];
        int k = 0;
        for (int z = 0; z < nz - 1; z++)
            for (int x = 0; x < nx - 1; x++)
            {
                int a = z * nx + x, b = a + 1, c = a + nx, d = c + 1;
                // Clockwise seen from above, as the engine's other geometry.
                indices[k++] = a; indices[k++] = c; indices[k++] = b;
                indices[k++] = b; indices[k++] = c; indices[k++] = d;
            }
        into.SetVertices(vertices);
        into.SetNormals(normals);
        into.SetUv(uv);
        into.SetTriangles(indices);
    }
}
