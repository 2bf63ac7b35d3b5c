using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// Makes a pooled effect a projectile: it flies on game time towards its target (one unit above it) or a
/// point, hits when within this frame's step, and goes back to its pool at the hit or when its life is over
/// (tested first). A projectile whose target went away flies straight on until its life ends.
/// </summary>
public class FollowTargetBullet : Component
{
    private static readonly Vector3 AimAboveTarget = new(0, 1, 0);

    public Transform? casterTrans;
    public Transform? targetTrans;
    public Vector3 targetPosition;
    public bool toTargetPos;
    public Transform? selfTrans;
    public float speed;
    public float lifeTime = 5;
    public float spawnTime;
    public CallbackFunc? callBackFunc;
    public SubActionData[]? hitAction;
    public int skillId;
    public Vector3 targetPoint;
    public float moveDis;
    private bool _flying;

    /// <summary>Towards a target transform.</summary>
    public void Init(Transform caster, Transform? target, float speed, CallbackFunc callback, SubActionData[] hits, int skillId, float life, float height)
    {
        targetTrans = target;
        toTargetPos = false;
        Launch(caster, speed, callback, hits, skillId, life, height);
    }

    /// <summary>Towards a point.</summary>
    public void Init(Transform caster, Vector3 target, float speed, CallbackFunc callback, SubActionData[] hits, int skillId, float life, float height)
    {
        targetTrans = null;
        targetPosition = target;
        toTargetPos = true;
        Launch(caster, speed, callback, hits, skillId, life, height);
    }

    private void Launch(Transform caster, float speed, CallbackFunc callback, SubActionData[] hits, int skillId, float life, float height)
    {
        casterTrans = caster;
        selfTrans = Transform;
        this.speed = speed;
        callBackFunc = callback;
        hitAction = hits;
        this.skillId = skillId;
        lifeTime = life;
        spawnTime = (float)Host.Time.Time;
        selfTrans.Position = caster.Position + Vector3.UnitY * height;
        selfTrans.Rotation = caster.Rotation;
        _flying = true;
    }

    protected override void OnUpdate()
    {
        if (!_flying || selfTrans is null) return;
        if ((float)Host.Time.Time - spawnTime >= lifeTime)
        {
            Land();
            return;
        }
        moveDis = speed * Host.Time.DeltaTime;
        bool hasTarget = targetTrans is { IsDestroyed: false };
        if (toTargetPos || hasTarget)
        {
            targetPoint = toTargetPos ? targetPosition : targetTrans!.Position + AimAboveTarget;
            if (Vector3.Distance(targetPoint, selfTrans.Position) <= moveDis)
            {
                var hit = toTargetPos ? SceneObject : targetTrans!.SceneObject;
                var caster = casterTrans is { IsDestroyed: false } c ? c.SceneObject : null;
                try { callBackFunc?.Invoke([hitAction, hit, caster, skillId]); }
                finally { Land(); }
                return;
            }
            selfTrans.LookAt(targetPoint);
        }
        selfTrans.Position += selfTrans.Forward * moveDis;
    }

    private void Land()
    {
        _flying = false;
        AssetPool.Instance.Despawn(SceneObject);
    }
}
