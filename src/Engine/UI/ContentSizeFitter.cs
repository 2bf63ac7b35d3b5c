namespace Velmoranth.Engine.UI;

public enum FitMode { Unconstrained, PreferredSize }

/// <summary>Sizes its rect to the preferred size of what is on its object (a text, an image, a layout group),
/// in the layout phase.</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }
}
