/*
 * Tests components that adjust what the UI draws: UIDepth, which ties a non-UI effect to its
 * canvas's order, mask and on/off state, UICanvasRendererCtrl, and the Gradient and LetterSpacing
 * mesh effects. Build makes the canvas, mask and effect tree for UIDepth tests, and MakeText a
 * label for the mesh tests. UIDepth applies its order about a tenth of a second after it is
 * enabled, so tests run four or five frames of 1/30 second before they look. The mesh effects need
 * no frames, as BuildMesh gives their result at once.
 */
using System.Numerics;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>Effects inside the UI: draw order above their canvas, hidden outside their mask, hidden layer
/// while the canvas is off; and the text mesh effects.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class UIDepthTests : IDisposable
{
    private readonly ClientTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private EngineHost Host => _t.Host;

    /// <summary>canvas (order) / area (size) / mask / content / effect (UIDepth, renderer mode) with a renderer
    /// child and an inactive renderer grandchild.</summary>
    private (Canvas Canvas, RectTransform Mask, SceneObject Effect, UIDepth Depth, List<MeshRenderer> Renderers) Build(int canvasOrder = 300, Vector2? area = null)
    {
        var canvasRt = RectTransform.Create("Canvas", null, Host);
        var canvas = canvasRt.SceneObject.Add<Canvas>();
        canvas.SortingOrder = canvasOrder;
        var areaRt = RectTransform.Create("Area", canvasRt);
        areaRt.SizeDelta = area ?? new Vector2(400, 300);
        var mask = RectTransform.Create("Mask", areaRt);
        // Stretched, the mask is as large as the area, so the size of the area sets the clipping
        // bounds.
        mask.StretchOverParent();
        mask.SceneObject.Add<Mask>();
        var content = RectTransform.Create("Content", mask);
        var effect = new SceneObject("Effect", Host);
        effect.Transform.SetParent(content, keepWorld: false);
        var child = new SceneObject("Sparks", Host);
        child.Transform.SetParent(effect.Transform, keepWorld: false);
        var inner = new SceneObject("Glow", Host);
        inner.Transform.SetParent(child.Transform, keepWorld: false);
        var renderers = new List<MeshRenderer> { effect.Add<MeshRenderer>(), child.Add<MeshRenderer>(), inner.Add<MeshRenderer>() };
        // Switched off after its renderer is made, so that the tests cover inactive renderers.
        inner.SetActive(false);
        // UI mode is the default, as the panel test further down relies on; false selects the mode
        // that sorts renderers.
        var depth = effect.Add<UIDepth>(d => d.isUI = false);
        return (canvas, mask, effect, depth, renderers);
    }

    [Fact]
    public void Renderers_draw_just_above_their_canvas_from_a_tenth_of_a_second_after_enable_inactive_ones_too()
    {
        var (_, _, _, depth, renderers) = Build(canvasOrder: 300);
        // Two frames are 0.067 seconds, short of the delay; two more make 0.133 and pass it.
        Host.RunFrames(2, 1f / 30f);
        Assert.All(renderers, r => Assert.Equal(0, r.SortingOrder));

        Host.RunFrames(2, 1f / 30f);

        Assert.All(renderers, r => Assert.Equal(301, r.SortingOrder));
        Assert.Equal(301, depth.order);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_canvas_of_order_zero_or_below_leaves_the_renderers_alone(int order)
    {
        var (_, _, _, _, renderers) = Build(canvasOrder: order);
        // Five frames are well past the delay, so an order of 0 here means left alone, not still
        // to come.
        Host.RunFrames(5, 1f / 30f);
        Assert.All(renderers, r => Assert.Equal(0, r.SortingOrder));
    }

    [Theory]
    // 400 x 300 area: x in (-170, 170], y in [-120, 120]
    [InlineData(150, 0, true)]
    [InlineData(171, 0, false)]
    [InlineData(170, 0, true)]
    [InlineData(-170, 0, false)]
    [InlineData(-169.9f, 0, true)]
    [InlineData(0, 120, true)]
    [InlineData(0, -120, true)]
    [InlineData(0, 120.5f, false)]
    [InlineData(0, -121, false)]
    public void The_effect_is_shown_only_30_units_inside_the_mask_parents_edges(float x, float y, bool shown)
    {
        // The limits are half the area less 30: 400 / 2 - 30 = 170 and 300 / 2 - 30 = 120. The
        // left edge alone is exclusive: -170 hides the effect, while 170, 120 and -120 show it.
        var (_, mask, effect, depth, _) = Build();
        Host.RunFrames(4, 1f / 30f);
        Assert.True(depth.bNeedToClip);
        Assert.Same(mask.SceneObject.Get<Mask>(), depth.clipMask);

        // Half in the content, half in the effect's own position: the sum is what counts.
        effect.Transform.Parent!.LocalPosition = new Vector3(x / 2, y / 2, 0);
        effect.Transform.LocalPosition = new Vector3(x / 2, y / 2, 0);
        Host.RunFrame(1f / 30f);

        // Hiding acts on the child, so the child's own active flag is read.
        Assert.Equal(shown, effect.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(x, y, 0), depth.relativePos);
    }

    [Fact]
    public void A_stencil_mask_further_up_wins_over_a_nearer_rect_mask()
    {
        var (_, mask, effect, depth, _) = Build();
        var near = RectTransform.Create("Near", mask);
        near.SizeDelta = new Vector2(50, 50);
        near.SceneObject.Add<RectMask>();
        effect.Transform.SetParent(near, keepWorld: false);
        // The frames run after the effect has been moved, so UIDepth looks for its mask in the
        // final tree.
        Host.RunFrames(4, 1f / 30f);

        Assert.Same(mask.SceneObject.Get<Mask>(), depth.clipMask);
        // The size is that of the area round the chosen mask, 400 x 300, not that of the 50 x 50
        // rect mask.
        Assert.Equal((400f, 300f), (depth.rectTransformWidth, depth.rectTransformHeight));
    }

    [Fact]
    public void Switching_the_canvas_off_moves_the_effect_to_the_water_layer_and_back()
    {
        var (canvas, _, effect, _, _) = Build();
        // Set before the first frame: this is the value that has to come back when the canvas is
        // on again.
        effect.Layer = 5;
        effect.Transform.GetChild(0).SceneObject.Layer = 5;
        Host.RunFrames(4, 1f / 30f);

        canvas.Enabled = false;
        Host.RunFrame(1f / 30f);
        Assert.Equal(Layers.NameToLayer("Water"), effect.Layer);
        Assert.Equal(Layers.NameToLayer("Water"), effect.Transform.GetChild(0).SceneObject.Layer);

        canvas.Enabled = true;
        Host.RunFrame(1f / 30f);
        Assert.Equal(5, effect.Layer);
        Assert.Equal(5, effect.Transform.GetChild(0).SceneObject.Layer);
    }

    [Fact]
    public void Ui_mode_gives_the_object_a_canvas_of_its_own_order_and_a_raycaster()
    {
        var panel = RectTransform.Create("Panel", null, Host);
        // In UI mode the order is taken as it stands, 50, without the + 1 that renderers get.
        panel.SceneObject.Add<UIDepth>(d => d.order = 50);
        Host.RunFrames(4, 1f / 30f);

        var canvas = panel.SceneObject.Get<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(50, canvas.SortingOrder);
        Assert.NotNull(panel.SceneObject.Get<GraphicRaycaster>());
    }

    [Fact]
    public void Moved_under_another_canvas_and_shown_again_the_effect_takes_that_canvas_order()
    {
        var (_, _, effect, _, renderers) = Build(canvasOrder: 300);
        Host.RunFrames(4, 1f / 30f);
        var other = RectTransform.Create("Other", null, Host);
        other.SceneObject.Add<Canvas>().SortingOrder = 40;

        // Switching off and on again starts the enable delay afresh, after which the order comes
        // from the new canvas: 40 + 1 = 41.
        effect.SetActive(false);
        effect.Transform.SetParent(other, keepWorld: false);
        effect.SetActive(true);
        Host.RunFrames(4, 1f / 30f);

        Assert.All(renderers, r => Assert.Equal(41, r.SortingOrder));
    }

    [Fact]
    public void The_canvas_renderer_control_fades_the_renderers_it_found()
    {
        var panel = RectTransform.Create("Panel", null, Host);
        var a = panel.SceneObject.Add<Image>();
        var child = RectTransform.Create("Child", panel);
        var b = child.SceneObject.Add<Image>();
        // The control collects its renderers when it is added; Late comes afterwards and so keeps
        // its alpha of 1.
        var ctrl = panel.SceneObject.Add<UICanvasRendererCtrl>();
        var late = RectTransform.Create("Late", panel).SceneObject.Add<Image>();

        ctrl.SetAlpha(0.25f);

        Assert.Equal(0.25f, a.CanvasRenderer.Alpha);
        Assert.Equal(0.25f, b.CanvasRenderer.Alpha);
        Assert.Equal(1f, late.CanvasRenderer.Alpha);
        ctrl.SetColor(new Color(1, 0, 0, 1));
        Assert.Equal(new Color(1, 0, 0, 1), b.CanvasRenderer.Color);
    }

    // ---- text mesh effects ----

    private static readonly Lazy<FontAsset> s_font = new(() => FontAsset.Load("/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"));

    private Text MakeText(string content, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var rt = RectTransform.Create("Label", null, Host);
        rt.SizeDelta = new Vector2(400, 200);
        var text = rt.SceneObject.Add<Text>();
        // The font sits in a static Lazy, so it is loaded on first use and then shared by the
        // tests.
        text.Font = s_font.Value;
        text.FontSize = 20;
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    [Fact]
    public void The_gradient_colours_the_top_corners_and_the_bottom_corners_of_every_character()
    {
        var text = MakeText("ab<b>c</b>");
        text.Color = new Color(0, 1, 0, 0.5f);
        var g = text.SceneObject.Add<Gradient>();
        g.topColor = new Color(1, 0, 0, 1);

        var v = text.BuildMesh().Vertices;

        Assert.Equal(10 * 6, v.Count);   // one quad per source character, tags too
        // Six vertices make a quad of two triangles; 0, 1 and 5 are at its top corners, the other
        // three at the bottom ones. Black is the bottom colour left at its default, and the
        // label's own green is replaced altogether.
        for (int i = 0; i < v.Count; i++)
            Assert.Equal(i % 6 is 0 or 1 or 5 ? new Color(1, 0, 0, 1) : Color.Black, v[i].Color);
    }

    [Theory]
    // text, alignment -> x shift of each quad (spacing 10 at size 20: 2 units a visible character)
    [InlineData("abc", TextAnchor.UpperLeft, "0 2 4")]
    [InlineData("abc", TextAnchor.MiddleCenter, "-2 0 2")]
    [InlineData("abc", TextAnchor.LowerRight, "-4 -2 0")]
    [InlineData("a<b>b</b>c", TextAnchor.UpperLeft, "0 0 0 0 2 0 0 0 0 4")]
    [InlineData("ab\ncd", TextAnchor.UpperRight, "-2 0 0 -2 0")]
    public void Letter_spacing_moves_each_visible_character_keeping_the_line_alignment(string content, TextAnchor alignment, string shifts)
    {
        // A line of n visible characters grows by (n - 1) * 2, and the alignment decides how much
        // of that is taken back. For "abc" the growth is 4: left gives 0 2 4, centre subtracts 2
        // and right subtracts 4. Tag characters and the line break stay at 0 and are not counted,
        // so c in "a<b>b</b>c" moves by 4. Each line is aligned by itself.
        var text = MakeText(content, alignment);
        var plain = text.BuildMesh().Vertices;
        var spacing = text.SceneObject.Add<LetterSpacing>();
        spacing.spacing = 10;

        var spaced = text.BuildMesh().Vertices;

        var got = Enumerable.Range(0, plain.Count / 6).Select(q =>
        {
            var d = spaced[q * 6].Position.X - plain[q * 6].Position.X;
            // All six vertices must shift alike, or the glyph would be stretched.
            Assert.All(Enumerable.Range(0, 6), k => Assert.Equal(d, spaced[q * 6 + k].Position.X - plain[q * 6 + k].Position.X, 0.001f));
            return MathF.Round(d, 3).ToString(System.Globalization.CultureInfo.InvariantCulture);
        });
        Assert.Equal(shifts, string.Join(" ", got));
    }

    [Fact]
    public void Letter_spacing_without_a_text_warns_and_changes_nothing()
    {
        var image = RectTransform.Create("Icon", null, Host).SceneObject.Add<Image>();
        image.SceneObject.Add<LetterSpacing>().spacing = 10;

        var v = image.BuildMesh().Vertices;

        Assert.Contains("LetterSpacing: Missing Text component", _t.Log.Lines(LogLevel.Warning));
        // The left edge of the mesh still meets the left edge of the rect, so nothing moved.
        Assert.Equal(image.RectTransform!.Rect.XMin, v.Min(p => p.Position.X));
    }
}
