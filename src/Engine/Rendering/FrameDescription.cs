using Velmoranth.Engine.UI;

namespace Velmoranth.Engine;

/// <summary>
/// What one frame draws, built headless in <see cref="FramePhase.RenderExtraction"/>: the cameras by depth,
/// each with its draw list and the camera-mode canvases it shows, then the canvases drawn over everything,
/// then the immediate-mode labels.
/// Subsystems add to it during the slot; when the slot ends the host completes it (cameras sorted, canvases
/// put with their cameras, each camera's draws and canvases in one drawing order) and hands it to the
/// renderer. The host keeps one and refills it every frame.
/// </summary>
public sealed class FrameDescription
{
    private readonly List<CameraView> _cameras = new();
    private readonly List<CanvasLayer> _canvases = new();
    private readonly List<CanvasLayer> _overlays = new();
    private readonly List<ScreenRead> _screenReads = new();
    private readonly List<ScreenLabel> _labels = new();
    private readonly List<List<CameraDraw>> _drawOrders = new();

    /// <summary>The frame this describes (<see cref="FrameTime.FrameCount"/>).</summary>
    public int Frame { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    /// <summary>The host's fog, ambient and light the frame is drawn with.</summary>
    public RenderSettings? Settings { get; private set; }

    /// <summary>Cameras by depth (lower first; equal depths in the order they were added).</summary>
    public IReadOnlyList<CameraView> Cameras => _cameras;

    /// <summary>Every canvas layer in drawing order, whatever camera shows it.</summary>
    public IReadOnlyList<CanvasLayer> Canvases => _canvases;

    /// <summary>The canvas layers drawn after every camera: overlay canvases, and camera-mode canvases whose
    /// camera is not in this frame. Valid once the frame is complete.</summary>
    public IReadOnlyList<CanvasLayer> OverlayCanvases => _overlays;

    /// <summary>The screen reads the renderer fills once it has drawn the frame, before showing it
    /// (<see cref="ScreenRead.Fill"/>); a renderer that cannot leaves them.</summary>
    public IReadOnlyList<ScreenRead> ScreenReads => _screenReads;

    /// <summary>The immediate-mode labels (<see cref="ImmediateGui"/>), drawn after everything else.</summary>
    public IReadOnlyList<ScreenLabel> Labels => _labels;

    /// <summary>Adds a label for this frame (render extraction only).</summary>
    public void AddLabel(ScreenLabel label)
    {
        ArgumentNullException.ThrowIfNull(label);
        _labels.Add(label);
    }

    /// <summary>Adds a camera for this frame (render extraction only).</summary>
    public void AddCamera(CameraView camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        int at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].Depth > camera.Depth) at--;
        _cameras.Insert(at, camera);
    }

    /// <summary>Adds the next canvas layer in drawing order (render extraction only).</summary>
    public void AddCanvas(CanvasLayer layer)
    {
        ArgumentNullException.ThrowIfNull(layer);
        _canvases.Add(layer);
    }

    internal void AddScreenRead(ScreenRead read) => _screenReads.Add(read);

    internal void Begin(int frame, int screenWidth, int screenHeight, RenderSettings settings)
    {
        Frame = frame;
        Settings = settings;
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        foreach (var c in _cameras) c.Reset();
        _cameras.Clear();
        _canvases.Clear();
        _overlays.Clear();
        _screenReads.Clear();
        _labels.Clear();
    }

    internal void Complete()
    {
        foreach (var layer in _canvases)
        {
            layer.Camera = CameraOf(layer.RootCanvas);
            if (layer.Camera is null) _overlays.Add(layer);
            else layer.Camera.AddCanvas(layer);
        }
        for (int i = 0; i < _cameras.Count; i++)
        {
            if (i == _drawOrders.Count) _drawOrders.Add(new List<CameraDraw>());
            _cameras[i].BuildDrawOrder(_drawOrders[i]);
        }
    }

    private CameraView? CameraOf(Canvas root)
    {
        if (root.RenderMode != CanvasRenderMode.ScreenSpaceCamera || root.WorldCamera is null) return null;
        foreach (var c in _cameras)
            if (ReferenceEquals(c.Source, root.WorldCamera)) return c;
        return null;
    }
}
