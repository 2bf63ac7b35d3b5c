using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine;

/// <summary>
/// The immediate-mode label pass of one host, for debug overlays: every frame, in render extraction after
/// everything else there, each registered drawer adds labels to the frame description
/// (<see cref="FrameDescription.Labels"/>), which the renderer draws after the canvases. Rectangles are screen
/// pixels from the top left; text is laid out upper left in the rectangle, on one line unless it breaks
/// lines itself, and not cut at the rectangle's edges, with the style's font or <see cref="Font"/>. <see cref="Color"/> tints what is drawn; it is
/// white at the start of every drawer's turn.
/// </summary>
public sealed class ImmediateGui : EngineSubsystem
{
    /// <summary>After every other extraction step of the slot.</summary>
    public const int Priority = 1000;

    private readonly List<IGuiDrawer> _drawers = new();
    private readonly List<IGuiDrawer> _walk = new();

    public static ImmediateGui Of(EngineHost host) => host.Subsystems.Get(static _ => new ImmediateGui());

    /// <summary>The font of labels whose style has none; without one labels are recorded without glyphs.</summary>
    public FontAsset? Font { get; set; }

    /// <summary>The tint of the labels drawn next.</summary>
    public Color Color { get; set; } = Color.White;

    public int DrawerCount => _drawers.Count;

    protected override void OnAttached() => RunIn(FramePhase.RenderExtraction, Priority);

    public void Register(IGuiDrawer drawer)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        if (!_drawers.Contains(drawer)) _drawers.Add(drawer);
    }

    public void Unregister(IGuiDrawer drawer) => _drawers.Remove(drawer);

    protected internal override void Run(FramePhase phase)
    {
        // A destroyed component drawer goes from the list here, whether or not it unregistered.
        _drawers.RemoveAll(static d => d is Component { IsDestroyed: true });
        _walk.Clear();
        _walk.AddRange(_drawers);
        foreach (var drawer in _walk)
        {
            if (drawer is Component c && !c.IsActiveAndEnabled) continue;
            Color = Color.White;
            try { drawer.OnGui(this); }
            catch (Exception e) { Host.Log.Error($"{drawer.GetType().Name} failed to draw its labels: {e.Message}"); }
        }
        Color = Color.White;
    }

    /// <summary>Adds a label to this frame.</summary>
    public void Label(Rect rect, string? text, GuiStyle style)
    {
        ArgumentNullException.ThrowIfNull(style);
        text ??= "";
        var color = style.TextColor * Color;
        var font = style.Font ?? Font;
        IReadOnlyList<DrawGlyph> glyphs = font is null || text.Length == 0 ? Array.Empty<DrawGlyph>() : Layout(rect, text, color, style.FontSize, font);
        Host.Frame.AddLabel(new ScreenLabel(rect, text, color, style.FontSize, font, glyphs));
    }

    private List<DrawGlyph> Layout(Rect rect, string text, Color color, int fontSize, FontAsset font)
    {
        var layout = TextGenerator.Generate(text, new TextSettings
        {
            Font = font, FontSize = fontSize, PixelsPerUnit = 1, Color = color, Alignment = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, LineSpacing = 1,
            Extents = rect.Size, Pivot = new Vector2(0, 1),
        });
        var origin = new Vector2(rect.X, Host.Screen.Height - rect.Y);
        var glyphs = new List<DrawGlyph>(layout.Glyphs.Count);
        foreach (var g in layout.Glyphs)
        {
            if (!g.Visible) continue;
            var b = g.InkBox;
            var bl = origin + b.Min;
            var tr = origin + b.Max;
            var quad = new DrawQuad(bl, new Vector2(bl.X, tr.Y), tr, new Vector2(tr.X, bl.Y),
                new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), color, color, color, color);
            glyphs.Add(new DrawGlyph(g.CharIndex, g.Codepoint, g.PixelSize, g.Bold, g.Italic, quad, g.Font));
        }
        return glyphs;
    }
}
