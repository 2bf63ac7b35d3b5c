/*
 * Turns a content folder into bundle files, doing all the reading and packing in memory before it
 * writes any output. Build hands over to BuildChecked, which loads the sources, imports models,
 * plans the names each bundle will hold and hashes the inputs into a stamp; a stamp that matches
 * the last build ends the run there. Otherwise the bundles are packed into one sorted dictionary,
 * and Write saves it. The plan has to be complete before packing starts, because SourceContext
 * resolves a template's reference against it, even when the target bundle is packed later. The
 * sources dictionary, keyed by full path, is shared by hashing and packing.
 */
using System.IO.Hashing;
using System.Security.Cryptography;
using System.Text;
using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>What a build did.</summary>
public sealed record BuildResult(bool UpToDate, IReadOnlyList<string> Files);

/// <summary>
/// Builds a content folder into an output folder: the bundles of the map, the Lua source bundles "luacode.ab"
/// and "luadata.ab" (every "lua/**/*.lua"; those under "lua/Data/" go to luadata), the font bundle
/// "ui/font.ab" (the main font and the Latin font), each map's walk-grid file "mapdata/{map}.bytes" with its bundles
/// "mapdata/{map}.ab" (the walk grid) and "mapdata/{map}_height.ab" (the height map), the manifest bundle "ab" and
/// "files.txt". Every file is written atomically; the build stamp is
/// written last, so an interrupted build is redone by the next run. When the stamp matches the inputs and every
/// listed file is present, nothing is written.
/// </summary>
public static class ContentBuilder
{
    public const string LuaFolder = "lua";
    public const string LuaDataFolder = "Data";
    /// <summary>
    /// Holds one line for each output file: its key, a bar and the MD5 of its bytes in lower-case
    /// hex. The next build reads it to check that the files are there and to find leftovers. It
    /// names neither itself nor the stamp.
    /// </summary>
    public const string FileList = "files.txt";
    /// <summary>
    /// Holds the result of Fingerprint and a newline, which IsUpToDate trims off before comparing.
    /// </summary>
    public const string StampFile = ".bundle-builder.stamp";

    /// <summary>The font's names inside "ui/font.ab", whichever file it was copied from.</summary>
    public const string FontListedName = "assets/ui/font/font.ttf";

    /// <summary>The second font's names inside "ui/font.ab" (looked up as "latin").</summary>
    public const string LatinFontListedName = "assets/ui/font/latin.ttf";

    // Bumped whenever the builder starts writing something else from the same inputs.
    private const string BuilderRevision = "bundle-builder 3";

    /// <summary>
    /// One entry a bundle is going to hold. Listed is the exact name and is unique within a map
    /// bundle; Lookup is the short name Reference falls back to, and several entries may share it.
    /// </summary>
    private sealed record Planned(string Listed, string Lookup, AssetCodec Kind);

    /// <summary>
    /// Relative is the "/" separated path under the Lua folder and decides the bundle; Key is the
    /// name the source is listed under.
    /// </summary>
    private sealed record LuaSource(string Relative, string Key, byte[] Bytes);

    /// <summary>
    /// Returns all files of the build, including those left untouched because their bytes were the
    /// same; when up to date, the names come from the existing file list. Only AssetSourceException
    /// is translated: a BuildException passes through, and I/O errors reach the caller as they are.
    /// </summary>
    public static BuildResult Build(BuildOptions options)
    {
        // The kinds' own source readers report bad input the same way as the builder.
        try { return BuildChecked(options); }
        catch (AssetSourceException e) { throw new BuildException(e.Message); }
    }

