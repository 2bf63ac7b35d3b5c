using System.Numerics;
using Raylib_cs;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Velmoranth.Engine.Desktop.Tests;
using Velmoranth.Engine.UI;
using Xunit.Abstractions;
using Color = Velmoranth.Engine.Color;
using RlColor = Raylib_cs.Color;
using Transform = Velmoranth.Engine.Transform;
using Texture = Velmoranth.Engine.Texture;
using Image = Velmoranth.Engine.UI.Image;
using Material = Velmoranth.Engine.Material;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class CanvasPainterWindowTests : IDisposable
{
    private static readonly Lazy<FontAsset> s_font = new(() =>
    {
        var font = FontAsset.Load(WindowFactAttribute.FontPath);
        // The CJK font has no Latin letters or digits; a Latin font fills them in where one is installed.
        const string latin = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
        if (File.Exists(latin)) font.Fallbacks.Add(FontAsset.Load(latin));
        return font;
    });
    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly EngineHost _host;
    private readonly RectTransform _root;
    private readonly RaylibCanvasPainter _painter = new();

    public CanvasPainterWindowTests(WindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
        _host = new EngineHost(new EngineHostOptions
        {
            InMemoryPreferences = true,
            MakeCurrent = false,
            Screen = new ScreenInfo { Width = WindowFixture.Width, Height = WindowFixture.Height },
        });
        _root = RectTransform.Create("Root", null, _host);
        _root.SceneObject.Add<Canvas>();
    }

    private RectTransform Rect(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent, _host);
        rt.AnchoredPosition = pos;
        rt.SizeDelta = size;
        return rt;
    }

    private Text AddText(string name, Transform parent, string content, int size, Color color, Vector2 pos, Vector2 rectSize, TextAnchor align)
    {
        var t = Rect(name, parent, pos, rectSize).SceneObject.Add<Text>();
        t.Font = s_font.Value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = align;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        t.Content = content;
        return t;
    }

    /// <summary>Paints one frame over a plain background and reads back what was drawn.</summary>
    private unsafe RlColor[] PaintAndRead(RlColor background, string? savePath = null)
    {
        Assert.True(_window.Open, "the window did not open");
        CanvasSystem.Of(_host).UpdateNow();
        RlColor[] pixels = [];
        // Two frames so that the read-back is of a fully presented frame on every driver.
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(background);
            _painter.Paint(_host);
            Rlgl.DrawRenderBatchActive();
            if (frame == 1)
            {
                var img = Raylib.LoadImageFromScreen();
                Assert.Equal(WindowFixture.Width, img.Width);
                var colors = Raylib.LoadImageColors(img);
                pixels = new ReadOnlySpan<RlColor>(colors, img.Width * img.Height).ToArray();
                Raylib.UnloadImageColors(colors);
                if (savePath is not null) Assert.True(Raylib.ExportImage(img, savePath), "screenshot not written");
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        return pixels;
    }

    [WindowFact]
    public void Drawn_width_of_a_Chinese_line_equals_its_laid_out_width()
    {
        const string line = "你好，世界！中文排版测试";
        var ink = new Color(1f, 0.85f, 0.2f);
        var text = AddText("Line", _root, line, 32, ink, new Vector2(-20, 10), new Vector2(520, 60), TextAnchor.MiddleLeft);
        var pixels = PaintAndRead(new RlColor(10, 20, 60, 255));

        // Expected: the union of the glyphs' ink boxes from the layout, placed at the text's pivot on screen
        // (pivot at screen centre + anchored position; screen rows run top down in the read-back).
        var layout = text.Layout!;
        var (inkLeft, inkRight) = layout.InkExtent();
        float pivotX = WindowFixture.Width / 2f - 20;
        float expectedLeft = pivotX + inkLeft, expectedRight = pivotX + inkRight;

        // Measured: leftmost and rightmost columns holding a pixel that is clearly the text colour.
        int left = int.MaxValue, right = int.MinValue;
        for (int y = 0; y < WindowFixture.Height; y++)
        {
            for (int x = 0; x < WindowFixture.Width; x++)
            {
                var c = pixels[y * WindowFixture.Width + x];
                if (c.R < 60) continue;   // background red is 10, the ink's is 255
                left = Math.Min(left, x);
                right = Math.Max(right, x);
            }
        }
        _out.WriteLine($"layout ink {expectedLeft:0.00}..{expectedRight:0.00} (advance width {layout.Width:0.00}), drawn ink {left}..{right + 1}");
        Assert.True(right > left, "no text was drawn");
        float drawnWidth = right + 1 - left;
        Assert.InRange(drawnWidth, inkRight - inkLeft - 1, inkRight - inkLeft + 1);
        Assert.InRange(left, expectedLeft - 1, expectedLeft + 1);
        Assert.InRange(right + 1, expectedRight - 1, expectedRight + 1);
        // The glyph atlas holds only the glyphs drawn, not the font's twenty thousand.
        Assert.Equal(line.Distinct().Count(), _painter.Glyphs.GlyphCount);
    }

    [WindowFact]
    public void Screenshot_of_a_panel_a_button_and_Chinese_text()
    {
        // A rounded panel picture with a light border, nine-sliced.
        var panelPng = TestPng.Encode(32, 32, (x, y) =>
        {
            int dx = Math.Max(0, Math.Max(6 - x, x - 25)), dy = Math.Max(0, Math.Max(6 - y, y - 25));
            bool outside = dx * dx + dy * dy > 36;
            bool border = !outside && (x < 3 || y < 3 || x > 28 || y > 28 || dx * dx + dy * dy > 16);
            return outside ? ((byte)0, (byte)0, (byte)0, (byte)0) : border ? ((byte)230, (byte)200, (byte)120, (byte)255) : ((byte)40, (byte)50, (byte)80, (byte)235);
        });
        var panelTex = new Texture("panel", panelPng);
        var panelSprite = Sprite.Whole(panelTex, new SpriteBorder(8, 8, 8, 8));

        var panel = Rect("Panel", _root, Vector2.Zero, new Vector2(460, 280)).SceneObject.Add<Image>();
        panel.Sprite = panelSprite;
        panel.Type = ImageType.Sliced;
        panel.SceneObject.Add<Mask>();

        AddText("Title", panel.Transform, "提示", 28, new Color(1f, 0.9f, 0.5f), new Vector2(0, 100), new Vector2(400, 40), TextAnchor.MiddleCenter);
        var body = AddText("Body", panel.Transform, "正在加载版本文件...<color=#66ff66>75%</color>\n升级到5级（只要2分钟）", 22, Color.White, new Vector2(0, 25), new Vector2(420, 90), TextAnchor.MiddleCenter);
        body.HorizontalOverflow = HorizontalWrapMode.Wrap;

        var bar = Rect("Bar", panel.Transform, new Vector2(0, -40), new Vector2(380, 18)).SceneObject.Add<Image>();
        bar.Color = new Color(0.1f, 0.1f, 0.15f);
        var fill = Rect("Fill", bar.Transform, Vector2.Zero, Vector2.Zero).SceneObject.Add<Image>();
        fill.RectTransform!.StretchOverParent();
        fill.Color = new Color(0.3f, 0.8f, 0.4f);
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.75f;

        var button = Rect("btn_Okay", panel.Transform, new Vector2(0, -95), new Vector2(160, 50)).SceneObject.Add<Image>();
        button.Sprite = panelSprite;
        button.Type = ImageType.Sliced;
        button.Color = new Color(0.6f, 0.9f, 0.6f);
        button.SceneObject.Add<Button>();
        AddText("Text", button.Transform, "确定", 26, Color.White, Vector2.Zero, new Vector2(160, 50), TextAnchor.MiddleCenter);

        var cd = Rect("Cooldown", panel.Transform, new Vector2(190, -95), new Vector2(50, 50)).SceneObject.Add<Image>();
        cd.Color = new Color(0.9f, 0.4f, 0.3f, 0.9f);
        cd.Type = ImageType.Filled;
        cd.FillAmount = 0.7f;
        cd.FillOrigin = 2;

        var path = Path.Combine(Repository.PictureFolder(), "canvas-widgets.png");
        var pixels = PaintAndRead(new RlColor(70, 90, 110, 255), path);
        _out.WriteLine($"screenshot: {path}");
        Assert.True(File.Exists(path));
        Assert.Equal(1, _painter.TextureCount);   // the panel PNG, uploaded once for both images

        // The button's centre shows its tint over the panel picture; the corner outside the rounding shows the background.
        RlColor At(float x, float y) => pixels[(int)(WindowFixture.Height - y) * WindowFixture.Width + (int)x];
        var bg = At(5, 5);
        Assert.Equal((70, 90, 110), (bg.R, bg.G, bg.B));
        var panelCorner = At(WindowFixture.Width / 2f - 229, WindowFixture.Height / 2f + 139);
        Assert.Equal((70, 90, 110), (panelCorner.R, panelCorner.G, panelCorner.B));
        var fillPx = At(WindowFixture.Width / 2f - 100, WindowFixture.Height / 2f - 40);
        Assert.True(fillPx.G > 150 && fillPx.R < 120, $"the progress fill is green, got {fillPx.R},{fillPx.G},{fillPx.B}");
        var unfilled = At(WindowFixture.Width / 2f + 170, WindowFixture.Height / 2f - 40);
        Assert.True(unfilled.G < 60, "the bar's unfilled quarter is dark");
    }

    // An opened dropdown draws its rows under it, above a panel that comes after it in the hierarchy.
    [WindowFact]
    public void An_opened_dropdown_draws_its_rows_below_it_over_later_panels()
    {
        var box = Rect("Dropdown", _root, new Vector2(0, 100), new Vector2(240, 40));
        box.SceneObject.Add<Image>().Color = new Color(0.3f, 0.45f, 0.6f);
        var dropdown = box.SceneObject.Add<Dropdown>();
        AddText("Label", box, "", 22, Color.White, Vector2.Zero, new Vector2(220, 36), TextAnchor.MiddleCenter);
        dropdown.ItemHeight = 36;
        dropdown.AddOptions(["全部", "装备", "药品"]);
        var later = Rect("Later", _root, new Vector2(0, -10), new Vector2(400, 60)).SceneObject.Add<Image>();
        later.Color = new Color(0.8f, 0.2f, 0.2f);
        dropdown.Show();

        var path = Path.Combine(Velmoranth.Engine.Desktop.Tests.Repository.PictureFolder(), "canvas-dropdown.png");
        var pixels = PaintAndRead(new RlColor(20, 20, 30, 255), path);
        RlColor At(float x, float y) => pixels[(int)(WindowFixture.Height - y) * WindowFixture.Width + (int)x];
        float cx = WindowFixture.Width / 2f, cy = WindowFixture.Height / 2f;
        // Rows 36 high from the dropdown's bottom edge (y + 80) down; the third lies over the later panel.
        var third = At(cx + 100, cy + 80 - 36 * 2.5f);
        _out.WriteLine($"third row {third.R},{third.G},{third.B}");
        Assert.True(third.R < 100, "the list is drawn over the later panel");
        var pastList = At(cx + 190, cy - 30);
        Assert.True(pastList.R > 150, "the later panel shows beside and below the list");
        Assert.Equal("全部", dropdown.CaptionText!.Content);
    }

    // A graphic whose material's shader is the grey UI program draws in grey; one with another shader draws
    // in its own colours; the next graphic after a grey one is in colour again.
    [WindowFact]
    public void A_graphic_with_a_grey_material_draws_in_grey_and_the_next_one_in_colour()
    {
        var shaders = ShaderRegistry.Of(_host);
        var grey = new Material(shaders.Add("test/grey", ShaderProgram.GreyUi), "grey");
        var plain = new Material(shaders.Add("test/plain", ShaderProgram.UnlitCutout), "plain");
        Image Box(string name, float x, Material? material)
        {
            var image = Rect(name, _root, new Vector2(x, 0), new Vector2(100, 100)).SceneObject.Add<Image>();
            image.Color = new Color(1, 0, 0);
            image.Material = material;
            return image;
        }
        Box("greyed", -150, grey);
        Box("after", 0, null);
        Box("own shader", 150, plain);

        var pixels = PaintAndRead(new RlColor(0, 0, 0, 255));
        RlColor At(float x, float y) => pixels[(int)(WindowFixture.Height - y) * WindowFixture.Width + (int)x];
        float cx = WindowFixture.Width / 2f, cy = WindowFixture.Height / 2f;
        var g = At(cx - 150, cy);
        _out.WriteLine($"grey {g.R},{g.G},{g.B}");
        Assert.InRange(g.R, 70, 82);   // red's luminance, 0.299 of full
        Assert.Equal(g.R, g.G);
        Assert.Equal(g.R, g.B);
        var after = At(cx, cy);
        Assert.Equal((255, 0, 0), (after.R, after.G, after.B));
        var own = At(cx + 150, cy);
        Assert.Equal((255, 0, 0), (own.R, own.G, own.B));
    }

    public void Dispose()
    {
        _painter.Dispose();
        _host.Dispose();
    }
}
