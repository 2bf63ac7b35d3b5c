namespace Velmoranth.Engine.UI;

/// <summary>A component that knows the size its rect would like (texts, images, layout groups).
/// Read by layout groups and content size fitters in the layout phase.</summary>
public interface ILayoutSource
{
    /// <summary>Preferred size on an axis, in canvas units.</summary>
    float GetPreferredSize(RectAxis axis);
}
