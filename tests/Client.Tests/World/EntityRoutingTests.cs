/*
 * Tests the way a message travels: the manager's router forwards a name to the entity with the
 * given id, and the entity hands it to one of its parts or to its fallback, OnMessageExt. The
 * tests take the two steps apart: some call the entity directly with recorders as parts, others
 * send through the manager. Further tests pin how an id decides the entity's kind and its main or
 * other player flags, which later change the routing.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using static FrameworkX.Manager.MonoEntity;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// Sharing one collection keeps these tests from running in parallel with the collection's other
/// classes. They need that because they go through process-wide state: the facade, the scene
/// manager and AppConst.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class EntityRoutingTests
{
    /// <summary>
    /// Bare entity whose list shows what the fallback received, so a test can tell a message no
    /// part was chosen for from one that was dropped.
    /// </summary>
    private sealed class Plain : MonoEntity
    {
        public readonly List<string?> Ext = new();

        public override void OnMessageExt(Message message) => Ext.Add(message.Name);
    }

    /// <summary>
    /// The number before the underscore decides the kind, and the underscore counts: "1_5" is a
    /// player while "10_1" is not. Prefixes 1 and 16 compare the whole id with the main player's,
    /// so "1_5" beside main player "1_6" is another player, and so it is when there is no main
    /// player. IsAlive can't be derived from the kind: "8_1" and "15_1" are both Other, yet just
    /// the second counts as alive.
    /// </summary>
    [Theory]
    // id, main player's id (null: none) -> kind, main, other, IsAlive
    [InlineData("1_5", null, EntityType.Player, false, true, true)]
    [InlineData("1_5", "1_5", EntityType.Player, true, false, true)]
    [InlineData("1_5", "1_6", EntityType.Player, false, true, true)]
    [InlineData("16_3", "16_3", EntityType.GuildWarMaster, true, false, true)]
    [InlineData("14_2", null, EntityType.Other, false, false, true)]
    [InlineData("2_7", null, EntityType.Monster, false, false, true)]
    [InlineData("3_1", null, EntityType.Npc, false, false, false)]
    [InlineData("4_1", null, EntityType.RoleModel, false, false, false)]
    [InlineData("5_1", null, EntityType.Portal, false, false, false)]
    [InlineData("6_1", null, EntityType.DropItem, false, false, false)]
    [InlineData("7_1", null, EntityType.Collect, false, false, false)]
    [InlineData("8_1", null, EntityType.Other, false, false, false)]
    [InlineData("9_1", null, EntityType.Other, false, false, false)]
    [InlineData("10_1", null, EntityType.Cg, false, false, true)]
    [InlineData("11_1", null, EntityType.Pet, false, false, true)]
    [InlineData("12_1", null, EntityType.UI_Model, false, false, true)]
    [InlineData("13_1", null, EntityType.Scene_Object, false, false, true)]
    [InlineData("15_1", null, EntityType.Other, false, false, true)]
    [InlineData("0_1", null, EntityType.Other, false, false, false)]
    public void The_kind_comes_from_the_first_matching_prefix_and_players_read_the_main_player(string id, string? mainId,
        EntityType kind, bool main, bool other, bool alive)
    {
        using var kit = new EntityKit();
        if (mainId is not null)
        {
            var mainPlayer = new SceneObject("main", kit.Host).Add<Plain>();
            // The id field is written directly, which keeps SetID and its main player comparison
            // out of the setup. The manager must know this player before the tested entity gets
            // its id, as the flags are worked out in that call.
            mainPlayer._sid = mainId;
            kit.Manager.e_MainPlayer = mainPlayer;
        }
        var entity = new SceneObject("e", kit.Host).Add<Plain>();

        entity.SetID(id);

        Assert.Equal((kind, main, other, alive), (entity.entityType, entity.isMainPlayer, entity.isOtherPlayer, entity.IsAlive()));
    }

    /// <summary>
    /// Order matters in creation: if the id were set while the manager had no main player yet, the
    /// comparison would find none and mark the new player as another player, as the first row of
    /// the theory above shows.
    /// </summary>
    [Fact]
    public void The_new_main_player_is_set_before_its_id_and_becomes_the_scene_main_player()
    {
        using var kit = new EntityKit();
        var player = kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_10023");

        Assert.True(player.isMainPlayer);
        Assert.Same(player, kit.Manager.MainPlayer);
        Assert.Same(player, SceneMgr.Instance.MainPlayer);
        var other = kit.Create<OtherPlayerController>(EntityMessageName.CREATE_OTHER_PLAYER, "1_2");
        Assert.True(other.isOtherPlayer);
    }

    /// <summary>
    /// Message name and the part that must receive it; null stands for the fallback.
    /// STOP_CASTING_SKILL is forwarded by the router but ends in the fallback here, so the two
    /// steps keep separate lists. The lower-case "entity_move_to" goes to the fallback although
    /// ENTITY_MOVE_TO goes to Move, so names match by exact case.
    /// </summary>
    public static TheoryData<string, PartName?> PartRoutes => new()
    {
        { EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET, PartName.Move },
        { EntityMessageName.ENITTY_CHANGE_MOVING_SPEED, PartName.Move },
        { EntityMessageName.ENTITY_MOVE_ADD_BITBACKOVER_CALLLBACK, PartName.Move },
        { EntityMessageName.ENTITY_MOVE_TO, PartName.Move },
        { EntityMessageName.MOVE_PART_STOP_MOVING, PartName.Move },
        { EntityMessageName.ENTITY_AUTO_MOVETO, PartName.FindPath },
        { EntityMessageName.ENTITY_COMPLETE_FINDPATH, PartName.FindPath },
        { EntityMessageName.PLAY_ANIMATION, PartName.Animate },
        { EntityMessageName.SET_MOUNT_SOUND, PartName.Animate },
        { EntityMessageName.ENTITY_CAST_SKILL, PartName.Skill },
        { EntityMessageName.ENTITY_CLEAR_HUD_ATTACK_INFO, PartName.HUD },
        { EntityMessageName.ENTITY_TEST_CHANGE_SHADER, PartName.SkinRender },
        { EntityMessageName.ENTITY_UPDATE_GHOST_PART, PartName.Ghost },
        { EntityMessageName.ENTITY_REMOVE_TALK_HUD, PartName.HUDTalk },
        { EntityMessageName.FOLLOW_PART_CHANGE_TARGET, PartName.Follow },
        { EntityMessageName.ENTITY_BEING_TOUCH, PartName.CanBeTouch },
        { EntityMessageName.ENTITY_CHECK_VISIBLE_PART_REFRESH_EFFECT, PartName.CheckVisible },
        { EntityMessageName.VIRTURAL_STICK_CONTROL, null },
        { EntityMessageName.ENTITY_RUN_DIR_SET, null },
        { EntityMessageName.STOP_CASTING_SKILL, null },
        { EntityMessageName.PLAY_ANIMATION_FINISH, null },
        { EntityMessageName.ENTITY_RESET_RENDER_QUALITY, null },
        { EntityMessageName.ENTITY_SET_POSITION, null },
        { "entity_move_to", null },
    };

    [Theory]
    [MemberData(nameof(PartRoutes))]
    public void Each_name_reaches_its_part_or_the_fallback(string name, PartName? part)
    {
        using var kit = new EntityKit();
        var entity = new SceneObject("e", kit.Host).Add<Plain>();
        // A recorder under each part name makes the check two-sided: the expected part gets the
        // name once, and a second delivery to some other part would fail the test too.
        var recorders = Enum.GetValues<PartName>().ToDictionary(p => p, p => EntityKit.Record(entity, p));

        entity.OnMessage(new Message(name));

        foreach (var (p, recorder) in recorders) Assert.Equal(p == part ? [name] : [], recorder.Names);
        Assert.Equal(part is null ? [name] : [], entity.Ext);
    }

    /// <summary>
    /// For the main player these names skip the Move part and reach the fallback, where its
    /// controller can handle them. For other entities ENTITY_MOVE_TO and MOVE_PART_STOP_MOVING go
    /// to Move, as the routes above show.
    /// </summary>
    [Theory]
    [InlineData(EntityMessageName.MOVE_PART_STOP_MOVING)]
    [InlineData(EntityMessageName.ENTITY_MOVE_TO)]
    [InlineData(EntityMessageName.ENTITY_JUMP_TO)]
    [InlineData(EntityMessageName.ENTITY_JUMP_TO2)]
    public void The_main_players_moves_go_to_its_controller(string name)
    {
        using var kit = new EntityKit();
        var entity = new SceneObject("e", kit.Host).Add<Plain>();
        // Set by hand, as no id is given here; the routing has to go by this flag.
        entity.isMainPlayer = true;
        var move = EntityKit.Record(entity, PartName.Move);

        entity.OnMessage(new Message(name));

        Assert.Empty(move.Received);
        Assert.Equal([name], entity.Ext);
    }

    [Fact]
    public void A_speed_change_reaches_path_following_first_and_a_missing_part_drops_silently()
    {
        using var kit = new EntityKit();
        var entity = new SceneObject("e", kit.Host).Add<Plain>();
        // Both recorders write to one journal, since their separate lists could not show which
        // part was reached first.
        var journal = new List<string>();
        EntityKit.Record(entity, PartName.Move, journal);
        EntityKit.Record(entity, PartName.FindPath, journal);

        entity.OnMessage(new Message(EntityMessageName.ENTITY_CHANGE_SPEED, "4"));
        // No Animate part was put on this entity. The message must neither throw nor turn up in
        // the fallback, because a name with a known part is dropped when that part is absent.
        entity.OnMessage(new Message(EntityMessageName.PLAY_ANIMATION, "Idle"));

        Assert.Equal(["FindPath:ENTITY_CHANGE_SPEED", "Move:ENTITY_CHANGE_SPEED"], journal);
        Assert.Empty(entity.Ext);
    }

    // The router's forwarded names, as the entity table's routing lists them.
    public static readonly string[] Forwarded =
    [
        "ENTITY_ADD_MOVE_PART", "ENTITY_ADD_FOLLOW_PART", "ENTITY_ADD_ANIMATE_PART", "ENTITY_ADD_SKILL_PART", "ENTITY_ADD_HUD_NAME",
        "ENTITY_ADD_HUD_TALK_PART", "ENTITY_ADD_GHOST_PART", "ENTITY_ADD_FINDPATH_PART", "ENTITY_ADD_TRIGGER_PART",
        "ENTITY_ADD_CAN_BEING_TOUCH_PART", "ENTITY_ADD_BILLBOARD_PART", "ENTITY_ADD_CHECK_VISIBLE_PART",
        "ENTITY_ADD_FINISH_CALLBACK_LUAFUNC", "ENTITY_DEAD", "ENTITY_REALIVE", "ENTITY_BEING_HIT", "ENTITY_SET_DEFAULT_ANIMATION_NAME",
        "ENTITY_OTER_PLAYER_TEAM_STATE", "ENTITY_RESET_RENDER", "ENTITY_SET_DROP_ITEM_IMG", "MOVE_PART_STOP_MOVING", "ENTITY_MOVE_TO",
        "ENTITY_JUMP_TO", "ENTITY_JUMP_TO2", "ENTITY_MOVE_RUSH_TO_TARGET", "ENTITY_HIT_BACK_TO_TARGET", "ENTITY_LOOKAT_TARGET",
        "ENITTY_CHANGE_MOVING_SPEED", "ENTITY_CHANGE_SPEED", "ENTITY_MOVING_CALLBACK", "ENTITY_RUSHING_CALLBACK",
        "ENTITY_JUMPING_CALLBACK", "ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK", "ENTITY_MOVE_ADD_JUMPOVER_CALLLBACK",
        "ENTITY_MOVE_ADD_BITBACKOVER_CALLLBACK", "ENTITY_AUTO_MOVETO", "ENTITY_CANCEL_AUTO_MOVETO", "ENTITY_COMPLETE_FINDPATH",
        "PLAY_ANIMATION", "PLAY_SKILL_ANIMATION", "PLAY_REST_ANIMATION", "STOP_ANIMATION", "ANIMATE_STOP_CURRENT_ANIMATION",
        "ADD_ANIMATION_FINISH_CALLBACK", "Set_ANIMATE", "SET_ANIMATE_SOUND", "SET_MOUNT_ANIMATE", "SET_MOUNT_SOUND",
        "ENTITY_CAST_SKILL", "ENTITY_ADD_SKILL", "STOP_CASTING_SKILL", "MAIN_PLAYER_UNLOCK_MOVING", "ENTITY_SET_HUD_NAME",
        "ENTITY_SET_HUD_DISPLAY", "ENTITY_SET_HUD_COLLECT_DISPLAY", "ENTITY_SET_HUD_HEIGHT", "ENTITY_CHANGE_HUD",
        "ENTITY_UPDATE_HP_BLOODBAR", "ENTITY_ADD_HUD_ATTACK_INFO", "ENTITY_ADD_HUD_CRIT_INFO", "ENTITY_ADD_HUD_SKILL_INFO",
        "ENTITY_ADD_HUD_BEGIN_HIT", "ENTITY_ADD_HUD_CONTINUE_KILL_INFO", "ENTITY_CLEAR_HUD_ATTACK_INFO", "ENTITY_RENDERPART_FADE_IN",
        "ENTITY_RENDERPART_FADE_OUT", "ENTITY_RENDERPART_UPDATE_VISIBLE_EFFECT", "ENTITY_UPDATE_RENDERER_PART",
        "ENTITY_SET_FAKE_SHADOW_SIZE", "ENTITY_SET_MOUNT_EFFECT_SHADER", "ENTITY_SET_CAN_BE_QTE", "ENTITY_CREATE_GHOST",
        "ENTITY_UPDATE_GHOST_PART", "ENTITY_SET_HUD_TALK_CONTENT", "ENTITY_REMOVE_TALK_HUD", "FOLLOW_PART_CHANGE_TARGET",
        "ENTITY_CHECK_VISIBLE_PART_REFRESH_EFFECT",
    ];

    /// <summary>
    /// Uses the warning about a missing entity as a probe: no entity has the id 2_404, so with
    /// debugging on each forwarded name leaves one warning, and a name the router doesn't forward
    /// leaves none. With debugging off the same sends must leave no such warning.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_router_forwards_its_77_names_to_the_entity_and_warns_of_an_unknown_id_only_when_debugging(bool debug)
    {
        using var kit = new EntityKit();
        AppConst.CanDebug = debug;
        // Guards the list itself, so that a name added or lost by mistake shows up here and not as
        // a puzzling difference below.
        Assert.Equal(77, Forwarded.Length);
        // Names the router must not forward, among them the lower-case "entity_dead", which
        // differs from a forwarded name by case alone.
        var others = new[] { "ENTITY_SET_POSITION", "PLAY_ANIMATION_FINISH", "ENTITY_SET_RENDER_QUALITY", "entity_dead", "ENTITY_SKILL_EVENT" };

        foreach (var name in Forwarded.Concat(others)) kit.Send(name, "2_404");

        var warned = kit.Log.Lines(LogLevel.Warning).Where(l => l.StartsWith("EntityManager sendMessageToEntity no this entity :2_404  Message:")).ToList();
        // Compares whole sequences, so a name warned of twice, left out or out of sending order
        // fails as well.
        Assert.Equal(debug ? Forwarded.Select(n => "EntityManager sendMessageToEntity no this entity :2_404  Message:" + n) : [], warned);
    }

    [Fact]
    public void A_registered_entity_gets_the_forwarded_message_unchanged()
    {
        using var kit = new EntityKit();
        var monster = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_7");
        // Goes in after creation, so it takes the place of any Skill part the monster was created
        // with.
        var skill = EntityKit.Record(monster, PartName.Skill);

        kit.Send(EntityMessageName.ENTITY_CAST_SKILL, "2_7", "1001|3");

        // Name, body and type are compared together. The type still holds the entity id, so the
        // router must not strip it after using it for the lookup.
        Assert.Equal(("ENTITY_CAST_SKILL", (object?)"1001|3", "2_7"), (skill.Received[0].Name, skill.Received[0].Body, skill.Received[0].Type));
    }
}
