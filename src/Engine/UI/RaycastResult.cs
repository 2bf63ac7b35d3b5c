using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>A graphic under a screen point: what a pointer hit.</summary>
public readonly record struct RaycastResult(Graphic Graphic, GraphicRaycaster Raycaster, Vector2 ScreenPosition, int DrawIndex, int SortingOrder)
{
    public SceneObject Object => Graphic.SceneObject;
}
