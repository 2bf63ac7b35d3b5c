using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Stretches the line effects of its object and children from the object to a target point: point 1 is
/// set once by <see cref="SetTarget"/> or <see cref="SetTargetPos"/>, point 0 follows the object every frame.</summary>
public class LineEffectControler : Component
{
    public const string MissingTargetLog = "连线特效目标为空！！！！！！！！";

    public Transform? targetTrans;
    public Transform? selfTrans;
    public List<LineRenderer>? renderer;

    /// <summary>Point 1 of every line = the target's position raised by <paramref name="height"/>; a missing target
    /// logs and switches the effect off.</summary>
    public void SetTarget(Transform? target, float height)
    {
        TakeLines();
        targetTrans = target;
        if (!EngineObject.IsAlive(target))
        {
            Host.Log.Error(MissingTargetLog);
            SceneObject.SetActive(false);
            return;
        }
        SetEnd(target!.Position + Vector3.UnitY * height);
    }

    /// <summary>Point 1 of every line = <paramref name="position"/>.</summary>
    public void SetTargetPos(Vector3 position)
    {
        TakeLines();
        SetEnd(position);
    }

    private void TakeLines()
    {
        selfTrans = Transform;
        renderer = SceneObject.FindAllInChildren<LineRenderer>();
    }

    private void SetEnd(Vector3 end) => SetPoint(1, end);

    private void SetPoint(int index, Vector3 at)
    {
        foreach (var line in renderer!)
            if (line is { IsDestroyed: false } && line.PositionCount > index) line.SetPosition(index, at);
    }

    protected override void OnUpdate()
    {
        if (renderer is null || selfTrans is null) return;
        SetPoint(0, selfTrans.Position);
    }
}
