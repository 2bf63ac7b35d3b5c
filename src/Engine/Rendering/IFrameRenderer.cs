namespace Velmoranth.Engine;

/// <summary>Draws the frame description right after the render-extraction phase. The desktop backend draws
/// into the window; the null renderer draws nothing; a recording renderer lets tests see what would be drawn.
/// The description is the host's and is refilled next frame: keep what you need, not the object.</summary>
public interface IFrameRenderer
{
    void DrawFrame(FrameDescription frame);
}

public sealed class NullRenderer : IFrameRenderer
{
    public static readonly NullRenderer Instance = new();
    public void DrawFrame(FrameDescription frame) { }
}
