using Velmoranth.Engine.UI;

namespace Velmoranth.Engine;

/// <summary>The draw commands of one canvas group (a root canvas, or a nested one that sorts on its own), in
/// drawing order.</summary>
public sealed class CanvasLayer(Canvas sortingCanvas, IReadOnlyList<CanvasDrawCommand> commands)
{
    /// <summary>The canvas whose sorting order the layer draws at.</summary>
    public Canvas SortingCanvas { get; } = sortingCanvas;

    public Canvas RootCanvas => SortingCanvas.RootCanvas;

    /// <summary>The order it draws at, among canvases and the blended draws of its camera.</summary>
    public int SortingOrder => SortingCanvas.SortingOrder;

    public IReadOnlyList<CanvasDrawCommand> Commands { get; } = commands;

    /// <summary>The camera that shows it, or nothing when it is drawn over every camera; set when the
    /// frame is complete.</summary>
    public CameraView? Camera { get; internal set; }
}
