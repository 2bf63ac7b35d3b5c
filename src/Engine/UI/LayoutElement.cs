namespace Velmoranth.Engine.UI;

/// <summary>Overrides the preferred size layout groups and fitters read for its object, or takes the object
/// out of its parent group's layout.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Preferred width in canvas units; negative for "not set".</summary>
    public float PreferredWidth { get; set; } = -1;

    /// <summary>Preferred height in canvas units; negative for "not set".</summary>
    public float PreferredHeight { get; set; } = -1;

    /// <summary>The parent layout group leaves this object alone.</summary>
    public bool IgnoreLayout { get; set; }
}
