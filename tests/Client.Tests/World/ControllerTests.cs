/*
 * Checks which messages the entity controllers pass on to their parts, and which they drop or turn
 * into others. Each test creates an entity through its creation message, puts recorders in place
 * of the parts it watches, sends messages and compares the names that arrived. Locks are the main
 * theme: the main player and the role model let different messages through while locked.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class ControllerTests
{
    /// <summary>
    /// Call this after the entity exists and before sending anything, since a recorder holds only
    /// what reaches its part from then on.
    /// </summary>
    private static (EntityKit.Recorder Move, EntityKit.Recorder Skill) Parts(MonoEntity entity) =>
        (EntityKit.Record(entity, PartName.Move), EntityKit.Record(entity, PartName.Skill));

    [Fact]
    public void A_locked_main_player_drops_walks_and_stick_steps_but_jumps_stops_and_direction_pass()
    {
        using var kit = new EntityKit();
        var player = kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var (move, _) = Parts(player);

        kit.Send(EntityMessageName.MAIN_PLAYER_LOST_CONTROL, null);
        // Unlocking movement does not give control back: the player must still be locked after
        // this message.
        kit.Send(EntityMessageName.MAIN_PLAYER_UNLOCK_MOVING, "1_1");
        foreach (var name in new[] { EntityMessageName.ENTITY_MOVE_TO, EntityMessageName.ENTITY_JUMP_TO, EntityMessageName.ENTITY_JUMP_TO2,
                     EntityMessageName.MOVE_PART_STOP_MOVING })
            kit.Send(name, "1_1");
        kit.Send(EntityMessageName.VIRTURAL_STICK_CONTROL, null);
        kit.Send(EntityMessageName.ENTITY_RUN_DIR_SET, null);

        Assert.True(player.bControlLock);
        // The walk and the stick step are missing, and the rest arrive in the order they were
        // sent.
        Assert.Equal([EntityMessageName.ENTITY_JUMP_TO, EntityMessageName.ENTITY_JUMP_TO2, EntityMessageName.MOVE_PART_STOP_MOVING,
            EntityMessageName.ENTITY_RUN_DIR_SET], move.Names);
        // Getting control back is what lifts the lock, so the same walk message now goes through.
        kit.Send(EntityMessageName.MAIN_PLAYER_GET_CONTROL, null);
        kit.Send(EntityMessageName.ENTITY_MOVE_TO, "1_1");
        Assert.Equal(EntityMessageName.ENTITY_MOVE_TO, move.Names.Last());
    }

    [Fact]
    public void A_locked_role_model_drops_every_move_but_the_direction_and_stopping_a_skill_unlocks_it()
    {
        using var kit = new EntityKit();
        var model = kit.Create<RoleModelController>(EntityMessageName.CREATE_ROLE_MODEL, "1_9");
        var (move, skill) = Parts(model);
        // The id 1_9 makes the model count as the main player, whereas 4_1 in the next test does
        // not. The lock treats walks and jumps differently depending on this.
        Assert.True(model.isMainPlayer);

        kit.Send(EntityMessageName.MAIN_PLAYER_LOST_CONTROL, null);
        foreach (var name in new[] { EntityMessageName.ENTITY_MOVE_TO, EntityMessageName.ENTITY_JUMP_TO, EntityMessageName.ENTITY_JUMP_TO2,
                     EntityMessageName.MOVE_PART_STOP_MOVING })
            kit.Send(name, "1_9");
        kit.Send(EntityMessageName.VIRTURAL_STICK_CONTROL, null);
        kit.Send(EntityMessageName.ENTITY_RUN_DIR_SET, null);
        Assert.Equal([EntityMessageName.ENTITY_RUN_DIR_SET], move.Names);

        // Stopping the skill does two things: it clears the movement lock and still reaches the
        // skill part.
        kit.Send(EntityMessageName.STOP_CASTING_SKILL, "1_9");

        Assert.False(model.bMovingLock);
        Assert.Equal([EntityMessageName.STOP_CASTING_SKILL], skill.Names);
    }

    [Fact]
    public void A_role_model_that_is_not_a_player_walks_past_its_lock_but_its_stick_obeys_it()
    {
        using var kit = new EntityKit();
        var model = kit.Create<RoleModelController>(EntityMessageName.CREATE_ROLE_MODEL, "4_1");
        var (move, _) = Parts(model);
        // Set directly, so the test does not depend on a lock message reaching a model that is not
        // the player.
        model.bMovingLock = true;

        kit.Send(EntityMessageName.ENTITY_MOVE_TO, "4_1");
        kit.Send(EntityMessageName.ENTITY_JUMP_TO, "4_1");
        // Given straight to the model, because the message carries no id to route it by. It is
        // missing from the names below, so the stick respects the lock even here.
        model.OnMessage(new Message(EntityMessageName.VIRTURAL_STICK_CONTROL));

        Assert.False(model.isMainPlayer);
        Assert.Equal([EntityMessageName.ENTITY_MOVE_TO, EntityMessageName.ENTITY_JUMP_TO], move.Names);
    }

    [Theory]
    // controller creation, id -> casting reaches the skill part; direction reaches the move part
    [InlineData(EntityMessageName.CREATE_OTHER_PLAYER, "1_2", true, false)]
    [InlineData(EntityMessageName.CREATE_MONSTER, "2_1", false, false)]
    public void Other_players_pass_casting_and_monsters_ignore_it(string create, string id, bool casting, bool direction)
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonoEntity>(create, id);
        var (move, skill) = Parts(entity);

        // These go directly to the entity, so only its own filtering is tested, not the manager's
        // routing.
        entity.OnMessage(new Message(EntityMessageName.MAIN_PLAYER_CASTING_SKILL));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_RUN_DIR_SET, 1.0));
        entity.OnMessage(new Message(EntityMessageName.PLAY_ANIMATION_FINISH));

        Assert.Equal(casting, skill.Names.Contains(EntityMessageName.MAIN_PLAYER_CASTING_SKILL));
        // The end of an animation reaches the skill part under another name, for players and
        // monsters alike. It was sent last, so it must be the last name.
        Assert.Equal(EntityMessageName.CHECK_CONTINUE_SKILL, skill.Names.Last());
        Assert.Equal(direction, move.Names.Any());
    }

    [Theory]
    [InlineData(0, EntityMessageName.ENTITY_RENDERPART_FAKE_SHADOW_MODE)]
    [InlineData(1, EntityMessageName.ENTITY_RENDERPART_FAKE_SHADOW_MODE)]
    [InlineData(2, EntityMessageName.ENTITY_RENDERPART_REAL_SHADOW_MODE)]
    [InlineData(3, null)]
    public void The_render_quality_picks_the_shadow_mode(int quality, string? mode)
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        var render = EntityKit.Record(entity, PartName.SkinRender);
        // The quality is a static value read when the reset message is handled, so it has to be
        // set first.
        AppConst.RenderQuality = quality;

        entity.OnMessage(new Message(EntityMessageName.ENTITY_RESET_RENDER_QUALITY));

        // Qualities 0 and 1 share the fake shadow, 2 takes the real one, and 3 matches neither, so
        // nothing is sent.
        Assert.Equal(mode is null ? [] : [mode], render.Names);
    }

    [Theory]
    // body -> hearing distance
    [InlineData(null, 5)]
    [InlineData("7", 7)]
    [InlineData(7L, 7)]
    [InlineData("far", 10)]
    [InlineData("7.5", 10)]
    public void The_audio_listener_is_added_once_with_the_hearing_distance(object? body, int distance)
    {
        using var kit = new EntityKit();
        var player = kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var ambienceObject = new SceneObject("ambience", kit.Host);
        var source = new SceneObject("wind", ambienceObject.Transform).Add<AudioSource>();
        ambienceObject.Add<SceneAudioManager>();

        // Sent twice on purpose: the second message must not add another listener.
        kit.Send(EntityMessageName.MAIN_PLAYER_ADD_AUDIO_LISTENER, null, body);
        kit.Send(EntityMessageName.MAIN_PLAYER_ADD_AUDIO_LISTENER, null, body);

        Assert.Single(player.SceneObject.GetAll<AudioListener>());
        // The distance shows on a source below the ambience object. No body gives 5, and whole
        // numbers count as text or as a long. Text that is not a whole number, such as "7.5",
        // gives 10.
        Assert.Equal(distance, source.MaxDistance);
    }
}
