using System.Numerics;
using Raylib_cs;
using EngineColor = Velmoranth.Engine.Color;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// The GPU copy of one mesh: a vertex array with positions, normals, texture coordinates and colours (missing
/// ones filled with up, zero and white) and 16-bit indices; a mesh with more vertices than 16 bits can name is
/// drawn from its triangles spelled out. When a mesh changes with the same vertices and triangles (skinning,
/// particles moving) only the vertex buffers are written again.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int MaxIndexed = ushort.MaxValue + 1;

    private uint _vao;
    private readonly uint[] _buffers = new uint[4];
    private uint _elements;
    private int _vertexCount, _indexCount;
    private ushort[] _shorts = [];

    /// <summary>The mesh revision the buffers hold.</summary>
    public int Revision { get; private set; } = -1;

    /// <summary>Indices (or spelled-out vertices) to draw.</summary>
    public int Count { get; private set; }

    public bool Indexed { get; private set; }

    /// <summary>Brings the buffers to the mesh's current revision.</summary>
    public void Sync(Mesh mesh)
    {
        if (mesh.Revision == Revision && _vao != 0) return;
        if (_vao != 0 && Indexed && mesh.VertexCount == _vertexCount && mesh.Triangles.Length == _indexCount) Update(mesh);
        else Rebuild(mesh);
        Revision = mesh.Revision;
    }

    private unsafe void Update(Mesh mesh)
    {
        int n = _vertexCount;
        fixed (Vector3* p = mesh.Vertices) Rlgl.UpdateVertexBuffer(_buffers[0], p, n * 12, 0);
        fixed (Vector3* p = Or(mesh.Normals, n, Vector3.UnitY)) Rlgl.UpdateVertexBuffer(_buffers[1], p, n * 12, 0);
        fixed (Vector2* p = Or(mesh.Uv, n, Vector2.Zero)) Rlgl.UpdateVertexBuffer(_buffers[2], p, n * 8, 0);
        fixed (EngineColor* p = Or(mesh.Colors, n, EngineColor.White)) Rlgl.UpdateVertexBuffer(_buffers[3], p, n * 16, 0);
        Shorts(mesh.Triangles);
        fixed (ushort* p = _shorts) Rlgl.UpdateVertexBufferElements(_elements, p, _indexCount * 2, 0);
    }

    private unsafe void Rebuild(Mesh mesh)
    {
        Dispose();
        int n = mesh.VertexCount;
        var indices = mesh.Triangles;
        ReadOnlySpan<Vector3> pos = mesh.Vertices, nor = Or(mesh.Normals, n, Vector3.UnitY);
        ReadOnlySpan<Vector2> uv = Or(mesh.Uv, n, Vector2.Zero);
        ReadOnlySpan<EngineColor> col = Or(mesh.Colors, n, EngineColor.White);
        Indexed = n <= MaxIndexed;
        if (!Indexed)
        {
            pos = Spell(pos, indices);
            nor = Spell(nor, indices);
            uv = Spell(uv, indices);
            col = Spell(col, indices);
        }
        int count = pos.Length;
        _vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(_vao);
        fixed (Vector3* p = pos) _buffers[0] = Attribute(0, 3, p, count * 12);
        fixed (Vector3* p = nor) _buffers[1] = Attribute(1, 3, p, count * 12);
        fixed (Vector2* p = uv) _buffers[2] = Attribute(2, 2, p, count * 8);
        fixed (EngineColor* p = col) _buffers[3] = Attribute(3, 4, p, count * 16);
        if (Indexed)
        {
            Shorts(indices);
            fixed (ushort* p = _shorts) _elements = Rlgl.LoadVertexBufferElement(p, indices.Length * 2, true);
            Count = indices.Length;
        }
        else Count = count;
        Rlgl.DisableVertexArray();
        _vertexCount = n;
        _indexCount = indices.Length;
    }

    private void Shorts(ReadOnlySpan<int> indices)
    {
        if (_shorts.Length != indices.Length) _shorts = new ushort[indices.Length];
        for (int i = 0; i < indices.Length; i++) _shorts[i] = (ushort)indices[i];
    }

    /// <summary>The values, or <paramref name="n"/> times the stand-in when the mesh has none.</summary>
    private static ReadOnlySpan<T> Or<T>(ReadOnlySpan<T> values, int n, T standIn)
    {
        if (values.Length == n) return values;
        var a = new T[n];
        Array.Fill(a, standIn);
        return a;
    }

    private static T[] Spell<T>(ReadOnlySpan<T> values, ReadOnlySpan<int> indices)
    {
        var a = new T[indices.Length];
        for (int i = 0; i < a.Length; i++) a[i] = values[indices[i]];
        return a;
    }

    private static unsafe uint Attribute(uint index, int size, void* data, int bytes)
    {
        uint id = Rlgl.LoadVertexBuffer(data, bytes, true);
        Rlgl.SetVertexAttribute(index, size, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    public unsafe void Draw()
    {
        if (_vao == 0 || Count == 0) return;
        Rlgl.EnableVertexArray(_vao);
        if (Indexed) Rlgl.DrawVertexArrayElements(0, Count, null);
        else Rlgl.DrawVertexArray(0, Count);
        Rlgl.DisableVertexArray();
    }

    public void Dispose()
    {
        if (_vao == 0) return;
        foreach (var b in _buffers) Rlgl.UnloadVertexBuffer(b);
        if (_elements != 0) Rlgl.UnloadVertexBuffer(_elements);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
        _elements = 0;
        Array.Clear(_buffers);
        Revision = -1;
    }
}
