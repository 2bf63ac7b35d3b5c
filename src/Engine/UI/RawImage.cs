namespace Velmoranth.Engine.UI;

/// <summary>Shows a texture (or part of it, by <see cref="UvRect"/>) over its rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in texture coordinates (v up).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    public override Texture? MainTexture => Texture ?? base.MainTexture;

    public override void SetNativeSize()
    {
        if (Texture is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(Texture.Width * UvRect.Width, Texture.Height * UvRect.Height);
    }

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        if (RectTransform is not { } rt) return;
        mesh.AddRect(rt.Rect, UvRect, DrawColor);
    }
}