    private static BuildResult BuildChecked(BuildOptions options)
    {
        var content = Path.GetFullPath(options.ContentDir);
        var outDir = Path.GetFullPath(options.OutDir);
        if (!Directory.Exists(content)) throw new BuildException($"content folder \"{options.ContentDir}\" does not exist");
        var mapPath = Path.Combine(content, BundleMap.FileName);
        if (!File.Exists(mapPath)) throw new BuildException($"the bundle map \"{mapPath}\" does not exist");
        // The separator is added so that a sibling is not mistaken for a child: with content
        // "/work/content", the output "/work/content-out" is accepted and "/work/content/out" is
        // refused.
        if (outDir == content || outDir.StartsWith(content + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new BuildException("the output folder cannot be inside the content folder");

        var mapBytes = File.ReadAllBytes(mapPath);
        var specs = BundleMap.Read(content, mapBytes, options.Kinds);
        var maps = MapData.Read(content, mapBytes, specs);
        var lua = ReadLua(content);
        var font = ReadFont(options.FontPath, "--font");
        var latinFont = ReadFont(options.LatinFontPath, "--latin-font");
        // A file that several bundles list is read once. The same bytes are later hashed and
        // packed, so an edit during the build cannot make the stamp disagree with the bundles.
        var sources = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var a in specs.SelectMany(s => s.Assets))
            if (!sources.ContainsKey(a.FullPath)) sources[a.FullPath] = File.ReadAllBytes(a.FullPath);
        // Walls files are added too, since Fingerprint and MapFiles look them up here by full path
        // and no bundle has to list them.
        foreach (var m in maps)
            if (!sources.ContainsKey(m.WallsFull)) sources[m.WallsFull] = File.ReadAllBytes(m.WallsFull);

        // Only bundles from the map bring dependencies of their own; the built-in ones and the two
        // made for each map enter with an empty list.
        var graph = new DependencyGraph(BundleMap.BuiltInKeys.Select(k => (k, (IReadOnlyList<string>)Array.Empty<string>()))
            .Concat(specs.Select(s => (s.Key, s.Dependencies)))
            .Concat(maps.SelectMany(m => new[] { m.WalkGridBundle, m.HeightMapBundle }).Select(k => (k, (IReadOnlyList<string>)Array.Empty<string>()))));
        // This has to come before the stamp is computed, even if nothing turns out to have
        // changed: the import yields the extra files beside a model, which are hashed, and the
        // entry names that Plan needs.
        var models = ImportModels(content, specs, sources);
        var plan = Plan(specs, lua, models);

        // Atlas sources name their texture; template sources only name assets of planned bundles, so these
        // bytes are all the inputs there are.
        var stamp = Fingerprint(mapBytes, specs, maps, sources, models, lua, font, latinFont, options.Kinds);
        if (IsUpToDate(outDir, stamp, out var listed)) return new BuildResult(true, listed);

        // Ordinal order makes the file list independent of the order in the map: "ab",
        // "luacode.ab", "luadata.ab", "ui/font.ab".
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        files[BundleMap.FontKey] = FontBundle(font, latinFont);
        files[BundleMap.LuaDataKey] = LuaBundle(lua, data: true);
        files[BundleMap.LuaCodeKey] = LuaBundle(lua, data: false);
        foreach (var bundleDef in specs) files[bundleDef.Key] = MapBundle(content, bundleDef, sources, models, plan, graph, options.Kinds);
        foreach (var m in maps) MapFiles(content, m, specs, sources, plan, graph, options.Kinds, files);
        files[BundleNames.ManifestKey] = Manifest(graph);

        // Bad input found while packing throws before this point, which leaves the previous output
        // and its stamp as they were.
        Write(outDir, files, stamp);
        return new BuildResult(false, files.Keys.ToList());
    }

    // ---- inputs ----

    private static List<LuaSource> ReadLua(string content)
    {
        // Without a Lua folder the list is empty, and both Lua bundles are still written, with no
        // entries.
        var list = new List<LuaSource>();
        var dir = Path.Combine(content, LuaFolder);
        if (!Directory.Exists(dir)) return list;
        var byKey = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var full in Directory.EnumerateFiles(dir, "*.lua", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(dir, full).Replace(Path.DirectorySeparatorChar, '/');
            // On some platforms the search pattern ignores letter case, so the exact check makes
            // the result the same on each: "Init.LUA" is skipped. It also guarantees the four
            // characters cut off below.
            if (!full.EndsWith(".lua", StringComparison.Ordinal)) continue;
            if (BundleNames.ResolveUnder(dir, relative) is null)
                throw new BuildException($"Lua source \"{LuaFolder}/{relative}\" has a name that is not allowed in a path");
            // "ui/main.lua" becomes "ui.main" before it is made a key. Different files can meet
            // this way, as "a/b.lua" and "a.b.lua" both give "a.b", so a repeated key stops the
            // build.
            var key = BundleNames.LuaSourceKey(relative[..^4].Replace('/', '.'));
            if (byKey.TryGetValue(key, out var other))
                throw new BuildException($"Lua sources \"{LuaFolder}/{other}\" and \"{LuaFolder}/{relative}\" both have the key \"{key}\"");
            byKey[key] = relative;
            list.Add(new LuaSource(relative, key, File.ReadAllBytes(full)));
        }
        // The file system promises no order. Sorting keeps the stamp and the bundle bytes the same
        // for the same sources.
        list.Sort((a, b) => string.CompareOrdinal(a.Relative, b.Relative));
        return list;
    }

    /// <summary>
    /// Letter case and the slash both count: "Data/items.lua" is data, while "data/items.lua" and
    /// "Database/items.lua" are code.
    /// </summary>
    private static bool IsData(LuaSource s) => s.Relative.StartsWith(LuaDataFolder + "/", StringComparison.Ordinal);

    /// <summary>
    /// The option is the command-line switch that the missing-file message suggests. The content
    /// check stops the build before some other kind of file is copied into the font bundle.
    /// </summary>
    private static byte[] ReadFont(string path, string option)
    {
        if (!File.Exists(path)) throw new BuildException($"font file \"{path}\" does not exist (give another with {option})");
        var bytes = File.ReadAllBytes(path);
        if (!FontFileAsset.LooksLikeFont(bytes)) throw new BuildException($"font file \"{path}\" is not a TrueType or OpenType file");
        return bytes;
    }

    /// <summary>Every model source of the map read into its entries, by full path.</summary>
    private static Dictionary<string, ImportedModel> ImportModels(string content, List<BundleSpec> specs, Dictionary<string, byte[]> sources)
    {
        var models = new Dictionary<string, ImportedModel>(StringComparer.Ordinal);
        // A model listed by several bundles is imported once, so an error in it names the first of
        // those bundles.
        foreach (var b in specs)
            foreach (var a in b.Assets)
                if (a.Kind == ModelSource.Kind && !models.ContainsKey(a.FullPath))
                    models[a.FullPath] = ModelImport.Read(content, a.RelativePath, sources[a.FullPath], $"bundle \"{b.Key}\": \"{a.RelativePath}\"");
        return models;
    }

    /// <summary>
    /// Lists the entries of each bundle before any is packed. The names and the Lua split must
    /// agree with what FontBundle, LuaBundle and MapBundle write, because references are checked
    /// against this plan and not against the packed bytes. The bundles made for each map are left
    /// out, so a template cannot refer to them.
    /// </summary>
    private static Dictionary<string, List<Planned>> Plan(List<BundleSpec> specs, List<LuaSource> lua, Dictionary<string, ImportedModel> models)
    {
        var plan = new Dictionary<string, List<Planned>>(StringComparer.Ordinal)
        {
            [BundleMap.FontKey] =
            [
                new Planned(FontListedName, BundleNames.StemOf(FontListedName), AssetCodecs.Font),
                new Planned(LatinFontListedName, BundleNames.StemOf(LatinFontListedName), AssetCodecs.Font),
            ],
            [BundleMap.LuaDataKey] = lua.Where(IsData).Select(l => new Planned(l.Key, BundleNames.StemOf(l.Key), AssetCodecs.Text)).ToList(),
            [BundleMap.LuaCodeKey] = lua.Where(l => !IsData(l)).Select(l => new Planned(l.Key, BundleNames.StemOf(l.Key), AssetCodecs.Text)).ToList(),
        };
        foreach (var bundleDef in specs)
        {
            var list = new List<Planned>();
            var seen = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var a in bundleDef.Assets)
            {
                var given = a.Kind == ModelSource.Kind
                    ? models[a.FullPath].Entries.Select(e => new Planned(e.ListedName, e.LookupName, e.Kind))
                    : [new Planned(a.ListedName, a.LookupName, a.Kind)];
                foreach (var p in given)
                {
                    // Listed names are lower case, so "ui/A.png" and "ui/a.png" clash as
                    // "assets/ui/a.png". Listing one source twice in a bundle is caught here as
                    // well. Different bundles may repeat a name.
                    if (seen.TryGetValue(p.Listed, out var other))
                        throw new BuildException($"bundle \"{bundleDef.Key}\": sources \"{other}\" and \"{a.RelativePath}\" both give the listed name \"{p.Listed}\"");
                    seen[p.Listed] = a.RelativePath;
                    list.Add(p);
                }
            }
            plan[bundleDef.Key] = list;
        }
        return plan;
    }

