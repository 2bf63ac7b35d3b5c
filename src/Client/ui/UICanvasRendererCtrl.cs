using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>Sets colour or alpha on every canvas renderer of a sub-tree at once (fading whole panels). The
/// renderers are those of the object and its active descendants when the component was made.</summary>
[TemplateComponent("UICanvasRendererCtrl")]
public sealed class UICanvasRendererCtrl : Component, FrameworkX.Tool.ICanvasAlphaControl
{
    public List<CanvasRenderer> _canvasRenderers = new();

    protected override void OnCreate() => _canvasRenderers = SceneObject.FindAllInChildren<CanvasRenderer>();

    public void SetAlpha(float alpha)
    {
        foreach (var r in _canvasRenderers)
            if (!r.IsDestroyed) r.Alpha = alpha;
    }

    public void SetColor(Color color)
    {
        foreach (var r in _canvasRenderers)
            if (!r.IsDestroyed) r.Color = color;
    }
}
