using System.Numerics;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>
/// The source of a scene entry (a ".scene" file, JSON). Every member is optional:
/// <code>
/// { "fog": { "color": [0.6, 0.7, 0.8, 1], "start": 20, "end": 70 },
///   "ambient": [0.35, 0.35, 0.4, 1],
///   "light": { "name": "Sun", "rotation": [50, 30, 0], "color": [1, 0.95, 0.85, 1], "intensity": 1 },
///   "camera": { "name": "Main Camera", "position": [0, 8, -14], "rotation": [25, 0, 0], "fieldOfView": 50, "near": 0.3, "far": 200, "background": [0.6, 0.7, 0.8, 1] },
///   "terrain": { "name": "Terrain", "heightMap": "scene/town/height.png", "position": [-32, 0, -32], "size": [64, 6, 64], "material": "Ground" },
///   "models": [ { "name": "Rock", "mesh": "Rock", "material": "Stone", "position": [3, 0, 5], "rotation": [0, 40, 0], "scale": [1, 1, 1], "collider": true,
///                 "components": [ { "type": "SomeComponent", "fields": { "distance": 30 } } ] } ],
///   "roots": [ "Props" ] }
/// </code>
/// Rotations are Euler angles in degrees. The height map is a grey PNG texture of the same bundle, its top row the
/// far edge (largest z); meshes, materials and root templates are named as templates name assets of the same bundle.
/// The terrain and the models may carry further "components", written as a template's (type ids of the host's registry).
/// </summary>
public static class SceneSource
{
    /// <summary>The most height samples a terrain may have.</summary>
    public const long MaxHeightSamples = (long)TerrainData.MaxSamples * TerrainData.MaxSamples;

