/*
 * Turns the JSON bytes of an atlas source into plain data for the atlas codec's FromSource. Read
 * checks the shape of the document, fills in defaults and stops at the first error with a message
 * that says where it is. It never sees the texture, so the codec afterwards resolves the path and
 * checks each rectangle against the texture's size.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>
/// Reads an atlas source:
/// <code>
/// { "material": "ui_common", "texture": "ui/common/common.png",
///   "sprites": [ { "name": "btn", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5], "border": [4, 4, 4, 4] } ] }
/// </code>
/// "texture" is a content path that the same bundle lists as a texture. "pivot" defaults to the centre and
/// "border" to none; every rectangle must lie inside the texture.
/// </summary>
internal static class AtlasSource
{
    /// <summary>
    /// TexturePath is still the content path as written in the source, not a listed name.
    /// </summary>
    public sealed record Atlas(string Material, string TexturePath, IReadOnlyList<SpriteData> Sprites);

    public static Atlas Read(byte[] json, string where)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, SourceJson.Options); }
        catch (JsonException e) { throw new AssetSourceException($"{where}: not valid JSON: {e.Message}"); }
        // Disposes the document on every way out, so the returned record must hold strings and
        // numbers, never a JsonElement.
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: an atlas is a JSON object");
        SourceJson.OnlyKeys(root, where, "material", "texture", "sprites");
        var material = SourceJson.String(root, "material", where);
        var texture = SourceJson.String(root, "texture", where);
        // A missing member and one of the wrong type give the same error. An empty array passes
        // and gives an atlas without sprites.
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new AssetSourceException($"{where}: \"sprites\" must be an array");
        var sprites = new List<SpriteData>();
        // Ordinal, as in AtlasAsset's lookup: "btn" and "Btn" are two sprites, while a second
        // "btn" is refused because GetSprite could only reach the first.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: a sprite is a JSON object");
            SourceJson.OnlyKeys(s, where, "name", "rect", "pivot", "border");
            var name = SourceJson.String(s, "name", $"{where}: sprite");
            var at = $"{where}: sprite \"{name}\"";
            if (name.Length == 0 || !names.Add(name)) throw new AssetSourceException($"{at}: sprite names must be non-empty and unique");
            // Required here, unlike in a sprite's map item, where a missing rectangle means the
            // whole image.
            if (!s.TryGetProperty("rect", out var r)) throw new AssetSourceException($"{at}: \"rect\" is missing");
            var rect = SourceJson.Floats(r, 4, 4, $"{at} rect");
            var pivot = s.TryGetProperty("pivot", out var p) ? SourceJson.Floats(p, 2, 2, $"{at} pivot") : [0.5f, 0.5f];
            var border = s.TryGetProperty("border", out var b) ? SourceJson.Floats(b, 4, 4, $"{at} border") : [0f, 0f, 0f, 0f];
            sprites.Add(new SpriteData(name, new SpriteRect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
                new Vector4(border[0], border[1], border[2], border[3])));
        }
        return new Atlas(material, texture, sprites);
    }
}