    /// <summary>
    /// Hashes the inputs in a fixed order: the map's order for assets and maps, the sorted order
    /// for Lua. An input left out here could change without causing a rebuild, so anything new that
    /// affects the output must be added.
    /// </summary>
    private static string Fingerprint(byte[] map, List<BundleSpec> specs, List<MapEntry> maps, Dictionary<string, byte[]> sources, Dictionary<string, ImportedModel> models,
        List<LuaSource> lua, byte[] font, byte[] latinFont, AssetKinds kinds)
    {
        var h = new XxHash128();
        // Each item is preceded by its length as eight bytes. Without it, "ab" then "c" would feed
        // the hash the same bytes as "a" then "bc".
        void Add(ReadOnlySpan<byte> bytes)
        {
            Span<byte> len = stackalloc byte[8];
            BitConverter.TryWriteBytes(len, (long)bytes.Length);
            h.Append(len);
            h.Append(bytes);
        }
        void AddText(string s) => Add(Encoding.UTF8.GetBytes(s));
        AddText(BuilderRevision);
        AddText(BundleFormat.Version.ToString());
        // Another table of kinds may make other entries from the same sources.
        AddText(string.Join(",", kinds.All.Select(k => $"{k.Code}:{k.Name}")));
        // The raw map bytes cover keys, dependencies and item options, so those are not hashed one
        // by one. Even a change of white space gives a new stamp, but WriteIfChanged then leaves
        // identical files alone.
        Add(map);
        foreach (var a in specs.SelectMany(s => s.Assets))
        {
            AddText(a.RelativePath);
            Add(sources[a.FullPath]);
            // A model's buffers and settings beside it are inputs too.
            foreach (var (path, bytes) in models.GetValueOrDefault(a.FullPath)?.Extra ?? [])
            {
                AddText(path);
                Add(bytes);
            }
        }
        // A map's scene is a source of a bundle already.
        foreach (var m in maps)
        {
            AddText(m.WallsRelative);
            Add(sources[m.WallsFull]);
        }
        foreach (var l in lua)
        {
            AddText(l.Relative);
            Add(l.Bytes);
        }
        // Fonts count by content and not by path: the same file given from another place keeps the
        // stamp, as the listed names are fixed.
        Add(font);
        Add(latinFont);
        return Convert.ToHexStringLower(h.GetCurrentHash());
    }

