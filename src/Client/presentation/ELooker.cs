using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Keeps its object looking at a target, late in every frame while the target exists.</summary>
public class ELooker : Component
{
    public Transform? mLookTarget;
    public Transform? mTrans;

    /// <summary>Takes the object's transform as target and turns to it at once.</summary>
    public void SetTarget(SceneObject? target)
    {
        mTrans = Transform;
        mLookTarget = EngineObject.IsAlive(target) ? target!.Transform : null;
        if (mLookTarget is not null) mTrans.LookAt(mLookTarget.Position);
    }

    protected override void OnLateUpdate()
    {
        if (mTrans is not null && mLookTarget is { IsDestroyed: false }) mTrans.LookAt(mLookTarget.Position);
    }
}
