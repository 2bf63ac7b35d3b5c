/*
 * Turns a string and its settings into a TextLayout in one call, keeping no state between calls.
 * Generate runs passes over arrays indexed by source character: it resolves each code point, size,
 * font and advance, splits the text into adjoining index ranges, measures them, drops lines that
 * exceed the height, then places the rest downwards. The order matters, since placing needs the
 * widths and total height found earlier. Tags and low surrogates keep a slot of zero advance, so
 * an index into the resulting characters or glyphs is also an index into the source text.
 */
using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Lays out text headless from the font file: advances and kerning scaled for the pixel size, lines broken
/// at spaces and between ideographs, aligned nine ways, cut at the bottom when asked. The backend draws each
/// glyph's rasterised bitmap at its ink box, so what is laid out is what is drawn.
/// </summary>
public static class TextGenerator
{
    /// <summary>
    /// Absorbs float rounding, so text in a rect of exactly its own measured width does not wrap.
    /// </summary>
    private const float Epsilon = 0.01f;

    /// <summary>
    /// Null counts as empty text, which still yields one line of the base size's height (unless
    /// truncation drops it) and the lone end entry.
    /// </summary>
    public static TextLayout Generate(string? text, in TextSettings s)
    {
        text ??= "";
        var font = s.Font;
        int n = text.Length;
        var styles = RichTextParser.Parse(text, s.RichText);
        int basePx = s.PixelSize;
        var cps = new int[n];
        var px = new int[n];
        var adv = new float[n];
        var fonts = new FontAsset[n];
        for (int i = 0; i < n; i++)
        {
            // A size from a tag is in unscaled units and needs the same scaling that basePx
            // already has.
            px[i] = styles[i].Size is { } sz ? s.ScaledSize(sz) : basePx;
            fonts[i] = font;
            if (styles[i].IsTag) continue;
            char ch = text[i];
            // The pair's whole advance sits on its high surrogate; this slot keeps code point 0,
            // which later passes skip.
            if (char.IsLowSurrogate(ch)) continue;
            int cp = char.IsHighSurrogate(ch) && i + 1 < n && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(ch, text[i + 1]) : ch;
            if (cp == '\t') cp = ' ';
            // Line breaks keep their code point but get no advance.
            if (cp == '\r' || cp == '\n') { cps[i] = cp; continue; }
            cps[i] = cp;
            fonts[i] = font.FontFor(cp);
            adv[i] = fonts[i].Advance(cp, px[i]);
        }

        // Break into lines: [start, end) of source indices.
        float maxWidth = s.HorizontalOverflow == HorizontalWrapMode.Wrap && s.Extents.X > 0 ? s.Extents.X : float.PositiveInfinity;
        var lines = new List<(int Start, int End)>();
        int lineStart = 0;
        float x = 0;
        int prevCp = 0, prevPx = 0;
        int lastBreak = -1;   // a line may break before this index
        int prevVisibleIndex = -1;
        for (int i = 0; i < n; i++)
        {
            int cp = cps[i];
            if (cp == '\n')
            {
                // The newline belongs to the line it ends, so the ranges leave no gap between
                // them.
                lines.Add((lineStart, i + 1));
                lineStart = i + 1; x = 0; prevCp = 0; lastBreak = -1; prevVisibleIndex = -1;
                continue;
            }
            // Skipping leaves prevCp as it was, so kerning still applies between letters on either
            // side of a tag.
            if (cp == 0 || cp == '\r') continue;
            bool space = IsBreakingSpace(cp);
            if (prevVisibleIndex >= 0 && (IsBreakingSpace(cps[prevVisibleIndex]) || IsIdeograph(cp) || IsIdeograph(cps[prevVisibleIndex])))
                lastBreak = i;
            float kern = prevCp != 0 && prevPx == px[i] ? Kern(fonts, prevVisibleIndex, i, prevCp, cp, px[i]) : 0;
            // Spaces never trigger a wrap; they hang past the edge. A line must already hold a
            // character, so a glyph wider than the rect gets a line to itself instead of leaving
            // an empty one.
            if (!space && x + kern + adv[i] > maxWidth + Epsilon && prevVisibleIndex >= 0)
            {
                // Without a break opportunity the word is split before i. Example: at width 50
                // with unkerned advances of 10, "ab cdef" reaches 60 at "e"; lastBreak is 3, so
                // the line is [0, 3) and "cd" is measured again as 20.
                int breakAt = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, breakAt));
                lineStart = breakAt;
                // Measure again what moved to the new line.
                x = 0; prevCp = 0; lastBreak = -1; prevVisibleIndex = -1;
                for (int k = breakAt; k < i; k++)
                {
                    if (cps[k] == 0 || cps[k] == '\r') continue;
                    if (prevVisibleIndex >= 0 && (IsBreakingSpace(cps[prevVisibleIndex]) || IsIdeograph(cps[k]) || IsIdeograph(cps[prevVisibleIndex])))
                        lastBreak = k;
                    float kk = prevCp != 0 && prevPx == px[k] ? Kern(fonts, prevVisibleIndex, k, prevCp, cps[k], px[k]) : 0;
                    x += kk + adv[k];
                    prevCp = cps[k]; prevPx = px[k]; prevVisibleIndex = k;
                }
                kern = prevCp != 0 && prevPx == px[i] ? Kern(fonts, prevVisibleIndex, i, prevCp, cp, px[i]) : 0;
                if (prevVisibleIndex >= 0 && (IsBreakingSpace(cps[prevVisibleIndex]) || IsIdeograph(cp) || IsIdeograph(cps[prevVisibleIndex])))
                    lastBreak = i;
            }
            x += kern + adv[i];
            prevCp = cp; prevPx = px[i]; prevVisibleIndex = i;
        }
        // Added even when empty, so text ending in a newline gets a last blank line for the
        // cursor.
        lines.Add((lineStart, n));

        // Measure lines: pen positions, width without trailing spaces, tallest size.
        var pen = new float[n];
        var lineWidth = new float[lines.Count];
        var lineEndPen = new float[lines.Count];
        var linePx = new int[lines.Count];
        for (int l = 0; l < lines.Count; l++)
        {
            var (start, end) = lines[l];
            float p = 0, visibleRight = 0;
            int pc = 0, pp = 0, pi = -1, tallest = 0;
            for (int i = start; i < end; i++)
            {
                int cp = cps[i];
                if (cp == 0 || cp == '\n' || cp == '\r') { pen[i] = p; continue; }
                float kern = pc != 0 && pp == px[i] ? Kern(fonts, pi, i, pc, cp, px[i]) : 0;
                p += kern;
                pen[i] = p;
                p += adv[i];
                // Trailing spaces advance the pen but not the width, so they do not shift aligned
                // text.
                if (!IsBreakingSpace(cp)) visibleRight = p;
                tallest = Math.Max(tallest, px[i]);
                pc = cp; pp = px[i]; pi = i;
            }
            // A line with nothing to measure takes the size at its first index, or the base size
            // at the end of the text.
            if (tallest == 0) tallest = start < n ? px[start] : basePx;
            lineWidth[l] = visibleRight;
            lineEndPen[l] = p;
            linePx[l] = tallest;
        }

        // Keep the lines that fit.
        float spacing = s.LineSpacing;
        var heights = new float[lines.Count];
        for (int l = 0; l < lines.Count; l++) heights[l] = font.LineHeight(linePx[l]) * spacing;
        int kept = lines.Count;
        if (s.VerticalOverflow == VerticalWrapMode.Truncate && s.Extents.Y > 0)
        {
            float sum = 0;
            kept = 0;
            for (int l = 0; l < lines.Count; l++)
            {
                sum += heights[l];
                // Half a pixel of tolerance: two lines of 20 fit an extent of 39.6 but not 39.
                // Even the first line may be cut.
                if (sum > s.Extents.Y + 0.5f) break;
                kept++;
            }
        }
        float totalHeight = 0, widest = 0;
        for (int l = 0; l < kept; l++) { totalHeight += heights[l]; widest = MathF.Max(widest, lineWidth[l]); }

        // Place.
        var ext = s.Extents;
        if (s.FitUnbounded)
        {
            // Left at 0, the axis would align the text about the pivot itself.
            if (ext.X <= 0) ext.X = widest;
            if (ext.Y <= 0) ext.Y = totalHeight;
        }
        float left = -s.Pivot.X * ext.X;
        float top = (1 - s.Pivot.Y) * ext.Y;
        float ax = s.Alignment.Horizontal();
        float ay = s.Alignment.Vertical();
        // Example: extent 100, pivot 0.5, text height 40, middle: top is 50 and y is 50 - 60 * 0.5
        // = 20, so the text spans 20 to -20.
        float y = top - (ext.Y - totalHeight) * (1 - ay);
        var chars = new List<CharacterInfo>(n + 1);
        var glyphs = new List<PlacedGlyph>(n);
        var lineInfos = new List<LineInfo>(kept);
        // These values stand only when no line is kept.
        float endX = left + (ext.X - 0) * ax, endY = y;
        for (int l = 0; l < kept; l++)
        {
            var (start, end) = lines[l];
            float x0 = left + (ext.X - lineWidth[l]) * ax;
            // The tallest size on the line sets one baseline for its mixed sizes.
            float baseline = y - font.AscentPixels(linePx[l]);
            lineInfos.Add(new LineInfo(start, y, heights[l]));
            for (int i = start; i < end; i++)
            {
                int cp = cps[i];
                var cursor = new Vector2(x0 + pen[i], y);
                float width = cp is 0 or '\n' or '\r' ? 0 : adv[i];
                chars.Add(new CharacterInfo(cursor, width));
                var st = styles[i];
                var color = st.Color ?? s.Color;
                Rect ink = default;
                if (cp > 32 && !st.IsTag)
                {
                    var box = fonts[i].GetGlyphBox(cp, px[i]);
                    // The glyph box is measured downwards from the baseline, so subtracting Y1
                    // gives the bottom edge in y-up space.
                    if (box.Width > 0)
                        ink = new Rect(cursor.X + box.X0, baseline - box.Y1, box.Width, box.Height);
                }
                glyphs.Add(new PlacedGlyph(i, st.IsTag ? 0 : cp, px[i], color, st.Bold, st.Italic, ink, new Vector2(cursor.X, baseline), fonts[i]));
            }
            // Unlike the aligned width, this includes trailing spaces, so the end cursor stands
            // after them.
            endX = x0 + lineEndPen[l];
            endY = y;
            y -= heights[l];
        }
        chars.Add(new CharacterInfo(new Vector2(endX, endY), 0));
        return new TextLayout(text, chars, lineInfos, glyphs, widest, totalHeight, basePx, s.PixelsPerUnit > 0 ? s.PixelsPerUnit : 1f);
    }

    /// <summary>
    /// Pairs drawn from different fonts get no kerning, nor does the first character of a line,
    /// where left is -1.
    /// </summary>
    private static float Kern(FontAsset[] fonts, int left, int right, int leftCp, int rightCp, int px) =>
        left >= 0 && fonts[left] == fonts[right] ? fonts[right].Kerning(leftCp, rightCp, px) : 0;

    /// <summary>
    /// A no-break space is not matched, so it holds its neighbours together.
    /// </summary>
    private static bool IsBreakingSpace(int cp) => cp == ' ' || cp == '\t';

    /// <summary>Ideographs and kana: a line may break before or after each.</summary>
    private static bool IsIdeograph(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xAC00 && cp <= 0xD7AF) || (cp >= 0xF900 && cp <= 0xFAFF) ||
        (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FFFF);
}