    /// <summary>
    /// The listed files are checked for presence only; the MD5 values are not compared. A read
    /// error or denied access counts as out of date and leads to a full build. On false the list
    /// may be partly filled, and the caller ignores it.
    /// </summary>
    private static bool IsUpToDate(string outDir, string stamp, out List<string> listed)
    {
        listed = new List<string>();
        try
        {
            var stampPath = Path.Combine(outDir, StampFile);
            var listPath = Path.Combine(outDir, FileList);
            if (!File.Exists(stampPath) || !File.Exists(listPath) || File.ReadAllText(stampPath).Trim() != stamp) return false;
            foreach (var (path, _) in ReadFileList(listPath))
            {
                var full = BundleNames.ResolveUnder(outDir, path);
                if (full is null || !File.Exists(full)) return false;
                listed.Add(path);
            }
            // A file list with no usable line does not count as a finished build.
            return listed.Count > 0;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>
    /// Lines without exactly two parts, or with an empty path, are skipped, which covers the empty
    /// piece after the last newline. The file is opened only when the result is enumerated, so a
    /// read error surfaces in the caller's loop, within the try of IsUpToDate.
    /// </summary>
    private static IEnumerable<(string Path, string Md5)> ReadFileList(string listPath)
    {
        foreach (var raw in File.ReadAllText(listPath).Split('\n'))
        {
            var parts = raw.Replace("\r", "").Split('|');
            if (parts.Length == 2 && parts[0].Length > 0) yield return (parts[0], parts[1]);
        }
    }

    // ---- bundles ----

    private static byte[] FontBundle(byte[] font, byte[] latinFont)
    {
        var w = new BundleWriter();
        w.AddFont(FontListedName, font);
        w.AddFont(LatinFontListedName, latinFont);
        return w.ToArray();
    }

    /// <summary>
    /// Called once for each value of the flag, so each source lands in exactly one of the two
    /// bundles.
    /// </summary>
    private static byte[] LuaBundle(List<LuaSource> lua, bool data)
    {
        var w = new BundleWriter();
        foreach (var l in lua)
            if (IsData(l) == data) w.AddText(l.Key, l.Bytes);
        return w.ToArray();
    }

    /// <summary>
    /// Stores each bundle's closure instead of the direct list from the map; Reference tests
    /// against the same closure.
    /// </summary>
    private static byte[] Manifest(DependencyGraph graph)
    {
        var w = new BundleWriter();
        w.AddManifest(graph.Order().Select(k => (k, (IReadOnlyList<string>)graph.Closure(k))).ToList());
        return w.ToArray();
    }

    private static byte[] MapBundle(string content, BundleSpec bundleDef, Dictionary<string, byte[]> sources, Dictionary<string, ImportedModel> models,
        Dictionary<string, List<Planned>> plan, DependencyGraph graph, AssetKinds kinds)
    {
        var w = new BundleWriter();
        var context = new SourceContext(content, bundleDef, sources, plan, graph.Closure(bundleDef.Key), kinds);
        foreach (var a in bundleDef.Assets)
        {
            // A model's payloads were made during import, from the same entries Plan listed, so
            // they are added as they are. Other kinds convert their source bytes here.
            if (a.Kind == ModelSource.Kind)
            {
                foreach (var e in models[a.FullPath].Entries) w.AddEntry(e.Kind.Code, e.ListedName, e.Payload, e.LookupName);
                continue;
            }
            var payload = a.Kind.FromSource(new AssetSource
            {
                Where = $"bundle \"{bundleDef.Key}\": \"{a.RelativePath}\"",
                ListedName = a.ListedName,
                LookupName = a.LookupName,
                Bytes = sources[a.FullPath],
                Options = a.Options,
                Context = context,
            });
            w.AddEntry(a.Kind.Code, a.ListedName, payload, a.LookupName);
        }
        return w.ToArray();
    }

    /// <summary>A map's walk-grid file and its two bundles: the walk grid and the height map of its scene's terrain.</summary>
    private static void MapFiles(string content, MapEntry map, List<BundleSpec> specs, Dictionary<string, byte[]> sources,
        Dictionary<string, List<Planned>> plan, DependencyGraph graph, AssetKinds kinds, SortedDictionary<string, byte[]> files)
    {
        var where = $"map \"{map.Name}\"";
        // Needs a bundle that lists the scene with the scene kind, as First throws when there is
        // none. If several do, the first in map order is used.
        var bundleDef = specs.First(b => b.Assets.Any(a => a.RelativePath == map.SceneRelative && a.Kind == AssetCodecs.Scene));
        var scene = bundleDef.Assets.First(a => a.RelativePath == map.SceneRelative && a.Kind == AssetCodecs.Scene);
        // The scene is read again because MapBundle keeps only the packed payload. The context is
        // that of the scene's own bundle, so its references resolve as they did when it was
        // packed.
        var terrain = SceneSource.Read(new AssetSource
        {
            Where = $"bundle \"{bundleDef.Key}\": \"{scene.RelativePath}\"",
            ListedName = scene.ListedName,
            LookupName = scene.LookupName,
            Bytes = sources[scene.FullPath],
            Options = scene.Options,
            Context = new SourceContext(content, bundleDef, sources, plan, graph.Closure(bundleDef.Key), kinds),
        }).Terrain ?? throw new BuildException($"{where}: the scene \"{map.SceneRelative}\" has no terrain");

        var walkGrid = MapData.WalkGrid(MapData.ReadWalls(sources[map.WallsFull], $"{where}: \"{map.WallsRelative}\""), terrain, where);
        // The same bytes go out twice: as a plain file, such as "mapdata/x.bytes", and as the text
        // entry "assets/mapdata/x.bytes" of the walk-grid bundle.
        files[map.WalkGridFile] = walkGrid;
        files[map.WalkGridBundle] = TextBundle($"assets/{map.WalkGridFile}", walkGrid);
        files[map.HeightMapBundle] = TextBundle($"assets/{MapData.Folder}/{map.HeightMapAsset}.bytes", MapData.HeightMap(terrain, where));
    }

    private static byte[] TextBundle(string listedName, byte[] bytes)
    {
        var w = new BundleWriter();
        w.AddText(listedName, bytes);
        return w.ToArray();
    }

    /// <summary>What a kind's source reader may ask about the bundle being built.</summary>
    private sealed class SourceContext(string content, BundleSpec bundleDef, Dictionary<string, byte[]> sources,
        Dictionary<string, List<Planned>> plan, List<string> closure, AssetKinds kinds) : IAssetSourceContext
    {
        public AssetKinds Kinds => kinds;

        /// <summary>
        /// The path must name an existing content file that this bundle lists with the given kind.
        /// Both sides were normalised by ResolveSource, so a matching asset means its bytes are
        /// already in the sources dictionary.
        /// </summary>
        public (string ListedName, byte[] Bytes) SameBundleSource(string contentPath, AssetCodec kind, string where)
        {
            var (relative, full) = BundleMap.ResolveSource(content, contentPath, where);
            var asset = bundleDef.Assets.FirstOrDefault(x => x.RelativePath == relative && x.Kind == kind)
                       ?? throw new BuildException($"{where}: {kind.Name} \"{contentPath}\" is not a {kind.Name} of this bundle");
            return (asset.ListedName, sources[full]);
        }

        /// <summary>A template reference resolved at build time to the target's listed name, so the running system
        /// looks it up exactly. Cross-bundle targets must be dependencies of the template's bundle.</summary>
        public TemplateValue Reference(string? bundle, string asset, AssetCodec? kind, string where)
        {
            var own = bundleDef.Key;
            // No bundle means the template's own. Normalising adds a missing suffix, so
            // "ui/common" and "ui/common.ab" reach the same plan entry.
            var target = bundle is null ? own : BundleMap.NormalizeKey(bundle, where);
            if (target != own)
            {
                if (!plan.ContainsKey(target)) throw new BuildException($"{where}: refers to bundle \"{target}\", which is not built");
                if (!closure.Contains(target)) throw new BuildException($"{where}: refers to bundle \"{target}\", which is not a dependency of \"{own}\"");
            }
            var entries = plan[target];
            // The whole list is searched for the exact listed name first, so such a match wins
            // wherever it stands. Only then is the short name tried, ignoring letter case:
            // "Common" finds "assets/ui/common/common.png". If several entries share a short name,
            // the first in the plan wins, unless a given kind rules it out.
            var found = entries.FirstOrDefault(e => e.Listed == asset && (kind is null || e.Kind == kind))
                        ?? entries.FirstOrDefault(e => string.Equals(e.Lookup, asset, StringComparison.OrdinalIgnoreCase) && (kind is null || e.Kind == kind))
                        ?? throw new BuildException($"{where}: refers to \"{asset}\"{(kind is null ? "" : $" ({kind.Name})")}, which bundle \"{target}\" does not hold");
            // A target in the template's own bundle is stored without its bundle key.
            return TemplateValue.Reference(target == own ? "" : target, found.Listed);
        }
    }

    // ---- output ----

    private static void Write(string outDir, SortedDictionary<string, byte[]> files, string stamp)
    {
        Directory.CreateDirectory(outDir);
        var listPath = Path.Combine(outDir, FileList);
        // ToList reads the old list now, before it is replaced further down.
        var previous = File.Exists(listPath) ? ReadFileList(listPath).Select(e => e.Path).ToList() : [];
        // A stale stamp must not survive a build that stops half-way.
        File.Delete(Path.Combine(outDir, StampFile));

        var list = new StringBuilder();
        foreach (var (key, bytes) in files)
        {
            // Each key must resolve to a path under the output folder, or the build stops before
            // writing that file.
            var full = BundleNames.ResolveUnder(outDir, key) ?? throw new BuildException($"bundle key \"{key}\" leaves the output folder");
            AtomicFile.WriteIfChanged(full, bytes);
            list.Append(key).Append('|').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append('\n');
        }
        // Files an earlier build wrote that this one no longer makes.
        foreach (var old in previous)
        {
            // Files this build makes again are kept, and so is the file list itself should an old
            // list name it.
            if (files.ContainsKey(old) || old == FileList) continue;
            // An old path that does not resolve inside the output folder is passed over, not
            // deleted.
            var full = BundleNames.ResolveUnder(outDir, old);
            if (full is not null && File.Exists(full)) File.Delete(full);
        }
        // The list is replaced only after the leftovers are gone. If a deletion fails, the old
        // list still names them and the next build tries again.
        AtomicFile.WriteIfChanged(listPath, Encoding.UTF8.GetBytes(list.ToString()));
        AtomicFile.Write(Path.Combine(outDir, StampFile), Encoding.UTF8.GetBytes(stamp + "\n"));
    }
}
