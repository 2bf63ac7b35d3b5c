namespace Velmoranth.Engine;

/// <summary>Draws the host's state at the draw phase of a frame. The desktop backend draws into the
/// window; the null renderer draws nothing; a recording renderer lets tests see what would be drawn.</summary>
public interface IFrameRenderer
{
    void DrawFrame(EngineHost host);
}

public sealed class NullRenderer : IFrameRenderer
{
    public static readonly NullRenderer Instance = new();
    public void DrawFrame(EngineHost host) { }
}
