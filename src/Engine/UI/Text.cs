using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// A text element: a string drawn in a font at a size, aligned in its rect, wrapped or not, cut at the
/// bottom or not, with optional rich-text tags. Sizes are canvas units; layout runs in pixels at the
/// canvas's scale (<see cref="PixelsPerUnit"/>), so the glyphs are rasterised at the size they show.
/// </summary>
public class Text : Graphic, ILayoutSource
{
    private string _content = "";
    private TextLayout? _layout;
    private (TextSettings Settings, string Content) _layoutKey;
    private TextLayout? _prefWidthLayout;
    private (TextSettings Settings, string Content) _prefWidthKey;
    private TextLayout? _prefHeightLayout;
    private (TextSettings Settings, string Content) _prefHeightKey;
    private TextLayout? _lastMeasured;

    /// <summary>The text shown (with its tags when <see cref="RichText"/> is on).</summary>
    public virtual string Content
    {
        get => _content;
        set => _content = value ?? "";
    }

    public FontAsset? Font { get; set; }

    public int FontSize { get; set; } = 14;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow { get; set; } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Truncate;

    /// <summary>Multiplies the font's line height.</summary>
    public float LineSpacing { get; set; } = 1f;

    public bool RichText { get; set; } = true;

    /// <summary>Layout pixels per canvas unit: the canvas's scale factor.</summary>
    public float PixelsPerUnit => CanvasScale;

    /// <summary>The pixel size the base font size is laid out and drawn at.</summary>
    public int PixelSize => Math.Max(1, (int)MathF.Round(FontSize * PixelsPerUnit));

    /// <summary>Layout settings for given extents in pixels, taking everything else from this text.</summary>
    public TextSettings GetSettings(Vector2 extentsPixels)
    {
        if (Font is null) throw new InvalidOperationException($"text \"{Name}\" has no font");
        var rt = RectTransform;
        return new TextSettings
        {
            Font = Font,
            FontSize = FontSize,
            PixelsPerUnit = PixelsPerUnit,
            Color = Color,
            Alignment = Alignment,
            HorizontalOverflow = HorizontalOverflow,
            VerticalOverflow = VerticalOverflow,
            LineSpacing = LineSpacing,
            RichText = RichText,
            Extents = extentsPixels,
            Pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f),
        };
    }

    /// <summary>The layout in the current rect (pixels from the pivot), or nothing without a font.</summary>
    public TextLayout? Layout
    {
        get
        {
            if (Font is null) return null;
            var size = RectTransform?.Size ?? Vector2.Zero;
            var settings = GetSettings(size * PixelsPerUnit);
            if (_layout is null || _layoutKey.Settings != settings || _layoutKey.Content != _content)
            {
                _layout = TextGenerator.Generate(_content, settings);
                _layoutKey = (settings, _content);
            }
            return _lastMeasured = _layout;
        }
    }

    /// <summary>Width of the text on one line, unwrapped, in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            if (Font is null) return 0;
            var settings = GetSettings(Vector2.Zero) with
            {
                HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow, FitUnbounded = true,
            };
            if (_prefWidthLayout is null || _prefWidthKey.Settings != settings || _prefWidthKey.Content != _content)
            {
                _prefWidthLayout = TextGenerator.Generate(_content, settings);
                _prefWidthKey = (settings, _content);
            }
            _lastMeasured = _prefWidthLayout;
            return _prefWidthLayout.Width / PixelsPerUnit;
        }
    }

    /// <summary>Height of the text wrapped (when wrapping) at the current width, uncut, in canvas units.</summary>
    public float PreferredHeight
    {
        get
        {
            if (Font is null) return 0;
            var width = (RectTransform?.Size.X ?? 0) * PixelsPerUnit;
            var settings = GetSettings(new Vector2(width, 0)) with { VerticalOverflow = VerticalWrapMode.Overflow, FitUnbounded = true };
            if (_prefHeightLayout is null || _prefHeightKey.Settings != settings || _prefHeightKey.Content != _content)
            {
                _prefHeightLayout = TextGenerator.Generate(_content, settings);
                _prefHeightKey = (settings, _content);
            }
            _lastMeasured = _prefHeightLayout;
            return _prefHeightLayout.Height / PixelsPerUnit;
        }
    }

    /// <summary>
    /// The character list of the last measurement of this text: the layout of the last read of
    /// <see cref="Layout"/>, <see cref="PreferredWidth"/> or <see cref="PreferredHeight"/>, whichever came last
    /// (empty before the first). Cursors are pixels from the pivot of a rect of the measured size; the list
    /// has one entry per shown character and one for the end of the text.
    /// </summary>
    public IReadOnlyList<CharacterInfo> LayoutCharacters => _lastMeasured?.Characters ?? Array.Empty<CharacterInfo>();

    /// <summary>Width in pixels of <paramref name="content"/> laid out with this text's settings on one line.</summary>
    public float MeasureWidthPixels(string content)
    {
        if (Font is null) return 0;
        var settings = GetSettings(Vector2.Zero) with { HorizontalOverflow = HorizontalWrapMode.Overflow, VerticalOverflow = VerticalWrapMode.Overflow };
        return TextGenerator.Generate(content, settings).Width;
    }

    float ILayoutSource.GetPreferredSize(RectAxis axis) => axis == RectAxis.Horizontal ? PreferredWidth : PreferredHeight;

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        var layout = Layout;
        if (layout is null) return;
        float inv = 1f / layout.PixelsPerUnit;
        var renderer = SceneObject.Get<CanvasRenderer>()?.Color ?? Color.White;
        var glyphs = layout.Glyphs;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            var color = g.Color * renderer;
            var r = g.Visible ? g.InkBox : new Rect(g.Baseline.X, g.Baseline.Y, 0, 0);
            var pos = new Rect(r.X * inv, r.Y * inv, r.Width * inv, r.Height * inv);
            mesh.AddRect(pos, new Rect(0, 0, 1, 1), color);
            mesh.Glyphs.Add(new GlyphTag(g.CharIndex, g.Visible ? g.Codepoint : 0, g.PixelSize, g.Bold, g.Italic, g.Font));
        }
    }
}
