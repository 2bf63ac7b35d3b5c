using System.Numerics;

namespace Velmoranth.Engine.UI;

public enum ImageType
{
    /// <summary>The sprite stretched over the rect.</summary>
    Simple,
    /// <summary>Nine-sliced: corners keep their size, edges and centre stretch.</summary>
    Sliced,
    /// <summary>Part of the sprite shown by <see cref="Image.FillAmount"/>.</summary>
    Filled,
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>
/// Shows a sprite in its rect: simple, nine-sliced or filled (horizontal, vertical or radial). Without a
/// sprite it draws a plain quad in its colour.
/// </summary>
public sealed partial class Image : Graphic, ILayoutSource
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    /// <summary>Simple images keep the sprite's proportions inside the rect.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sliced images draw their centre.</summary>
    public bool FillCenter { get; set; } = true;

    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;

    /// <summary>0..1, the part shown by a filled image.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(value, 0f, 1f);
    }

    public bool FillClockwise { get; set; } = true;

    /// <summary>Where filling starts. Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin { get; set; }

    public override Texture? MainTexture => Sprite?.Texture ?? base.MainTexture;

    /// <summary>Sprite pixels per canvas unit: the sprite's own pixels per unit against the canvas scaler's reference.</summary>
    public float PixelsPerUnit
    {
        get
        {
            float spritePpu = Sprite?.PixelsPerUnit ?? 100f;
            float reference = Canvas?.RootCanvas.Get<CanvasScaler>()?.ReferencePixelsPerUnit ?? 100f;
            return reference > 0 ? spritePpu / reference : 1f;
        }
    }

    /// <summary>The sprite's size in canvas units (zero without a sprite).</summary>
    public Vector2 NativeSize => Sprite is null ? Vector2.Zero : Sprite.Rect.Size / PixelsPerUnit;

    /// <summary>Sizes the rect to the sprite's pixel size (the anchors meet at the lower anchor).</summary>
    public override void SetNativeSize()
    {
        if (Sprite is null || RectTransform is not { } rt) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = NativeSize;
    }

    float ILayoutSource.GetPreferredSize(RectAxis axis) => axis == RectAxis.Horizontal ? NativeSize.X : NativeSize.Y;

    protected internal override void PopulateMesh(UiMesh mesh)
    {
        if (RectTransform is not { } rt) return;
        var r = rt.Rect;
        var uv = Sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var color = DrawColor;
        switch (Type)
        {
            case ImageType.Sliced when Sprite is not null && !Sprite.Border.IsZero:
                AddSliced(mesh, r, uv, color);
                break;
            case ImageType.Filled:
                AddFilled(mesh, r, uv, color);
                break;
            default:
                if (PreserveAspect && Sprite is not null) r = FitAspect(r, rt.Pivot, Sprite.Rect.Width / Sprite.Rect.Height);
                mesh.AddRect(r, uv, color);
                break;
        }
    }

    private static Rect FitAspect(Rect r, Vector2 pivot, float aspect)
    {
        if (r.Width <= 0 || r.Height <= 0 || aspect <= 0) return r;
        float rectAspect = r.Width / r.Height;
        if (aspect > rectAspect)
        {
            float h = r.Width / aspect;
            return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
        }
        float w = r.Height * aspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
    }
}
