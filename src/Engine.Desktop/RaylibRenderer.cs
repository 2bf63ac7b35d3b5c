using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Draws the host's frame description into the open window right after render extraction: per camera by
/// depth, its scene (<see cref="RaylibScenePainter"/>: clear, draw list, shadows, bloom) and then, for a
/// camera that draws to the window, its canvases; then the canvases over every camera. Canvases of a
/// camera that draws into a render texture are not painted into it (canvases lay out in screen pixels).
/// Without a camera the window is cleared to <see cref="ClearColor"/> first. A whole frame is one
/// BeginDrawing/EndDrawing pair: EndDrawing presents the frame and polls the window's
/// events, so it runs even when drawing throws.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public static readonly Color DefaultClearColor = Color.FromBytes(24, 28, 36);

    private readonly GpuResourceCache _gpu = new();
    private readonly RaylibCanvasPainter _painter;
    private readonly RaylibScenePainter _scene;

    public RaylibRenderer()
    {
        _painter = new RaylibCanvasPainter(_gpu);
        _scene = new RaylibScenePainter(_gpu);
    }

    /// <summary>The GPU copies every painter of this renderer draws with; they live as long as the window.</summary>
    public GpuResourceCache Resources => _gpu;

    /// <summary>Draws the canvases.</summary>
    public RaylibCanvasPainter Painter => _painter;

    /// <summary>Draws the cameras' scenes.</summary>
    public RaylibScenePainter Scene => _scene;

    /// <summary>Colour the window is cleared to when no camera clears it.</summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    /// <summary>Runs when a frame is drawn and not yet presented, so what was drawn can be read back.</summary>
    internal Action? BeforePresent { get; set; }

    /// <summary>Frames presented so far.</summary>
    public int FramesDrawn { get; private set; }

    public void DrawFrame(FrameDescription frame)
    {
        if (!Raylib.IsWindowReady()) return;
        Raylib.BeginDrawing();
        try
        {
            _gpu.ReleaseDestroyed();
            if (frame.Cameras.Count == 0) Raylib.ClearBackground(ToRaylib(ClearColor));
            foreach (var camera in frame.Cameras)
            {
                _scene.Draw(camera, frame);
                if (camera.TargetTexture is not null) continue;
                foreach (var layer in camera.Canvases) _painter.Paint(layer.Commands, frame.ScreenHeight);
            }
            foreach (var layer in frame.OverlayCanvases) _painter.Paint(layer.Commands, frame.ScreenHeight);
            if (BeforePresent is { } look)
            {
                Rlgl.DrawRenderBatchActive();
                look();
            }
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

    /// <summary>Frees the GPU copies; call while the window is still open.</summary>
    public void Dispose()
    {
        _scene.Dispose();
        _gpu.Dispose();
    }
}
