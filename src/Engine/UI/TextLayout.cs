using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>Where a character's cursor stands (pixels from the rect's pivot; y is the top of its line) and
/// how far it advances.</summary>
public readonly record struct CharacterInfo(Vector2 Cursor, float Width);

/// <summary>A laid-out line: its first character, the y of its top and its height, in pixels.</summary>
public readonly record struct LineInfo(int StartCharIndex, float TopY, float Height);

/// <summary>A character placed for drawing. <see cref="InkBox"/> is the rasteriser's box for the glyph (pixels
/// from the pivot, y up); empty for characters that show nothing (spaces, tags, line breaks).</summary>
public readonly record struct PlacedGlyph(int CharIndex, int Codepoint, int PixelSize, Color Color, bool Bold, bool Italic, Rect InkBox, Vector2 Baseline, FontAsset Font)
{
    public bool Visible => InkBox.Width > 0 && InkBox.Height > 0;
}

/// <summary>
/// The result of laying out a text: one <see cref="CharacterInfo"/> per character of the source text that
/// is shown (tags included, with no width) plus one for the end of the text; lines; glyphs; and the size
/// the text covers. All in pixels.
/// </summary>
public sealed class TextLayout
{
    internal TextLayout(string text, IReadOnlyList<CharacterInfo> characters, IReadOnlyList<LineInfo> lines,
        IReadOnlyList<PlacedGlyph> glyphs, float width, float height, int pixelSize, float pixelsPerUnit)
    {
        Text = text;
        Characters = characters;
        Lines = lines;
        Glyphs = glyphs;
        Width = width;
        Height = height;
        PixelSize = pixelSize;
        PixelsPerUnit = pixelsPerUnit;
    }

    public string Text { get; }

    /// <summary>Cursor positions and widths; the last entry is the end of the shown text.</summary>
    public IReadOnlyList<CharacterInfo> Characters { get; }

    public IReadOnlyList<LineInfo> Lines { get; }

    /// <summary>One per shown character of the source text (not the end entry).</summary>
    public IReadOnlyList<PlacedGlyph> Glyphs { get; }

    /// <summary>Widest line, trailing spaces not counted.</summary>
    public float Width { get; }

    /// <summary>Sum of the shown lines' heights.</summary>
    public float Height { get; }

    public int PixelSize { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Source characters shown (fewer than the text's length when lines were cut off).</summary>
    public int ShownCharacterCount => Glyphs.Count;

    /// <summary>Left of the first ink pixel to right of the last, over all glyphs (pixels from the pivot).</summary>
    public (float Left, float Right) InkExtent()
    {
        float l = float.MaxValue, r = float.MinValue;
        foreach (var g in Glyphs)
        {
            if (!g.Visible) continue;
            l = MathF.Min(l, g.InkBox.XMin);
            r = MathF.Max(r, g.InkBox.XMax);
        }
        return l <= r ? (l, r) : (0, 0);
    }
}
