using System.Numerics;
using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>
/// Reads an atlas source:
/// <code>
/// { "material": "ui_common", "texture": "ui/common/common.png",
///   "sprites": [ { "name": "btn", "rect": [0, 0, 32, 32], "pivot": [0.5, 0.5], "border": [4, 4, 4, 4] } ] }
/// </code>
/// "texture" is a content path that the same bundle lists as a texture. "pivot" defaults to the centre and
/// "border" to none; every rectangle must lie inside the texture.
/// </summary>
public static class AtlasJson
{
    public sealed record Atlas(string Material, string TexturePath, IReadOnlyList<SpriteData> Sprites);

    public static Atlas Read(byte[] json, string where)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, BundleMap.JsonOptions); }
        catch (JsonException e) { throw new BuildException($"{where}: not valid JSON: {e.Message}"); }
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BuildException($"{where}: an atlas is a JSON object");
        Json.OnlyKeys(root, where, "material", "texture", "sprites");
        var material = Json.String(root, "material", where);
        var texture = Json.String(root, "texture", where);
        if (!root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BuildException($"{where}: \"sprites\" must be an array");
        var sprites = new List<SpriteData>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var s in list.EnumerateArray())
        {
            if (s.ValueKind != JsonValueKind.Object) throw new BuildException($"{where}: a sprite is a JSON object");
            Json.OnlyKeys(s, where, "name", "rect", "pivot", "border");
            var name = Json.String(s, "name", $"{where}: sprite");
            var at = $"{where}: sprite \"{name}\"";
            if (name.Length == 0 || !names.Add(name)) throw new BuildException($"{at}: sprite names must be non-empty and unique");
            if (!s.TryGetProperty("rect", out var r)) throw new BuildException($"{at}: \"rect\" is missing");
            var rect = Json.Floats(r, 4, 4, $"{at} rect");
            var pivot = s.TryGetProperty("pivot", out var p) ? Json.Floats(p, 2, 2, $"{at} pivot") : [0.5f, 0.5f];
            var border = s.TryGetProperty("border", out var b) ? Json.Floats(b, 4, 4, $"{at} border") : [0f, 0f, 0f, 0f];
            sprites.Add(new SpriteData(name, new SpriteRect(rect[0], rect[1], rect[2], rect[3]), new Vector2(pivot[0], pivot[1]),
                new Vector4(border[0], border[1], border[2], border[3])));
        }
        return new Atlas(material, texture, sprites);
    }

    /// <summary>A build error unless the rectangle has a size and lies inside a texture of that size.</summary>
    public static void CheckInside(SpriteRect r, int width, int height, string where)
    {
        if (r.Width <= 0 || r.Height <= 0 || r.X < 0 || r.Y < 0 || r.X + r.Width > width || r.Y + r.Height > height)
            throw new BuildException($"{where}: rect ({r.X}, {r.Y}, {r.Width}, {r.Height}) does not lie inside the {width}x{height} texture");
    }
}
