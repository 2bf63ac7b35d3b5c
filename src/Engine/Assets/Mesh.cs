using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Triangles over vertices with optional normals, texture coordinates, colours and bone weights, the bind
/// poses of the bones that move them, and bounds in the mesh's own space. Every setter checks what it is
/// given against the rest (sizes, indices, finite numbers) and changes nothing when the check fails, so a
/// mesh is always whole. A new vertex count starts a new shape: the other per-vertex arrays and the
/// triangles are cleared. Made in code, from a bundle entry, or by a skinned renderer's bake.
/// </summary>
public sealed class Mesh : BundleAsset
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private int[] _indices = [];
    private BoneWeight[] _weights = [];
    private Matrix4x4[] _bindPoses = [];
    private int _highestBone = -1;

    public Mesh(string name = "") : base(null, "", name) { }

    internal Mesh(Bundle? bundle, string listedName, string name) : base(bundle, listedName, name) { }

    public override BundleEntryKind Kind => BundleEntryKind.Mesh;

    public int VertexCount => _vertices.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>One per vertex, or none.</summary>
    public ReadOnlySpan<Vector3> Normals => _normals;

    /// <summary>Texture coordinates, one per vertex (v up from the bottom of the picture), or none.</summary>
    public ReadOnlySpan<Vector2> Uv => _uv;

    /// <summary>Vertex colours, one per vertex, or none.</summary>
    public ReadOnlySpan<Color> Colors => _colors;

    /// <summary>Three vertex indices per triangle.</summary>
    public ReadOnlySpan<int> Triangles => _indices;

    /// <summary>One per vertex, or none (a rigid mesh).</summary>
    public ReadOnlySpan<BoneWeight> BoneWeights => _weights;

    /// <summary>Per bone: mesh space to the bone's own space at the pose the mesh was made in.</summary>
    public ReadOnlySpan<Matrix4x4> BindPoses => _bindPoses;

    /// <summary>The box around the vertices, in the mesh's space; made again whenever the vertices change.</summary>
    public Bounds Bounds { get; set; } = Bounds.Empty;

    /// <summary>Grows with every change, so a drawing backend knows to upload again.</summary>
    public int Revision { get; private set; }

    internal Vector3[] VertexArray => _vertices;
    internal Vector3[] NormalArray => _normals;
    internal BoneWeight[] WeightArray => _weights;
    internal Matrix4x4[] BindPoseArray => _bindPoses;
    internal Vector2[] UvArray => _uv;
    internal Color[] ColorArray => _colors;
    internal int[] IndexArray => _indices;

    public void SetVertices(ReadOnlySpan<Vector3> vertices)
    {
        foreach (var v in vertices)
            if (!MathEx.IsFinite(v)) throw Bad("a vertex is not a finite point", nameof(vertices));
        if (vertices.Length != _vertices.Length)
        {
            _normals = [];
            _uv = [];
            _colors = [];
            _weights = [];
            _indices = [];
        }
        _vertices = vertices.ToArray();
        RecalculateBounds();
        Revision++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> normals)
    {
        CheckPerVertex(normals.Length, nameof(normals));
        foreach (var n in normals)
            if (!MathEx.IsFinite(n)) throw Bad("a normal is not finite", nameof(normals));
        _normals = normals.ToArray();
        Revision++;
    }

    public void SetUv(ReadOnlySpan<Vector2> uv)
    {
        CheckPerVertex(uv.Length, nameof(uv));
        foreach (var t in uv)
            if (!float.IsFinite(t.X) || !float.IsFinite(t.Y)) throw Bad("a texture coordinate is not finite", nameof(uv));
        _uv = uv.ToArray();
        Revision++;
    }

    public void SetColors(ReadOnlySpan<Color> colors)
    {
        CheckPerVertex(colors.Length, nameof(colors));
        _colors = colors.ToArray();
        Revision++;
    }

    /// <summary>Replaces the triangles: a multiple of three indices, each naming a vertex.</summary>
    public void SetTriangles(ReadOnlySpan<int> indices)
    {
        if (indices.Length % 3 != 0) throw Bad($"{indices.Length} indices do not make whole triangles", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)_vertices.Length) throw new ArgumentOutOfRangeException(nameof(indices), i, $"mesh \"{Name}\": index out of {_vertices.Length} vertices");
        _indices = indices.ToArray();
        Revision++;
    }

    /// <summary>Replaces the bind poses; there must be one for every bone the weights name.</summary>
    public void SetBindPoses(ReadOnlySpan<Matrix4x4> bindPoses)
    {
        if (bindPoses.Length <= _highestBone)
            throw Bad($"the bone weights name bone {_highestBone}, beyond {bindPoses.Length} bind poses", nameof(bindPoses));
        foreach (var m in bindPoses)
            if (!MathEx.IsFinite(m)) throw Bad("a bind pose is not finite", nameof(bindPoses));
        _bindPoses = bindPoses.ToArray();
        Revision++;
    }

    /// <summary>Replaces the bone weights (one per vertex, or none): weights are finite and not negative, and a
    /// bone with a weight above 0 has a bind pose (set the bind poses first).</summary>
    public void SetBoneWeights(ReadOnlySpan<BoneWeight> weights)
    {
        CheckPerVertex(weights.Length, nameof(weights));
        int highest = -1;
        foreach (var w in weights)
            for (int k = 0; k < 4; k++)
            {
                float x = w.WeightAt(k);
                if (!float.IsFinite(x) || x < 0) throw Bad("a bone weight is negative or not finite", nameof(weights));
                if (x == 0) continue;
                int b = w.IndexAt(k);
                if ((uint)b >= (uint)_bindPoses.Length)
                    throw new ArgumentOutOfRangeException(nameof(weights), b, $"mesh \"{Name}\": bone index out of {_bindPoses.Length} bind poses");
                highest = Math.Max(highest, b);
            }
        _weights = weights.ToArray();
        _highestBone = highest;
        Revision++;
    }

    public void RecalculateBounds()
    {
        var b = Bounds.Empty;
        foreach (var v in _vertices) b = b.Encapsulate(v);
        Bounds = b;
    }

    /// <summary>Everything removed.</summary>
    public void Clear()
    {
        _vertices = [];
        _normals = [];
        _uv = [];
        _colors = [];
        _indices = [];
        _weights = [];
        _bindPoses = [];
        _highestBone = -1;
        Bounds = Bounds.Empty;
        Revision++;
    }

    /// <summary>The arrays a skinning pass writes into, sized for <paramref name="vertexCount"/> vertices, with the
    /// source's triangles, texture coordinates and colours shared (they never change under skinning).</summary>
    internal void PrepareSkinTarget(Mesh source, bool normals)
    {
        if (_vertices.Length != source._vertices.Length) _vertices = new Vector3[source._vertices.Length];
        if (normals && _normals.Length != _vertices.Length) _normals = new Vector3[_vertices.Length];
        if (!normals) _normals = [];
        _indices = source._indices;
        _uv = source._uv;
        _colors = source._colors;
        _weights = [];
        _bindPoses = [];
        _highestBone = -1;
    }

    /// <summary>A skinning pass wrote new vertices, whose box it measured on the way.</summary>
    internal void SkinWritten(Bounds bounds)
    {
        Bounds = bounds;
        Revision++;
    }

    /// <summary>Geometry made each frame (billboards, ribbons): the arrays are taken as they are (the maker
    /// checked them and sizes them to what it made).</summary>
    internal void SetGenerated(Vector3[] vertices, Vector2[] uv, Color[] colors, int[] indices)
    {
        _vertices = vertices;
        _uv = uv;
        _colors = colors;
        _indices = indices;
        _normals = [];
        _weights = [];
        RecalculateBounds();
        Revision++;
    }

    private void CheckPerVertex(int length, string what)
    {
        if (length != 0 && length != _vertices.Length)
            throw Bad($"{length} {what} for {_vertices.Length} vertices", what);
    }

    private ArgumentException Bad(string message, string param) => new($"mesh \"{Name}\": {message}", param);
}