    public static SceneData Read(AssetSource s)
    {
        using var doc = SourceJson.Parse(s.Bytes, s.Where);
        var root = doc.RootElement;
        var w = s.Where;
        if (root.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{w}: a scene is an object");
        SourceJson.OnlyKeys(root, w, "fog", "ambient", "light", "camera", "terrain", "models", "roots");
        var data = new SceneData();
        if (Obj(root, "fog", w, out var fog, "color", "start", "end"))
            data = data with { Fog = new SceneFog(Col(fog, "color", w, Color.Grey), Num(fog, "start", w, 0), Num(fog, "end", w, 300)) };
        if (root.TryGetProperty("ambient", out var amb)) data = data with { Ambient = ColorOf(amb, $"{w} ambient") };
        if (Obj(root, "light", w, out var light, "name", "rotation", "color", "intensity"))
            data = data with { Light = new SceneLight(Name(light, w, "Directional Light"), Rot(light, w), Col(light, "color", w, Color.White), Num(light, "intensity", w, 1)) };
        if (Obj(root, "camera", w, out var cam, "name", "position", "rotation", "fieldOfView", "near", "far", "background"))
            data = data with
            {
                Camera = new SceneCamera(Name(cam, w, "Main Camera"), Vec(cam, "position", w, Vector3.Zero), Rot(cam, w), Num(cam, "fieldOfView", w, 60),
                    Num(cam, "near", w, 0.3f), Num(cam, "far", w, 1000), Col(cam, "background", w, new Color(0.19f, 0.3f, 0.47f, 0f))),
            };
        if (Obj(root, "terrain", w, out var t, "name", "heightMap", "position", "size", "material", "components"))
        {
            var where = $"{w} terrain";
            var (_, png) = s.Context.SameBundleSource(SourceJson.String(t, "heightMap", where), AssetCodecs.Texture, where);
            int width, height;
            float[] values;
            try { (width, height, values) = PngPixels.Decode(png, MaxHeightSamples); }
            catch (BundleFormatException e) { throw new AssetSourceException($"{where}: the height map: {e.Message}"); }
            if (width < 2 || height < 2 || width > TerrainData.MaxSamples || height > TerrainData.MaxSamples)
                throw new AssetSourceException($"{where}: the height map is {width}x{height}; a terrain takes 2 to {TerrainData.MaxSamples} samples a side");
            // The picture's top row is the far edge: rows from z = 0 are taken from the bottom up.
            var heights = new float[values.Length];
            for (int z = 0; z < height; z++) Array.Copy(values, (height - 1 - z) * width, heights, z * width, width);
            var size = Vec(t, "size", where, new Vector3(width - 1, 1, height - 1));
            if (!(size.X > 0) || !(size.Z > 0) || !(size.Y >= 0)) throw new AssetSourceException($"{where}: \"size\" needs a width and length above 0 and a height of at least 0");
            var material = SourceJson.OptionalString(t, "material", where) is { } m ? Ref(s, m, AssetCodecs.Material, where) : "";
            data = data with
            {
                Terrain = new SceneTerrain(Name(t, where, "Terrain"), Vec(t, "position", where, Vector3.Zero), size, width, height, heights, material)
                {
                    Components = Components(t, Name(t, where, "Terrain"), where, s),
                },
            };
        }
        var models = new List<SceneModel>();
        foreach (var (m, i) in Items(root, "models", w))
        {
            var where = $"{w} model {i}";
            if (m.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: a model is an object with \"mesh\"");
            SourceJson.OnlyKeys(m, where, "name", "mesh", "material", "position", "rotation", "scale", "collider", "components");
            var mesh = SourceJson.String(m, "mesh", where);
            var material = SourceJson.OptionalString(m, "material", where) is { } mat ? Ref(s, mat, AssetCodecs.Material, where) : "";
            models.Add(new SceneModel(Name(m, where, mesh), Ref(s, mesh, AssetCodecs.Mesh, where), material, Vec(m, "position", where, Vector3.Zero),
                Rot(m, where), Vec(m, "scale", where, Vector3.One), SourceJson.OptionalBool(m, "collider", where) ?? false)
            {
                Components = Components(m, Name(m, where, mesh), where, s),
            });
        }
        var roots = new List<string>();
        foreach (var (r, i) in Items(root, "roots", w))
            roots.Add(r.ValueKind == JsonValueKind.String ? Ref(s, r.GetString()!, AssetCodecs.Template, $"{w} root {i}") : throw new AssetSourceException($"{w}: \"roots\" are template names"));
        return data with { Models = models, Roots = roots };
    }

    // An entry's components may refer in the tree only to the entry's own object.
    private static List<TemplateComponent> Components(JsonElement e, string name, string where, AssetSource s)
    {
        var components = TemplateSource.Components(e, where, s.Context);
        return TemplateTree.Problem(name, components) is { } problem ? throw new AssetSourceException($"{where}: {problem}") : components;
    }

    private static string Ref(AssetSource s, string name, AssetCodec kind, string where) => s.Context.Reference(null, name, kind, where).ReferenceAsset;

    private static bool Obj(JsonElement root, string name, string where, out JsonElement v, params string[] keys)
    {
        if (!root.TryGetProperty(name, out v)) return false;
        if (v.ValueKind != JsonValueKind.Object) throw new AssetSourceException($"{where}: \"{name}\" must be an object");
        SourceJson.OnlyKeys(v, $"{where} {name}", keys);
        return true;
    }

    private static IEnumerable<(JsonElement, int)> Items(JsonElement root, string name, string where)
    {
        if (!root.TryGetProperty(name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new AssetSourceException($"{where}: \"{name}\" must be an array");
        return v.EnumerateArray().Select((x, i) => (x, i)).ToList();
    }

    private static string Name(JsonElement o, string where, string fallback) => SourceJson.OptionalString(o, "name", where) ?? fallback;

    private static float Num(JsonElement o, string name, string where, float fallback) =>
        o.TryGetProperty(name, out var v) ? SourceJson.Float(v, $"{where} {name}") : fallback;

    private static Vector3 Vec(JsonElement o, string name, string where, Vector3 fallback)
    {
        if (!o.TryGetProperty(name, out var v)) return fallback;
        var f = SourceJson.Floats(v, 3, 3, $"{where} {name}");
        return new Vector3(f[0], f[1], f[2]);
    }

    private static Quaternion Rot(JsonElement o, string where) => MathEx.FromEuler(Vec(o, "rotation", where, Vector3.Zero));

    private static Color Col(JsonElement o, string name, string where, Color fallback) =>
        o.TryGetProperty(name, out var v) ? ColorOf(v, $"{where} {name}") : fallback;

    private static Color ColorOf(JsonElement v, string where)
    {
        var f = SourceJson.Floats(v, 3, 4, where);
        return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
    }
}
