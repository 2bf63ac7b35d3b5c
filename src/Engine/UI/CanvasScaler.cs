using System.Numerics;

namespace Velmoranth.Engine.UI;

public enum CanvasScaleMode
{
    /// <summary>A fixed scale factor.</summary>
    ConstantPixelSize = 0,
    /// <summary>Scales with the screen against a reference resolution.</summary>
    ScaleWithScreenSize = 1,
}

public enum ScreenMatchMode
{
    /// <summary>Blends between matching the width (0) and the height (1) on a logarithmic scale.</summary>
    MatchWidthOrHeight = 0,
    /// <summary>The canvas is never smaller than the reference resolution (the smaller ratio wins).</summary>
    Expand = 1,
    /// <summary>The canvas is never larger than the reference resolution (the larger ratio wins).</summary>
    Shrink = 2,
}

/// <summary>
/// Sets its root canvas's scale factor from the screen size, so a layout made for one resolution fits
/// others. Applied in every layout phase (and by <see cref="Apply"/>).
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The scale factor in constant-pixel-size mode.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(800, 600);

    public ScreenMatchMode MatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height (match-width-or-height mode only).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>Sprite pixels that make one canvas unit at a sprite's own pixels per unit of this value.</summary>
    public float ReferencePixelsPerUnit { get; set; } = 100f;

    /// <summary>The scale factor for a screen of the given size in pixels.</summary>
    public float ComputeScale(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1f;
        float rx = screen.X / reference.X, ry = screen.Y / reference.Y;
        switch (MatchMode)
        {
            case ScreenMatchMode.Expand: return MathF.Min(rx, ry);
            case ScreenMatchMode.Shrink: return MathF.Max(rx, ry);
            default:
                float m = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
                float log = MathF.Log2(rx) * (1 - m) + MathF.Log2(ry) * m;
                return MathF.Pow(2, log);
        }
    }

    /// <summary>Sets the scale for the host's screen on the root canvas of this object.</summary>
    public void Apply()
    {
        var canvas = Get<Canvas>();
        if (canvas is null || !canvas.IsRootCanvas) return;
        canvas.ScaleFactor = ComputeScale(new Vector2(Host.Screen.Width, Host.Screen.Height));
    }

    protected internal override void OnEnable() => Apply();
}
