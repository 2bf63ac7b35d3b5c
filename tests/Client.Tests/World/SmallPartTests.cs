/*
 * Tests the smaller entity parts: follow, visibility, billboard, touch, trigger, move callbacks,
 * animation events and the init callback. Most tests create a monster through the kit, add a part
 * by sending the entity a message, run frames where the part needs them, and then look at the
 * entity. Callbacks are real Lua functions from a state made for each test; they write to Lua
 * globals, which the test reads back with DoString.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class SmallPartTests : IDisposable
{
    private readonly EntityKit _kit = new();
    private readonly LuaState _lua = new();

    /// <summary>
    /// hit records whether it was given an argument and touched records a fixed word, so the table
    /// shows both how many calls came and in which order.
    /// </summary>
    public SmallPartTests() => _lua.DoString("hits = {} function hit(o) hits[#hits + 1] = o ~= nil and 'object' or 'nothing' end function touched() hits[#hits + 1] = 'touch' end");

    public void Dispose()
    {
        _lua.Dispose();
        _kit.Dispose();
    }

    private MonsterController Monster(string id = "2_1", Vector3 at = default) =>
        _kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, id, at);

    [Fact]
    public void A_follower_keeps_its_offset_and_goes_to_the_origin_when_its_target_is_destroyed()
    {
        var target = new SceneObject("target", _kit.Host);
        target.Transform.Position = new Vector3(4, 0, 4);
        var follower = Monster(at: new Vector3(9, 9, 9));
        follower.OnMessage(new Message(EntityMessageName.ENTITY_ADD_FOLLOW_PART, target));
        // The entity does not route this name; the orbit camera hands it to its own follow part.
        follower.SendMessageToPart(PartName.Follow, new Message(EntityMessageName.FOLLOW_PART_CHANGE_RELATIVE_POS, new Vector3(0, 2, 0)));
        // Target (4, 0, 4) plus offset (0, 2, 0), applied by the message itself before any frame
        // runs.
        Assert.Equal(new Vector3(4, 2, 4), follower.Transform.Position);

        target.Transform.Position = new Vector3(5, 0, 5);
        _kit.Frame();
        Assert.Equal(new Vector3(5, 2, 5), follower.Transform.Position);

        // Once the target is gone the follower lands on (0, 0, 0); neither its last position nor
        // the offset is kept.
        target.Destroy();
        _kit.Frame();
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
    }

    [Theory]
    // distance from the camera -> visible (optimisation on)
    [InlineData(50f, true)]
    [InlineData(50.01f, false)]
    public void The_visibility_part_caches_a_camera_first_then_tests_distance(float distance, bool visible)
    {
        AppConst.OptimizationStatus = true;
        var camera = new SceneObject("camera", _kit.Host).Add<Camera>();
        _kit.Manager.changeCamera(camera);
        // The camera stands at the origin, so z is the distance. 50 still counts as visible and
        // 50.01 does not, which makes the limit inclusive.
        var entity = Monster(at: new Vector3(0, 0, distance));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_CHECK_VISIBLE_PART));

        // The first frame only picks up the camera and leaves visible false; the distance is
        // tested from the second frame on.
        _kit.Frame();
        Assert.False(entity.visible);
        _kit.Frame();

        Assert.Equal(visible, entity.visible);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1080, 1920)]
    public void The_visible_window_is_the_recorded_screen_landscape_with_a_margin(int width, int height)
    {
        AppConst.OptimizationStatus = true;
        // Both rows must give the same 1920 by 1080 window, because the longer side is taken as
        // the width.
        AppConst.OriginScreenWidth = width;
        AppConst.OriginScreenHeight = height;
        var camera = new SceneObject("camera", _kit.Host).Add<Camera>();
        _kit.Manager.changeCamera(camera);
        var entity = Monster(at: new Vector3(0, 0, 10));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_CHECK_VISIBLE_PART));
        _kit.Frame();
        var part = (CheckVisiblePart)entity.GetPart((int)PartName.CheckVisible)!;
        var screen = camera.WorldToScreenPoint(entity.Transform.Position);

        _kit.Frame();

        // The margin is 100 on each side: x runs from -100 to 1920 + 100 = 2020 and y from -100 to
        // 1080 + 100 = 1180.
        Assert.Equal(screen.X >= -100 && screen.X <= 2020 && screen.Y >= -100 && screen.Y <= 1180, entity.visible);
        Assert.NotNull(part._cameraScene);
        // With optimisation off, a single frame makes the entity visible wherever it stands.
        AppConst.OptimizationStatus = false;
        _kit.Frame();
        Assert.True(entity.visible);
    }

    [Fact]
    public void A_billboard_made_before_any_camera_never_turns_and_one_made_after_faces_it()
    {
        var early = Monster("2_1");
        // No camera is set yet when this part is made, and the part does not look for one later,
        // so the entity keeps the identity rotation.
        early.OnMessage(new Message(EntityMessageName.ENTITY_ADD_BILLBOARD_PART));
        var camera = new SceneObject("camera", _kit.Host).Add<Camera>();
        camera.Transform.Rotation = MathEx.FromEuler(0, 90, 0);
        _kit.Manager.changeCamera(camera);
        var late = Monster("2_2");
        late.OnMessage(new Message(EntityMessageName.ENTITY_ADD_BILLBOARD_PART));

        _kit.Frame();

        Assert.Equal(Quaternion.Identity, early.Transform.Rotation);
        // Facing the camera means having the opposite forward direction. The quarter turn about y
        // lays that direction along x, so comparing x is enough.
        Assert.Equal(-camera.Transform.Forward.X, late.Transform.Forward.X, 4);
    }

    [Fact]
    public void Touch_and_trigger_call_their_functions_and_without_one_ignore_their_message()
    {
        var touchable = Monster("3_1");
        touchable.OnMessage(new Message(EntityMessageName.ENTITY_ADD_CAN_BEING_TOUCH_PART, _lua.GetFunction("touched")));
        var bare = Monster("3_2");
        bare.OnMessage(new Message(EntityMessageName.ENTITY_ADD_CAN_BEING_TOUCH_PART));
        var trigger = Monster("2_5");
        trigger.OnMessage(new Message(EntityMessageName.ENTITY_ADD_TRIGGER_PART, _lua.GetFunction("hit")));

        // The router does not forward this name; the camera and Lua send it to the entity itself.
        touchable.OnMessage(new Message(EntityMessageName.ENTITY_BEING_TOUCH));
        // This part was added without a function, so the message must leave no entry; the count of
        // 2 below would be 3 otherwise.
        bare.OnMessage(new Message(EntityMessageName.ENTITY_BEING_TOUCH));
        ((ITriggerReceiver)trigger).OnTriggerEnter(new SceneObject("arrow", _kit.Host).Add<SphereCollider>());

        Assert.Equal(2.0, _lua.DoString("return #hits")[0]);
        Assert.Equal(["touch", "object"], new[] { _lua.DoString("return hits[1]")[0], _lua.DoString("return hits[2]")[0] });
    }

    [Fact]
    public void Removed_parts_release_their_lua_functions()
    {
        var entity = Monster();
        var touch = _lua.GetFunction("touched")!;
        var moved = _lua.GetFunction("hit")!;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_CAN_BEING_TOUCH_PART, touch));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_MOVE_PART, 2.0));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVING_CALLBACK, moved));
        var replaced = _lua.GetFunction("hit")!;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK, replaced));
        var second = _lua.GetFunction("touched")!;
        // A second move-over callback takes the place of the first, which must be released right
        // then and not only when the part goes.
        entity.OnMessage(new Message(EntityMessageName.ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK, second));
        Assert.False(replaced.IsAlive);

        // Removing the entity removes its parts, and these have to release the functions handed to
        // them, or the Lua state would go on holding them.
        _kit.Send(EntityMessageName.REMOVE_ENTITY, "2_1");

        Assert.False(touch.IsAlive);
        Assert.False(moved.IsAlive);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void A_clip_event_on_a_child_reaches_the_entitys_skill_part()
    {
        var entity = Monster();
        var skill = EntityKit.Record(entity, PartName.Skill);
        var model = new SceneObject("model", entity.Transform);
        model.Add<ClipPlayer>();
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_ANIMATE_PART));

        // The clip player sits on the child, so an event raised there must be passed up to the
        // entity. Both events have to arrive in order with their text unchanged.
        model.CallNamed("callSkillEventTrigger", "1001|2");
        entity.SceneObject.CallNamed("callSkillEventTrigger", "1001|3");

        Assert.Equal([(object?)"1001|2", "1001|3"], skill.Received.Select(m => m.Body));
    }

    [Fact]
    public void The_init_callback_runs_before_the_first_frame_and_the_entity_clears_its_death()
    {
        _lua.DoString("inits = 0 function inited() inits = inits + 1 end");
        var entity = Monster();
        // Marked dead by hand, so IsDead can only be false at the end if something has cleared the
        // mark.
        entity._bDead = true;
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_FINISH_CALLBACK_LUAFUNC, _lua.GetFunction("inited")));

        // Two frames but one call: a callback that ran in every frame would leave inits at 2.
        _kit.Frame();
        _kit.Frame();

        Assert.Equal(1.0, _lua.DoString("return inits")[0]);
        Assert.False(entity.IsDead());
    }
}
