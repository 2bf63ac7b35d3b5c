using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// The main orbit camera's entity. Here the shell the router needs: following its target from above and behind
/// and the current distance and angles it reports; the orbit control itself comes with the camera work.
/// </summary>
[LuaType(Members = ["m_fCurrentDistance", "m_fCurrentHorizontalAngle", "m_fCurrentVerticalAngle", "needCallBackLuaInGuide", "ChangeTarget"])]
public class CameraController : MonoEntity
{
    private static readonly Vector3 s_followOffset = new(0, 8.8f, -7);
    private const float FollowSpeed = 3;

    public float m_fCurrentDistance = 10;
    public float m_fCurrentHorizontalAngle = 145;
    public float m_fCurrentVerticalAngle = 41;
    public Vector3 m_vecOffset = new(0, 0.8f, 0);
    public Transform? _trFollowTarget;
    public Transform? _lookAtTarget;
    public bool needCallBackLuaInGuide;

    /// <summary>Follows <paramref name="target"/> (nothing when absent) with the follow part at its offset,
    /// looking at the target's position raised by <see cref="m_vecOffset"/>.</summary>
    public void Init(Transform? target)
    {
        AddPart(PartName.Follow, new FollowPart(SceneObject, target, FollowSpeed, s_followOffset, this));
        _trFollowTarget = target;
        _lookAtTarget = target;
        if (target is null) return;
        Transform.Position = target.Position + s_followOffset;
        Transform.LookAt(target.Position + m_vecOffset);
    }

    /// <summary>Looks at and follows another transform.</summary>
    public void ChangeTarget(Transform? target)
    {
        _lookAtTarget = target;
        SendMessageToPart(PartName.Follow, new Message(EntityMessageName.FOLLOW_PART_CHANGE_TARGET, target?.SceneObject));
        if (target is not null) Transform.LookAt(target.Position + m_vecOffset);
    }

    public override void NewLateUpdate()
    {
        base.NewLateUpdate();
        if (_lookAtTarget is { IsDestroyed: false } t) Transform.LookAt(t.Position + m_vecOffset);
    }
}

/// <summary>The cut-scene camera's entity; its bindings and moves come with the camera work.</summary>
[LuaType(Members = [])]
public class CgCameraController : MonoEntity
{
}

/// <summary>The camera shake table from Lua; filled with the camera work.</summary>
public static class CameraShakeData
{
    public static void initShakeData(LuaTable? table)
    {
    }
}
