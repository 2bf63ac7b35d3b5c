namespace Velmoranth.Engine;

/// <summary>
/// Marks an object as a body the world's physics would move. There is no simulation: the flags are kept for
/// the code that reads and sets them, and the body never falls or turns by itself.
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>Whether the world's gravity (<see cref="PhysicsWorld.Gravity"/>) would pull it.</summary>
    public bool UseGravity { get; set; } = true;

    public RigidbodyConstraints Constraints { get; set; }
}
