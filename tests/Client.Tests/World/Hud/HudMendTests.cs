/*
 * Puts HUD plates and floating texts through late loads, removed parts, reused pool objects, a
 * missing root or camera and malformed message bodies. Each test makes its own HudKit, and most of
 * them go through ReadyHud so that the plate and text templates are in place before entity
 * messages are sent. Results are read from the part's list of texts, the children of the HUD
 * parent, the asset pools and the error log. Texts take their motion from the rows in the root's
 * animationDefineList, so a test adds the rows before it orders a text.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.World.Hud;

/// <summary>Where the plates and texts would otherwise hang on screen, serve the wrong entity or call the wrong Lua.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class HudMendTests
{
    private static HudPart ReadyHud(HudKit kit, MonoEntity entity, string? callback = null)
    {
        var hud = kit.AddHud(entity, HudKit.Plate, callback);
        // The plate and both text templates arrive over several frames, so the wait covers all
        // three. Without it, loads still running could change the pools and children that the
        // tests count.
        kit.Until(() => hud.m_go is not null && kit.Pools.HasPool(HudPart.beingHitPrefabName) && kit.Pools.HasPool(HudPart.critHitPrefabName),
            "the plate and the texts' templates");
        return hud;
    }

    /// <summary>
    /// The table has one row, so only index 0 is valid: 3 lies beyond it and -1 before it. The last
    /// case uses the valid index but destroys the root, which gives a different line.
    /// </summary>
    [Theory]
    [InlineData(true, 3, "HudTextEntity: type 3 is outside the motion table (1 rows), the floating text is dropped")]
    [InlineData(true, -1, "HudTextEntity: type -1 is outside the motion table (1 rows), the floating text is dropped")]
    [InlineData(false, 0, "HudTextEntity: no HUDRoot in the scene, the floating text of type 0 is dropped")]
    public void A_text_without_its_motion_row_is_named_and_goes_back_to_its_pool(bool withRoot, int type, string line)
    {
        using var kit = new HudKit();
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine());
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = ReadyHud(kit, monster);
        if (!withRoot) kit.Root.SceneObject.Destroy();
        // Gives the destruction of the root a frame to take effect before the text is ordered.
        kit.Frames(1);
        // Counted before the hit; the same number afterwards shows that a text taken from the pool
        // was put back.
        int parked = kit.Pools.assetPools[HudPart.beingHitPrefabName].Num;

        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-5|" + type));

        Assert.True(kit.Log.Contains(line, LogLevel.Error));
        Assert.Empty(hud.lstHUD);
        Assert.Empty(kit.LiveTexts(HudPart.beingHitPrefabName));
        Assert.Equal(parked, kit.Pools.assetPools[HudPart.beingHitPrefabName].Num);
        // Tests something only in the case without a root, where Instance must be null; with a
        // root the expression is null whatever Instance holds.
        Assert.Null(HUDRoot.Instance is { } r && !withRoot ? r : null);
    }

    [Fact]
    public void Clearing_takes_back_only_the_texts_still_owned_not_one_that_ended_and_now_serves_another_entity()
    {
        using var kit = new HudKit();
        // Row 0 lives 0.1 seconds, and five frames of 1/32 second make about 0.156, so the text of
        // a ends in that time. The text of b uses row 1 and its default life.
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine { lifeTime = 0.1f });
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine());
        var a = kit.Monster("2_1", Vector3.Zero);
        var b = kit.Monster("2_2", new Vector3(1, 0, 0));
        var hudA = ReadyHud(kit, a);
        var hudB = ReadyHud(kit, b);
        a.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-5|0"));
        var ended = Assert.Single(hudA.lstHUD);
        kit.Frames(5);
        Assert.False(ended.hasInit);
        Assert.Empty(hudA.lstHUD);

        b.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-9|1"));
        // The pool hands b the very object that a gave back; without this reuse the clearing below
        // would prove nothing.
        Assert.Same(ended, Assert.Single(hudB.lstHUD));
        // The list of a is empty by now, so clearing must touch nothing. A part that still
        // remembered the ended text would take it away from b.
        a.OnMessage(new Message(EntityMessageName.ENTITY_CLEAR_HUD_ATTACK_INFO));

        Assert.True(ended.hasInit);
        Assert.True(ended.SceneObject.ActiveSelf);
        Assert.Same(ended, Assert.Single(hudB.lstHUD));
    }

    [Fact]
    public void Only_the_latest_requested_template_becomes_the_plate_when_an_older_load_arrives_later()
    {
        using var kit = new HudKit();
        // This entity brings the plate's template into its pool, so the later change to that plate
        // needs no load.
        var warm = kit.Monster("2_9", Vector3.Zero);
        ReadyHud(kit, warm);
        // The collectable template is not pooled yet and its bundle is not loaded: its load is pending.
        kit.Entities.Loading.Store.CleanAssetBundle("ui/hud/hud.ab");
        kit.Frames(1);
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Collect);
        // Shows that the load is really pending; otherwise there would be no older request to
        // arrive late.
        Assert.Null(hud.m_go);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_CHANGE_HUD, HudKit.Plate));
        // Read without a frame in between: a pooled template becomes the plate while the message
        // is handled.
        var plate = hud.m_go;
        Assert.NotNull(plate);

        // The late template does reach its pool, so the checks below see a load that finished and
        // was not used as the plate.
        kit.Until(() => kit.Pools.HasPool(HudKit.Collect), "the older load");
        kit.Frames(2);

        Assert.Same(plate, hud.m_go);
        Assert.Equal(HudKit.Plate, hud.hudPrefabName);
        Assert.DoesNotContain(kit.HudParent.Children, c => c.SceneObject.Name == HudKit.Collect);
    }

    [Fact]
    public void A_returned_plate_keeps_no_click_handler_of_its_old_owner()
    {
        using var kit = new HudKit();
        var first = kit.Monster("2_1", Vector3.Zero);
        var hud = ReadyHud(kit, first, "function() return { func_ClickCallback = function() clicks = (clicks or 0) + 1 end } end");
        var plate = hud.m_go!;
        // The first click proves that the handler was attached, taking clicks from nil to 1. Only
        // then does the unchanged count at the end mean that it was removed.
        plate.Get<Button>()!.OnClick.Invoke();
        Assert.Equal(1.0, kit.Lua.DoString("return clicks")[0]);

        // Removing the entity returns its plate to the pool, from which the second entity receives
        // the same object.
        kit.Entities.Manager.removeEntity("2_1", 0);
        var second = kit.Monster("2_2", Vector3.Zero);
        var other = ReadyHud(kit, second);
        Assert.Same(plate, other.m_go);
        plate.Get<Button>()!.OnClick.Invoke();

        Assert.Equal(1.0, kit.Lua.DoString("return clicks")[0]);
        Assert.Equal(0, plate.Get<Button>()!.OnClick.Count);
    }

    [Fact]
    public void A_plate_without_a_button_logs_for_its_click_callback_and_takes_the_other_keys()
    {
        using var kit = new HudKit();
        AppConst.CanDebug = true;
        var monster = kit.Monster("2_1", Vector3.Zero);
        // Pooled by hand from an object without a Button, so the plate is there as soon as AddHud
        // returns, with no frames to wait for.
        kit.Pools.InitPool(new SceneObject("Bare", kit.Host), 0, 0, true, true);
        var hud = kit.AddHud(monster, "Bare",
            "function() return { func_ClickCallback = function() end, vec3RelativePos = { x = 0, y = 4, z = 0 } } end");
        Assert.NotNull(hud.m_go);
        Assert.True(kit.Log.Contains("add click event error: btnScript is nil!", LogLevel.Error));
        // The failed click key does not stop the position key from being applied, and the callback
        // that could not be attached is not kept.
        Assert.Equal(new Vector3(0, 4, 0), hud._vec3RelativePos);
        Assert.Null(hud.onHudClickCallback);
    }

    [Fact]
    public void A_missing_ui_camera_is_taken_again_and_the_plate_placed()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = ReadyHud(kit, monster);
        // Both the camera reference and the position are spoiled, so the part must fetch the
        // camera again and also move the plate to pass.
        hud._cameraUI = null;
        hud._trMyHud!.Position = new Vector3(50, 50, 0);
        kit.Frames(2);
        Assert.Same(kit.UICamera, hud._cameraUI);
        // The monster stands at the origin, so the plate belongs 2.2 units above it. The scene
        // camera's screen point is compared with the canvas's own mapping, with half a unit left
        // for rounding.
        var expected = kit.Screen(new Vector3(0, 2.2f, 0));
        Assert.True(Vector2.Distance(expected, kit.ScreenOf(hud._trMyHud)) < 0.5f);
    }

    /// <summary>
    /// The hit body needs a text and a whole number, so a missing part, a letter and 1.5 all fail.
    /// The attack body lacks its third part, the crit body is too short even with three, the skill
    /// body is empty, and the streak body ends in an empty part.
    /// </summary>
    [Theory]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-5")]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-5|x")]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-5|1.5")]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_ATTACK_INFO, "ui/hud/hud|attack")]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_CRIT_INFO, "ui/hud/hud|crit|0")]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_SKILL_INFO, "")]
    [InlineData(EntityMessageName.ENTITY_ADD_HUD_CONTINUE_KILL_INFO, "ui/hud/hud|streak|3|")]
    public void A_bad_text_body_is_named_and_spawns_nothing(string message, string body)
    {
        using var kit = new HudKit();
        // Row 0 exists, so a body is refused for its form and not for a missing motion row.
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine());
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = ReadyHud(kit, monster);
        int children = kit.HudParent.ChildCount;

        monster.OnMessage(new Message(message, body));

        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.StartsWith($"HudPart {message}: the body \"{body}\"", StringComparison.Ordinal));
        Assert.Empty(hud.lstHUD);
        Assert.Equal(children, kit.HudParent.ChildCount);
    }

    [Fact]
    public void A_plate_arriving_after_its_part_was_removed_goes_back_to_its_pool()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        // Removed before any frame has run, so the plate's load is still pending when its part
        // goes.
        monster.RemovePart(PartName.HUD);
        kit.Until(() => kit.Pools.HasPool(HudKit.Plate), "the load");
        // HasPool only tells that the template has arrived; one more frame lets a wrongly placed
        // plate show up under the HUD parent.
        kit.Frames(1);
        Assert.Null(hud.m_go);
        Assert.DoesNotContain(kit.HudParent.Children, c => c.SceneObject.Name == HudKit.Plate);
    }

    [Fact]
    public void An_atlas_name_that_leaves_the_bundle_folder_is_refused_by_the_store_and_the_image_stays_blank()
    {
        using var kit = new HudKit();
        AppConst.CanDebug = true;
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine());
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = ReadyHud(kit, monster);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_ATTACK_INFO, "../../outside|attack|0"));
        // The text itself is still spawned, because the body has the right form and row 0 exists;
        // only its image gets no sprite.
        var text = Assert.Single(hud.lstHUD);
        kit.Frames(5);
        Assert.Null(text.image!.Sprite);
        Assert.Contains(kit.Log.Lines(LogLevel.Error), l => l.Contains("../../outside", StringComparison.Ordinal));
    }

    [Fact]
    public void The_floating_UI_messages_read_the_same_motion_table_until_it_goes()
    {
        using var kit = new HudKit();
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine { lifeTime = 2, scale = true });
        // Fetched once and asked again after the root is gone, so Table has to follow the root's
        // life.
        var motion = UIEx.HudTextMotion.Of(kit.Host);

        var row = motion.Table!.Row(0)!;
        Assert.Equal((2f, true), (row.lifeTime, row.scale));
        // An index past the single row gives null and does not throw.
        Assert.Null(motion.Table.Row(1));

        kit.Host.Destroy(kit.Root.SceneObject);
        kit.Frames(1);
        Assert.Null(motion.Table);
    }
}
