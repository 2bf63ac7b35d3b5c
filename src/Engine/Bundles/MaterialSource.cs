/*
 * Turns the JSON text of a material into a MaterialData, which MaterialCodec.FromSource then
 * encodes. Read takes the top-level keys in a fixed order and uses Members to walk the optional
 * objects; its own checks throw an AssetSourceException whose message starts with the place in the
 * source. The result holds nothing of the JSON document, which is disposed when Read returns.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>
/// The source of a material entry (a ".mat" file, JSON):
/// <code>
/// { "shader": "ShaderLevel/SL_Charactor/AlphaTest", "queue": 2450,
///   "colors": { "_Color": [1, 1, 1, 1] }, "floats": { "_Cutoff": 0.5 },
///   "textures": { "_MainTex": "model/a/skin.png", "_Splat0": { "source": "scene/a/grass.png", "scale": [8, 8], "offset": [0, 0] } } }
/// </code>
/// Texture sources are texture assets of the same bundle; only "shader" is required.
/// </summary>
public static class MaterialSource
{
    public static MaterialData Read(AssetSource s)
    {
        using var doc = SourceJson.Parse(s.Bytes, s.Where);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{s.Where}: a material is an object with \"shader\"");
        SourceJson.OnlyKeys(root, s.Where, "shader", "queue", "colors", "floats", "textures");
        var shader = SourceJson.String(root, "shader", s.Where);
        int queue = -1;
        // The kind is tested first because TryGetInt32 throws on a value that is not a number.
        // 2450 passes, 2450.5 and -2 fail, and a missing key leaves -1, the shader's own queue.
        if (root.TryGetProperty("queue", out var q))
            queue = q.ValueKind == JsonValueKind.Number && q.TryGetInt32(out int qi) && qi >= -1 ? qi : throw new AssetSourceException($"{s.Where}: \"queue\" must be a whole number, -1 or more");
        var colors = new List<(string, Color)>();
        foreach (var p in Members(root, "colors", s.Where))
        {
            // Three or four numbers are taken, and three get an alpha of 1: [1, 0.5, 0] becomes
            // (1, 0.5, 0, 1).
            var v = SourceJson.Floats(p.Value, 3, 4, $"{s.Where} colour \"{p.Name}\"");
            colors.Add((p.Name, new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f)));
        }
        var floats = new List<(string, float)>();
        foreach (var p in Members(root, "floats", s.Where)) floats.Add((p.Name, SourceJson.Float(p.Value, $"{s.Where} float \"{p.Name}\"")));
        var textures = new List<MaterialTexture>();
        foreach (var p in Members(root, "textures", s.Where))
        {
            var where = $"{s.Where} texture \"{p.Name}\"";
            string source;
            Vector2 scale = Vector2.One, offset = Vector2.Zero;
            if (p.Value.ValueKind == JsonValueKind.String) source = p.Value.GetString()!;
            else if (p.Value.ValueKind == JsonValueKind.Object)
            {
                SourceJson.OnlyKeys(p.Value, where, "source", "scale", "offset");
                source = SourceJson.String(p.Value, "source", where);
                if (p.Value.TryGetProperty("scale", out var sc)) scale = SourceJson.V2(sc, $"{where} scale");
                if (p.Value.TryGetProperty("offset", out var of)) offset = SourceJson.V2(of, $"{where} offset");
            }
            else throw new AssetSourceException($"{where}: a texture is a path or an object with \"source\"");
            // The path from the source is exchanged for a listed name, the one that
            // MaterialCodec.Decode later looks up in the bundle.
            var (listed, _) = s.Context.SameBundleSource(source, AssetCodecs.Texture, where);
            textures.Add(new MaterialTexture(p.Name, listed, scale, offset));
        }
        return new MaterialData(shader, queue, colors, floats, textures);
    }

    /// <summary>
    /// An absent key counts as an empty object, while a value of another kind, null included, is an
    /// error. Members come in document order, and repeated names are not merged here.
    /// </summary>
    private static IEnumerable<JsonProperty> Members(JsonElement root, string name, string where)
    {
        if (!root.TryGetProperty(name, out var v)) return [];
        return v.ValueKind == JsonValueKind.Object ? v.EnumerateObject().ToList() : throw new AssetSourceException($"{where}: \"{name}\" must be an object");
    }
}
