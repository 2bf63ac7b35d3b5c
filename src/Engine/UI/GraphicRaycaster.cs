using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Finds the raycast-target graphics of its canvas under a screen point. A graphic belongs to the nearest
/// canvas above it, so a nested canvas needs a raycaster of its own for its graphics to be hit.
/// </summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>Skip graphics turned away from the screen (mirrored or turned over).</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => SceneObject.Get<Canvas>();

    /// <summary>Adds the hits under <paramref name="screenPoint"/> (pixels, origin bottom left), top-most first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results) =>
        Raycast(screenPoint, results, CanvasSystem.Of(Host).CollectGraphics());

    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results, IReadOnlyList<GraphicEntry> entries)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var system = CanvasSystem.Of(Host);
        int start = results.Count;
        foreach (var e in entries)
        {
            if (e.Canvas != canvas) continue;
            if (system.HitTest(e, screenPoint, IgnoreReversedGraphics))
                results.Add(new RaycastResult(e.Graphic, this, screenPoint, e.DrawIndex, e.SortingCanvas.SortingOrder));
        }
        results.Sort(start, results.Count - start, TopMostFirst.Instance);
    }

    internal sealed class TopMostFirst : IComparer<RaycastResult>
    {
        public static readonly TopMostFirst Instance = new();
        public int Compare(RaycastResult a, RaycastResult b) => b.DrawIndex.CompareTo(a.DrawIndex);
    }

    protected internal override void OnEnable() => CanvasSystem.Of(Host).AddRaycaster(this);

    protected internal override void OnDisable() => CanvasSystem.Of(Host).RemoveRaycaster(this);
}
