using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>Everything text layout depends on. Extents and results are in pixels (canvas units times
/// <see cref="PixelsPerUnit"/>); an extent of 0 means unbounded on that axis.</summary>
public readonly record struct TextSettings
{
    public required FontAsset Font { get; init; }
    public int FontSize { get; init; }
    public float PixelsPerUnit { get; init; }
    public Color Color { get; init; }
    public TextAnchor Alignment { get; init; }
    public HorizontalWrapMode HorizontalOverflow { get; init; }
    public VerticalWrapMode VerticalOverflow { get; init; }
    public float LineSpacing { get; init; }
    public bool RichText { get; init; }
    public Vector2 Extents { get; init; }
    public Vector2 Pivot { get; init; }

    /// <summary>Measurements: an unbounded axis (extent 0) is placed as if the rect were as long as the text
    /// on it, so the cursors stand where they would in a rect of the measured size.</summary>
    public bool FitUnbounded { get; init; }

    /// <summary>The pixel size glyphs are measured and drawn at.</summary>
    public int PixelSize => ScaledSize(FontSize);

    public int ScaledSize(float size) => Math.Max(1, (int)MathF.Round(size * (PixelsPerUnit > 0 ? PixelsPerUnit : 1f)));
}
