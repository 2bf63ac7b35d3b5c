/*
 * Writes bundles with BundleWriter, reads them back with Bundle.FromBytes or FromFile, and
 * compares each asset with what went in. Most tests start from EveryKind and take the asset they
 * need by its lookup name, while the others write a small bundle for one rule, such as entry order
 * or an unknown kind. Two tests look at the written bytes instead: one holds the template encoding
 * to a fixed hex text, the other expects equal input to give equal output.
 */
using System.Numerics;
using Velmoranth.Engine;
using static Velmoranth.Engine.Tests.Bundles.BundleFixtures;

namespace Velmoranth.Engine.Tests.Bundles;

public class BundleRoundTripTests
{
    /// <summary>
    /// Fails at once when the bytes are refused, since FromBytes reports that with null; the tests
    /// can then use the result without checking it.
    /// </summary>
    private static Bundle Load(byte[] file)
    {
        var b = Bundle.FromBytes(file, "test.ab");
        Assert.NotNull(b);
        return b;
    }

    /// <summary>
    /// One row for each entry that EveryKind writes; a kind added there needs a row here, and the
    /// entry count in the file test has to grow with it.
    /// </summary>
    [Theory]
    [InlineData("assets/lua/logic/network.lua.bytes", BundleEntryKind.Text, typeof(TextAsset))]
    [InlineData("assets/ui/common/common.png", BundleEntryKind.Texture, typeof(TextureAsset))]
    [InlineData("assets/ui/common/icon.png", BundleEntryKind.Sprite, typeof(SpriteAsset))]
    [InlineData("assets/ui/common/common_atlas.json", BundleEntryKind.Atlas, typeof(AtlasAsset))]
    [InlineData("assets/ui/font/font.ttf", BundleEntryKind.Font, typeof(FontFileAsset))]
    [InlineData("assets/ui/messagebox/messageboxpanel.json", BundleEntryKind.Template, typeof(Template))]
    [InlineData("assetbundlemanifest", BundleEntryKind.Manifest, typeof(BundleManifest))]
    public void Every_kind_comes_back_as_its_object(string listed, BundleEntryKind kind, Type type)
    {
        var b = Load(EveryKind());
        Assert.Equal(kind, b.KindOf(listed));
        var asset = b.Get(listed);
        Assert.NotNull(asset);
        // IsType wants the exact type, so a subclass or a general asset object would fail.
        Assert.IsType(type, asset);
        Assert.Equal(kind, asset.Kind);
        Assert.Equal(listed, asset.ListedName);
        Assert.Same(b, asset.Bundle);
        Assert.Same(asset, b.Get(listed));   // one object per entry
    }

    [Fact]
    public void Listed_names_keep_the_order_they_were_written_in()
    {
        // The names are out of alphabetical order on purpose: a reader or writer that sorted them
        // would put "assets/a.txt" first.
        var w = new BundleWriter();
        foreach (var n in new[] { "assets/z.txt", "assets/a.txt", "assets/m/b.txt" }) w.AddText(n, "x"u8);
        Assert.Equal(["assets/z.txt", "assets/a.txt", "assets/m/b.txt"], Load(w.ToArray()).Names);
    }

    [Fact]
    public void Text_bytes_come_back_exactly_as_stored()
    {
        // A byte-order mark, a CR LF, a lone invalid UTF-8 byte and a NUL: nothing may be re-encoded.
        byte[] raw = [0xEF, 0xBB, 0xBF, (byte)'a', 0x0D, 0x0A, 0xFF, 0x00, (byte)'z'];
        var w = new BundleWriter();
        w.AddText("assets/data/raw.bytes", raw);
        w.AddText("assets/data/empty.bytes", []);
        var b = Load(w.ToArray());
        var t = b.Get<TextAsset>("raw")!;
        Assert.Equal(raw, t.ToArray());
        Assert.Equal(raw, t.Data.ToArray());
        Assert.Equal("raw", t.Name);
        // An entry with no bytes is still an entry: Get returns an object with empty data, not
        // null.
        Assert.Empty(b.Get<TextAsset>("empty")!.ToArray());
    }

