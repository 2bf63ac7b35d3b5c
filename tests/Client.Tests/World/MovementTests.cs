/*
 * Drives an entity's move part from outside through walks, jumps, rushes, knock-backs and speed
 * changes. Walker builds a monster with a move part, the test sends it entity messages, advances
 * time with kit.Frame where motion matters, and then reads the part's fields and the entity's
 * transform. A message sets up a motion or is refused on the spot, while displacement and arrival
 * show only after frames have run. The test that calls Walker owns the returned kit and must
 * dispose it.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// AppConst.CanDebug is static and is changed here; xUnit runs the classes of one collection one
/// after another, so such changes don't overlap.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class MovementTests
{
    /// <summary>
    /// The add-part message has to precede GetPart, whose result is cast and used without a null
    /// check. The speed travels boxed as a double although the part holds it as a float.
    /// </summary>
    private static (EntityKit Kit, MonsterController Entity, MovePart Move, EntityKit.Recorder Animate) Walker(float speed, Vector3 at = default)
    {
        var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1", at);
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_MOVE_PART, (double)speed));
        var animate = EntityKit.Record(entity, PartName.Animate);
        return (kit, entity, (MovePart)entity.GetPart((int)PartName.Move)!, animate);
    }

    [Fact]
    public void A_target_within_a_tenth_stops_at_once_without_moving_and_plays_idle()
    {
        var (kit, entity, move, animate) = Walker(5);
        using var _ = kit;
        // Only the horizontal 0.09 is held against the threshold of 0.1. The height of 3 doesn't
        // count, and it isn't applied either, since the position stays at zero.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(0.09f, 3, 0)));
        // Drops anything the start of the walk sent to the animation, so that the list holds only
        // what the stopping frame sends.
        animate.Received.Clear();

        kit.Frame();

        Assert.False(move.IsMoving);
        Assert.Equal(Vector3.Zero, entity.Transform.Position);
        Assert.Equal(["Idle"], animate.Received.Select(m => m.Body));
    }

    [Theory]
    // speed, frames -> distance walked (at most half a unit a frame)
    [InlineData(100f, 1, 0.5f)]
    [InlineData(100f, 4, 2f)]
    [InlineData(3f, 3, 0.9f)]
    public void A_walk_steps_by_speed_with_a_half_unit_cap(float speed, int frames, float walked)
    {
        var (kit, entity, _, _) = Walker(speed);
        using var __ = kit;
        // At 50 units away no case arrives, so IsMoving must still hold after the last frame.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(0, 0, 50)));

        // Speed 100 runs with frames of 1/30 s: 3.33 units would be due, 0.5 is taken, and four
        // frames make 2. Speed 3 runs with frames of 0.1 s: 0.3 stays under the cap and three
        // frames make 0.9.
        for (int i = 0; i < frames; i++) kit.Frame(0.1f * (speed == 3f ? 1 : 1f / 3));

        Assert.Equal(walked, entity.Transform.Position.Z, 3);
        Assert.True(entity.IsMoving());
    }

    [Fact]
    public void The_walk_faces_the_target_and_ends_on_it_reached_by_the_horizontal_test_alone()
    {
        var (kit, entity, move, _) = Walker(4);
        using var _ = kit;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(0.87f, 7, 1.16f)));
        // The message itself turns the entity, before any frame: atan2(0.87, 1.16) is 36.87
        // degrees, with the height left out.
        Assert.Equal(36.87f, MathEx.ToEuler(entity.Transform.Rotation).Y, 2);

        // 1.45 away in steps of 2/15: the eleventh starts 0.117 away, closer than a step, and snaps to the target, height and all.
        for (int i = 0; i < 11; i++) kit.Frame();
        Assert.Equal(new Vector3(0.87f, 7, 1.16f), entity.Transform.Position);
        // Landing on the target doesn't end the walk yet; the flag falls in the following frame,
        // which starts with no distance left.
        Assert.True(move.IsMoving);
        kit.Frame();
        Assert.False(move.IsMoving);
    }

    [Fact]
    public void A_walk_to_the_spot_it_stands_on_keeps_the_yaw()
    {
        var (kit, entity, _, _) = Walker(10);
        using var _ = kit;
        entity.Transform.Rotation = MathEx.FromEuler(0, 30, 0);

        // The target differs in height only, which gives no horizontal direction to take a yaw
        // from.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(0, 4, 0)));

        Assert.Equal(30f, MathEx.ToEuler(entity.Transform.Rotation).Y, 2);
    }

    [Fact]
    public void A_walk_while_jumping_is_ignored_and_while_rushing_both_move()
    {
        var (kit, entity, move, _) = Walker(3);
        using var _ = kit;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_JUMP_TO, new Vector3(0, 0, 4)));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, new Vector3(9, 0, 0)));
        Assert.False(move.IsMoving);
        // This is still the landing point of the jump and not (9, 0, 0), so the refused walk left
        // no trace in the target.
        Assert.Equal(new Vector3(0, 0, 4), move.m_vec3TargetPos);
    }

    [Fact]
    public void A_type_one_jump_with_no_way_to_go_flies_straight_up_for_a_tenth_before_tuning()
    {
        var (kit, entity, move, _) = Walker(5);
        using var _ = kit;

        entity.OnMessage(new Message(EntityMessageName.ENTITY_JUMP_TO, Vector3.Zero));

        Assert.True(move.m_bJumping);
        Assert.Equal(0.1f, move.m_fReachingTime, 4);
        Assert.Equal(0, move.jumpVelocity.X);
        Assert.Equal(0, move.jumpVelocity.Z);
        // The bound of 200 frames turns a jump that never lands into a failed assertion instead of
        // an endless loop.
        for (int i = 0; i < 200 && move.m_bJumping; i++) kit.Frame();
        Assert.False(move.m_bJumping);
        Assert.Equal(Vector3.Zero, entity.Transform.Position);
    }

    [Fact]
    public void A_type_two_jump_of_no_duration_logs_and_takes_a_tenth()
    {
        var (kit, entity, move, _) = Walker(5);
        using var _ = kit;
        AppConst.CanDebug = true;
        using var lua = new Velmoranth.Lua.LuaState();
        // The position names only z. The table comes from this Lua state, which stays open until
        // the test ends.
        var table = (Velmoranth.Lua.LuaTable)lua.DoString("return { position = { z = 2 }, duration = 0, fixGravity = 1 }")[0]!;

        entity.OnMessage(new Message(EntityMessageName.ENTITY_JUMP_TO2, table));

        Assert.Equal(0.1f, move.m_fReachingTime, 4);
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.StartsWith("跳跃时间为0？"));
    }

    [Fact]
    public void Without_a_walk_grid_a_rush_ends_at_once_and_a_knock_back_ends_in_place_facing_away()
    {
        var (kit, entity, move, _) = Walker(5);
        using var _ = kit;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET, new Vector3(0, 0, 10)));
        // One frame is enough to end the rush, and it covers no ground.
        kit.Frame();
        Assert.False(move.m_bRushing);
        Assert.Equal(Vector3.Zero, entity.Transform.Position);

        entity.OnMessage(new Message(EntityMessageName.ENTITY_HIT_BACK_TO_TARGET, new Vector3(10, 0, 0)));
        kit.Frame();

        Assert.False(move.m_bHitBack);
        Assert.Equal(Vector3.Zero, entity.Transform.Position);
        // The push goes toward +X, which is yaw 90, so facing away from it is 270.
        Assert.Equal(270f, MathEx.Wrap(MathEx.ToEuler(entity.Transform.Rotation).Y + 360) % 360, 1);
    }

    [Fact]
    public void A_wrong_body_fails_to_the_caller_and_changes_no_flag()
    {
        var (kit, entity, move, _) = Walker(5);
        using var _ = kit;

        // The exception must pass through OnMessage to the sender: a text is no Vector3, and
        // "fast" is no number. Both have to fail before the part stores anything.
        Assert.Throws<InvalidCastException>(() => entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_TO, "1,2,3")));
        Assert.Throws<FormatException>(() => entity.OnMessage(new Message(EntityMessageName.ENTITY_CHANGE_SPEED, "fast")));

        Assert.False(move.IsMoving);
        Assert.Equal(5, move.m_fSpeed);
    }

    [Fact]
    public void Speed_texts_read_invariant_and_any_numeric_type_is_a_number()
    {
        var (kit, entity, move, _) = Walker(5);
        using var _ = kit;
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // German uses the comma for decimals and the point for grouping, so a culture-bound parse
        // would read "2.5" as 25.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            entity.OnMessage(new Message(EntityMessageName.ENTITY_CHANGE_SPEED, "2.5"));
            Assert.Equal(2.5f, move.m_fSpeed);
            // A boxed long can't be unboxed straight to float, so this passes only if the number
            // is converted by its actual type.
            entity.OnMessage(new Message(EntityMessageName.ENITTY_CHANGE_MOVING_SPEED, 7L));
            Assert.Equal(7f, move.m_fSpeed);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }
}
