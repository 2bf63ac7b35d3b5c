using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Draws the host's frame description into the open window right after render extraction: per camera by
/// depth, its clear, its draw list and its canvases; then the canvases over every camera. Without a
/// camera, or when the first does not clear its colour, the window is cleared to <see cref="ClearColor"/>
/// first. The frame's screen reads are filled from the drawn frame before it is shown. A whole frame is one
/// BeginDrawing/EndDrawing pair: EndDrawing presents the frame and polls the window's events, so it runs
/// even when drawing throws.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public static readonly Color DefaultClearColor = Color.FromBytes(24, 28, 36);

    private readonly GpuResourceCache _gpu = new();
    private readonly RaylibCanvasPainter _painter;

    public RaylibRenderer() => _painter = new RaylibCanvasPainter(_gpu);

    /// <summary>The GPU copies every painter of this renderer draws with; they live as long as the window.</summary>
    public GpuResourceCache Resources => _gpu;

    /// <summary>Draws the canvases.</summary>
    public RaylibCanvasPainter Painter => _painter;

    /// <summary>Colour the window is cleared to when no camera clears it.</summary>
    public Color ClearColor { get; set; } = DefaultClearColor;

    /// <summary>Frames presented so far.</summary>
    public int FramesDrawn { get; private set; }

    public void DrawFrame(FrameDescription frame)
    {
        if (!Raylib.IsWindowReady()) return;
        Raylib.BeginDrawing();
        try
        {
            _gpu.ReleaseDestroyed();
            // The first camera may keep what is there (the UI camera clears depth only): start from the window colour.
            if (frame.Cameras.Count == 0 || frame.Cameras[0].Clear != CameraClear.Colour) Raylib.ClearBackground(ToRaylib(ClearColor));
            foreach (var camera in frame.Cameras)
            {
                // Depth only matters to a camera's own draw list, which clears it itself.
                if (camera.Clear == CameraClear.Colour) Raylib.ClearBackground(ToRaylib(camera.ClearColor));
                foreach (var step in camera.DrawOrder)
                    if (step.Canvas is { } layer) _painter.Paint(layer.Commands, frame.ScreenHeight);
            }
            foreach (var layer in frame.OverlayCanvases) _painter.Paint(layer.Commands, frame.ScreenHeight);
            if (frame.ScreenReads.Count > 0) ReadScreen(frame.ScreenReads);
        }
        finally
        {
            Raylib.EndDrawing();
            FramesDrawn++;
        }
    }

    // The frame just drawn, read before EndDrawing presents it: after the swap the back buffer is undefined.
    private static unsafe void ReadScreen(IReadOnlyList<ScreenRead> reads)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
            foreach (var read in reads) read.Fill(pixels, image.Width, image.Height);
        }
        finally { Raylib.UnloadImage(image); }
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
    public void Dispose() => _gpu.Dispose();
}
