/*
 * Stores a mesh as one flat block of numbers, checked before it is written and again when it is
 * read. Encode and Decode both apply the arrays to a throwaway Mesh through MeshData.ApplyTo, so
 * the Mesh setters decide what is valid; Create applies the decoded arrays once more, to the mesh
 * it returns. The vertex count is stored once and flags tell which per-vertex arrays follow, so
 * array order and element sizes must agree between Encode, Decode's reads and Decode's size sum.
 */
using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>What a mesh entry stores: per-vertex arrays (empty when absent), triangles and bind poses.</summary>
public sealed record MeshData(
    Vector3[] Vertices, int[] Triangles, Vector3[]? Normals = null, Vector2[]? Uv = null, Color[]? Colors = null,
    BoneWeight[]? BoneWeights = null, Matrix4x4[]? BindPoses = null)
{
    /// <summary>Sets the arrays on a mesh, each checked by the mesh (bind poses before the weights that name them).</summary>
    internal void ApplyTo(Mesh m)
    {
        m.SetVertices(Vertices);
        m.SetNormals(Normals ?? []);
        m.SetUv(Uv ?? []);
        m.SetColors(Colors ?? []);
        m.SetTriangles(Triangles);
        m.SetBindPoses(BindPoses ?? []);
        m.SetBoneWeights(BoneWeights ?? []);
    }
}

/// <summary>
/// Mesh entries: counts and flags first, then the arrays. Every count is weighed against the bytes left before
/// anything is allocated, and the arrays go through the mesh's own checks while the bundle loads, so a
/// damaged entry fails the load instead of giving half a mesh.
/// </summary>
internal sealed class MeshCodec() : AssetCodec<MeshData>((ushort)BundleEntryKind.Mesh, "mesh", typeof(Mesh))
{
    /// <summary>
    /// One bit for each optional per-vertex array. Decode refuses other bits, so a new array needs
    /// a bit here, a term in the size sum and a read at the same place as its write.
    /// </summary>
    private const byte HasNormals = 1, HasUv = 2, HasColors = 4, HasWeights = 8;
    private const int MaxVertices = 1 << 22;

    // Written through BundleWriter; no source file of the map makes one.
    public override bool FromMap => false;

    public override byte[] Encode(string listedName, MeshData data)
    {
        // This mesh exists only to run the setters' checks; their exception is thrown again with
        // the entry's name in front.
        try { data.ApplyTo(new Mesh(listedName)); }
        catch (ArgumentException e) { throw new ArgumentException($"\"{listedName}\": {e.Message}", nameof(data), e); }
        if (data.Vertices.Length > MaxVertices) throw new ArgumentException($"\"{listedName}\": more than {MaxVertices} vertices", nameof(data));
        var w = new ByteWriter();
        int n = data.Vertices.Length;
        // An empty array counts as absent and comes back from Decode as null. A flagged array
        // carries no length of its own and is read back as n elements.
        byte flags = (byte)((Has(data.Normals) ? HasNormals : 0) | (Has(data.Uv) ? HasUv : 0) | (Has(data.Colors) ? HasColors : 0) | (Has(data.BoneWeights) ? HasWeights : 0));
        w.WriteUInt32((uint)n);
        w.WriteUInt32((uint)data.Triangles.Length);
        w.WriteUInt32((uint)(data.BindPoses?.Length ?? 0));
        w.WriteByte(flags);
        foreach (var v in data.Vertices) w.WriteVector3(v);
        if ((flags & HasNormals) != 0) foreach (var v in data.Normals!) w.WriteVector3(v);
        if ((flags & HasUv) != 0) foreach (var v in data.Uv!) w.WriteVector2(v);
        if ((flags & HasColors) != 0) foreach (var c in data.Colors!) w.WriteVector4(new Vector4(c.R, c.G, c.B, c.A));
        if ((flags & HasWeights) != 0)
            foreach (var b in data.BoneWeights!)
                for (int k = 0; k < 4; k++)
                {
                    w.WriteInt32(b.IndexAt(k));
                    w.WriteSingle(b.WeightAt(k));
                }
        foreach (int i in data.Triangles) w.WriteInt32(i);
        // Sixteen floats row by row, the order in which the Matrix4x4 constructor in Decode takes
        // them.
        foreach (var m in data.BindPoses ?? [])
            for (int r = 0; r < 4; r++)
                for (int c = 0; c < 4; c++) w.WriteSingle(m[r, c]);
        return w.ToArray();
    }

