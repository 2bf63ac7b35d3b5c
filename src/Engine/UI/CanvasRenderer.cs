namespace Velmoranth.Engine.UI;

/// <summary>
/// The per-object tint every graphic draws with: its colour multiplies the graphic's colour. Fades of whole
/// panels set this (so the graphics keep their own colours). Added with the first graphic on an object.
/// </summary>
public sealed class CanvasRenderer : Component
{
    public Color Color { get; set; } = Color.White;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}
