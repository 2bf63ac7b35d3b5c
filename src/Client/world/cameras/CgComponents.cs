using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>Calls a cut-scene's Lua function every frame while it is set.</summary>
public class CgCtrollerMgr : Component
{
    public LuaFunction? cgUpdateFunc;

    protected override void OnUpdate() => cgUpdateFunc?.Call();

    protected override void OnDestroyed() => LuaRef.Replace(ref cgUpdateFunc, null);
}

/// <summary>Drives a camera's field of view from its object's animated scale: local scale x times <see cref="mul"/>.</summary>
public class CGChangeView : Component
{
    public Camera? _camera;
    public Transform? trans;
    public float mul = 100;

    // Late, so the scale this frame's animation and tweens set is the one read.
    protected override void OnLateUpdate()
    {
        if (_camera is not { IsDestroyed: false } camera) return;
        trans ??= Transform;
        camera.FieldOfView = trans.LocalScale.X * mul;
    }
}

/// <summary>Plays clips one after another on its object's clip player: the next in the first frame the
/// player is no longer playing, and after the last it stops.</summary>
public class CGQueuePlayAnimation : Component
{
    public int curIndex;
    public ClipPlayer? mAnim;
    public List<string> lstQueueAnimation = new();
    public bool bStartFlag;

    /// <summary>Starts the queue of "|"-separated clip names from its first name.</summary>
    public void Play(string? names)
    {
        mAnim = Get<ClipPlayer>();
        lstQueueAnimation.Clear();
        if (!string.IsNullOrEmpty(names)) lstQueueAnimation.AddRange(names.Split('|'));
        curIndex = 0;
        bStartFlag = lstQueueAnimation.Count > 0 && mAnim is not null;
        if (bStartFlag) mAnim!.Play(lstQueueAnimation[0]);
    }

    protected override void OnUpdate()
    {
        if (!bStartFlag) return;
        if (mAnim is not { IsDestroyed: false } player)
        {
            bStartFlag = false;
            return;
        }
        if (player.IsPlaying) return;
        curIndex++;
        if (curIndex < lstQueueAnimation.Count) player.Play(lstQueueAnimation[curIndex]);
        else bStartFlag = false;
    }
}

/// <summary>A cubic curve from <see cref="p0"/> to <see cref="p3"/> with handles relative to its ends
/// (<see cref="p1"/> to <see cref="p0"/>, <see cref="p2"/> to <see cref="p3"/>); the coefficients are made
/// again only when a point changed.</summary>
public class Bezier
{
    public Vector3 p0, p1, p2, p3;
    public float ti;
    public Vector3 b0, b1, b2, b3;
    public float Ax, Ay, Az, Bx, By, Bz, Cx, Cy, Cz;

    public Bezier(Vector3 v0, Vector3 v1, Vector3 v2, Vector3 v3)
    {
        p0 = v0;
        p1 = v1;
        p2 = v2;
        p3 = v3;
    }

    public Vector3 GetPointAtTime(float t)
    {
        if (p0 != b0 || p1 != b1 || p2 != b2 || p3 != b3) SetConstant();
        float t2 = t * t, t3 = t2 * t;
        return new Vector3(Ax * t3 + Bx * t2 + Cx * t + p0.X, Ay * t3 + By * t2 + Cy * t + p0.Y, Az * t3 + Bz * t2 + Cz * t + p0.Z);
    }

    private void SetConstant()
    {
        var start = p0;
        var handle0 = p0 + p1;
        var handle1 = p3 + p2;
        var end = p3;
        var c = 3 * (handle0 - start);
        var b = 3 * (handle1 - handle0) - c;
        var a = end - start - c - b;
        (Ax, Ay, Az) = (a.X, a.Y, a.Z);
        (Bx, By, Bz) = (b.X, b.Y, b.Z);
        (Cx, Cy, Cz) = (c.X, c.Y, c.Z);
        (b0, b1, b2, b3) = (p0, p1, p2, p3);
    }
}