    private static bool Has<T>(T[]? a) => a is { Length: > 0 };

    protected internal override object? Decode(AssetEntry e, BundleContents contents)
    {
        var r = new ByteReader(e.Payload.Span);
        uint n = r.ReadUInt32("vertex count"), indices = r.ReadUInt32("index count"), poses = r.ReadUInt32("bind pose count");
        byte flags = r.ReadByte("mesh flags");
        if ((flags & ~(HasNormals | HasUv | HasColors | HasWeights)) != 0) throw new BundleFormatException($"mesh \"{e.ListedName}\" has unknown flags {flags}");
        // Bytes per vertex: 12 for the position plus what the flags add. With normals and uv it is
        // 12 + 12 + 8 = 32, so 3 vertices, 3 indices and no bind poses need 96 + 12 = 108 bytes.
        // The sum is done in long, where even the largest uint counts do not overflow.
        long perVertex = 12 + ((flags & HasNormals) != 0 ? 12 : 0) + ((flags & HasUv) != 0 ? 8 : 0) + ((flags & HasColors) != 0 ? 16 : 0) + ((flags & HasWeights) != 0 ? 32 : 0);
        long expected = perVertex * n + 4L * indices + 64L * poses;
        // An exact match ties the three counts to the real payload before Read allocates anything
        // from them.
        if (n > MaxVertices || expected != r.Remaining)
            throw new BundleFormatException($"mesh \"{e.ListedName}\": {n} vertices, {indices} indices and {poses} bind poses do not fill its {r.Remaining} bytes");
        // Arguments are evaluated left to right, which makes their order the byte order. Triangles
        // come second in the constructor but after the per-vertex arrays in the entry, so an empty
        // array holds their place until the with expression reads them, followed by the bind
        // poses.
        var data = new MeshData(
            Read(n, ref r, static (ref ByteReader x) => x.ReadVector3("vertex")),
            [],
            (flags & HasNormals) != 0 ? Read(n, ref r, static (ref ByteReader x) => x.ReadVector3("normal")) : null,
            (flags & HasUv) != 0 ? Read(n, ref r, static (ref ByteReader x) => x.ReadVector2("uv")) : null,
            (flags & HasColors) != 0 ? Read(n, ref r, static (ref ByteReader x) => { var v = x.ReadVector4("colour"); return new Color(v.X, v.Y, v.Z, v.W); }) : null,
            (flags & HasWeights) != 0 ? Read(n, ref r, static (ref ByteReader x) => new BoneWeight(
                x.ReadInt32("bone"), x.ReadSingle("weight"), x.ReadInt32("bone"), x.ReadSingle("weight"),
                x.ReadInt32("bone"), x.ReadSingle("weight"), x.ReadInt32("bone"), x.ReadSingle("weight"))) : null);
        data = data with
        {
            Triangles = Read(indices, ref r, static (ref ByteReader x) => x.ReadInt32("index")),
            BindPoses = Read(poses, ref r, static (ref ByteReader x) => new Matrix4x4(
                x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(),
                x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle(), x.ReadSingle())),
        };
        r.ExpectEnd($"mesh \"{e.ListedName}\"");
        try { data.ApplyTo(new Mesh(e.ListedName)); }
        catch (ArgumentException x) { throw new BundleFormatException($"mesh \"{e.ListedName}\": {x.Message}"); }
        return data;
    }

    /// <summary>
    /// Takes the reader by ref, which Func cannot express: each element must move the shared
    /// position on, and a copy would leave the next read at the old place.
    /// </summary>
    private delegate T ReadOne<T>(ref ByteReader r);

    private static T[] Read<T>(uint count, ref ByteReader r, ReadOne<T> one)
    {
        var a = new T[count];
        for (int i = 0; i < a.Length; i++) a[i] = one(ref r);
        return a;
    }

    protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
    {
        var mesh = new Mesh(c.Bundle, e.ListedName, e.LookupName);
        ((MeshData)decoded!).ApplyTo(mesh);
        return mesh;
    }
}
