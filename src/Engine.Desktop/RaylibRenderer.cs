using Raylib_cs;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Draws the host's frame description into the open window right after render extraction: per camera by
/// depth, its scene with its canvases (<see cref="RaylibScenePainter"/>: clear, draws, shadows, canvases by
/// sorting order among the blended draws, bloom); then the canvases over every camera, then the
/// immediate-mode labels. Canvases of a camera
/// that draws into a render texture are not painted into it (canvases lay out in screen pixels). Without a
/// camera, or when the first does not clear its colour, the window is cleared to <see cref="ClearColor"/>
/// first. The frame's screen reads are filled from the drawn frame before it is shown. A frame whose screen
/// size is not the window's (a resolution the game set) is drawn at its own size into a texture, which is
/// then shown stretched over the window. A whole frame is one BeginDrawing/EndDrawing pair: EndDrawing
/// presents the frame and polls the window's events, so it runs even when drawing throws.
/// </summary>
public sealed class RaylibRenderer : IFrameRenderer, IDisposable
{
    public static readonly Color DefaultClearColor = Color.FromBytes(24, 28, 36);

    private readonly GpuResourceCache _gpu = new();
    private readonly RaylibCanvasPainter _painter;
    private readonly RaylibScenePainter _scene;

    private RenderTexture2D _frameTarget;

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

    /// <summary>Frames presented so far.</summary>
    public int FramesDrawn { get; private set; }

    /// <summary>True when the last frame was drawn at its own size and shown scaled to the window.</summary>
    public bool LastFrameScaled { get; private set; }

    /// <summary>Runs when a frame is shown in the window and not yet presented, so the window can be read back.</summary>
    internal Action? BeforePresent { get; set; }

    public void DrawFrame(FrameDescription frame)
    {
        if (!Raylib.IsWindowReady()) return;
        int windowWidth = Raylib.GetScreenWidth(), windowHeight = Raylib.GetScreenHeight();
        bool scaled = frame.ScreenWidth > 0 && frame.ScreenHeight > 0
            && (frame.ScreenWidth != windowWidth || frame.ScreenHeight != windowHeight);
        bool inTarget = false;
        Raylib.BeginDrawing();
        try
        {
            _gpu.ReleaseDestroyed();
            if (scaled)
            {
                UseFrameTarget(frame.ScreenWidth, frame.ScreenHeight);
                inTarget = true;
            }
            // The first camera may keep what is there (the UI camera clears depth only): start from the window colour.
            if (frame.Cameras.Count == 0 || frame.Cameras[0].Clear != CameraClear.Colour) Raylib.ClearBackground(ToRaylib(ClearColor));
            foreach (var camera in frame.Cameras)
            {
                // Whatever drew into a texture of its own before, this camera draws into the frame.
                if (inTarget) Raylib.BeginTextureMode(_frameTarget);
                _scene.Draw(camera, frame, inTarget ? _frameTarget : null, _painter);
            }
            if (inTarget) Raylib.BeginTextureMode(_frameTarget);
            foreach (var layer in frame.OverlayCanvases) _painter.Paint(layer.Commands, frame.ScreenHeight);
            _painter.PaintLabels(frame.Labels, frame.ScreenHeight);
            if (inTarget)
            {
                Raylib.EndTextureMode();
                inTarget = false;
                if (frame.ScreenReads.Count > 0) ReadFrameTarget(frame.ScreenReads);
                ShowFrameTarget(windowWidth, windowHeight);
            }
            else if (frame.ScreenReads.Count > 0) ReadScreen(frame.ScreenReads);
            BeforePresent?.Invoke();
        }
        finally
        {
            if (inTarget) Raylib.EndTextureMode();
            Raylib.EndDrawing();
            LastFrameScaled = scaled;
            FramesDrawn++;
        }
    }

    // The frame just drawn, read before EndDrawing presents it: after the swap the back buffer is undefined.
    private static unsafe void ReadScreen(IReadOnlyList<ScreenRead> reads)
    {
        var image = Raylib.LoadImageFromScreen();
        try { Fill(reads, image); }
        finally { Raylib.UnloadImage(image); }
    }

    private unsafe void ReadFrameTarget(IReadOnlyList<ScreenRead> reads)
    {
        var image = Raylib.LoadImageFromTexture(_frameTarget.Texture);
        try
        {
            // A texture's rows run bottom up; the reads take the screen's, top down.
            Raylib.ImageFlipVertical(ref image);
            Fill(reads, image);
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static unsafe void Fill(IReadOnlyList<ScreenRead> reads, Image image)
    {
        var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4);
        foreach (var read in reads) read.Fill(pixels, image.Width, image.Height);
    }

    // The texture the frame is drawn into at the screen's size, made again when that size changes.
    private void UseFrameTarget(int width, int height)
    {
        if (_frameTarget.Id == 0 || _frameTarget.Texture.Width != width || _frameTarget.Texture.Height != height)
        {
            if (_frameTarget.Id != 0) Raylib.UnloadRenderTexture(_frameTarget);
            _frameTarget = GpuResourceCache.LoadTarget(width, height);
            Raylib.SetTextureFilter(_frameTarget.Texture, TextureFilter.Bilinear);
        }
        Raylib.BeginTextureMode(_frameTarget);
    }

    // Stretches the frame over the window, copied as it is: blending would darken what the canvases left translucent.
    private void ShowFrameTarget(int windowWidth, int windowHeight)
    {
        var texture = _frameTarget.Texture;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height),
            new Rectangle(0, 0, windowWidth, windowHeight), System.Numerics.Vector2.Zero, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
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
        if (_frameTarget.Id != 0) Raylib.UnloadRenderTexture(_frameTarget);
        _frameTarget = default;
        _scene.Dispose();
        _gpu.Dispose();
    }
}
