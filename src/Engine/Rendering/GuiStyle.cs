namespace Velmoranth.Engine;

/// <summary>How an immediate-mode label is drawn: text colour and size, and a font of its own (else the pass's).
/// Labels have no background.</summary>
public sealed class GuiStyle
{
    public Color TextColor { get; set; } = Color.White;

    public int FontSize { get; set; } = 14;

    public FontAsset? Font { get; set; }
}
