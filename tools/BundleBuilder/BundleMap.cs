using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>One source file of a bundle. <see cref="RelativePath"/> is normalised ("/" separated, under the
/// content folder); <see cref="Options"/> is the map item when it is an object (its kind reads its own members).</summary>
public sealed record AssetSpec(string RelativePath, string FullPath, AssetCodec Kind, JsonElement Options = default)
{
    /// <summary>"assets/" + the content-relative path in lower case.</summary>
    public string ListedName => "assets/" + RelativePath.ToLowerInvariant();

    /// <summary>The source file's name without its last extension, letter case kept.</summary>
    public string LookupName => BundleNames.StemOf(RelativePath);
}

public sealed record BundleSpec(string Key, IReadOnlyList<string> Dependencies, IReadOnlyList<AssetSpec> Assets);

/// <summary>
/// The bundle map "bundles.json" of a content folder:
/// <code>
/// { "bundles": [
///     { "key": "ui/common.ab",
///       "dependencies": ["ui/font.ab"],
///       "assets": [ "ui/common/common.png",
///                   { "source": "ui/common/common_atlas.json", "kind": "atlas" },
///                   { "source": "ui/common/icon.png", "kind": "sprite", "rect": [0, 0, 16, 16], "pivot": [0.5, 0.5], "border": [0, 0, 0, 0] } ] } ] }
/// </code>
/// Keys follow the bundle key rules: lower case, ".ab" appended when missing. The keys "ab", "luacode.ab",
/// "luadata.ab" and "ui/font.ab" are made by the builder and cannot be defined here (they can be depended on).
/// Source paths are relative to the content folder, "/" separated, and must stay inside it. A source's kind
/// follows its extension (".png" texture, ".ttf"/".otf" font, ".json" template, ".mat" material, ".wav" audio,
/// ".scene" scene, anything else text; each kind claims its extensions) unless "kind" names one of the build's
/// kinds; a ".gltf" or ".glb" model (kind "model") gives several entries (<see cref="ModelImport"/>); an item may carry the members its kind
/// reads (a sprite's "rect", "pivot", "border"). Beside "bundles", "maps" names the maps whose height map and walk
/// grid the builder writes (<see cref="MapData"/>).
/// </summary>
public static class BundleMap
{
    public const string FileName = "bundles.json";
    public const string FontKey = "ui/font.ab";
    public const string LuaCodeKey = "luacode.ab";
    public const string LuaDataKey = "luadata.ab";

    public static readonly IReadOnlyList<string> BuiltInKeys = [FontKey, LuaDataKey, LuaCodeKey];

    public static List<BundleSpec> Read(string contentDir, byte[] mapBytes, AssetKinds? kinds = null)
    {
        kinds ??= AssetKinds.Default;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(mapBytes, SourceJson.Options); }
        catch (JsonException e) { throw new BuildException($"{FileName}: not valid JSON: {e.Message}"); }
        using var _ = doc;
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new BuildException($"{FileName}: the top level must be an object with \"bundles\"");
        // "maps" is read by MapData.
        SourceJson.OnlyKeys(root, FileName, "bundles", "maps");
        if (!root.TryGetProperty("bundles", out var list) || list.ValueKind != JsonValueKind.Array)
            throw new BuildException($"{FileName}: \"bundles\" must be an array");

        var result = new List<BundleSpec>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var b in list.EnumerateArray())
        {
            var where = $"{FileName}: bundle {index++}";
            if (b.ValueKind != JsonValueKind.Object) throw new BuildException($"{where} must be an object");
            SourceJson.OnlyKeys(b, where, "key", "dependencies", "assets");
            var key = NormalizeKey(SourceJson.String(b, "key", where), where);
            where = $"{FileName}: bundle \"{key}\"";
            if (BuiltInKeys.Contains(key) || key == BundleNames.ManifestKey) throw new BuildException($"{where} is made by the builder and cannot be defined in the map");
            if (!keys.Add(key)) throw new BuildException($"{where} is defined twice");

            var deps = new List<string>();
            if (b.TryGetProperty("dependencies", out var d))
            {
                if (d.ValueKind != JsonValueKind.Array) throw new BuildException($"{where}: \"dependencies\" must be an array of bundle keys");
                foreach (var dep in d.EnumerateArray())
                {
                    if (dep.ValueKind != JsonValueKind.String) throw new BuildException($"{where}: \"dependencies\" must be an array of bundle keys");
                    var k = NormalizeKey(dep.GetString()!, $"{where}: dependency");
                    if (k == BundleNames.ManifestKey) throw new BuildException($"{where}: no bundle can depend on the manifest \"ab\"");
                    if (!deps.Contains(k)) deps.Add(k);
                }
            }

            var assets = new List<AssetSpec>();
            if (b.TryGetProperty("assets", out var a))
            {
                if (a.ValueKind != JsonValueKind.Array) throw new BuildException($"{where}: \"assets\" must be an array");
                foreach (var item in a.EnumerateArray()) assets.Add(ReadAsset(contentDir, item, where, kinds));
            }
            result.Add(new BundleSpec(key, deps, assets));
        }
        return result;
    }

    /// <summary>A bundle key by the key rules, or a build error saying why not.</summary>
    public static string NormalizeKey(string raw, string where)
    {
        if (string.IsNullOrEmpty(raw)) throw new BuildException($"{where}: a bundle key cannot be empty");
        if (raw == BundleNames.ManifestKey) return raw;
        var key = BundleNames.WithSuffix(raw);
        if (key != key.ToLowerInvariant()) throw new BuildException($"{where}: bundle key \"{raw}\" must be lower case");
        if (!BundleNames.IsSafeRelativePath(key) || key.Contains("//", StringComparison.Ordinal) || key.EndsWith('/'))
            throw new BuildException($"{where}: bundle key \"{raw}\" is not a safe relative path");
        return key;
    }

    private static AssetSpec ReadAsset(string contentDir, JsonElement item, string where, AssetKinds kinds)
    {
        string source;
        AssetCodec? kind = null;
        JsonElement options = default;
        if (item.ValueKind == JsonValueKind.String) source = item.GetString()!;
        else if (item.ValueKind == JsonValueKind.Object)
        {
            source = SourceJson.String(item, "source", where);
            if (item.TryGetProperty("kind", out var k))
                kind = k.ValueKind == JsonValueKind.String && k.GetString() == ModelSource.Kind.Name ? ModelSource.Kind : ParseKind(k, $"{where}: \"{source}\"", kinds);
            options = item.Clone();
        }
        else throw new BuildException($"{where}: an asset is a path or an object with \"source\"");

        var (relative, full) = ResolveSource(contentDir, source, where);
        if (kind is null && ModelImport.IsModel(relative)) kind = ModelSource.Kind;
        kind ??= kinds.ByExtension(Path.GetExtension(relative)) ?? AssetCodecs.Text;
        if (options.ValueKind == JsonValueKind.Object)
            SourceJson.OnlyKeys(options, $"{where}: \"{source}\" ({kind.Name})", ["source", "kind", .. kind.SourceOptions]);
        return new AssetSpec(relative, full, kind, options);
    }

    /// <summary>The normalised relative path and the full path of a map path, which must name a file inside
    /// the content folder.</summary>
    public static (string Relative, string Full) ResolveSource(string contentDir, string source, string where)
    {
        var full = BundleNames.ResolveUnder(contentDir, source)
                   ?? throw new BuildException($"{where}: path \"{source}\" is not allowed (it must be relative and stay inside the content folder)");
        if (!File.Exists(full)) throw new BuildException($"{where}: source \"{source}\" does not exist");
        var relative = Path.GetRelativePath(Path.GetFullPath(contentDir), full).Replace(Path.DirectorySeparatorChar, '/');
        return (relative, full);
    }

    private static AssetCodec ParseKind(JsonElement k, string where, AssetKinds kinds) =>
        k.ValueKind == JsonValueKind.String && kinds.ByName(k.GetString()!) is { FromMap: true } kind
            ? kind
            : throw new BuildException($"{where}: kind {k.GetRawText()} is not one of {kinds.MapNames}");
}
