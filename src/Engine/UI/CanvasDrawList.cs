using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>A drawn quad in screen pixels (origin bottom left), corners bottom-left, top-left, top-right,
/// bottom-right, with texture coordinates (v up) and colours per corner.</summary>
public readonly record struct DrawQuad(
    Vector2 BottomLeft, Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight,
    Vector2 UvBottomLeft, Vector2 UvTopLeft, Vector2 UvTopRight, Vector2 UvBottomRight,
    Color ColorBottomLeft, Color ColorTopLeft, Color ColorTopRight, Color ColorBottomRight)
{
    /// <summary>The axis-aligned box around the corners.</summary>
    public Rect Bounds
    {
        get
        {
            var min = Vector2.Min(Vector2.Min(BottomLeft, TopLeft), Vector2.Min(TopRight, BottomRight));
            var max = Vector2.Max(Vector2.Max(BottomLeft, TopLeft), Vector2.Max(TopRight, BottomRight));
            return Rect.FromMinMax(min, max);
        }
    }
}

/// <summary>A drawn glyph: its character, the font that draws it, pixel size and its ink box as a screen quad.</summary>
public readonly record struct DrawGlyph(int CharIndex, int Codepoint, int PixelSize, bool Bold, bool Italic, DrawQuad Quad, FontAsset Font)
{
    public Color Color => Quad.ColorTopLeft;
}

/// <summary>One entry of a canvas draw list.</summary>
public abstract class CanvasDrawCommand
{
    public required Graphic Graphic { get; init; }

    /// <summary>The canvas whose sorting order the command is drawn at.</summary>
    public required Canvas SortingCanvas { get; init; }

    public int SortingOrder => SortingCanvas.SortingOrder;

    /// <summary>Screen rectangle drawing is clipped to (the masks above), or nothing for no clipping.</summary>
    public Rect? Clip { get; init; }

    public Material? Material { get; init; }

    public string ObjectName => Graphic.Name;
}

/// <summary>Textured (or plain) quads: images, raw images and other graphics.</summary>
public sealed class QuadDrawCommand : CanvasDrawCommand
{
    /// <summary>The texture; nothing draws plain quads in the vertex colours.</summary>
    public Texture? Texture { get; init; }

    public Sprite? Sprite { get; init; }

    /// <summary>The graphic's draw colour (the vertices carry it too).</summary>
    public Color Color { get; init; }

    public required IReadOnlyList<DrawQuad> Quads { get; init; }
}

/// <summary>A run of glyphs of one text element.</summary>
public sealed class TextDrawCommand : CanvasDrawCommand
{
    public required FontAsset Font { get; init; }

    /// <summary>The text's base pixel size (rich-text size tags give glyphs their own).</summary>
    public int PixelSize { get; init; }

    public Color Color { get; init; }

    public required IReadOnlyList<DrawGlyph> Glyphs { get; init; }
}

/// <summary>What the canvases would draw, in drawing order (later entries on top).</summary>
public sealed class CanvasDrawList
{
    public static readonly CanvasDrawList Empty = new(Array.Empty<CanvasDrawCommand>(), 0, 0);

    public CanvasDrawList(IReadOnlyList<CanvasDrawCommand> commands, int screenWidth, int screenHeight)
    {
        Commands = commands;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
    }

    public IReadOnlyList<CanvasDrawCommand> Commands { get; }
    public int ScreenWidth { get; }
    public int ScreenHeight { get; }

    /// <summary>Names of the drawn objects in order (for tests and diagnostics).</summary>
    public IEnumerable<string> ObjectNames => Commands.Select(c => c.ObjectName);

    public T? Find<T>(string objectName) where T : CanvasDrawCommand =>
        Commands.OfType<T>().FirstOrDefault(c => c.ObjectName == objectName);
}
