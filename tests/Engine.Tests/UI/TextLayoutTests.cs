/*
 * Checks where the text layout puts characters, lines and glyphs, and what it reports as preferred
 * size. Most expected values are computed from the font's own advances, kerning and line height,
 * so they hold for whatever metrics the font has. MakeText builds a Text in a centred rect, and
 * reading its Layout gives the result for the properties set so far. Two tests also call UpdateNow
 * and look at the draw command, to check that glyph sizes and fonts reach the drawing side. The
 * tests need the fixture's font, and the attributes skip them when it is missing.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>
    /// The rect sits at the canvas centre with a centred pivot, so layout coordinates run from
    /// -width/2 to width/2 and, with Y upwards, from height/2 at the top down to -height/2.
    /// </summary>
    private static Text MakeText(UiFixture f, string content, float width, float height, int size = 20)
    {
        var rt = f.Rect("Text", null, Vector2.Zero, new Vector2(width, height));
        var t = rt.SceneObject.Add<Text>();
        t.Font = UiFixture.Font;
        t.FontSize = size;
        t.Content = content;
        return t;
    }

    /// <summary>
    /// Gives the expected width of one unwrapped line in pixels at size px, adding up advances plus
    /// the kerning between neighbours. It knows nothing of tags or scale, so callers pass only
    /// visible characters and divide by the canvas scale themselves.
    /// </summary>
    private static float Advances(string s, int px)
    {
        var font = UiFixture.Font!;
        float sum = 0;
        int prev = 0;
        foreach (var ch in s)
        {
            // Zero marks the start of the string, where there is no left neighbour to kern
            // against.
            if (prev != 0) sum += font.Kerning(prev, ch, px);
            sum += font.Advance(ch, px);
            prev = ch;
        }
        return sum;
    }

    [FontFact]
    public void Chinese_line_cursors_advance_by_each_glyph_and_preferred_width_is_their_sum()
    {
        using var f = new UiFixture();
        const string line = "你好，世界！欢迎";
        var t = MakeText(f, line, 400, 100);
        var layout = t.Layout!;
        // One more entry than there are characters: the last holds the cursor position after the
        // text.
        Assert.Equal(line.Length + 1, layout.Characters.Count);
        // The left edge of a 400 wide rect centred on zero; the top edge is likewise 100 / 2 = 50.
        float left = -200;
        float x = left;
        for (int i = 0; i < line.Length; i++)
        {
            Assert.Equal(x, layout.Characters[i].Cursor.X, 2);
            Assert.Equal(50, layout.Characters[i].Cursor.Y, 2);     // top of the first line
            float adv = UiFixture.Font!.Advance(line[i], 20);
            Assert.Equal(adv, layout.Characters[i].Width, 2);
            Assert.True(adv > 15, "an ideograph is about as wide as the font size");
            x += adv;
        }
        Assert.Equal(x, layout.Characters[^1].Cursor.X, 2);
        Assert.Equal(Advances(line, 20), t.PreferredWidth, 2);
        Assert.Equal(UiFixture.Font!.LineHeight(20), t.PreferredHeight, 2);
    }

    /// <summary>
    /// ax and ay are the share of the free space left of the text and below it: 0 is left or
    /// bottom, 1 is right or top.
    /// </summary>
    [FontTheory]
    [InlineData(TextAnchor.UpperLeft, 0f, 1f)]
    [InlineData(TextAnchor.UpperCenter, 0.5f, 1f)]
    [InlineData(TextAnchor.MiddleRight, 1f, 0.5f)]
    [InlineData(TextAnchor.LowerCenter, 0.5f, 0f)]
    public void Alignment_places_lines_in_the_rect(TextAnchor anchor, float ax, float ay)
    {
        using var f = new UiFixture();
        var t = MakeText(f, "Hello 世界", 300, 120);
        t.Alignment = anchor;
        var layout = t.Layout!;
        float w = Advances("Hello 世界", 20);
        float h = UiFixture.Font!.LineHeight(20);
        Assert.Equal(w, layout.Width, 2);
        Assert.Equal(-150 + (300 - w) * ax, layout.Characters[0].Cursor.X, 2);
        // Free height is taken off the top edge at 60. With a line height of 24, MiddleRight would
        // give 60 - 96 * 0.5 = 12, and LowerCenter 60 - 96 = -36.
        float top = 60 - (120 - h) * (1 - ay);
        Assert.Equal(top, layout.Lines[0].TopY, 2);
    }

    [FontFact]
    public void Wrapping_breaks_at_spaces_and_between_ideographs()
    {
        using var f = new UiFixture();
        float wordW = Advances("alpha", 20);
        // Wide enough for "alpha be" but not for "alpha beta", so a break inside the word would
        // show up as a wrong start index.
        var t = MakeText(f, "alpha beta gamma", wordW + Advances(" be", 20), 200);
        var layout = t.Layout!;
        Assert.Equal(3, layout.Lines.Count);
        Assert.Equal(0, layout.Lines[0].StartCharIndex);
        Assert.Equal(6, layout.Lines[1].StartCharIndex);   // "beta" moved whole to the second line
        Assert.Equal(11, layout.Lines[2].StartCharIndex);

        // Room for three ideographs, with one unit to spare against rounding, so eight of them
        // split 3, 3, 2 without any space to break at.
        var cjk = MakeText(f, "一二三四五六七八", UiFixture.Font!.Advance('一', 20) * 3 + 1, 200);
        var cl = cjk.Layout!;
        Assert.Equal([0, 3, 6], cl.Lines.Select(l => l.StartCharIndex));
        // Character 3 opens the second line, so its cursor must be back at the left edge.
        Assert.Equal(cl.Characters[3].Cursor.X, cl.Characters[0].Cursor.X, 2);
        Assert.Equal(cl.Lines[0].TopY - cl.Lines[0].Height, cl.Lines[1].TopY, 2);
        Assert.Equal(3 * UiFixture.Font!.LineHeight(20), cjk.PreferredHeight, 2);
    }

    [FontFact]
    public void Overflow_modes_keep_one_line_and_truncate_cuts_lines_that_do_not_fit()
    {
        using var f = new UiFixture();
        float lh = UiFixture.Font!.LineHeight(20);
        // Two ideographs fit across and two lines fit down, so only four of the eight characters
        // survive while both modes are at their defaults.
        var t = MakeText(f, "一二三四五六七八", UiFixture.Font!.Advance('一', 20) * 2 + 1, lh * 2 + 1);
        Assert.Equal(2, t.Layout!.Lines.Count);
        Assert.Equal(2 * 2 + 1, t.Layout!.Characters.Count);   // two lines of two, plus the end
        // The modes are changed one at a time on the same Text, which also checks that a change
        // makes the next Layout read a fresh result: first all four lines, then a single one.
        t.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, t.Layout!.Lines.Count);
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Single(t.Layout!.Lines);
        Assert.Equal("一二三四五六七八".Length + 1, t.Layout!.Characters.Count);
    }

    [FontFact]
    public void Rich_text_tags_colour_and_size_glyphs_and_take_no_width()
    {
        using var f = new UiFixture();
        // The alpha byte 80 is hexadecimal, hence 128 / 255 in the expected colours. The size tag
        // sits inside the colour tag, so the big glyph must inherit the red.
        var t = MakeText(f, "a<color=#ff000080>红<size=40>大</size></color>b<b>粗</b>", 400, 100);
        t.Color = Color.White;
        var layout = t.Layout!;
        var glyphs = layout.Glyphs;
        var red = glyphs.Single(g => g.Codepoint == '红');
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), red.Color);
        Assert.Equal(20, red.PixelSize);
        var big = glyphs.Single(g => g.Codepoint == '大');
        Assert.Equal(40, big.PixelSize);
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), big.Color);
        // Single also proves that tag letters make no glyphs, since the "b" in the bold tags would
        // otherwise match too.
        Assert.Equal(Color.White, glyphs.Single(g => g.Codepoint == 'b' && !g.Bold).Color);
        Assert.True(glyphs.Single(g => g.Codepoint == '粗').Bold);
        // The tag characters have no width: 'b' (after </color>) starts where '大' ended.
        int bIndex = t.Content.IndexOf("</color>b", StringComparison.Ordinal) + "</color>".Length;
        int bigIndex = t.Content.IndexOf('大');
        Assert.Equal(layout.Characters[bigIndex].Cursor.X + layout.Characters[bigIndex].Width, layout.Characters[bIndex].Cursor.X, 2);
        // Index 1 is the "<" of the colour tag. Tag characters keep their entry in Characters, so
        // indices still match Content, but with zero width.
        Assert.Equal(0, layout.Characters[1].Width);
        // The tall glyph makes the line taller.
        Assert.Equal(UiFixture.Font!.LineHeight(40), layout.Lines[0].Height, 2);
        Assert.Equal(Advances("a红", 20) + UiFixture.Font!.Advance('大', 40) + Advances("b粗", 20), t.PreferredWidth, 2);
    }

    /// <summary>
    /// The cases are an unknown colour value, a size that is not a number, loose angle brackets and
    /// a closing tag that was never opened.
    /// </summary>
    [FontTheory]
    [InlineData("<color=red>x</color>")]
    [InlineData("<size=abc>x</size>")]
    [InlineData("a < b > c")]
    [InlineData("</b>x")]
    public void Malformed_tags_are_plain_text(string content)
    {
        using var f = new UiFixture();
        var t = MakeText(f, content, 400, 100);
        Assert.All(RichTextParser.Parse(content, true), s => Assert.False(s.IsTag));
        // If the tags were swallowed, the width would be about that of one "x"; more than two
        // shows that the brackets are laid out as text.
        Assert.True(t.PreferredWidth > Advances("x", 20) * 2);
    }

    [FontFact]
    public void Text_is_laid_out_at_the_canvas_scale_and_reported_in_canvas_units()
    {
        using var f = new UiFixture(1600, 1200);
        var scaler = f.Root.SceneObject.Get<CanvasScaler>()!;
        scaler.ScaleMode = CanvasScaleMode.ConstantPixelSize;
        scaler.ScaleFactor = 2;
        // The new scale has to be applied before the Text is made, since the assertions below read
        // its pixel size at once.
        f.Ui.UpdateNow();
        var t = MakeText(f, "世界", 200, 50);
        Assert.Equal(40, t.PixelSize);
        // Laid out at 20 * 2 = 40 pixels, then divided by 2 for canvas units. MeasureWidthPixels
        // leaves out that division.
        Assert.Equal(Advances("世界", 40) / 2, t.PreferredWidth, 2);
        Assert.Equal(Advances("世界", 40), t.MeasureWidthPixels("世界"), 2);
        // The Text was added after the last update, so another one is needed to get its draw
        // command.
        f.Ui.UpdateNow();
        var cmd = f.Ui.DrawList.Find<TextDrawCommand>("Text")!;
        Assert.Equal(2, cmd.Glyphs.Count);
        Assert.All(cmd.Glyphs, g => Assert.Equal(40, g.PixelSize));
        // Glyph quads are the rasteriser's boxes in screen pixels.
        var box = UiFixture.Font!.GetGlyphBox('世', 40);
        Assert.Equal(box.Width, cmd.Glyphs[0].Quad.Bounds.Width, 2);
        Assert.Equal(box.Height, cmd.Glyphs[0].Quad.Bounds.Height, 2);
    }
}

public class FontFallbackTests
{
    private const string LatinPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [FontFact]
    public void Characters_missing_from_the_font_come_from_its_fallbacks()
    {
        if (!File.Exists(LatinPath)) return;   // nothing to fall back to on this machine
        // A separate asset over the same bytes, so that adding a fallback does not change the font
        // shared by the other tests.
        var cjk = new FontAsset("cjk", UiFixture.Font!.TtfBytes);
        var latin = FontAsset.Load(LatinPath);
        // The test only means something if the main font lacks the digit.
        Assert.False(cjk.HasGlyph('5'));
        cjk.Fallbacks.Add(latin);
        Assert.Same(latin, cjk.FontFor('5'));
        Assert.Same(cjk, cjk.FontFor('级'));

        using var f = new UiFixture();
        var t = f.Rect("Text", null, Vector2.Zero, new Vector2(300, 50)).SceneObject.Add<Text>();
        t.Font = cjk;
        t.FontSize = 20;
        t.Content = "5级";
        var layout = t.Layout!;
        Assert.Equal(latin.Advance('5', 20), layout.Characters[0].Width, 3);
        Assert.Same(latin, layout.Glyphs[0].Font);
        Assert.Equal(cjk.LineHeight(20), layout.Lines[0].Height, 3);   // line metrics stay the main font's
        f.Ui.UpdateNow();
        var cmd = f.Ui.DrawList.Find<TextDrawCommand>("Text")!;
        Assert.Same(latin, cmd.Glyphs[0].Font);
        Assert.Same(cjk, cmd.Glyphs[1].Font);
    }
}
