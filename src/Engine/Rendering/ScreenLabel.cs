using Velmoranth.Engine.UI;

namespace Velmoranth.Engine;

/// <summary>One label of the immediate-mode pass: its rectangle in screen pixels from the top left, its text,
/// colour and size, and its glyphs laid out in the engine's screen pixels (bottom-left origin, as the
/// canvases' are); no glyphs when the pass had no font.</summary>
public sealed record ScreenLabel(Rect Rect, string Text, Color Color, int FontSize, FontAsset? Font, IReadOnlyList<DrawGlyph> Glyphs);
