/*
 * Small behaviours attached to an entity, each binding itself through SetEntity in its constructor
 * and then acting only when its update, message or removal hooks run. FollowPart and BillboardPart
 * write a transform on update, while TriggerPart and CanBeTouchPart turn entity messages into Lua
 * calls and give up their callback on removal. CheckVisiblePart writes the entity's visible flag
 * in the late update; BillboardPart and SkinRenderPart read it in their own updates.
 */
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>Pins its entity to another object at an offset; without a live target the entity stands at the
/// world origin.</summary>
public class FollowPart : Part
{
    public SceneObject m_go;
    public Transform? m_trTarget;
    public Transform m_trMy;
    public Vector3 m_vec3TargetPos;
    public Vector3 m_vec3RelativePos;
    public Vector3 newTagetVector;
    public Vector3 nextPos;

    /// <summary>The speed is taken and not used.</summary>
    public FollowPart(SceneObject go, Transform? target, float speed, Vector3 offset, MonoEntity entity)
    {
        m_go = go;
        m_trMy = go.Transform;
        m_trTarget = target;
        m_vec3RelativePos = offset;
        SetEntity(entity);
    }

    private bool HasTarget => m_trTarget is { IsDestroyed: false };

    /// <summary>
    /// The offset is added along world axes and does not turn with the target: a target at (10, 0,
    /// 5) with offset (0, 2, 0) gives (10, 2, 5). Any other change to this position is overwritten
    /// at the next update.
    /// </summary>
    public override void OnUpdate() => m_trMy.Position = HasTarget ? m_trTarget!.Position + m_vec3RelativePos : Vector3.Zero;

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.FOLLOW_PART_CHANGE_RELATIVE_POS:
                m_vec3RelativePos = EntityBody.ToVector3(message.Body);
                // Moves at once instead of waiting for the next update; without a live target only
                // the new offset is stored.
                if (HasTarget) m_trMy.Position = m_trTarget!.Position + m_vec3RelativePos;
                break;
            case EntityMessageName.FOLLOW_PART_CHANGE_TARGET:
                // A null body clears the target, so the next update puts the entity at the origin;
                // a body of another type throws.
                m_trTarget = message.Body is null ? null
                    : (message.Body as SceneObject ?? throw new InvalidCastException("FOLLOW_PART_CHANGE_TARGET: the body must be a scene object")).Transform;
                break;
        }
    }
}

/// <summary>Tells Lua of colliders entering the entity's trigger.</summary>
public class TriggerPart : Part
{
    public LuaFunction? _luaFucTriggerEnterCallBack;

    public TriggerPart(SceneObject go, LuaFunction? callback, MonoEntity entity)
    {
        _luaFucTriggerEnterCallBack = callback;
        SetEntity(entity);
    }

    public override void OnMessage(Message message)
    {
        // A body that is not a scene object reaches Lua as null.
        if (message.Name == EntityMessageName.ENTITY_TRIGGERPART_TRIGGER_ENTER) _luaFucTriggerEnterCallBack?.Call(message.Body as SceneObject);
    }

    public override void OnRemove()
    {
        base.OnRemove();
        LuaRef.Replace(ref _luaFucTriggerEnterCallBack, null);
    }
}

/// <summary>Tells Lua the entity was tapped.</summary>
public class CanBeTouchPart : Part
{
    public LuaFunction? _luaFucCallBack;

    public CanBeTouchPart(LuaFunction? callback, MonoEntity entity)
    {
        _luaFucCallBack = callback;
        SetEntity(entity);
    }

    public override void OnMessage(Message message)
    {
        if (message.Name == EntityMessageName.ENTITY_BEING_TOUCH) _luaFucCallBack?.Call();
    }

    public override void OnRemove()
    {
        base.OnRemove();
        LuaRef.Replace(ref _luaFucCallBack, null);
    }
}

/// <summary>Decides late in each frame whether the entity is worth drawing (its <see cref="MonoEntity.visible"/>):
/// near the camera it cached first and on the recorded screen with a margin.</summary>
public class CheckVisiblePart : Part
{
    public const int ADD_RANGE = 100;
    private const float MaxDistance = 50;

    public Camera? _cameraScene;
    public List<SceneObject> effectGoList = new();
    public bool curEffectShowState;

    public CheckVisiblePart(MonoEntity entity) => SetEntity(entity);

    public override void OnLateUpdate()
    {
        var entity = m_MyEntity!;
        entity.visible = IsVisible(entity);
    }

    private bool IsVisible(MonoEntity entity)
    {
        if (!AppConst.OptimizationStatus) return true;
        // The call that finds no live camera only fetches one and reports the entity as not
        // visible; the distance and screen tests start with the next call.
        if (!EngineObject.IsAlive(_cameraScene))
        {
            _cameraScene = entity.entityManager?.MainCamera;
            return false;
        }
        var position = entity.Transform.Position;
        if (Vector3.Distance(position, _cameraScene!.Transform.Position) > MaxDistance) return false;
        var screen = _cameraScene.WorldToScreenPoint(position);
        // A negative depth is behind the camera, where the projected X and Y could still fall
        // inside the screen range.
        if (screen.Z < 0) return false;
        // The longer side counts as the width whichever way round the size was recorded: 720 by
        // 1280 accepts X from -100 to 1380 and Y from -100 to 820.
        int large = Math.Max(AppConst.OriginScreenWidth, AppConst.OriginScreenHeight);
        int small = Math.Min(AppConst.OriginScreenWidth, AppConst.OriginScreenHeight);
        return screen.X >= -ADD_RANGE && screen.X <= large + ADD_RANGE && screen.Y >= -ADD_RANGE && screen.Y <= small + ADD_RANGE;
    }
}

/// <summary>Keeps the entity turned to the camera that was current when the part was made.</summary>
public class BillboardPart : Part
{
    public Transform? cameraTransform;
    public Transform? billboardTrans;

    public BillboardPart(MonoEntity entity)
    {
        SetEntity(entity);
        cameraTransform = entity.entityManager?.MainCamera?.Transform;
    }

    public override void OnUpdate()
    {
        var entity = m_MyEntity!;
        if (!entity.visible || cameraTransform is null || cameraTransform.IsDestroyed) return;
        var forward = cameraTransform.Forward;
        // A zero vector gives LookRotation no direction, so the old rotation stays.
        if (forward == Vector3.Zero) return;
        billboardTrans ??= entity.Transform;
        // Uses the camera's reversed view direction, not the line to its position, so billboards
        // sharing a camera stand parallel.
        billboardTrans.Rotation = MathEx.LookRotation(-forward, cameraTransform.Up);
    }
}
