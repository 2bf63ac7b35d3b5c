/*
 * Turns a material into the bytes of a bundle entry and back, then into a live Material.
 * FromSource parses the JSON source and passes the result to Encode; on load, Decode reads the
 * fields in the order Encode wrote them and resolves texture names to entry indices, which Create
 * uses to fill the Material. The layout carries no field tags, so a change of order in Encode
 * needs the same change in Decode.
 */
using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>A texture property of a stored material: the listed name of a texture entry of the same bundle
/// ("" for none) with its tiling and offset.</summary>
public readonly record struct MaterialTexture(string Property, string TextureListedName, Vector2 Scale, Vector2 Offset);

/// <summary>What a material entry stores: its shader name (found in the host's registry when first drawn),
/// its queue (-1 for the shader's) and its properties.</summary>
public sealed record MaterialData(
    string ShaderName, int RenderQueue, IReadOnlyList<(string Property, Color Value)> Colors,
    IReadOnlyList<(string Property, float Value)> Floats, IReadOnlyList<MaterialTexture> Textures);

/// <summary>Material entries; a texture they name must be a texture entry of the same bundle.</summary>
internal sealed class MaterialCodec() : AssetCodec<MaterialData>((ushort)BundleEntryKind.Material, "material", typeof(Material))
{
    /// <summary>
    /// TextureIndices runs parallel to Data.Textures: the bundle entry index for each, or -1 where
    /// no texture is named. It carries the lookups made in Decode over to Create.
    /// </summary>
    private sealed record Decoded(MaterialData Data, int[] TextureIndices);

    public override IReadOnlyList<string> Extensions => [".mat"];

    /// <summary>From a ".mat" source (<see cref="MaterialSource"/>); the builder also makes them from models.</summary>
    public override byte[] FromSource(AssetSource s) => Encode(s.ListedName, MaterialSource.Read(s));

    /// <summary>
    /// Null shader and texture names are stored as empty strings. Whether a named texture exists is
    /// left to Decode, which has the bundle's contents to look in.
    /// </summary>
    public override byte[] Encode(string listedName, MaterialData data)
    {
        var w = new ByteWriter();
        w.WriteString(data.ShaderName ?? "");
        w.WriteInt32(data.RenderQueue);
        w.WriteUInt32((uint)data.Colors.Count);
        foreach (var (p, c) in data.Colors)
        {
            w.WriteString(Named(p, listedName));
            w.WriteVector4(new Vector4(c.R, c.G, c.B, c.A));
        }
        w.WriteUInt32((uint)data.Floats.Count);
        foreach (var (p, f) in data.Floats)
        {
            w.WriteString(Named(p, listedName));
            w.WriteSingle(f);
        }
        w.WriteUInt32((uint)data.Textures.Count);
        foreach (var t in data.Textures)
        {
            w.WriteString(Named(t.Property, listedName));
            w.WriteString(t.TextureListedName ?? "");
            w.WriteVector2(t.Scale);
            w.WriteVector2(t.Offset);
        }
        return w.ToArray();
    }

    private static string Named(string property, string listedName) =>
        string.IsNullOrEmpty(property) ? throw new ArgumentException($"\"{listedName}\": a material property has no name") : property;

    protected internal override object? Decode(AssetEntry e, BundleContents contents)
    {
        var r = new ByteReader(e.Payload.Span);
        string shader = r.ReadString("shader name");
        int queue = r.ReadInt32("render queue");
        // 20 is the fewest bytes one colour can take: a 4-byte string length and four 4-byte
        // floats. It lets the count be weighed against the bytes left before the array is
        // allocated. The 8 for a float (4 + 4) and the 24 for a texture (4 + 4 + 8 + 8) are the
        // same kind of sum and must change with the layout.
        var colors = new (string, Color)[r.ReadCount(20, "colour count")];
        for (int i = 0; i < colors.Length; i++)
        {
            var name = Property(ref r, e);
            var v = r.ReadVector4("colour");
            colors[i] = (name, new Color(v.X, v.Y, v.Z, v.W));
        }
        var floats = new (string, float)[r.ReadCount(8, "float count")];
        for (int i = 0; i < floats.Length; i++) floats[i] = (Property(ref r, e), r.ReadSingle("float"));
        var textures = new MaterialTexture[r.ReadCount(24, "texture count")];
        var indices = new int[textures.Length];
        for (int i = 0; i < textures.Length; i++)
        {
            var name = Property(ref r, e);
            var listed = r.ReadString("texture name");
            textures[i] = new MaterialTexture(name, listed, r.ReadVector2("tiling"), r.ReadVector2("offset"));
            // An empty name means no texture and gets -1 without a lookup. A failed lookup is
            // negative too, so the check that follows needs the length to tell the two apart.
            indices[i] = listed.Length == 0 ? -1 : contents.IndexOf(listed, AssetCodecs.Texture);
            if (listed.Length > 0 && indices[i] < 0)
                throw new BundleFormatException($"material \"{e.ListedName}\" names the texture \"{listed}\", which the bundle does not hold");
        }
        r.ExpectEnd($"material \"{e.ListedName}\"");
        return new Decoded(new MaterialData(shader, queue, colors, floats, textures), indices);
    }

    private static string Property(ref ByteReader r, AssetEntry e)
    {
        var name = r.ReadString("property name");
        return name.Length > 0 ? name : throw new BundleFormatException($"material \"{e.ListedName}\" has a property without a name");
    }

    protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
    {
        var (data, indices) = (Decoded)decoded!;
        var m = new Material(c.Bundle, e.ListedName, e.LookupName, data.ShaderName) { RenderQueue = data.RenderQueue };
        foreach (var (p, v) in data.Colors) m.SetColor(p, v);
        foreach (var (p, v) in data.Floats) m.SetFloat(p, v);
        // indices[i] belongs to data.Textures[i]. A property without a texture is still set, to
        // null, and keeps its tiling and offset.
        for (int i = 0; i < indices.Length; i++)
        {
            var t = data.Textures[i];
            m.SetTexture(t.Property, indices[i] < 0 ? null : ((TextureAsset)c.AssetAt(indices[i])).AsTexture());
            m.SetTextureScale(t.Property, t.Scale);
            m.SetTextureOffset(t.Property, t.Offset);
        }
        return m;
    }
}
