using System.Numerics;

namespace Velmoranth.Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>One finger in this frame. Positions are screen pixels with the origin at the bottom left.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, float DeltaTime);

/// <summary>What the window saw at the start of a frame: the raw state the input state is built from.
/// Positions are screen pixels with the origin at the bottom left.</summary>
public sealed class InputSnapshot
{
    public HashSet<Key> KeysHeld { get; } = new();
    public Vector2 MousePosition { get; set; }
    /// <summary>Held mouse buttons: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtons { get; } = new bool[3];
    public float ScrollDelta { get; set; }
    public string TypedText { get; set; } = "";
    public bool MouseInWindow { get; set; } = true;
}
