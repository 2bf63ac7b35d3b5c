using System.Runtime.InteropServices;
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
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        var system = CanvasSystem.Of(Host);
        system.CollectForRaycast();
        Raycast(screenPoint, results, system);
    }

    internal void Raycast(Vector2 screenPoint, List<RaycastResult> results, CanvasSystem system)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        int start = results.Count;
        system.AddHits(this, canvas, screenPoint, results);
        SortTopMostFirst(results, start);
    }

    /// <summary>Sorts the hits from <paramref name="start"/> on top-most first. Through a span and a comparison:
    /// sorting a list by a comparer object makes a delegate each time.</summary>
    internal static void SortTopMostFirst(List<RaycastResult> results, int start) =>
        CollectionsMarshal.AsSpan(results)[start..].Sort(static (a, b) => b.DrawIndex.CompareTo(a.DrawIndex));

    protected internal override void OnEnable() => CanvasSystem.Of(Host).AddRaycaster(this);

    protected internal override void OnDisable() => CanvasSystem.Of(Host).RemoveRaycaster(this);
}
