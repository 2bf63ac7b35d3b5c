using System.Buffers.Binary;

namespace Velmoranth.Engine;

/// <summary>
/// Assembles a bundle file (the builder's side of <see cref="Bundle"/>). Entries keep the order they are added
/// in; the lookup name defaults to the stem of the listed name. The same entries give the same bytes.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(string Listed, string Lookup, ushort Kind, byte[] Payload)> _entries = new();
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);

    public int Count => _entries.Count;

    public IEnumerable<string> ListedNames => _entries.Select(e => e.Listed);

    /// <summary>Adds an entry with a payload already encoded for its kind (any code, also ones this reader
    /// does not know).</summary>
    public void AddEntry(ushort kind, string listedName, ReadOnlySpan<byte> payload, string? lookupName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(listedName);
        lookupName ??= BundleNames.StemOf(listedName);
        if (lookupName.Length == 0) throw new ArgumentException($"\"{listedName}\" gives an empty lookup name", nameof(listedName));
        if (!_listed.Add(listedName)) throw new ArgumentException($"\"{listedName}\" is already in the bundle", nameof(listedName));
        _entries.Add((listedName, lookupName, kind, payload.ToArray()));
    }

    /// <summary>Adds an entry of a kind from its data (the kind's writer makes the payload).</summary>
    public void Add<TData>(AssetCodec<TData> kind, string listedName, TData data, string? lookupName = null)
    {
        ArgumentNullException.ThrowIfNull(kind);
        AddEntry(kind.Code, listedName, kind.Encode(listedName, data), lookupName);
    }

    public void AddText(string listedName, ReadOnlySpan<byte> bytes, string? lookupName = null) =>
        Add(AssetCodecs.Text, listedName, bytes.ToArray(), lookupName);

    public void AddTemplate(string listedName, TemplateNode root, string? lookupName = null) =>
        Add(AssetCodecs.Template, listedName, root, lookupName);

    public void AddTexture(string listedName, ReadOnlySpan<byte> png, string? lookupName = null) =>
        Add(AssetCodecs.Texture, listedName, png.ToArray(), lookupName);

    /// <summary>Adds a sprite with its own PNG; the sprite's name in <paramref name="data"/> is not stored
    /// (a sprite entry is named by its lookup name).</summary>
    public void AddSprite(string listedName, ReadOnlySpan<byte> png, SpriteData data, string? lookupName = null) =>
        Add(AssetCodecs.Sprite, listedName, (png.ToArray(), data), lookupName);

    /// <summary>Adds an atlas whose sprites are cut from the texture entry <paramref name="textureListedName"/>
    /// of the same bundle (added before or after).</summary>
    public void AddAtlas(string listedName, string materialName, string textureListedName, IReadOnlyList<SpriteData> sprites, string? lookupName = null) =>
        Add(AssetCodecs.Atlas, listedName, new AtlasData(materialName, textureListedName, sprites), lookupName);

    public void AddFont(string listedName, ReadOnlySpan<byte> fontFile, string? lookupName = null) =>
        Add(AssetCodecs.Font, listedName, fontFile.ToArray(), lookupName);

    /// <summary>Adds the manifest asset (listed "assetbundlemanifest", looked up as "AssetBundleManifest").</summary>
    public void AddManifest(IReadOnlyList<(string Key, IReadOnlyList<string> Dependencies)> bundles) =>
        Add(AssetCodecs.Manifest, BundleNames.ManifestAssetName.ToLowerInvariant(), bundles, BundleNames.ManifestAssetName);

    /// <summary>The whole file.</summary>
    public byte[] ToArray()
    {
        var table = new ByteWriter();
        ulong offset = 0;
        foreach (var e in _entries)
        {
            table.WriteString(e.Listed);
            table.WriteString(e.Lookup);
            table.WriteUInt16(e.Kind);
            table.WriteUInt64(offset);
            table.WriteUInt64((ulong)e.Payload.Length);
            offset += (ulong)e.Payload.Length;
        }
        long total = BundleFormat.HeaderSize + (long)table.Length + (long)offset;
        if (total > Array.MaxLength) throw new InvalidOperationException($"the bundle would be {total} bytes, more than one file can hold");
        var file = new byte[total];
        var span = file.AsSpan();
        BundleFormat.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt32LittleEndian(span[8..], BundleFormat.Version);
        BinaryPrimitives.WriteUInt32LittleEndian(span[BundleFormat.BodyOffset..], (uint)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(span[(BundleFormat.BodyOffset + 4)..], (uint)table.Length);
        table.WrittenSpan.CopyTo(span[BundleFormat.HeaderSize..]);
        int pos = BundleFormat.HeaderSize + table.Length;
        foreach (var e in _entries)
        {
            e.Payload.CopyTo(span[pos..]);
            pos += e.Payload.Length;
        }
        BundleFormat.WriteChecksum(span);
        return file;
    }
}
