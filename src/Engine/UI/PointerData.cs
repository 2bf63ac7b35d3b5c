using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// What the event system knows about one pointer (the mouse, id -1, or a finger by its id) and what it
/// passes to event receivers. Positions are screen pixels, origin bottom left.
/// </summary>
public sealed class PointerData
{
    public const int MouseId = -1;

    internal PointerData(int pointerId, EventSystem eventSystem)
    {
        PointerId = pointerId;
        EventSystem = eventSystem;
    }

    public int PointerId { get; }

    public EventSystem EventSystem { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the pointer went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Mouse wheel movement this frame (y up).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that took the press (the nearest down receiver, else click receiver), or nothing.</summary>
    public SceneObject? PressObject { get; internal set; }

    /// <summary>The object actually under the pointer when it went down.</summary>
    public SceneObject? RawPressObject { get; internal set; }

    /// <summary>The object that receives drag events for this press, or nothing.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The object the pointer is over (the graphic hit), or nothing.</summary>
    public SceneObject? EnterObject { get; internal set; }

    /// <summary>The objects that got an enter and no exit yet (the entered object and its ancestors).</summary>
    public List<SceneObject> Hovered { get; } = new();

    public bool IsPressed { get; internal set; }

    public bool IsDragging { get; internal set; }

    /// <summary>True while a release would count as a click (false once a drag began).</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Clicks in quick succession on the same object.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; internal set; }

    /// <summary>The top-most hit under the pointer this frame.</summary>
    public RaycastResult? CurrentRaycast { get; internal set; }

    /// <summary>The hit when the pointer went down.</summary>
    public RaycastResult? PressRaycast { get; internal set; }

    /// <summary>Whether drags begin only past the event system's drag threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} enter={EnterObject?.Name} press={PressObject?.Name} drag={DragObject?.Name} dragging={IsDragging}";
}
