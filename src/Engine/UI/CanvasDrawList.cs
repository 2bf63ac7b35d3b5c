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

/// <summary>One entry of a canvas draw list. The canvas system keeps one per graphic and refills it in every
/// layout phase, so a command read in one frame shows the next frame's drawing after the next layout: copy
/// what must outlive the frame.</summary>
public abstract class CanvasDrawCommand
{
    private protected CanvasDrawCommand(Graphic graphic) => Graphic = graphic;

    public Graphic Graphic { get; }

    /// <summary>The canvas whose sorting order the command is drawn at.</summary>
    public Canvas SortingCanvas { get; internal set; } = null!;

    public int SortingOrder => SortingCanvas.SortingOrder;

    /// <summary>Screen rectangle drawing is clipped to (the masks above), or nothing for no clipping.</summary>
    public Rect? Clip { get; internal set; }

    public Material? Material { get; internal set; }

    /// <summary>The graphic's draw colour (the vertices carry it too).</summary>
    public Color Color { get; internal set; }

    public string ObjectName => Graphic.Name;
}

/// <summary>Textured (or plain) quads: images, raw images and other graphics.</summary>
public sealed class QuadDrawCommand : CanvasDrawCommand
{
    internal QuadDrawCommand(Graphic graphic) : base(graphic) { }

    /// <summary>The texture; nothing draws plain quads in the vertex colours.</summary>
    public Texture? Texture { get; internal set; }

    public Sprite? Sprite { get; internal set; }

    internal List<DrawQuad> QuadList { get; } = new();

    public IReadOnlyList<DrawQuad> Quads => QuadList;
}

/// <summary>A run of glyphs of one text element.</summary>
public sealed class TextDrawCommand : CanvasDrawCommand
{
    internal TextDrawCommand(Graphic graphic) : base(graphic) { }

    public FontAsset Font { get; internal set; } = null!;

    /// <summary>The text's base pixel size (rich-text size tags give glyphs their own).</summary>
    public int PixelSize { get; internal set; }

    internal List<DrawGlyph> GlyphList { get; } = new();

    public IReadOnlyList<DrawGlyph> Glyphs => GlyphList;
}

/// <summary>What the canvases draw, in drawing order (later entries on top). The canvas system refills its one
/// list in every layout phase.</summary>
public sealed class CanvasDrawList
{
    private readonly List<CanvasDrawCommand> _commands = new();

    internal CanvasDrawList() { }

    internal List<CanvasDrawCommand> CommandList => _commands;

    public IReadOnlyList<CanvasDrawCommand> Commands => _commands;
    public int ScreenWidth { get; internal set; }
    public int ScreenHeight { get; internal set; }

    /// <summary>Names of the drawn objects in order (for tests and diagnostics).</summary>
    public IEnumerable<string> ObjectNames => Commands.Select(c => c.ObjectName);

    public T? Find<T>(string objectName) where T : CanvasDrawCommand =>
        Commands.OfType<T>().FirstOrDefault(c => c.ObjectName == objectName);
}
