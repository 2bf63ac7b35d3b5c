using Velmoranth.Engine.UI;

namespace Velmoranth.Engine;

/// <summary>The draw commands of one canvas group (a root canvas, or a nested one that sorts on its own), in
/// drawing order. The canvas system keeps its layers and refills them frame after frame.</summary>
public sealed class CanvasLayer
{
    private readonly List<CanvasDrawCommand> _commands = new();

    public CanvasLayer(Canvas sortingCanvas, IEnumerable<CanvasDrawCommand> commands)
    {
        SortingCanvas = sortingCanvas;
        _commands.AddRange(commands);
    }

    internal CanvasLayer(Canvas sortingCanvas) => SortingCanvas = sortingCanvas;

    /// <summary>The canvas whose sorting order the layer draws at.</summary>
    public Canvas SortingCanvas { get; }

    public Canvas RootCanvas => SortingCanvas.RootCanvas;

    /// <summary>The order it draws at, among canvases and the blended draws of its camera.</summary>
    public int SortingOrder => SortingCanvas.SortingOrder;

    public IReadOnlyList<CanvasDrawCommand> Commands => _commands;

    /// <summary>The camera that shows it, or nothing when it is drawn over every camera; set when the
    /// frame is complete.</summary>
    public CameraView? Camera { get; internal set; }

    /// <summary>Takes a run of a draw list as this frame's commands.</summary>
    internal void Refill(List<CanvasDrawCommand> source, int start, int count)
    {
        _commands.Clear();
        for (int i = 0; i < count; i++) _commands.Add(source[start + i]);
    }
}
