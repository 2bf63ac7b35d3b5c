/*
 * Checks the rotation helpers and the transform hierarchy against values worked out by hand. The
 * first tests fix the Euler convention, angles in degrees applied roll, pitch, yaw, which the
 * later expected numbers rely on. The parenting tests share one setup from ParentAndChild and
 * differ only in whether world or local values are kept. Comparisons go through Near and
 * SameRotation, because float results are seldom equal to the last bit.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class TransformTests
{
    private const float Eps = 1e-4f;

    private static void Near(Vector3 expected, Vector3 actual, float eps = Eps)
    {
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The inputs are normalized so that equal rotations give a dot product of 1 even if a
    /// quaternion's length has drifted.
    /// </summary>
    private static void SameRotation(Quaternion expected, Quaternion actual, float eps = 1e-4f)
    {
        // q and -q are the same rotation
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1 - dot < eps, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The pitches stay within 0 to 90 and 270 to 360. A pitch between those ranges describes the
    /// same rotation as another triple, so the angles themselves could not be compared.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 45, 0)]
    [InlineData(0, 0, 60)]
    [InlineData(10, 20, 30)]
    [InlineData(80, 300, 200)]
    [InlineData(300, 170, 10)]
    [InlineData(89.9f, 10, 20)]
    [InlineData(270.1f, 45, 350)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        var back = MathEx.ToEuler(q);
        // A looser bound, in degrees: close to a pitch of 90, as with 89.9, small rounding errors
        // grow large in yaw and roll.
        Near(new Vector3(x, y, z), back, 1e-2f);
        SameRotation(q, MathEx.FromEuler(back));
    }

    [Theory]
    [InlineData(90, 30, 0)]
    [InlineData(90, 30, 50)]
    [InlineData(270, 200, 40)]
    public void Euler_angles_at_gimbal_lock_give_the_same_rotation_back(float x, float y, float z)
    {
        var q = MathEx.FromEuler(x, y, z);
        var back = MathEx.ToEuler(q);
        // At a pitch of 90 or 270 yaw and roll turn about the same axis, so only their combination
        // can be recovered, and it all goes into yaw. For (90, 30, 50) that is 30 - 50 = -20, the
        // same as 340.
        Assert.Equal(0f, back.Z, 3);
        SameRotation(q, MathEx.FromEuler(back));
    }

    [Fact]
    public void Euler_rotation_order_is_z_then_x_then_y()
    {
        var q = MathEx.FromEuler(30, 40, 50);
        // Concatenate applies its first argument first, so the nesting reads in order: roll about
        // Z, pitch about X, yaw about Y.
        var zxy = Quaternion.Concatenate(Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 50 * MathEx.Deg2Rad),
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30 * MathEx.Deg2Rad)),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, 40 * MathEx.Deg2Rad));
        SameRotation(zxy, q);
        // Yaw 90 turns forward (+Z) to +X; pitch 90 turns it down.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(0, 90, 0)));
        Near(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, MathEx.FromEuler(90, 0, 0)));
    }

    /// <summary>
    /// The child starts as a root, so its local values are also its world values until a test
    /// parents it. The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (TestHost, Transform Parent, Transform Child) ParentAndChild()
    {
        var t = new TestHost();
        var parent = t.Make("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 5);
        parent.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = t.Make("child").Transform;
        child.LocalPosition = new Vector3(1, 2, 3);
        child.LocalEulerAngles = new Vector3(0, 30, 0);
        child.LocalScale = new Vector3(4, 4, 4);
        return (t, parent, child);
    }

    [Fact]
    public void Parenting_keeping_world_values_recomputes_the_local_ones()
    {
        var (t, parent, child) = ParentAndChild();
        using (t)
        {
            child.SetParent(parent, keepWorld: true);
            Near(new Vector3(1, 2, 3), child.Position);
            Near(new Vector3(0, 30, 0), child.EulerAngles, 1e-2f);
            Near(new Vector3(4, 4, 4), child.LossyScale);
            // The world scale of 4 divided by the parent's 2.
            Near(new Vector3(2, 2, 2), child.LocalScale);
            // world (1,2,3) less the parent's (10,0,5), yawed back by 90 and halved
            Near(new Vector3(1, 1, -4.5f), child.LocalPosition);
            // 30 less the parent's 90 is -60, which is reported as 300.
            Near(new Vector3(0, 300, 0), child.LocalEulerAngles, 1e-2f);
        }
    }

    [Fact]
    public void Parenting_without_keeping_world_values_keeps_the_local_ones()
    {
        var (t, parent, child) = ParentAndChild();
        using (t)
        {
            child.SetParent(parent, keepWorld: false);
            Near(new Vector3(1, 2, 3), child.LocalPosition);
            Near(new Vector3(4, 4, 4), child.LocalScale);
            // (1,2,3) scaled by 2, yawed 90 (x' = z, z' = -x), then moved by (10,0,5)
            Near(new Vector3(10 + 6, 4, 5 - 2), child.Position);
            // The child's 30 adds to the parent's 90, and below, its scale of 4 is multiplied by
            // 2.
            Near(new Vector3(0, 120, 0), child.EulerAngles, 1e-2f);
            Near(new Vector3(8, 8, 8), child.LossyScale);
            // Detaching with world values kept turns the world position reached above, (16, 4, 3),
            // into the local one.
            child.SetParent(null, keepWorld: true);
            Near(new Vector3(16, 4, 3), child.LocalPosition);
        }
    }

    [Fact]
    public void World_and_local_values_round_trip_under_a_moved_parent()
    {
        using var t = new TestHost();
        var root = t.Make("root").Transform;
        root.LocalPosition = new Vector3(-3, 7, 2);
        root.LocalRotation = MathEx.FromEuler(15, 60, 5);
        // The only scale set in this chain is uniform, so the rotated descendants are not sheared
        // and world rotation stays well defined.
        root.LocalScale = new Vector3(1.5f, 1.5f, 1.5f);
        var mid = t.Make("mid", root).Transform;
        mid.LocalPosition = new Vector3(1, 0, 0);
        mid.LocalRotation = MathEx.FromEuler(0, -20, 40);
        var leaf = t.Make("leaf", mid).Transform;

        var worldPos = new Vector3(4, -2, 9);
        var worldRot = MathEx.FromEuler(20, 200, 10);
        leaf.Position = worldPos;
        // Set after the position, and both are checked afterwards, so a rotation setter that
        // shifts the position would be caught.
        leaf.Rotation = worldRot;
        Near(worldPos, leaf.Position);
        SameRotation(worldRot, leaf.Rotation);
        // The leaf's local position is a point in mid's space, so mid's own conversions must lead
        // to the world position and back.
        Near(worldPos, mid.TransformPoint(leaf.LocalPosition));
        Near(leaf.LocalPosition, mid.InverseTransformPoint(worldPos));
        Near(Vector3.Transform(Vector3.UnitZ, worldRot), leaf.Forward);

        // Moving an ancestor moves the world values, not the local ones.
        var local = leaf.LocalPosition;
        // Read before the root moves. The leaf is not written after this, so a higher version can
        // only come from its ancestor's change.
        int version = leaf.Version;
        root.LocalPosition += new Vector3(0, 1, 0);
        Near(local, leaf.LocalPosition);
        Near(worldPos + new Vector3(0, 1, 0), leaf.Position);
        Assert.True(leaf.Version > version);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var t = new TestHost();
        var o = t.Make("o").Transform;
        o.Position = new Vector3(1, 1, 1);
        o.LookAt(new Vector3(1, 1, 11));
        Near(Vector3.UnitZ, o.Forward);
        // The target is level with the object, so looking at it needs no pitch and Up must stay at
        // +Y.
        o.LookAt(new Vector3(6, 1, 1));
        Near(Vector3.UnitX, o.Forward);
        Near(Vector3.UnitY, o.Up);
    }
}
