/*
 * Gives the engine's own entry kinds their behaviour on both sides of a bundle file. When a bundle
 * is built, FromSource checks a source file and returns the payload, in several kinds by passing
 * parsed data to the same Encode that a writer calls directly. When a bundle is loaded, Bundle
 * runs Decode over its known entries, and later hands each result to Create the first time that
 * entry's object is asked for. Decode and Create of one codec therefore have to agree on the
 * runtime type of the decoded object. The codecs nested here keep no fields, so what passes
 * between the two steps lives in the bundle's entry.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>The engine's own entry kinds (see <see cref="AssetKinds.Default"/>).</summary>
public static partial class AssetCodecs
{
    /// <summary>
    /// Each property holds one instance for the life of the process. Bundle compares codecs by
    /// reference when it looks up an entry by kind, so these instances serve as identities: an
    /// atlas finds its texture only if the kinds table holds this same Texture object.
    /// </summary>
    public static AssetCodec<ReadOnlyMemory<byte>> Text { get; } = new TextCodec();
    public static AssetCodec<TemplateNode> Template { get; } = new TemplateCodec();
    public static AssetCodec<ReadOnlyMemory<byte>> Texture { get; } = new TextureCodec();
    public static AssetCodec<(ReadOnlyMemory<byte> Png, SpriteData Data)> Sprite { get; } = new SpriteCodec();
    public static AssetCodec<AtlasData> Atlas { get; } = new AtlasCodec();
    public static AssetCodec<ReadOnlyMemory<byte>> Font { get; } = new FontCodec();
    public static AssetCodec<IReadOnlyList<(string Key, IReadOnlyList<string> Dependencies)>> Manifest { get; } = new ManifestCodec();
    public static AssetCodec<MeshData> Mesh { get; } = new MeshCodec();
    public static AssetCodec<MaterialData> Material { get; } = new MaterialCodec();

    /// <summary>
    /// Guards the writer's path, where bad data is the caller's mistake and so an
    /// ArgumentException. The size is read only as a test and thrown away.
    /// </summary>
    private static void CheckPng(ReadOnlySpan<byte> png, string listedName)
    {
        if (!PngHeader.TryReadSize(png, out _, out _)) throw new ArgumentException($"\"{listedName}\" is not a PNG", nameof(png));
    }

    /// <summary>
    /// The builder's form of the PNG test: a failure names the source through Where, so the message
    /// leads to the file to be mended.
    /// </summary>
    private static (int Width, int Height) SourcePngSize(AssetSource s) =>
        PngHeader.TryReadSize(s.Bytes, out int w, out int h) ? (w, h) : throw new AssetSourceException($"{s.Where} is not a PNG file");

    /// <summary>A build error unless the rectangle has a size and lies inside a texture of that size.</summary>
    internal static void CheckInside(SpriteRect r, int width, int height, string where)
    {
        // Touching the far edge is allowed: in a 64 wide texture X 32 with Width 32 ends at 64 and
        // passes, while X 33 ends at 65 and fails.
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > width || r.Y + r.Height > height)
            throw new AssetSourceException($"{where}: rect ({r.X}, {r.Y}, {r.Width}, {r.Height}) does not lie inside the {width}x{height} texture");
    }

    private sealed class TextCodec() : AssetCodec<ReadOnlyMemory<byte>>((ushort)BundleEntryKind.Text, "text", typeof(TextAsset))
    {
        public override byte[] Encode(string listedName, ReadOnlyMemory<byte> data) => data.ToArray();
        /// <summary>
        /// No decoded state is needed and no bytes are refused, an empty payload included, so null
        /// is the normal result here.
        /// </summary>
        protected internal override object? Decode(AssetEntry entry, BundleContents contents) => null;
        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c) => new TextAsset(c.Bundle, e.ListedName, e.LookupName, e.Payload);
        public override byte[] FromSource(AssetSource source) => source.Bytes;
    }

    /// <summary>
    /// The asset class is written Engine.Template because plain Template means the static property
    /// inside this class.
    /// </summary>
    private sealed class TemplateCodec() : AssetCodec<TemplateNode>((ushort)BundleEntryKind.Template, "template", typeof(Engine.Template))
    {
        public override IReadOnlyList<string> Extensions => [".json"];

        public override byte[] Encode(string listedName, TemplateNode data)
        {
            var w = new ByteWriter();
            EntryCodec.WriteTemplate(w, data);
            return w.WrittenSpan.ToArray();
        }

        /// <summary>
        /// The node tree is read while the bundle loads, so a BundleFormatException from it makes
        /// the load give nothing and does not surface at the first Get.
        /// </summary>
        protected internal override object? Decode(AssetEntry entry, BundleContents contents) => EntryCodec.ReadTemplate(entry.Payload.Span);

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c) =>
            new Engine.Template(c.Bundle, e.ListedName, e.LookupName, (TemplateNode)decoded!);

        /// <summary>
        /// Ends in Encode, so a built template and one added through a writer share one layout. The
        /// context goes along because template fields may refer to other assets.
        /// </summary>
        public override byte[] FromSource(AssetSource s) =>
            Encode(s.ListedName, TemplateSource.Read(s.Bytes, s.LookupName, s.Where, s.Context));
    }

    private sealed class TextureCodec() : AssetCodec<ReadOnlyMemory<byte>>((ushort)BundleEntryKind.Texture, "texture", typeof(TextureAsset))
    {
        public override IReadOnlyList<string> Extensions => [".png"];

        public override byte[] Encode(string listedName, ReadOnlyMemory<byte> png)
        {
            CheckPng(png.Span, listedName);
            return png.ToArray();
        }

        /// <summary>
        /// The result is a boxed (int, int) of width and height, for example (64, 32). Create
        /// unboxes exactly that tuple type, so the two must change together.
        /// </summary>
        protected internal override object? Decode(AssetEntry e, BundleContents contents) =>
            PngHeader.TryReadSize(e.Payload.Span, out int w, out int h) ? (w, h) : throw new BundleFormatException($"texture \"{e.ListedName}\" is not a PNG");

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var (w, h) = ((int, int))decoded!;
            return new TextureAsset(c.Bundle, e.ListedName, e.LookupName, e.Payload, w, h);
        }

        public override byte[] FromSource(AssetSource s)
        {
            // Called only for its exception; the payload is the PNG file's bytes unchanged, and
            // Decode reads the size again at load.
            SourcePngSize(s);
            return s.Bytes;
        }
    }

    /// <summary>
    /// PngOffset is where the sprite data ends and the PNG begins, counted from the start of the
    /// payload. With offset 40 in a payload of 1000 bytes, the PNG is the last 960.
    /// </summary>
    private sealed record SpriteDecoded(SpriteData Data, int PngOffset, int Width, int Height);

    /// <summary>
    /// Claims no extension, since ".png" belongs to textures and AssetKinds throws when two kinds
    /// claim the same one. A map item has to name this kind to get a sprite.
    /// </summary>
    private sealed class SpriteCodec() : AssetCodec<(ReadOnlyMemory<byte> Png, SpriteData Data)>((ushort)BundleEntryKind.Sprite, "sprite", typeof(SpriteAsset))
    {
        public override IReadOnlyList<string> SourceOptions => ["rect", "pivot", "border"];

        /// <summary>The sprite's name in the data is not stored (a sprite entry is named by its lookup name).</summary>
        public override byte[] Encode(string listedName, (ReadOnlyMemory<byte> Png, SpriteData Data) sprite)
        {
            CheckPng(sprite.Png.Span, listedName);
            var w = new ByteWriter();
            EntryCodec.WriteSprite(w, sprite.Data, sprite.Png.Span);
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            var p = e.Payload.Span;
            var (data, pngOffset) = EntryCodec.ReadSprite(p, e.LookupName);
            // The PNG runs to the end of the payload, so nothing may be stored after it.
            if (!PngHeader.TryReadSize(p[pngOffset..], out int w, out int h)) throw new BundleFormatException($"sprite \"{e.ListedName}\" holds no PNG");
            return new SpriteDecoded(data, pngOffset, w, h);
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var s = (SpriteDecoded)decoded!;
            // This texture belongs to the sprite alone and carries the sprite's names. It is not
            // an entry of the bundle, so a lookup for a texture does not find it.
            var texture = new TextureAsset(c.Bundle, e.ListedName, e.LookupName, e.Payload[s.PngOffset..], s.Width, s.Height);
            return new SpriteAsset(c.Bundle, e.ListedName, e.LookupName, texture, s.Data);
        }

        /// <summary>
        /// Bundle.Unload marks only the objects cached in its entries, and the texture made in
        /// Create is not one of them, so it has to be marked here.
        /// </summary>
        protected internal override void UnloadParts(BundleAsset asset) => ((SpriteAsset)asset).Texture.MarkUnloaded();

        public override byte[] FromSource(AssetSource s)
        {
            var (pw, ph) = SourcePngSize(s);
            var o = s.Options;
            // Options is undefined when the map item is not an object, and TryGetProperty throws
            // on such an element, so the kind is tested first. The early default satisfies the out
            // parameter when that test fails.
            bool has(string name, out JsonElement v)
            {
                v = default;
                return o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out v);
            }
            // Without options a 64x32 PNG gives the rectangle (0, 0, 64, 32), a centred pivot and
            // no border.
            var rect = new SpriteRect(0, 0, pw, ph);
            if (has("rect", out var r))
            {
                var v = SourceJson.Floats(r, 4, 4, $"{s.Where} rect");
                rect = new SpriteRect(v[0], v[1], v[2], v[3]);
            }
            var pivot = has("pivot", out var p) ? SourceJson.V2(p, $"{s.Where} pivot") : new Vector2(0.5f, 0.5f);
            var border = Vector4.Zero;
            if (has("border", out var b))
            {
                var v = SourceJson.Floats(b, 4, 4, $"{s.Where} border");
                border = new Vector4(v[0], v[1], v[2], v[3]);
            }
            // Runs after the option has replaced the default, so the rectangle that is stored is
            // the one checked.
            CheckInside(rect, pw, ph, s.Where);
            return Encode(s.ListedName, (s.Bytes, new SpriteData(s.LookupName, rect, pivot, border)));
        }
    }

    /// <summary>
    /// TextureIndex is a position in the entry array. It stays valid until Create because the
    /// bundle keeps the array that decoding used, in the same order.
    /// </summary>
    private sealed record AtlasDecoded(string Material, int TextureIndex, SpriteData[] Sprites);

    /// <summary>
    /// Atlas sources are JSON, but ".json" is taken by templates, so a map item has to name this
    /// kind.
    /// </summary>
    private sealed class AtlasCodec() : AssetCodec<AtlasData>((ushort)BundleEntryKind.Atlas, "atlas", typeof(AtlasAsset))
    {
        public override byte[] Encode(string listedName, AtlasData atlas)
        {
            var w = new ByteWriter();
            EntryCodec.WriteAtlas(w, atlas.Material, atlas.TextureListedName, atlas.Sprites);
            return w.WrittenSpan.ToArray();
        }

        protected internal override object? Decode(AssetEntry e, BundleContents contents)
        {
            var (material, texture, sprites) = EntryCodec.ReadAtlas(e.Payload.Span);
            // The name must equal a listed name exactly and belong to a texture entry. Bundle
            // collects the whole table before it decodes, so the texture may be listed after the
            // atlas.
            int index = contents.IndexOf(texture, Texture);
            if (index < 0) throw new BundleFormatException($"atlas \"{e.ListedName}\" names the texture \"{texture}\", which the bundle does not hold");
            return new AtlasDecoded(material, index, sprites);
        }

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c)
        {
            var a = (AtlasDecoded)decoded!;
            // AssetAt makes the texture if needed and otherwise returns the cached one, so the
            // atlas and a direct lookup share one object.
            return new AtlasAsset(c.Bundle, e.ListedName, e.LookupName, a.Material, (TextureAsset)c.AssetAt(a.TextureIndex), a.Sprites);
        }

        /// <summary>
        /// Marks the sprites only: the texture is an entry of its own, which the bundle marks
        /// itself.
        /// </summary>
        protected internal override void UnloadParts(BundleAsset asset) => ((AtlasAsset)asset).MarkSpritesUnloaded();

        public override byte[] FromSource(AssetSource s)
        {
            var atlas = AtlasSource.Read(s.Bytes, s.Where);
            // The source names the texture by content path, but the payload must hold its listed
            // name, because Decode searches by that. The context gives both the name and the
            // bytes, whose size bounds the sprite rectangles.
            var (textureListed, textureBytes) = s.Context.SameBundleSource(atlas.TexturePath, Texture, s.Where);
            PngHeader.TryReadSize(textureBytes, out int tw, out int th);
            foreach (var sprite in atlas.Sprites) CheckInside(sprite.Rect, tw, th, $"{s.Where}: sprite \"{sprite.Name}\"");
            return Encode(s.ListedName, new AtlasData(atlas.Material, textureListed, atlas.Sprites));
        }
    }

    private sealed class FontCodec() : AssetCodec<ReadOnlyMemory<byte>>((ushort)BundleEntryKind.Font, "font", typeof(FontFileAsset))
    {
        public override IReadOnlyList<string> Extensions => [".ttf", ".otf"];

        public override byte[] Encode(string listedName, ReadOnlyMemory<byte> data) =>
            FontFileAsset.LooksLikeFont(data.Span) ? data.ToArray() : throw new ArgumentException($"\"{listedName}\" is not a TrueType or OpenType file", nameof(data));

        /// <summary>
        /// Null means the test passed and there is nothing to carry to Create. The same test guards
        /// all three ways in, each with its own exception: ArgumentException for a writer,
        /// BundleFormatException for a load, AssetSourceException for a build.
        /// </summary>
        protected internal override object? Decode(AssetEntry e, BundleContents contents) =>
            FontFileAsset.LooksLikeFont(e.Payload.Span) ? null : throw new BundleFormatException($"font \"{e.ListedName}\" is not a TrueType or OpenType file");

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c) => new FontFileAsset(c.Bundle, e.ListedName, e.LookupName, e.Payload);

        public override byte[] FromSource(AssetSource s) =>
            FontFileAsset.LooksLikeFont(s.Bytes) ? s.Bytes : throw new AssetSourceException($"{s.Where} is not a TrueType or OpenType file");
    }

    private sealed class ManifestCodec() : AssetCodec<IReadOnlyList<(string Key, IReadOnlyList<string> Dependencies)>>((ushort)BundleEntryKind.Manifest, "manifest", typeof(BundleManifest))
    {
        /// <summary>
        /// Keeps the kind out of AssetKinds.MapNames. FromSource is not overridden either, so
        /// calling it throws the base class's error.
        /// </summary>
        public override bool FromMap => false;

        public override byte[] Encode(string listedName, IReadOnlyList<(string Key, IReadOnlyList<string> Dependencies)> bundles)
        {
            var w = new ByteWriter();
            EntryCodec.WriteManifest(w, bundles);
            return w.WrittenSpan.ToArray();
        }

        /// <summary>
        /// Returns the ManifestData that Create casts to, so the dependency lists are parsed once,
        /// at load.
        /// </summary>
        protected internal override object? Decode(AssetEntry e, BundleContents contents) => EntryCodec.ReadManifest(e.Payload.Span);

        protected internal override BundleAsset Create(AssetEntry e, object? decoded, BundleContents c) =>
            new BundleManifest(c.Bundle, e.ListedName, e.LookupName, (ManifestData)decoded!);
    }
}

/// <summary>What an atlas entry stores: its material, the listed name of its texture in the same bundle, its sprites.</summary>
public sealed record AtlasData(string Material, string TextureListedName, IReadOnlyList<SpriteData> Sprites);
