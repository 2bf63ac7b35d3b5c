namespace Velmoranth.Engine.UI;

/// <summary>
/// Clips drawing and pointer hits of everything below its object to its rect. Nested masks intersect.
/// The graphic on the mask's own object is drawn only while <see cref="ShowMaskGraphic"/> is set (it still
/// catches hits).
/// </summary>
public sealed class Mask : Component
{
    public bool ShowMaskGraphic { get; set; } = true;

    public RectTransform? RectTransform => Transform as RectTransform;
}
