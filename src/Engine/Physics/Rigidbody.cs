namespace Velmoranth.Engine;

/// <summary>Axes a rigid body may not move along or turn about.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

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
