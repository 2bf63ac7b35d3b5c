using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Holds its object's world rotation as it was before its first frame, whatever its parents do.</summary>
public class FixRotation : Component
{
    public Quaternion originRotation = Quaternion.Identity;
    public Transform? cachedTrans;

    protected override void OnStart()
    {
        cachedTrans = Transform;
        originRotation = cachedTrans.Rotation;
    }

    protected override void OnUpdate()
    {
        if (cachedTrans is not null) cachedTrans.Rotation = originRotation;
    }
}
