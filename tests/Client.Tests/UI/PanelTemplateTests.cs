/*
 * Checks that the built panel bundles turn into the expected scene objects, and that a template
 * with unknown parts still loads. A booted PanelHost supplies the UI root, the log and the panels;
 * tests either instantiate a template directly or show the whole panel through the UI manager. The
 * assertions then read the resulting components, the canvas draw list or the logged warnings.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>The panel templates as the builder makes them from the repository's content.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class PanelTemplateTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each test case, so each case boots
    /// its own client and starts with an empty log.
    /// </summary>
    private readonly PanelHost _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Reads from the builder's output folder, so the bundles must have been built before these
    /// tests run; the result is separate from the bundles PanelBundleFiles keeps.
    /// </summary>
    private static Bundle Load(string key) => Bundle.FromFile(Path.Combine(RepositoryContent.Built, key))!;

    [Theory]
    [InlineData("ui/messagebox.ab", "messageBoxPanel", "bg/btn_Okay", 70f, -96f, 124f, 52f)]
    [InlineData("ui/messagebox.ab", "messageBoxPanel", "bg/_text_hint", 0f, 118f, 400f, 40f)]
    [InlineData("ui/hotupdate.ab", "HotUpdatePanel", "go_loading_progress_bar/tran_progress", 8.65f, 0f, 772.7f, 18f)]
    [InlineData("ui/hotupdate.ab", "HotUpdatePanel", "firstLogin", -24f, 20f, 280f, 110f)]
    public void Children_keep_the_anchored_place_and_size_the_template_gives(string key, string asset, string path, float x, float y, float w, float h)
    {
        // The last argument resolves references into other bundles, such as the font used by the
        // texts.
        var obj = Load(key).Get<Template>(asset)!.Instantiate(_ui.Assets.UITopRoot, _ui.Host, PanelBundleFiles.For(_ui.Host))!;
        var rt = Assert.IsType<RectTransform>(obj.Find(path)!.Transform);
        // The anchored place goes through the local position, so it may differ in the last float bits.
        Assert.True(Vector2.Distance(new Vector2(x, y), rt.AnchoredPosition) < 1e-3f, $"anchored at {rt.AnchoredPosition}");
        Assert.Equal(new Vector2(w, h), rt.SizeDelta);
        // Inactive children are included, since parts of a panel may start hidden and need a
        // RectTransform as well.
        Assert.All(obj.FindAllInChildren<Transform>(includeInactive: true), t => Assert.IsType<RectTransform>(t));
        Assert.DoesNotContain(_ui.Log.Lines(LogLevel.Warning), l => l.Contains("template"));
    }

    [Fact]
    public void Images_get_their_sprites_and_one_picture_is_one_texture()
    {
        var box = _ui.Show<UIMessageBox>();
        var ok = box.objOk!.Get<Image>()!;
        var cancel = box.objCancel!.Get<Image>()!;
        Assert.Equal(ImageType.Sliced, ok.Type);
        Assert.Equal(new SpriteBorder(12, 12, 12, 12), ok.Sprite!.Border);
        // Compares by reference: equal borders would not prove that the two buttons share one
        // sprite.
        Assert.Same(ok.Sprite, cancel.Sprite);
        Assert.NotEqual(ok.Color, cancel.Color);   // one picture, two tints
        var frame = box.gameObject!.Find("bg")!.Get<Image>()!;
        Assert.Equal((48, 48), (frame.Sprite!.Texture.Width, frame.Sprite.Texture.Height));
    }

    [Fact]
    public void Texts_draw_Latin_letters_and_digits_from_the_second_font()
    {
        var fonts = Load("ui/font.ab").GetAll<FontFileAsset>();
        Assert.Equal(["font", "latin"], fonts.Select(f => f.Name));

        var panel = _ui.Show<UIUpdating>();
        // Mixes Chinese characters with "...75%", so that both fonts have glyphs to supply in one
        // text.
        panel.SetProgress(0.75f, "正在加载版本文件...75%");
        // The draw list is filled by this pass; without it the new text would have no command to
        // look up.
        _ui.Canvases.UpdateNow();
        var text = panel.textPrompt!;
        var main = text.Font!;
        Assert.Single(main.Fallbacks);
        var cmd = _ui.Canvases.DrawList.Commands.OfType<TextDrawCommand>().Single(c => c.Graphic == text);
        foreach (var g in cmd.Glyphs)
        {
            // Codepoints below 128 are ASCII: "7" is 55 and must come from the fallback, while "正"
            // is 0x6B63 and must come from the main font.
            bool latin = g.Codepoint < 128;
            Assert.Same(latin ? main.Fallbacks[0] : main, g.Font);
            Assert.True(g.Font.HasGlyph(g.Codepoint), $"no glyph for U+{g.Codepoint:X4}");
        }
        // Every text of both panels shares the one font object.
        var box = _ui.Show<UIMessageBox>();
        Assert.Same(main, box.textContent!.Font);
    }

    [Fact]
    public void An_unknown_component_type_is_logged_and_skipped()
    {
        // The unknown component stands before the Image, and the unknown field after the valid
        // colour, so the checks show that loading goes on past the first and keeps what was set
        // before the second.
        var t = new Template("odd", new TemplateNode
        {
            Name = "odd",
            Rect = new RectTransformData(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(5, 6), new Vector2(10, 10)),
            Components = [new TemplateComponent { TypeId = "NoSuchWidget" }, new TemplateComponent { TypeId = "Image", Fields = [new("color", TemplateValue.Colour(new Vector4(1, 0, 0, 1))), new("noSuchField", TemplateValue.Int(1))] }],
        });
        // No resolver is passed, as this template refers to no asset in another bundle.
        var obj = t.Instantiate(_ui.Assets.UITopRoot, _ui.Host)!;
        Assert.Equal(Color.Red, obj.Get<Image>()!.Color);
        Assert.Equal(new Vector2(5, 6), ((RectTransform)obj.Transform).AnchoredPosition);
        var warnings = _ui.Log.Lines(LogLevel.Warning).ToList();
        Assert.Contains(warnings, l => l.Contains("unknown component type \"NoSuchWidget\" on \"odd\" skipped"));
        Assert.Contains(warnings, l => l.Contains("\"Image.noSuchField\" on \"odd\" not set"));
    }
}
