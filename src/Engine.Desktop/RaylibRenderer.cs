using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Draws a frame into the open window at the draw phase of the player loop. A whole frame is one
/// BeginDrawing/EndDrawing pair: EndDrawing presents the frame and polls the window's events, so it
/// runs even when drawing throws.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public static readonly Color DefaultClearColor = Color.FromBytes(24, 28, 36);

    private readonly RaylibCanvasPainter _painter = new();

    /// <summary>Draws the canvases; its textures and glyph pages live as long as the window.</summary>
    public RaylibCanvasPainter Painter => _painter;

    /// <summary>Colour the window is cleared to before anything is drawn.</summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    /// <summary>Frames presented so far.</summary>
    public int FramesDrawn { get; private set; }

    public void DrawFrame(EngineHost host)
    {
        if (!Raylib.IsWindowReady()) return;
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(ToRaylib(ClearColor));
            // Cameras by depth come here; screen-space canvases are drawn over them, by sorting order.
            _painter.Paint(host);
        }
        finally
        {
            Raylib.EndDrawing();
            FramesDrawn++;
        }
    }

    /// <summary>Presents a cleared frame; the runner's fallback when the host's renderer drew nothing
    /// into the window, so events are still polled.</summary>
    internal void DrawEmptyFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(ClearColor));
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    private static Raylib_cs.Color ToRaylib(Color c) =>
        new((byte)Math.Clamp(MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.G * 255), 0, 255),
            (byte)Math.Clamp(MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp(MathF.Round(c.A * 255), 0, 255));

    /// <summary>Frees the painter's textures; call while the window is still open.</summary>
    public void Dispose() => _painter.Dispose();
}
