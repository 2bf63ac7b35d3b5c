namespace Velmoranth.Engine.UI;

/// <summary>A rectangular clip without a graphic: drawing and hits below its object stay inside its rect.</summary>
public sealed class RectMask : Component
{
    public RectTransform? RectTransform => Transform as RectTransform;
}
