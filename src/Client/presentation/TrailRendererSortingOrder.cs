using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Draws its object's trail above the effect's other blended pieces: sorting layer "Default", order 1.</summary>
[TemplateComponent("TrailRendererSortingOrder")]
public class TrailRendererSortingOrder : Component
{
    public TrailRenderer? renderer;

    protected override void OnStart()
    {
        renderer = Get<TrailRenderer>();
        if (renderer is null) return;
        renderer.SortingLayerName = "Default";
        renderer.SortingOrder = 1;
    }
}
