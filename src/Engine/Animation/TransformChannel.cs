namespace Velmoranth.Engine;

/// <summary>The local transform value a clip curve drives. Rotation is a quaternion, normalised after sampling.</summary>
public enum TransformChannel
{
    PositionX,
    PositionY,
    PositionZ,
    RotationX,
    RotationY,
    RotationZ,
    RotationW,
    ScaleX,
    ScaleY,
    ScaleZ,
}
