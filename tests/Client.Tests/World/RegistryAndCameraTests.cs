/*
 * Checks the entity registry, meaning creation, removal, ticking and message routing by id, and
 * how the manager switches and drives cameras. Tests send messages through the EntityKit, run
 * frames, then look at the manager's _dicEntitys, which keeps a key after removal, and
 * _lstEntityKey, the ordered ids of entities still to be ticked. Count attaches a part that counts
 * its callbacks, so ticks and removals can be measured. Camera tests create the main player first
 * when the orbit needs a target, since the camera looks for it when it is created.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class RegistryAndCameraTests
{
    /// <summary>
    /// Counts its own callbacks, which shows how often the entity ticked or removed its parts.
    /// </summary>
    private sealed class Counting : Part
    {
        public int Updates, LateUpdates, Removes;

        public override void OnUpdate() => Updates++;

        public override void OnLateUpdate() => LateUpdates++;

        public override void OnRemove()
        {
            base.OnRemove();
            Removes++;
        }
    }

    /// <summary>
    /// Adds the part by hand, without a creation message or the part table. Both stores must be
    /// written: the dictionary finds the part by id, and the list decides what is ticked and in
    /// which order.
    /// </summary>
    private static Counting Count(MonoEntity entity)
    {
        var part = new Counting();
        part.SetEntity(entity);
        entity.dic_Parts[(int)PartName.Ghost] = part;
        entity._lstKeyForParts.Add((int)PartName.Ghost);
        return part;
    }

    /// <summary>
    /// Offset of the camera from its target at distance 10, pitch 41 and yaw 145 degrees. Height is
    /// 10 x sin 41 = 6.56 and the horizontal reach is 10 x cos 41 = 7.547; x is that times cos 145
    /// = -6.18, and z that times sin 145 = 4.33. New default angles or distance need new numbers
    /// here.
    /// </summary>
    private static readonly Vector3 s_defaultOrbit = new(-6.1822195f, 6.5605903f, 4.3288364f);

    private static Camera NewCamera(EntityKit kit, string name) => new SceneObject(name, kit.Host).Add<Camera>();

    [Theory]
    // create, remove Type -> object kept
    [InlineData(EntityMessageName.CREATE_MONSTER, "2_7", "2_7|1.5", true)]
    [InlineData(EntityMessageName.CREATE_MONSTER, "2_7", "2_7", false)]
    [InlineData(EntityMessageName.CREATE_MONSTER, "2_7", "2_7|0", false)]
    [InlineData(EntityMessageName.CREATE_OTHER_PLAYER, "1_3", "1_3|2", false)]
    public void Removal_takes_the_parts_and_the_component_and_only_a_delayed_monster_keeps_its_object(string create, string id, string type, bool kept)
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonoEntity>(create, id);
        var part = Count(entity);

        // The text is an id with an optional delay after a bar. A delay of 0 acts like none, and a
        // delay on another player's id does not keep its object.
        kit.Send(EntityMessageName.REMOVE_ENTITY, type);
        kit.Frame();

        Assert.Equal(1, part.Removes);
        Assert.True(entity.IsDestroyed);
        // Checked one frame after the removal: the component is already gone while the delayed
        // monster's scene object is still there.
        Assert.Equal(kept, !entity.SceneObject.IsDestroyed);
        Assert.DoesNotContain(id, kit.Manager._lstEntityKey);
        // The id leaves the tick list but stays as a key in the dictionary, so finding a key there
        // does not mean that the entity is alive.
        Assert.True(kit.Manager._dicEntitys.ContainsKey(id));
    }

    [Fact]
    public void A_second_removal_is_silent_an_unknown_id_warns_and_a_bad_delay_fails_removing_nothing()
    {
        using var kit = new EntityKit();
        AppConst.CanDebug = true;
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_7");
        // The delay is parsed before anything is taken down, so a malformed one leaves the entity
        // whole and the next removal still works.
        Assert.Throws<FormatException>(() => kit.Send(EntityMessageName.REMOVE_ENTITY, "2_7|soon"));
        Assert.False(entity.IsDestroyed);

        kit.Send(EntityMessageName.REMOVE_ENTITY, "2_7");
        kit.Send(EntityMessageName.REMOVE_ENTITY, "2_7");
        kit.Send(EntityMessageName.REMOVE_ENTITY, "2_8");

        // Three valid removals give one warning, for 2_8, which was never created. The repeated
        // 2_7 passes silently. The filter drops warnings from other sources.
        Assert.Equal(["EntityManager removeEntity error no this key :2_8"], kit.Log.Lines(LogLevel.Warning).Where(l => l.StartsWith("EntityManager")));
    }

    [Fact]
    public void Created_again_after_removal_the_entity_ticks_once_a_frame_at_the_end()
    {
        using var kit = new EntityKit();
        kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_2");
        kit.Send(EntityMessageName.REMOVE_ENTITY, "2_1");
        var again = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        var part = Count(again);

        kit.Frame();

        // The new 2_1 goes to the end and does not take its old place before 2_2. A leftover first
        // entry would also make the entity tick twice, which the counts below would show.
        Assert.Equal(["2_2", "2_1"], kit.Manager._lstEntityKey);
        Assert.Equal((1, 1), (part.Updates, part.LateUpdates));
    }

    [Fact]
    public void An_inactive_entity_is_not_ticked_but_still_gets_messages()
    {
        using var kit = new EntityKit();
        var entity = kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1");
        var part = Count(entity);
        // Disabling stops the update pass but not message delivery, so an entity can be set up
        // while it is disabled.
        entity.Enabled = false;

        kit.Frame();
        kit.Send(EntityMessageName.ENTITY_SET_DEFAULT_ANIMATION_NAME, "2_1", "A|B");

        Assert.Equal(0, part.Updates);
        Assert.Equal("A", entity.IdleAnimationName);
    }

    [Fact]
    public void The_main_camera_follows_the_player_clears_to_the_fog_and_is_ticked_last()
    {
        using var kit = new EntityKit();
        var player = kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1", new Vector3(2, 0, 3));
        var cameraObject = NewCamera(kit, "camera").SceneObject;
        // The fog colour and the change handler are set before the camera is created, because
        // creating it copies the colour into the background and raises the event.
        RenderSettings.Of(kit.Host).FogColor = new Color(0.1f, 0.2f, 0.3f, 1);
        var switched = new List<Camera>();
        kit.Manager.AddCameraChangeEvent(switched.Add);

        kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", cameraObject);
        kit.Frame();

        var camera = cameraObject.Get<Camera>()!;
        Assert.Same(camera, kit.Manager.MainCamera);
        Assert.Equal([camera], switched);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1), camera.BackgroundColor);
        // On its orbit at the default distance 10 and angles 41 and 145.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 3) + s_defaultOrbit, cameraObject.Transform.Position) < 1e-4f);
        // Index 1 is the distance, 2 the yaw and 3 the pitch; an index outside these gives 0 and
        // does not throw.
        Assert.Equal((10f, 145f, 41f, 0f), (kit.Manager.GetCurCameraParams(1), kit.Manager.GetCurCameraParams(2), kit.Manager.GetCurCameraParams(3), kit.Manager.GetCurCameraParams(4)));
        // The main camera is kept out of the tick list, so its update does not depend on its place
        // among the entities and can follow the player's movement in the same frame.
        Assert.DoesNotContain("MainCamera", kit.Manager._lstEntityKey);
        Assert.NotNull(player);
    }

    [Fact]
    public void A_main_camera_without_a_main_player_has_no_target_and_a_warning()
    {
        using var kit = new EntityKit();
        AppConst.CanDebug = true;
        var cameraObject = NewCamera(kit, "camera").SceneObject;

        kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", cameraObject);
        kit.Frame();

        // With no target the camera stays where it was created, and the frame has to run through
        // without an exception.
        Assert.Equal(Vector3.Zero, cameraObject.Transform.Position);
        Assert.Contains(kit.Log.Lines(LogLevel.Warning), l => l.Contains("no main player"));
    }

    [Fact]
    public void A_cut_scene_and_its_end_return_to_the_orbit_camera_and_a_second_end_changes_nothing()
    {
        using var kit = new EntityKit();
        kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var orbit = NewCamera(kit, "orbit");
        var cg = NewCamera(kit, "cg");
        kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", orbit.SceneObject);

        kit.Send(EntityMessageName.CREATE_CG_CAMERA, "10_1", cg.SceneObject);
        Assert.Same(cg, kit.Manager.MainCamera);
        Assert.False(orbit.SceneObject.ActiveSelf);
        // The cut-scene camera has no orbit, so the parameters read 0 while it is current.
        Assert.Equal(0f, kit.Manager.GetCurCameraParams(1));
        Assert.Equal("", kit.Manager._dicEntitys["10_1"].ID);

        kit.Send(EntityMessageName.CG_END, null);
        Assert.Same(orbit, kit.Manager.MainCamera);
        Assert.False(cg.SceneObject.ActiveSelf);
        // Ending the cut scene uses up the remembered camera. A second end then finds nothing to
        // go back to and leaves the orbit camera in place.
        Assert.Null(kit.Manager.PreviousCamera);
        kit.Send(EntityMessageName.CG_END, null);
        Assert.Same(orbit, kit.Manager.MainCamera);
    }

    [Fact]
    public void Removing_the_main_camera_destroys_it_and_the_late_tick_skips_it()
    {
        using var kit = new EntityKit();
        kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var orbit = NewCamera(kit, "orbit");
        kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", orbit.SceneObject);
        // Fetched before the removal so that the test still has the controller to ask once its
        // object is destroyed.
        var controller = orbit.SceneObject.Get<CameraController>()!;

        kit.Send(EntityMessageName.REMOVE_ENTITY, "MainCamera");
        // This frame is part of the test: the late camera tick runs after the destruction and must
        // not touch the dead controller.
        kit.Frame();

        Assert.True(controller.IsDestroyed);
        Assert.True(orbit.SceneObject.IsDestroyed);
    }

    [Theory]
    // Type, layer names -> mask bits changed
    [InlineData("1", "Default|UI", (1 << 0) | (1 << 5), true)]
    [InlineData("0", "Default", 1 << 0, false)]
    [InlineData("1", "NoSuchLayer", 1 << 31, true)]
    public void The_mask_message_adds_or_removes_layer_bits_and_an_unknown_name_is_layer_31(string type, string names, int bits, bool add)
    {
        using var kit = new EntityKit();
        var camera = NewCamera(kit, "cam");
        kit.Manager.changeCamera(camera);
        // Starts with no bits when adding and with all bits when removing, so a change to any
        // other layer shows. Adding Default and UI to 0 gives 1 + 32 = 33, and removing Default
        // from -1 gives -2. An unknown name ends at bit 31, the value C# also gives for 1 << -1.
        camera.CullingMask = add ? 0 : -1;

        kit.Send(EntityMessageName.CG_CAMERA_CHANGE_MASK, type, names);

        Assert.Equal(add ? bits : ~bits, camera.CullingMask);
    }

    [Fact]
    public void The_clip_plane_and_camera_set_active_reach_the_current_camera_and_the_frame_rate_control()
    {
        using var kit = new EntityKit();
        kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var orbit = NewCamera(kit, "orbit");
        // Sent while there is no main camera yet, which must not throw. The value checked at the
        // end is the 80 sent after the camera exists.
        kit.Send(EntityMessageName.CHANGE_MAIN_CAMERA_CLIPLANCE, null, 50.0);
        kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", orbit.SceneObject);

        kit.Send(EntityMessageName.CHANGE_MAIN_CAMERA_CLIPLANCE, null, 80.0);
        // Switched on first, so that the false found at the end can only come from deactivating
        // the camera.
        FrameManager.Instance.AutoRender = true;
        kit.Send(EntityMessageName.ENTITY_SET_ACTIVE, "MainCamera", "false");

        Assert.Equal(80f, orbit.FarClipPlane);
        Assert.False(orbit.SceneObject.ActiveSelf);
        // The full-screen UI state suspends automatic quality control.
        Assert.False(FrameManager.Instance.AutoRender);
    }

    [Fact]
    public void Change_camera_target_sets_the_scene_main_player_to_the_entity_there()
    {
        using var kit = new EntityKit();
        kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        var npc = kit.Create<MonsterController>(EntityMessageName.CREATE_NPC, "3_1", new Vector3(5, 0, 0));
        var orbit = NewCamera(kit, "orbit");
        kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", orbit.SceneObject);

        // The body is a transform, not an id. The entity on it becomes the scene's main player,
        // and the next frame puts the camera on the same orbit around (5, 0, 0).
        kit.Send(EntityMessageName.CHANGE_CAMERA_TARGET, null, npc.Transform);
        kit.Frame();

        Assert.Same(npc, SceneMgr.Instance.MainPlayer);
        Assert.True(Vector3.Distance(new Vector3(5, 0, 0) + s_defaultOrbit, orbit.Transform.Position) < 1e-4f);
    }

    [Fact]
    public void Render_quality_reaches_only_players_monsters_npcs_cut_scene_actors_and_guild_masters()
    {
        using var kit = new EntityKit();
        var journal = new List<string>();
        // Seven entities are made and five may react; the pet 11_1 and the collectable 7_1 are the
        // two left out. 10_1 and 16_1 are created with the monster and player messages but carry
        // the id types of a cut-scene actor and a guild master.
        foreach (var (create, id) in new[] { (EntityMessageName.CREATE_OTHER_PLAYER, "1_2"), (EntityMessageName.CREATE_MONSTER, "2_1"),
                     (EntityMessageName.CREATE_NPC, "3_1"), (EntityMessageName.CREATE_PET, "11_1"), (EntityMessageName.CREATE_COLLECT, "7_1"),
                     (EntityMessageName.CREATE_MONSTER, "10_1"), (EntityMessageName.CREATE_OTHER_PLAYER, "16_1") })
        {
            var e = kit.Create<MonoEntity>(create, id);
            EntityKit.Record(e, PartName.SkinRender, journal);
        }
        AppConst.RenderQuality = 1;
        // Drops whatever the recorders got before this point, so the count covers the reset call
        // alone. At quality 1 each of the five gets the fake shadow mode.
        journal.Clear();

        kit.Manager.ResetRenderQualityToAllEntity();

        Assert.Equal(5, journal.Count);
        Assert.All(journal, l => Assert.Equal("SkinRender:ENTITY_RENDERPART_FAKE_SHADOW_MODE", l));
    }
}
