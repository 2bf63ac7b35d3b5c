/*
 * Runs the content builder on small throwaway content folders and checks the bundles, file list
 * and error texts it produces. A typical test fills a ContentFolder with sources and a bundle map,
 * builds, then reads the output back through Load or compares the text from BuildError. Bundles
 * and B put the map's JSON together, and RunCli drives the command line entry point inside the
 * test process. The tests also fix the builder's promises between runs: a stable order, no writing
 * when nothing changed, and old output left whole after a failed build.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Velmoranth.BundleBuilder;
using Velmoranth.Engine;

namespace Velmoranth.Tools.Tests.BundleBuilder;

public class BuilderTests
{
    /// <summary>
    /// Reads a built bundle back with the engine's own loader. FromFile reports failure by null, so
    /// the assertion stops the test here and not at some later use.
    /// </summary>
    private static Bundle Load(ContentFolder c, string key)
    {
        var b = Bundle.FromFile(c.OutPath(key));
        Assert.NotNull(b);
        return b;
    }

    /// <summary>
    /// Wraps bundle items into a whole map. Called without arguments it gives an empty list, which
    /// still builds the Lua, font and manifest bundles that the builder adds by itself.
    /// </summary>
    private static string Bundles(params string[] bundles) => "{ \"bundles\": [" + string.Join(",", bundles) + "] }";

    /// <summary>
    /// Both deps and assets are pasted in as raw JSON between the brackets, so the caller supplies
    /// the quotes and commas: two dependencies are passed as \"left\", \"right\" with their quotes.
    /// </summary>
    private static string B(string key, string deps = "", string assets = "") =>
        $"{{ \"key\": \"{key}\", \"dependencies\": [{deps}], \"assets\": [{assets}] }}";

    // ---- dependencies ----

    [Theory]
    [InlineData("self", "[\"a\"]", "", "", "bundle \"a.ab\" depends on itself")]
    [InlineData("pair", "[\"b\"]", "[\"a\"]", "", "dependency cycle: a.ab -> b.ab -> a.ab")]
    [InlineData("three", "[\"b\"]", "[\"c\"]", "[\"a\"]", "dependency cycle: a.ab -> b.ab -> c.ab -> a.ab")]
    [InlineData("tail", "[\"b\"]", "[\"c\"]", "[\"b\"]", "dependency cycle: b.ab -> c.ab -> b.ab")]
    [InlineData("unknown", "[\"nope\"]", "", "", "bundle \"a.ab\" depends on \"nope.ab\", which is not a bundle")]
    [InlineData("manifest", "[\"ab\"]", "", "", "no bundle can depend on the manifest \"ab\"")]
    public void Cycles_self_and_unknown_dependencies_are_rejected_by_name(string what, string a, string b, string c, string message)
    {
        // The label tells the cases apart in the test results; the discard marks the parameter as
        // used.
        _ = what;
        using var f = new ContentFolder();
        // An empty string in the case data stands for no dependencies and must become a JSON array
        // for the map to parse.
        string Deps(string d) => d.Length == 0 ? "[]" : d;
        f.Map($$"""{ "bundles": [ { "key": "a", "dependencies": {{Deps(a)}} }, { "key": "b", "dependencies": {{Deps(b)}} }, { "key": "c", "dependencies": {{Deps(c)}} } ] }""");
        // In the \"tail\" case a leads into the cycle without being part of it, so the message
        // starts at b. The keys are written bare in the map and reported with .ab added.
        Assert.EndsWith(message, f.BuildError());
        // The output folder must not even exist, which shows that the dependency check runs before
        // anything is written.
        Assert.False(Directory.Exists(f.Out));
    }

    [Fact]
    public void Manifest_lists_each_closure_dependencies_first_for_a_diamond()
    {
        // top needs left and right, both need base; left also needs the font bundle.
        using var f = new ContentFolder();
        // The bundles are listed with the dependent ones first, so the map's own order would fail
        // the checks below and the builder has to sort them.
        f.Map(Bundles(B("top", "\"left\", \"right\""), B("left", "\"base\", \"ui/font.ab\""), B("right", "\"base\""), B("base"), B("lone")));
        f.Build();
        var m = Load(f, "ab").Get<BundleManifest>(BundleNames.ManifestAssetName)!;
        // top goes into left first, which brings base and the font ahead of left; right then adds
        // itself, because its base is already listed. A shared dependency thus appears once, and
        // the bundle itself is not part of its own list.
        Assert.Equal(["base.ab", "ui/font.ab", "left.ab", "right.ab"], m.DependenciesOf("top.ab"));
        Assert.Equal(["base.ab", "ui/font.ab"], m.DependenciesOf("left.ab"));
        Assert.Equal(["base.ab"], m.DependenciesOf("right.ab"));
        Assert.Empty(m.DependenciesOf("base.ab"));
        // The bundles made by the builder lead, then the map's bundles follow in map order with
        // dependencies pulled forward: top draws in base, left and right before itself, and lone
        // comes last.
        Assert.Equal(["ui/font.ab", "luadata.ab", "luacode.ab", "base.ab", "left.ab", "right.ab", "top.ab", "lone.ab"], m.BundleKeys);
        // Every key comes after all of its dependencies.
        var keys = m.BundleKeys.ToList();
        foreach (var k in keys)
            Assert.All(m.DependenciesOf(k), d => Assert.True(keys.IndexOf(d) < keys.IndexOf(k)));
    }

    /// <summary>
    /// Two graphs are built separately from equal input, so an order that hung on the instance,
    /// such as one taken from hashing, could show up as a difference.
    /// </summary>
    [Fact]
    public void Closure_order_is_the_same_on_every_build()
    {
        var g1 = new DependencyGraph([("a", ["c", "b"]), ("b", ["d"]), ("c", ["d", "e"]), ("d", []), ("e", [])]);
        var g2 = new DependencyGraph([("a", ["c", "b"]), ("b", ["d"]), ("c", ["d", "e"]), ("d", []), ("e", [])]);
        // Dependencies are followed in the order they were declared. From a, c comes first and
        // brings d and e before it; then b follows, whose d is already out. That gives d, e, c, b,
        // without a itself.
        Assert.Equal(["d", "e", "c", "b"], g1.Closure("a"));
        Assert.Equal(g1.Closure("a"), g2.Closure("a"));
        // Order covers the whole graph, so a is included and comes after everything it needs.
        Assert.Equal(["d", "e", "c", "b", "a"], g1.Order());
    }

    // ---- keys and paths ----

    [Theory]
    [InlineData("UI/Common", "bundle key \"UI/Common\" must be lower case")]
    [InlineData("../up", "bundle key \"../up\" is not a safe relative path")]
    [InlineData("/abs", "bundle key \"/abs\" is not a safe relative path")]
    [InlineData("a\\\\b", "bundle key \"a\\b\" is not a safe relative path")]
    [InlineData("c:x", "bundle key \"c:x\" is not a safe relative path")]
    [InlineData("", "a bundle key cannot be empty")]
    [InlineData("ab", "bundle \"ab\" is made by the builder")]
    [InlineData("luacode", "bundle \"luacode.ab\" is made by the builder")]
    [InlineData("ui/font.ab", "bundle \"ui/font.ab\" is made by the builder")]
    public void Bad_and_reserved_keys_are_rejected(string key, string message)
    {
        using var f = new ContentFolder();
        // The key is pasted into the JSON unescaped, so a backslash has to be escaped twice in the
        // case data: a\\\\b in C# is a\\b in the map, which the parser reads as the key a\b.
        f.Map(Bundles(B(key)));
        Assert.Contains(message, f.BuildError());
    }

    /// <summary>
    /// The cases mix absolute paths, climbing paths, backslashes and drive-like prefixes. They are
    /// refused on any platform, including those where a backslash or colon is an ordinary character
    /// in a file name.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("../outside.png")]
    [InlineData("ui/../../outside.png")]
    [InlineData("ui\\\\x.png")]
    [InlineData("c:x.png")]
    [InlineData("C:/x.png")]
    public void Source_paths_that_could_leave_the_content_folder_are_rejected(string source)
    {
        using var f = new ContentFolder();
        // A real PNG is put in the test root, so a path that climbs there has a file to reach and
        // the refusal has to come from the form of the path.
        File.WriteAllBytes(Path.Combine(f.Root, "outside.png"), ContentFolder.Png(1, 1));
        f.Map(Bundles(B("a", assets: $"\"{source}\"")));
        Assert.Contains("is not allowed (it must be relative and stay inside the content folder)", f.BuildError());
    }

    /// <summary>
    /// The cases go from text that is no JSON, through wrong shapes and unknown members, to a
    /// well-formed map with bad content. In the duplicate case \"a\" and \"a.ab\" collide because
    /// the suffix is added before keys are compared.
    /// </summary>
    [Theory]
    [InlineData("{ \"bundles\": 3 }", "\"bundles\" must be an array")]
    [InlineData("{ \"bundle\": [] }", "unknown member \"bundle\"")]
    [InlineData("[1]", "the top level must be an object")]
    [InlineData("{ \"bundles\": [ { \"key\": \"a\", \"assets\": [\"missing.png\"] } ] }", "source \"missing.png\" does not exist")]
    [InlineData("{ \"bundles\": [ { \"key\": \"a\" }, { \"key\": \"a.ab\" } ] }", "bundle \"a.ab\" is defined twice")]
    [InlineData("{ not json", "bundles.json: not valid JSON")]
    public void Bad_maps_give_clear_errors(string map, string message)
    {
        using var f = new ContentFolder();
        f.Map(map);
        Assert.Contains(message, f.BuildError());
    }

    // ---- files.txt ----

    [Fact]
    public void Files_list_names_every_built_file_with_its_md5()
    {
        using var f = new ContentFolder();
        f.File_("ui/a/pic.png", ContentFolder.Png(2, 2)).Map(Bundles(B("ui/a", assets: "\"ui/a/pic.png\"")));
        f.Build();
        var bytes = File.ReadAllBytes(f.OutPath("files.txt"));
        // Checked on the raw bytes: lines end in a bare line feed, so the list comes out the same
        // on platforms with another line ending.
        Assert.DoesNotContain((byte)'\r', bytes);
        var text = Encoding.UTF8.GetString(bytes);
        Assert.EndsWith("\n", text);
        var lines = text.TrimEnd('\n').Split('\n');
        var paths = new List<string>();
        foreach (var line in lines)
        {
            // A line is a path, a bar and 32 lower-case hex digits. The path part may not contain
            // a bar, which keeps the split between the two unambiguous.
            var m = Regex.Match(line, "^([^|]+)\\|([0-9a-f]{32})$");
            Assert.True(m.Success, line);
            var path = m.Groups[1].Value;
            paths.Add(path);
            // The hash is worked out again from the file on disk, so the list has to match the
            // bytes that were really written.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(f.OutPath(path)))), m.Groups[2].Value);
        }
        // The map names one bundle, yet five files are listed: the manifest, both Lua bundles and
        // the font come from the builder. The order is ordinal by path.
        Assert.Equal(["ab", "luacode.ab", "luadata.ab", "ui/a.ab", "ui/font.ab"], paths);
        // Compares the other way round, so that a file written but not listed is caught. The list
        // itself and the build stamp are left out because files.txt does not name them.
        var onDisk = Directory.EnumerateFiles(f.Out, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(f.Out, p)).Where(p => p != "files.txt" && p != ContentBuilder.StampFile).Order(StringComparer.Ordinal);
        Assert.Equal(paths, onDisk);
    }

    // ---- Lua sources ----

    [Fact]
    public void Lua_sources_are_keyed_by_their_module_and_split_into_code_and_data()
    {
        using var f = new ContentFolder();
        f.File_("lua/Logic/Network.lua", "Network = Network or {}\n")
            .File_("lua/Logic/GameManager.lua", "GameManager = GameManager or {}\n")
            .File_("lua/main.lua", "-- main\n")
            .File_("lua/Data/SkillTable.lua", "SkillTable = {}\n")
            .File_("lua/Data/Maps/Town.lua", "return {}\n")
            .File_("lua/Logic/readme.txt", "not a module")
            .Map(Bundles());
        f.Build();
        var code = Load(f, "luacode.ab");
        // Names are in lower case and sorted, whatever order the files were written in. Sources
        // under lua/Data are missing here because they go to the other bundle, and readme.txt
        // because it is not a Lua file.
        Assert.Equal(["assets/lua/logic/gamemanager.lua.bytes", "assets/lua/logic/network.lua.bytes", "assets/lua/main.lua.bytes"], code.Names);
        Assert.Equal("Network = Network or {}\n", code.Get<TextAsset>("assets/lua/logic/network.lua.bytes")!.Text);
        var data = Load(f, "luadata.ab");
        Assert.Equal(["assets/lua/data/maps/town.lua.bytes", "assets/lua/data/skilltable.lua.bytes"], data.Names);
        // The key worked out from a dotted module name must equal the stored one, or a lookup by
        // module would miss the source.
        Assert.Equal(BundleNames.LuaSourceKey("Data.SkillTable"), data.Names[1]);
    }

    /// <summary>
    /// The two paths differ in letter case and become one key in lower case. The test needs a file
    /// system with case-sensitive names, since otherwise the second write would land in the first
    /// file.
    /// </summary>
    [Fact]
    public void Two_Lua_files_with_one_key_are_rejected()
    {
        using var f = new ContentFolder();
        f.File_("lua/Logic/Net.lua", "a").File_("lua/logic/net.lua", "b").Map(Bundles());
        Assert.Contains("both have the key \"assets/lua/logic/net.lua.bytes\"", f.BuildError());
    }

    /// <summary>
    /// The colon is an ordinary character in a file name on Unix systems, so the file can be
    /// created there and the builder itself has to refuse it.
    /// </summary>
    [Fact]
    public void A_Lua_file_whose_name_cannot_be_a_path_is_rejected()
    {
        using var f = new ContentFolder();
        f.File_("lua/Logic/bad:name.lua", "x").Map(Bundles());
        Assert.Contains("Lua source \"lua/Logic/bad:name.lua\" has a name that is not allowed", f.BuildError());
    }

    // ---- font ----

    [Fact]
    public void Font_bundle_holds_the_font_file_bytes()
    {
        using var f = new ContentFolder();
        // No bundle is declared, so the font bundle found below comes from the builder alone.
        f.Map(Bundles());
        f.Build();
        var font = Load(f, "ui/font.ab").Get<FontFileAsset>("font")!;
        // The payload must be the font file byte for byte, with no conversion on the way into the
        // bundle.
        Assert.Equal(ContentFolder.FakeFont(1), font.Data.ToArray());
        Assert.Equal(ContentBuilder.FontListedName, font.ListedName);
    }

    [Fact]
    public void The_default_font_is_the_installed_fallback_font()
    {
        Assert.Equal("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf", BuildOptions.DefaultFont);
        if (!File.Exists(BuildOptions.DefaultFont)) return;   // the setup script installs it
        using var f = new ContentFolder();
        f.Map(Bundles());
        // Replaces the small fake font that the test folder otherwise supplies, so this build
        // reads the installed file.
        ContentBuilder.Build(f.Options with { FontPath = BuildOptions.DefaultFont });
        Assert.Equal(File.ReadAllBytes(BuildOptions.DefaultFont), Load(f, "ui/font.ab").Get<FontFileAsset>("font")!.Data.ToArray());
    }

    [Theory]
    [InlineData("missing", "does not exist (give another with --font)")]
    [InlineData("not a font", "is not a TrueType or OpenType file")]
    public void A_missing_or_foreign_font_is_an_error(string what, string message)
    {
        using var f = new ContentFolder();
        f.Map(Bundles());
        // The test folder already holds a usable font, so the case takes it away or overwrites it
        // before building. The \"what\" text picks the branch: anything but \"missing\" writes
        // plain text.
        if (what == "missing") File.Delete(f.Font);
        else File.WriteAllText(f.Font, "hello, this is text");
        Assert.Contains(message, f.BuildError());
    }

    // ---- assets of the map ----

    [Fact]
    public void Map_assets_become_entries_of_their_kinds_in_order()
    {
        // Covers both ways to name an asset: a bare path, where the extension decides the kind,
        // and an object with an explicit kind. Icon.png and the atlas need the second form, since
        // a bare .png becomes a texture and a bare .json a template.
        using var f = new ContentFolder();
        f.File_("ui/common/common.png", ContentFolder.Png(8, 8))
            .File_("ui/common/Icon.png", ContentFolder.Png(4, 2))
            .File_("ui/common/common_atlas.json", """{ "material": "ui_common", "texture": "ui/common/common.png", "sprites": [ { "name": "btn", "rect": [0, 0, 4, 4], "border": [1, 1, 1, 1] } ] }""")
            .File_("ui/common/notes.bytes", [1, 2, 3])
            .File_("ui/common/MessageBoxPanel.json", """{ "layer": "UI", "children": [ { "name": "Title", "active": false } ] }""")
            .Map(Bundles(B("ui/common", assets: """
                "ui/common/common.png",
                { "source": "ui/common/Icon.png", "kind": "sprite", "rect": [0, 0, 2, 2], "pivot": [0, 1] },
                { "source": "ui/common/common_atlas.json", "kind": "atlas" },
                "ui/common/notes.bytes",
                "ui/common/MessageBoxPanel.json"
                """)));
        f.Build();
        var b = Load(f, "ui/common.ab");
        // The names follow the map's order and are not sorted, unlike those of the Lua bundles;
        // they are the source paths in lower case with assets/ in front.
        Assert.Equal(["assets/ui/common/common.png", "assets/ui/common/icon.png", "assets/ui/common/common_atlas.json",
            "assets/ui/common/notes.bytes", "assets/ui/common/messageboxpanel.json"], b.Names);
        Assert.Equal(BundleEntryKind.Sprite, b.KindOf("icon"));
        Assert.Equal("Icon", b.Get("icon")!.Name);   // the lookup name keeps the file's letter case
        var sprite = b.Get<SpriteAsset>("Icon")!;
        Assert.Equal(new SpriteRect(0, 0, 2, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0, 1), sprite.Pivot);
        var atlas = b.Get<AtlasAsset>("common_atlas")!;
        Assert.Equal("ui_common", atlas.MaterialName);
        // The atlas must share the texture object that a lookup by name returns, so the image is
        // not loaded a second time for it.
        Assert.Same(b.Get<TextureAsset>("common"), atlas.Texture);
        Assert.Equal([1, 2, 3], b.Get<TextAsset>("notes")!.ToArray());
        // The lookup ignores letter case: the source is MessageBoxPanel.json and the name asked
        // for starts with a small letter. The root object then takes its name from the file, as
        // the JSON gives none.
        var t = b.Get<Template>("messageBoxPanel")!;
        Assert.Equal("MessageBoxPanel", t.Root.Name);
        Assert.Equal(Layers.UI, t.Root.Layer);
        Assert.False(t.Root.Children[0].Active);
    }

    /// <summary>
    /// In the first case ui/other.png exists on disk but the bundle does not list it, which is what
    /// counts. In the second, a 4x4 rectangle at (2, 2) reaches to 6 in a texture that is 4 wide
    /// and high.
    /// </summary>
    [Theory]
    [InlineData("""{ "material": "m", "texture": "ui/other.png", "sprites": [] }""", "texture \"ui/other.png\" is not a texture of this bundle")]
    [InlineData("""{ "material": "m", "texture": "ui/t.png", "sprites": [ { "name": "a", "rect": [2, 2, 4, 4] } ] }""", "does not lie inside the 4x4 texture")]
    [InlineData("""{ "material": "m", "texture": "ui/t.png", "sprites": [ { "name": "a", "rect": [0, 0, 1, 1] }, { "name": "a", "rect": [0, 0, 1, 1] } ] }""", "sprite names must be non-empty and unique")]
    [InlineData("""{ "material": "m", "texture": "../t.png", "sprites": [] }""", "is not allowed")]
    public void Bad_atlases_are_rejected(string atlas, string message)
    {
        using var f = new ContentFolder();
        f.File_("ui/t.png", ContentFolder.Png(4, 4)).File_("ui/other.png", ContentFolder.Png(4, 4)).File_("ui/x_atlas.json", atlas)
            .Map(Bundles(B("ui/x", assets: "\"ui/t.png\", { \"source\": \"ui/x_atlas.json\", \"kind\": \"atlas\" }")));
        Assert.Contains(message, f.BuildError());
    }

    /// <summary>
    /// The cases cover the tree, field values and references. Some limits in numbers: 3000000000 is
    /// above the int maximum of 2147483647, and the curve keys at times 1 and 0 go backwards, so
    /// the key with index 1 is named.
    /// </summary>
    [Theory]
    [InlineData("""{ "layer": "NoSuchLayer" }""", "no layer is named \"NoSuchLayer\"")]
    [InlineData("""{ "children": [ {} ] }""", "a child needs a \"name\"")]
    [InlineData("""{ "colour": 1 }""", "unknown member \"colour\"")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": null } } ] }""", "is not a field value")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": [1, "a"] } } ] }""", "a list holds values of one kind, not Int and String")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "transform": "Nope" } } } ] }""", "\"C.v\" on \"panel\" refers to \"Nope\", which is no object of the tree")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "component": { "path": "", "type": "D" } } } } ] }""", "refers to a \"D\" on \"\", which has none")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "curve": { "keys": [[1, 0], [0, 1]] } } } } ] }""", "curve key 1 is not later than the key before it")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "curve": { "keys": [], "postWrap": "Sometimes" } } } } ] }""", "\"postWrap\" is \"Sometimes\", not one of")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "record": { "a": [{ "ref": { "asset": "nothing" } }] } } } } ] }""", "refers to \"nothing\", which bundle")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": [[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]] } } ] }""", "nest at most 16 deep")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": 3000000000 } } ] }""", "does not fit an int")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "ref": { "bundle": "other", "asset": "x" } } } } ] }""", "refers to bundle \"other.ab\", which is not a dependency of \"ui/t.ab\"")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "ref": { "bundle": "ghost", "asset": "x" } } } } ] }""", "refers to bundle \"ghost.ab\", which is not built")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "ref": { "asset": "nothing" } } } } ] }""", "refers to \"nothing\", which bundle \"ui/t.ab\" does not hold")]
    [InlineData("""{ "components": [ { "type": "C", "fields": { "v": { "ref": { "asset": "pic", "kind": "sprite" } } } } ] }""", "refers to \"pic\" (sprite), which bundle \"ui/t.ab\" does not hold")]
    public void Bad_templates_are_rejected(string template, string message)
    {
        using var f = new ContentFolder();
        // The folder is set up so that reference failures stay apart: \"other\" is built but is no
        // dependency of ui/t, \"ghost\" is not in the map at all, and \"pic\" exists as a texture,
        // so asking for it as a sprite fails by kind.
        f.File_("ui/pic.png", ContentFolder.Png(1, 1)).File_("ui/panel.json", template)
            .Map(Bundles(B("ui/t", assets: "\"ui/pic.png\", \"ui/panel.json\""), B("other")));
        Assert.Contains(message, f.BuildError());
    }

    [Fact]
    public void Template_values_and_references_survive_the_build_and_instantiate()
    {
        // Goes through the whole path of a template: JSON to bundle, bundle to stored values, and
        // stored values to a live component. The values are checked before instantiating, so a
        // failure shows which half went wrong.
        using var f = new ContentFolder();
        f.File_("ui/common/btn.png", ContentFolder.Png(2, 2))
            .File_("ui/panel/Panel.json", """
                { "components": [ { "type": "Holder", "fields": {
                    "count": 3, "speed": 1.5, "whole": { "float": 2 }, "title": "提示", "on": true,
                    "offset": { "vector": [1, 2, 3] }, "tint": { "colour": "#ff000080" },
                    "own": { "ref": { "asset": "Logo" } },
                    "other": { "ref": { "bundle": "ui/common", "asset": "btn" } },
                    "font": { "ref": { "bundle": "ui/font.ab", "asset": "font" } },
                    "weights": [1, 2.5], "pictures": [{ "ref": { "asset": "Logo" } }, { "ref": { "bundle": "ui/common", "asset": "btn" } }],
                    "entry": { "record": { "label": "a", "at": { "transform": "Body/Head" } } },
                    "fade": { "curve": { "keys": [[0, 0], [1, 2, 0, 0]], "postWrap": "Loop" } },
                    "head": { "object": "Body/Head" }, "self": { "component": { "path": "", "type": "Holder" } } } } ],
                  "children": [ { "name": "Body", "children": [ { "name": "Head" } ] } ] }
                """)
            .File_("ui/panel/logo.png", ContentFolder.Png(1, 1))
            .Map(Bundles(B("ui/common", assets: "\"ui/common/btn.png\""), B("ui/panel", "\"ui/common\", \"ui/font\"", "\"ui/panel/Panel.json\", \"ui/panel/logo.png\"")));
        f.Build();
        var t = Load(f, "ui/panel.ab").Get<Template>("panel")!;
        var fields = t.Root.Components[0].Fields.ToDictionary(x => x.Name, x => x.Value);
        // Number kinds follow the way they are written: a bare 3 is an int and 1.5 a float, so a
        // whole-numbered float has to be spelled { \"float\": 2 }.
        Assert.Equal(TemplateValue.Int(3), fields["count"]);
        Assert.Equal(TemplateValue.Float(1.5f), fields["speed"]);
        Assert.Equal(TemplateValue.Float(2), fields["whole"]);
        Assert.Equal(TemplateValue.String("提示"), fields["title"]);
        Assert.Equal(TemplateValue.Bool(true), fields["on"]);
        Assert.Equal(TemplateValue.Vector(new System.Numerics.Vector3(1, 2, 3)), fields["offset"]);
        // The colour text is red, green, blue and alpha in hex pairs; the last pair, 80, is 128,
        // hence an alpha of 128 / 255.
        Assert.Equal(TemplateValue.Colour(new System.Numerics.Vector4(1, 0, 0, 128 / 255f)), fields["tint"]);
        // References are stored by listed name; the own bundle's as "".
        Assert.Equal(TemplateValue.Reference("", "assets/ui/panel/logo.png"), fields["own"]);
        Assert.Equal(TemplateValue.Reference("ui/common.ab", "assets/ui/common/btn.png"), fields["other"]);
        Assert.Equal(TemplateValue.Reference("ui/font.ab", ContentBuilder.FontListedName), fields["font"]);
        Assert.Equal(TemplateValue.List(TemplateValue.Float(1), TemplateValue.Float(2.5f)), fields["weights"]);   // a whole number among floats is one
        Assert.Equal(TemplateValue.List(fields["own"], fields["other"]), fields["pictures"]);
        // A record keeps its members by name, and a member may itself point into the tree. The
        // path Body/Head starts below the root object, whose own name is not part of it.
        Assert.Equal(TemplateValue.Record(new("label", TemplateValue.String("a")), new("at", TemplateValue.InTree("Body/Head", TreeReferenceTarget.Transform))), fields["entry"]);
        // The JSON gives a postWrap and no other wrap mode, so the first one comes out as
        // ClampForever. The second key spells out two zeros, which equal what CurveKey has when
        // they are left off.
        Assert.Equal(TemplateValue.Curve([new CurveKey(0, 0), new CurveKey(1, 2)], WrapMode.ClampForever, WrapMode.Loop), fields["fade"]);
        Assert.Equal(TemplateValue.InTree("Body/Head"), fields["head"]);
        // An empty path means the root object itself, so this is a reference from the component to
        // its own kind on its own object.
        Assert.Equal(TemplateValue.InTree("", TreeReferenceTarget.Component, "Holder"), fields["self"]);

        // The store's resolver finds cross-bundle targets by key and listed name.
        var loaded = new Dictionary<string, Bundle> { ["ui/common.ab"] = Load(f, "ui/common.ab"), ["ui/font.ab"] = Load(f, "ui/font.ab") };
        using var host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        // The template names its component type by text, so the name has to be registered on this
        // host before Instantiate can create a Holder from it.
        TemplateServices.For(host).ComponentTypes.Register<Holder>("Holder");
        var spawned = t.Instantiate(host: host, resolver: new MapResolver(loaded))!;
        var holder = spawned.Get<Holder>()!;
        Assert.Equal(3, holder.count);
        Assert.Equal([1f, 2.5f], holder.weights);
        Assert.Equal([holder.own!, holder.other!], holder.pictures);
        // Compared as a pair: the record's text, and its transform, which must be the one
        // belonging to the spawned Head and not anything held by the template.
        Assert.Equal(("a", spawned.Find("Body/Head")!.Transform), (holder.entry!.label, holder.entry.at));
        // Time 1 is that of the last key, so its value 2 is expected even though the curve loops
        // after its end.
        Assert.Equal(2, holder.fade!.Evaluate(1));
        Assert.Same(spawned.Find("Body/Head"), holder.head);
        // The self reference must lead to this very instance, which also shows that references are
        // resolved against the spawned tree.
        Assert.Same(holder, holder.self);
        // The template wrote \"Logo\" and the file is logo.png: the reference was matched without
        // regard to case, and the asset keeps the file's spelling.
        Assert.Equal("logo", holder.own?.Name);
        Assert.Same(loaded["ui/common.ab"].Get<TextureAsset>("btn"), holder.other);
        Assert.Same(loaded["ui/font.ab"].Get<FontFileAsset>("font"), holder.font);
    }

    /// <summary>
    /// Receives the template's values. Field names must equal the names under \"fields\" in the
    /// JSON, which is why they start in lower case. The template also carries values such as
    /// \"speed\" and \"title\" that have no field here, and it must instantiate all the same.
    /// </summary>
    public sealed class Holder : Component
    {
        [TemplateField] public int count;
        [TemplateField] public TextureAsset? own;
        [TemplateField] public TextureAsset? other;
        [TemplateField] public FontFileAsset? font;
        [TemplateField] public List<float> weights = new();
        [TemplateField] public TextureAsset[] pictures = [];
        [TemplateField] public Entry? entry;
        [TemplateField] public KeyCurve? fade;
        [TemplateField] public SceneObject? head;
        [TemplateField] public Holder? self;
    }

    /// <summary>
    /// Filled from the \"entry\" record, whose member names \"label\" and \"at\" are matched to
    /// these fields.
    /// </summary>
    public sealed class Entry
    {
        public string label = "";
        public Transform? at;
    }

    /// <summary>
    /// Stands between the template and the bundles the test opened itself. The key includes the .ab
    /// suffix, as stored in the reference, and a key not in the dictionary gives null.
    /// </summary>
    private sealed class MapResolver(Dictionary<string, Bundle> bundles) : IBundleAssetResolver
    {
        public EngineObject? ResolveAsset(string bundleKey, string assetName) => bundles.GetValueOrDefault(bundleKey)?.Get(assetName);
    }

    // ---- up to date ----

    [Fact]
    public void A_second_build_with_nothing_changed_writes_nothing()
    {
        using var f = new ContentFolder();
        f.File_("lua/Logic/Network.lua", "Network = Network or {}\n").File_("ui/p.png", ContentFolder.Png(1, 1)).Map(Bundles(B("ui", assets: "\"ui/p.png\"")));
        Assert.False(f.Build().UpToDate);
        var before = Directory.EnumerateFiles(f.Out, "*", SearchOption.AllDirectories).ToDictionary(p => p, File.GetLastWriteTimeUtc);
        // Age the outputs so that any rewrite would show.
        foreach (var p in before.Keys) File.SetLastWriteTimeUtc(p, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var again = f.Build();
        Assert.True(again.UpToDate);
        // The five are the manifest, the two Lua bundles, the font bundle and ui.ab. A build that
        // writes nothing still reports them.
        Assert.Equal(5, again.Files.Count);
        // The old date must still be on the files found after the first build, the list and the
        // stamp included, so not even a rewrite with equal bytes is accepted.
        Assert.All(before.Keys, p => Assert.Equal(new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc), File.GetLastWriteTimeUtc(p)));
    }

    /// <summary>
    /// These names are matched by the switch in the test below. A name added here needs a case
    /// there, since without one nothing is changed and the check for a rebuild fails.
    /// </summary>
    public static TheoryData<string> Changes() => ["source", "lua", "new lua", "map", "font", "output deleted", "stamp deleted"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_makes_the_next_build_rebuild(string change)
    {
        using var f = new ContentFolder();
        f.File_("lua/Logic/Network.lua", "Network = Network or {}\n").File_("ui/p.bytes", "one").Map(Bundles(B("ui", assets: "\"ui/p.bytes\"")));
        // The first build sets the state to compare with; the chosen change is then made to one
        // input or output.
        f.Build();
        switch (change)
        {
            case "source": f.File_("ui/p.bytes", "two"); break;
            case "lua": f.File_("lua/Logic/Network.lua", "Network = {}\n"); break;
            case "new lua": f.File_("lua/Logic/GameManager.lua", "GameManager = {}\n"); break;
            case "map": f.Map(Bundles(B("ui", assets: "\"ui/p.bytes\""), B("more"))); break;
            case "font": File.WriteAllBytes(f.Font, ContentFolder.FakeFont(2)); break;
            case "output deleted": File.Delete(f.OutPath("ui.ab")); break;
            case "stamp deleted": File.Delete(f.OutPath(ContentBuilder.StampFile)); break;
        }
        // Two builds in a row: the first has to notice the change, the second has to find
        // everything current again, which proves that the rebuild also renewed its record of the
        // inputs.
        Assert.False(f.Build().UpToDate);
        Assert.True(f.Build().UpToDate);
        // Being rebuilt is not enough for these two cases: the new text must be in the bundle, and
        // the deleted file must be back.
        if (change == "source") Assert.Equal("two", Load(f, "ui.ab").Get<TextAsset>("p")!.Text);
        if (change == "output deleted") Assert.True(File.Exists(f.OutPath("ui.ab")));
    }

    [Fact]
    public void A_bundle_dropped_from_the_map_is_removed_from_the_output()
    {
        using var f = new ContentFolder();
        f.Map(Bundles(B("keep"), B("gone/old")));
        f.Build();
        Assert.True(File.Exists(f.OutPath("gone/old.ab")));
        // A file the builder did not make is placed in the output folder, to show that cleaning up
        // is limited to the builder's own files and does not empty the folder.
        File.WriteAllText(f.OutPath("unrelated.txt"), "not ours");
        f.Map(Bundles(B("keep")));
        f.Build();
        Assert.False(File.Exists(f.OutPath("gone/old.ab")));
        Assert.True(File.Exists(f.OutPath("unrelated.txt")));
        // The list must drop the key as well, or it would name a file that is no longer there.
        Assert.DoesNotContain("gone/old.ab", File.ReadAllText(f.OutPath("files.txt")));
    }

    [Fact]
    public void A_failed_build_leaves_the_previous_output_whole()
    {
        using var f = new ContentFolder();
        f.File_("ui/p.bytes", "one").Map(Bundles(B("ui", assets: "\"ui/p.bytes\"")));
        f.Build();
        var list = File.ReadAllText(f.OutPath("files.txt"));
        // The bundle is made to depend on itself, a mistake in the map that fails the build while
        // a good earlier output is in place.
        f.Map(Bundles(B("ui", "\"ui\"")));
        Assert.Contains("depends on itself", f.BuildError());
        Assert.Equal(list, File.ReadAllText(f.OutPath("files.txt")));
        // No temporary files may stay behind in the output folder, at any depth.
        Assert.Empty(Directory.EnumerateFiles(f.Out, "*.tmp", SearchOption.AllDirectories));
    }

    // ---- the command line ----

    [Theory]
    [InlineData(new string[0], 2, "--content and --out are required")]
    [InlineData(new[] { "--content" }, 2, "--content and --out are required")]
    [InlineData(new[] { "--bogus" }, 2, "unknown argument \"--bogus\"")]
    public void Bad_arguments_exit_with_2_and_the_usage(string[] args, int code, string message)
    {
        // Normal output is ignored here; the reason and the usage text are both expected on the
        // error writer.
        var (rc, _, err) = RunCli(args);
        Assert.Equal(code, rc);
        Assert.Contains(message, err);
        Assert.Contains("usage: bundle-builder --content <dir> --out <dir> [--font <ttf>]", err);
    }

    [Fact]
    public void A_build_error_exits_with_1_and_says_why()
    {
        using var f = new ContentFolder();
        f.Map(Bundles(B("a", "\"a\"")));
        // The test folder's font is passed in, so the run does not depend on a font being
        // installed. The same map mistake as in the builder tests then has to come out as exit
        // code 1, apart from the 2 for bad arguments.
        var (rc, _, err) = RunCli(["--content", f.Content, "--out", f.Out, "--font", f.Font]);
        Assert.Equal(1, rc);
        // The whole error output is compared, trimmed of its line ending, so nothing like a stack
        // trace or the usage text may come with it.
        Assert.Equal("bundle-builder: error: bundle \"a.ab\" depends on itself", err.Trim());
    }

    [Fact]
    public void The_sample_content_builds_end_to_end()
    {
        // The sources are the repository's real content, while the output goes to the throwaway
        // folder, so the run leaves no built files in the repository.
        var content = RepositoryContent.Source;
        using var f = new ContentFolder();
        var (rc, output, err) = RunCli(["--content", content, "--out", f.Out, "--font", f.Font]);
        // Passing the error text as the message shows the builder's own reason when the run fails,
        // which a bare comparison of exit codes would hide.
        Assert.True(rc == 0, err);
        Assert.Contains("built", output);
        var code = Load(f, "luacode.ab");
        Assert.Contains("assets/lua/logic/network.lua.bytes", code.Names);
        Assert.Contains("assets/lua/logic/gamemanager.lua.bytes", code.Names);
        var m = Load(f, "ab").Get<BundleManifest>("AssetBundleManifest")!;
        Assert.Contains("ui/font.ab", m.BundleKeys);
        (rc, output, _) = RunCli(["--content", content, "--out", f.Out, "--font", f.Font]);
        // The second run has the same arguments and output folder. It must also end with 0, so
        // having nothing to do counts as success.
        Assert.Equal(0, rc);
        Assert.Contains("up to date", output);
    }

    /// <summary>
    /// Calls the program's Run method directly with string writers in place of the console, so that
    /// a test can check the exit code, the normal output and the error output without starting a
    /// process.
    /// </summary>
    private static (int, string, string) RunCli(string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int rc = Program.Run(args, o, e);
        return (rc, o.ToString(), e.ToString());
    }
}