    [Fact]
    public void Texture_keeps_its_png_and_reads_its_size()
    {
        var png = Png(8, 4);
        var w = new BundleWriter();
        w.AddTexture("assets/t/pic.png", png);
        var t = Load(w.ToArray()).Get<TextureAsset>("pic")!;
        Assert.Equal(png, t.Png.ToArray());
        // The writer was given no size, only the PNG, so 8 by 4 has to come from the picture
        // itself.
        Assert.Equal((8, 4), (t.Width, t.Height));
    }

    [Fact]
    public void Sprite_keeps_rect_pivot_border_and_its_texture()
    {
        var s = Load(EveryKind()).Get<SpriteAsset>("icon")!;
        Assert.Equal(new SpriteRect(0, 0, 3, 2), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.25f), s.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), s.Border);
        // The sprite was written with its own PNG, so its texture is the full 3 by 2 picture
        // although no texture entry is listed for it.
        Assert.Equal((3, 2), (s.Texture.Width, s.Texture.Height));
        Assert.Equal(Png(3, 2), s.Texture.Png.ToArray());
    }

    [Fact]
    public void Atlas_keeps_material_sprites_and_shares_the_bundle_texture()
    {
        var b = Load(EveryKind());
        var a = b.Get<AtlasAsset>("common_atlas")!;
        Assert.Equal("ui_common", a.MaterialName);
        Assert.Equal(["btn", "bar"], a.SpriteNames);
        // The atlas stores a reference to the texture entry, so both routes must end at one
        // object; a second copy would break code that compares textures by identity.
        Assert.Same(b.Get<TextureAsset>("common"), a.Texture);
        var bar = a.GetSprite("bar")!;
        Assert.Equal(new SpriteRect(4, 0, 4, 2), bar.Rect);
        Assert.Same(a.Texture, bar.Texture);
        // Sprite names inside an atlas are matched with their letter case, unlike the stems of the
        // bundle lookup.
        Assert.Null(a.GetSprite("BAR"));
    }

    [Fact]
    public void Font_keeps_its_bytes()
    {
        var f = Load(EveryKind()).Get<FontFileAsset>("font")!;
        Assert.Equal(FakeFont(), f.Data.ToArray());
    }

    [Fact]
    public void Manifest_keeps_keys_and_dependency_lists()
    {
        var m = Load(EveryKind()).Get<BundleManifest>(BundleNames.ManifestAssetName)!;
        Assert.Equal(["a.ab", "b.ab"], m.BundleKeys);
        Assert.Equal(["a.ab"], m.DependenciesOf("b.ab"));
        // A bundle without dependencies and an unknown key both give an empty list, so callers can
        // loop over the result without a null check.
        Assert.Empty(m.DependenciesOf("a.ab"));
        Assert.Empty(m.DependenciesOf("B.ab"));   // keys are exact
        Assert.Empty(m.VariantBundles);
    }

    [Fact]
    public void Template_tree_comes_back_field_for_field()
    {
        var t = Load(EveryKind()).Get<Template>("messageBoxPanel")!;
        AssertSameTree(SampleTree(), t.Root);
    }

    /// <summary>
    /// Compares two trees node by node, calling itself for the children. The counts are checked
    /// before each loop, because the loops run over the expected side only: without that, an extra
    /// component or child in the decoded tree would go unnoticed, and a missing one would end in an
    /// index error. Fields are compared in order, by name and value.
    /// </summary>
    private static void AssertSameTree(TemplateNode expected, TemplateNode actual)
    {
        Assert.Equal(expected.Name, actual.Name);
        Assert.Equal(expected.Active, actual.Active);
        Assert.Equal(expected.Layer, actual.Layer);
        Assert.Equal(expected.Position, actual.Position);
        Assert.Equal(expected.Rotation, actual.Rotation);
        Assert.Equal(expected.Scale, actual.Scale);
        Assert.Equal(expected.Rect, actual.Rect);
        Assert.Equal(expected.Components.Count, actual.Components.Count);
        for (int i = 0; i < expected.Components.Count; i++)
        {
            Assert.Equal(expected.Components[i].TypeId, actual.Components[i].TypeId);
            Assert.Equal(expected.Components[i].Fields, actual.Components[i].Fields);
        }
        Assert.Equal(expected.Children.Count, actual.Children.Count);
        for (int i = 0; i < expected.Children.Count; i++) AssertSameTree(expected.Children[i], actual.Children[i]);
    }

    [Fact]
    public void Unknown_kind_is_skipped_with_a_warning_and_the_rest_loads()
    {
        var w = new BundleWriter();
        w.AddText("assets/a.txt", "a"u8);
        // AddEntry takes a raw kind number, which lets the test write an entry no codec is
        // registered for. It sits between two text entries to show that the reader steps over its
        // payload and goes on with the next.
        w.AddEntry(900, "assets/future.mesh", [1, 2, 3]);
        w.AddText("assets/b.txt", "b"u8);
        using var host = NewHost(out var log);
        var b = Bundle.FromBytes(w.ToArray(), "future.ab", host.Log);
        Assert.NotNull(b);
        Assert.Equal(["assets/a.txt", "assets/b.txt"], b.Names);
        // The skipped entry must also be out of reach through its stem, not just left out of
        // Names.
        Assert.False(b.Contains("future"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("\"assets/future.mesh\" has the unknown kind 900"));
    }

    [Fact]
    public void A_template_of_the_first_value_kinds_encodes_as_it_always_did()
    {
        // The older kinds keep their tags and bytes, so bundles built before lists, records, curves and in-tree
        // references read the same and rebuild to the same files.
        var tree = new TemplateNode
        {
            Name = "t",
            Components =
            [
                new TemplateComponent
                {
                    TypeId = "C",
                    Fields =
                    [
                        new("b", TemplateValue.Bool(true)), new("i", TemplateValue.Int(-2)), new("f", TemplateValue.Float(0.5f)),
                        new("s", TemplateValue.String("x")), new("v", TemplateValue.Vector(new Vector2(1, 2))),
                        new("r", TemplateValue.Reference("a.ab", "n")),
                    ],
                },
            ],
        };
        // Compares the full encoding, so a changed tag, field width or order fails here. A round
        // trip alone would miss that, because reader and writer could change together and still
        // agree while older bundles became unreadable.
        Assert.Equal(
            "010000007401000000000000000000000000000000000000000000000000000000000000803F0000803F0000803F0000803F" +
            "0100000001000000430600000001000000620101010000006902FEFFFFFF0100000066030000003F01000000730401000000" +
            "780100000076050000803F0000004001000000720904000000612E6162010000006E00000000",
            Convert.ToHexString(AssetCodecs.Template.Encode("t", tree)));
    }

    [Fact]
    public void Writer_output_is_deterministic()
    {
        // Two separate writers get the same input, and the arrays are compared by content.
        // Anything that varies between runs, such as a time stamp or an unordered collection,
        // would show up here.
        Assert.Equal(EveryKind(), EveryKind());
    }

    [Fact]
    public void Loading_from_a_file_names_the_bundle_by_its_path()
    {
        // The random part of the name keeps parallel or repeated runs from meeting in the shared
        // temp folder. The finally block removes the file even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), "vm-bundle-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(path, EveryKind());
        try
        {
            var b = Bundle.FromFile(path);
            Assert.NotNull(b);
            Assert.Equal(path, b.Name);
            Assert.Equal(7, b.Names.Count);
        }
        finally { File.Delete(path); }
    }
}
