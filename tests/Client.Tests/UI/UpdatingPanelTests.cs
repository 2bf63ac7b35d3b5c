/*
 * Exercises the updating panel: how progress becomes a bar width and a prompt, when the promotion
 * group shows, and how the logo is fitted. Tests show the panel in a PanelHost, drive it through
 * its setters and read rects and texts back, with UpdateNow called before screen bounds are read.
 * The second class creates its hosts inside the tests, because it needs either two client runs in
 * a row or a template of its own.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

[Collection(ClientStaticsCollection.Name)]
public sealed class UpdatingPanelTests : IDisposable
{
    private readonly PanelHost _ui = new();

    public void Dispose() => _ui.Dispose();

    [Theory]
    [InlineData(1, 0f, 0f)]
    [InlineData(1, 0.5f, 386.35f)]
    [InlineData(2, 1f, 386.35f)]
    [InlineData(4, 3f, 579.525f)]
    [InlineData(2, 3f, 772.7f)]    // never past the full bar
    [InlineData(10, 10f, 772.7f)]
    [InlineData(10, -1f, 0f)]
    [InlineData(0, 1f, 772.7f)]    // nothing to wait for: full
    [InlineData(0, 0f, 0f)]
    public void Bar_width_is_the_share_of_the_maximum(int max, float value, float width)
    {
        var panel = _ui.Show<UIUpdating>();
        float height = panel.transProgress!.SizeDelta.Y;
        panel.SetMax(max);
        panel.SetProgress(value, "准备更新...");
        // 772.7 is the full width and the share is clamped to 0..1: 3 of 4 gives 0.75 * 772.7 =
        // 579.525, and 3 of 2 stays at 772.7. A maximum of 0 gives no share, so a value above 0
        // counts as full and 0 as empty.
        Assert.Equal(width, panel.transProgress.SizeDelta.X, 0.001f);
        Assert.Equal(height, panel.transProgress.SizeDelta.Y);
        Assert.Equal("准备更新...", panel.textPrompt!.Content);
        // The bar grows from its left end.
        _ui.Canvases.UpdateNow();
        var bar = _ui.Canvases.ScreenBounds(panel.transProgress);
        var track = _ui.Canvases.ScreenBounds((RectTransform)panel.gameObject!.Find("go_loading_progress_bar")!.Transform);
        // The left edge must sit 8.65 inside the track whatever the width; a bar growing from its
        // centre would move it.
        Assert.Equal(track.XMin + 8.65f, bar.XMin, 0.01f);
        Assert.Equal(width, bar.Width, 0.01f);
    }

    [Fact]
    public void A_new_panel_starts_empty_with_no_prompt_and_a_maximum_of_one()
    {
        var panel = _ui.Show<UIUpdating>();
        Assert.Equal(0, panel.ProgressWidth);
        Assert.Equal("", panel.textPrompt!.Content);
        Assert.Equal(1, panel.maxProgress);
        Assert.Empty(_ui.Errors);
    }

    [Theory]
    [InlineData(1, true, 772.7f)]
    [InlineData(5, true, 772.7f)]
    [InlineData(5, false, 0f)]
    public void SetMax_fills_the_bar_only_with_the_flag(int max, bool fill, float width)
    {
        var panel = _ui.Show<UIUpdating>();
        // The tip is passed in each case but may appear only together with the fill.
        panel.SetMax(max, fill, CSLanguage.TIP_ISLOADING);
        Assert.Equal(max, panel.maxProgress);
        Assert.Equal(width, panel.ProgressWidth, 0.001f);
        Assert.Equal(fill ? "加载中..." : "", panel.textPrompt!.Content);
    }

    [Theory]
    [InlineData(3, 10, 1.5, "正在下载文件:(3/10) 1.50mb/s", 231.81f)]
    [InlineData(1, 1, 0.123, "正在下载文件:(1/1) 0.12mb/s", 772.7f)]
    public void Download_progress_shows_the_file_count_and_speed(int file, int count, double speed, string prompt, float width)
    {
        var panel = _ui.Show<UIUpdating>();
        panel.SetMax(count);
        // The maximum and the count are equal here, so 3 of 10 gives 0.3 * 772.7 = 231.81. The
        // speed is shown with two decimals: 0.123 reads 0.12.
        panel.SetDownloadProgress(file, count, speed);
        Assert.Equal(prompt, panel.textPrompt!.Content);
        Assert.Equal(width, panel.ProgressWidth, 0.01f);
    }

    [Fact]
    public void Promotion_texts_are_set_and_the_group_shows_on_the_first_panel_only()
    {
        var panel = _ui.Show<UIUpdating>();
        var group = panel.gameObject!.Find("firstLogin")!;
        Assert.True(group.ActiveSelf);
        Assert.Equal("升级到5级（只要2分钟）", group.Find("Labels/chaungjue")!.Get<Text>()!.Content);
        Assert.Equal("借你648体验！", group.Find("Labels/vip")!.Get<Text>()!.Content);
        // Showing the panel is enough to store the 1; it does not wait for the panel to close.
        Assert.Equal(1, Util.GetInt(UIUpdating.FirstLoginKey));

        UIManager.Close<UIUpdating>();
        var later = _ui.Show<UIUpdating>();
        Assert.False(later.gameObject!.Find("firstLogin")!.ActiveSelf);
    }

    [Fact]
    public void The_logo_keeps_its_width_and_takes_the_picture_proportions()
    {
        var panel = _ui.Show<UIUpdating>();
        // The template's logo area is 360 wide; the picture is 200 by 80.
        Assert.Equal(new Vector2(200, 80), panel.transLogo!.SizeDelta);
        // 360 / 200 = 1.8 on each axis, so the drawn height is 80 * 1.8 = 144 while the rect keeps
        // the picture's own size.
        Assert.Equal(new Vector3(1.8f), panel.transLogo.LocalScale);
        _ui.Canvases.UpdateNow();
        var drawn = _ui.Canvases.ScreenBounds(panel.transLogo);
        Assert.Equal(360, drawn.Width, 0.01f);
        Assert.Equal(144, drawn.Height, 0.01f);
    }
}

/// <summary>The promotion decision across runs, and the logo fit against a picture of a chosen size.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class UpdatingPanelRunTests
{
    [Fact]
    public void The_promotion_stays_hidden_in_a_later_run()
    {
        // Each run is a fresh client; what the first stored is carried to the next, as the preference file would.
        int? stored = null;
        // Plays one client run and tells whether the promotion was visible. The host is disposed
        // on return, so stored is what links one call to the next.
        bool Shown()
        {
            using var ui = new PanelHost();
            // Preferences is used directly here, so the key has to go through Util.GetKey first,
            // whereas Util.GetInt takes the plain one.
            var key = Util.GetKey(UIUpdating.FirstLoginKey);
            if (stored is int v) ui.Host.Preferences.SetInt(key, v);
            var panel = ui.Show<UIUpdating>();
            // The default of -1 marks a missing entry, so the final check for 1 cannot pass unless
            // the panel stored it.
            stored = ui.Host.Preferences.GetInt(key, -1);
            return panel.gameObject!.Find("firstLogin")!.ActiveSelf;
        }
        Assert.True(Shown());
        Assert.False(Shown());
        Assert.Equal(1, stored);
    }

    [Theory]
    [InlineData(720, 90, 0.5f)]   // twice as wide as the logo area
    [InlineData(360, 30, 1f)]
    [InlineData(90, 90, 4f)]
    public void Logo_scale_is_the_area_width_over_the_picture_width(int pictureWidth, int pictureHeight, float scale)
    {
        using var ui = new PanelHost(bundles: false);
        var w = new BundleWriter();
        w.AddSprite("assets/ui/hotupdate/logo.png", TestPng.Solid(pictureWidth, pictureHeight),
            new SpriteData("logo", new SpriteRect(0, 0, pictureWidth, pictureHeight), new Vector2(0.5f, 0.5f), Vector4.Zero));
        // Holds the logo alone. Its area is 360 by 100, but only the width sets the scale: a 90 by
        // 90 picture gets 360 / 90 = 4 and is drawn 360 high.
        w.AddTemplate("assets/ui/hotupdate/hotupdatepanel.json", new TemplateNode
        {
            Name = "HotUpdatePanel",
            Rect = new RectTransformData(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero),
            Children =
            [
                new TemplateNode
                {
                    Name = "_img_logo",
                    Rect = new RectTransformData(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, 130), new Vector2(360, 100)),
                    Components = [new TemplateComponent { TypeId = "Image", Fields = [new("sprite", TemplateValue.Reference("", "assets/ui/hotupdate/logo.png"))] }],
                },
            ],
        }, "HotUpdatePanel");
        var bundle = Bundle.FromBytes(w.ToArray(), "hotupdate", ui.Host.Log)!;
        // Has to be set before Show, which gets the panel through it. It answers at once by
        // calling done with an instance from the bundle above.
        ui.Composition.PanelPrefabs = (_, asset, done) => done(bundle.Get<Template>(asset)!.Instantiate(null, ui.Host)!);

        var panel = ui.Show<UIUpdating>();
        Assert.Equal(new Vector3(scale), panel.transLogo!.LocalScale);
        Assert.Equal(360, panel.transLogo.Rect.Width * scale, 0.01f);
        // A template without the bar logs what is missing and still shows.
        Assert.Contains(ui.Errors, l => l.Contains("\"go_loading_progress_bar/tran_progress\" is missing"));
        panel.SetProgress(1, "x");   // nothing to set, no failure
    }
}
