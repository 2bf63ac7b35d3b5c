namespace FrameworkX.Tool;

/// <summary>A component that sets the alpha of a whole sub-tree's canvas renderers at once (a panel fade);
/// <see cref="UITool.UICanvasRendererSetAlpha"/> reaches it.</summary>
public interface ICanvasAlphaControl
{
    void SetAlpha(float alpha);
}
