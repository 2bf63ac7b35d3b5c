/*
 * Checks how a HUD part loads, places, fills, hides and gives back the plate floating over an
 * entity, and how it starts hit texts. A test builds a HudKit, attaches a part to a monster with
 * AddHud, then drives it mostly through entity messages. A template new to the kit arrives some
 * frames after it is asked for, so tests wait with Until before they touch m_go. Positions and
 * visibility by camera settle when Frames runs the loop, while message effects are often read
 * straight after the call. The last test checks the Lua call that puts an atlas sprite on an
 * image.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.World.Hud;

/// <summary>
/// xUnit runs the classes of one collection one after another, so these tests do not overlap with
/// the other classes that carry this collection name.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class HudPartTests
{
    /// <summary>
    /// Compares by straight-line distance, and a distance equal to the tolerance passes. Half a
    /// pixel absorbs the rounding of the two projections being compared.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual, float tolerance = 0.5f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void A_new_template_shows_after_its_load_and_a_second_entity_gets_its_plate_at_once_over_its_projected_point()
    {
        using var kit = new HudKit();
        var first = kit.Monster("2_1", new Vector3(-2, 0, 0));
        var hud = kit.AddHud(first, HudKit.Plate, HudKit.NameAndBar);
        // The template is still loading here, so the part exists without a plate. This makes the
        // wait below meaningful.
        Assert.Null(hud.m_go);
        kit.Until(() => hud.m_go is not null, "the first plate");
        // The Lua callback has stored its arguments in the global seen, and the first of them must
        // be the name of the plate's object.
        Assert.Equal("HudPlate", kit.Lua.DoString("return seen")[0]);
        Assert.Same(kit.HudParent, hud.m_go!.Transform.Parent);

        var second = kit.Monster("2_2", new Vector3(2, 0, 1));
        var other = kit.AddHud(second, HudKit.Plate, HudKit.NameAndBar);
        // No frame runs between AddHud and this check: the template is pooled by now, so the plate
        // must come within the call itself.
        Assert.NotNull(other.m_go);
        Assert.NotSame(hud.m_go, other.m_go);

        // Placement happens in the frame loop, so one frame must pass before the screen points are
        // compared. The 2.2 added to each entity's position is the height used when the callback
        // gives none.
        kit.Frames(1);
        AssertNear(kit.Screen(first.Transform.Position + new Vector3(0, 2.2f, 0)), kit.ScreenOf(hud._trMyHud!));
        AssertNear(kit.Screen(second.Transform.Position + new Vector3(0, 2.2f, 0)), kit.ScreenOf(other._trMyHud!));
        Assert.Equal(0, hud._trMyHud!.Position.Z);
    }

    [Fact]
    public void Plates_are_placed_from_where_the_camera_ended_the_frame()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        kit.Until(() => hud.m_go is not null, "the plate");
        // A camera moved late in the frame, after the entities' late ticks.
        var mover = kit.Camera.SceneObject.Add<LateMover>();
        // The camera shifts by 0.5 during this frame. The expected point is projected after the
        // frame, so a plate placed from the camera's earlier position would be off by that shift.
        kit.Frames(1);
        // Guards the comparison below: had the mover not run, the camera would have stood still
        // and the test would pass without proving anything.
        Assert.True(mover.Moved);
        AssertNear(kit.Screen(new Vector3(0, 2.2f, 0)), kit.ScreenOf(hud._trMyHud!));
    }

    private sealed class LateMover : Component
    {
        public bool Moved;

        protected override void OnLateUpdate()
        {
            Transform.Position += new Vector3(0.5f, 0, 0);
            Moved = true;
        }
    }

    [Fact]
    public void The_name_text_and_the_bar_follow_their_messages_and_a_plate_without_a_name_element_logs()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate, HudKit.NameAndBar);
        kit.Until(() => hud.m_go is not null, "the plate");
        monster.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_NAME, "Wolf"));
        // The body is a double while FillAmount is a float. A quarter is exact in both, so the
        // check below can ask for equality without a tolerance.
        monster.OnMessage(new Message(EntityMessageName.ENTITY_UPDATE_HP_BLOODBAR, 0.25));
        Assert.Equal("Wolf", hud._textHudName!.Content);
        Assert.Equal(0.25f, hud._imageBloodBar!.FillAmount);

        var bare = kit.Monster("2_2", Vector3.Zero);
        // Without the NameAndBar callback nothing hands the part a name element, so the name
        // message has nowhere to write and must end in an error line instead of an exception.
        kit.AddHud(bare, HudKit.Plate);
        bare.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_NAME, "Bear"));
        Assert.True(kit.Log.Contains("HudPart:OnMessage:ENTITY_SET_HUD_NAME, name:Bear _textHudName为空！", LogLevel.Error));
    }

    [Fact]
    public void A_collectable_plate_shown_without_display_keeps_its_name_and_hides_its_content()
    {
        using var kit = new HudKit();
        var herb = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(herb, HudKit.Collect, "function() return { display = false } end", "collect");
        kit.Until(() => hud.m_go is not null, "the plate");
        kit.Frames(1);
        Assert.True(hud.isCollectRoot);
        // With display = false a collectable plate stays active as a whole and loses just its
        // "content" child. An ordinary plate is switched off at its root, as the display test
        // below shows.
        Assert.True(hud.m_go!.ActiveSelf);
        Assert.False(hud.m_go.Transform.Find("content")!.SceneObject.ActiveSelf);
        Assert.True(hud.m_go.Transform.Find("other")!.SceneObject.ActiveSelf);
        // The collect message acts on the "other" child, which display = false had left showing.
        herb.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_COLLECT_DISPLAY, false));
        Assert.False(hud.m_go.Transform.Find("other")!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Display_off_then_on_hides_at_once_and_shows_again_also_for_a_plate_that_arrives_later()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        // Sent while the template is still loading, so the part has to remember the choice and
        // apply it when the plate arrives.
        monster.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_DISPLAY, false));
        kit.Until(() => hud.m_go is not null, "the plate");
        // Two more frames give the per-frame update a chance to switch the plate on again by
        // mistake.
        kit.Frames(2);
        Assert.False(hud.m_go!.ActiveSelf);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_DISPLAY, true));
        Assert.True(hud.m_go.ActiveSelf);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_DISPLAY, false));
        Assert.False(hud.m_go.ActiveSelf);
        // The state set by the message must also survive a frame, in which the part looks at
        // visibility again.
        kit.Frames(1);
        Assert.False(hud.m_go.ActiveSelf);
    }

    [Fact]
    public void An_invisible_entity_loses_its_texts_and_plate_and_shows_the_plate_again_when_visible()
    {
        using var kit = new HudKit();
        // The type after the bar in a hit message picks a row of this list, so a text of type 0
        // needs at least one row.
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine());
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        // Hit texts come from a pool of their own, so the plate's arrival alone is not enough
        // before sending hits.
        kit.Until(() => hud.m_go is not null && kit.Pools.HasPool(HudPart.beingHitPrefabName), "the plate and the texts' templates");
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-12|0"));
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-7|0"));
        Assert.Equal(2, hud.lstHUD.Count);
        kit.Frames(1);

        // Far behind the camera the visibility part says no.
        monster.Transform.Position = new Vector3(0, 0, -200);
        kit.Frames(1);
        Assert.False(monster.visible);
        // Both sides must be empty: the part's list, and the live objects made from the template.
        // A text dropped from the list alone would still hang on the screen.
        Assert.Empty(hud.lstHUD);
        Assert.Empty(kit.LiveTexts(HudPart.beingHitPrefabName));
        Assert.False(hud.m_go!.ActiveSelf);

        // Bringing the monster back needs no message: the part must show the plate again by itself
        // once the entity counts as visible.
        monster.Transform.Position = Vector3.Zero;
        kit.Frames(2);
        Assert.True(hud.m_go.ActiveSelf);
    }

    [Fact]
    public void Changing_to_the_present_template_does_nothing_and_to_another_returns_the_plate_to_its_pool()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        kit.Until(() => hud.m_go is not null, "the plate");
        var plate = hud.m_go!;
        monster.OnMessage(new Message(EntityMessageName.ENTITY_CHANGE_HUD, HudKit.Plate));
        Assert.Same(plate, hud.m_go);

        // The count is taken before the change, because the pool may already hold spare plates.
        // The check is therefore for one more, not for a fixed number.
        int parked = kit.Pools.assetPools[HudKit.Plate].Num;
        monster.OnMessage(new Message(EntityMessageName.ENTITY_CHANGE_HUD, HudKit.Collect));
        Assert.False(plate.ActiveSelf);
        Assert.Equal(parked + 1, kit.Pools.assetPools[HudKit.Plate].Num);
        kit.Until(() => hud.m_go is not null, "the new plate");
        Assert.Equal(HudKit.Collect, hud.hudPrefabName);
    }

    [Fact]
    public void A_callback_giving_no_table_leaves_the_entity_as_target_at_height_2_2()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", new Vector3(1, 0, 0));
        // The callback returns a number where a table is expected, so the part must fall back to
        // its defaults: the entity's own transform and an offset of (0, 2.2, 0).
        var hud = kit.AddHud(monster, HudKit.Plate, "function() return 7 end");
        kit.Until(() => hud.m_go is not null, "the plate");
        Assert.Same(monster.Transform, hud._trTargetTransform);
        Assert.Equal(new Vector3(0, 2.2f, 0), hud._vec3RelativePos);

        // The new height replaces the default rather than adding to it: the entity at (1, 0, 0)
        // plus (0, 3, 0) gives the expected point (1, 3, 0).
        monster.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_HEIGHT, new Vector3(0, 3, 0)));
        kit.Frames(1);
        AssertNear(kit.Screen(new Vector3(1, 3, 0)), kit.ScreenOf(hud._trMyHud!));
    }

    [Fact]
    public void A_crit_shows_its_number_in_its_text_num_child_and_its_sprite_at_native_size()
    {
        using var kit = new HudKit();
        kit.Root.animationDefineList.Add(new HUDTextAnimationDefine());
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        kit.Until(() => kit.Pools.HasPool(HudPart.critHitPrefabName), "the crit template");
        // The body is split at the bars: "ui/hud/hud" is the atlas, "crit" the sprite in it and
        // "12345" the number to show.
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_CRIT_INFO, "ui/hud/hud|crit|12345|0"));
        var text = Assert.Single(hud.lstHUD);
        Assert.Equal("12345", text.Transform.Find("text_num")!.SceneObject.Get<Text>()!.Content);
        // The number is set at once, but the sprite comes from an atlas that loads over later
        // frames. Its size of 32 by 32 can be checked once it has arrived.
        kit.Until(() => text.image!.Sprite is not null, "the atlas sprite");
        Assert.Equal("crit", text.image!.Sprite!.Name);
        Assert.Equal(new Vector2(32, 32), text.image.RectTransform!.SizeDelta);
    }

    [Fact]
    public void A_plate_on_the_canvas_plane_is_drawn_with_its_glyphs_as_it_moves_and_keeps_its_size_through_its_pool()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate, HudKit.NameAndBar);
        kit.Until(() => hud.m_go is not null, "the plate");
        monster.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_NAME, "Wolf"));
        var ui = CanvasSystem.Of(kit.Host);
        int? glyphs = null;
        for (int i = 0; i < 5; i++)
        {
            // Moving the camera by 0.3 a frame makes the plate travel across the screen, so its
            // text is drawn at a new place in each pass.
            kit.Camera.Transform.Position += new Vector3(0.3f, 0, 0);
            kit.Frames(1);
            Assert.Equal(0, hud._trMyHud!.Position.Z);
            var text = Assert.Single(ui.DrawList.Commands.OfType<TextDrawCommand>(), c => c.Graphic == hud._textHudName);
            // The first pass has nothing to compare with and checks the count against itself.
            // Later passes compare with the pass before, so a glyph lost on the way shows up at
            // once.
            Assert.Equal(glyphs ?? text.Glyphs.Count, text.Glyphs.Count);
            glyphs = text.Glyphs.Count;
            Assert.Contains(ui.DrawList.Commands, c => c.Graphic == hud._imageBloodBar);
        }
        Assert.Equal(4, glyphs);
        var plate = hud.m_go!;
        // Measured at the first resolution, to prove at the end that the canvas scale really
        // changed.
        float width = ui.ScreenBounds((RectTransform)plate.Transform).Width;

        // Back in the pool while the screen changes size, then out again for another monster.
        kit.Entities.Manager.removeEntity("2_1", 0);
        kit.Host.Screen.SetResolution(1600, 900, false);
        kit.Frames(2);
        var other = kit.Monster("2_2", Vector3.Zero);
        var next = kit.AddHud(other, HudKit.Plate);
        // The pool must hand out the very plate that was parked during the resolution change, or
        // the width below would say nothing about it.
        Assert.Same(plate, next.m_go);
        kit.Frames(1);
        float scale = kit.Entities.Loading.Assets.mCanvas!.ScaleFactor;
        // The plate is 140 layout units wide, so its width on screen must be 140 times the present
        // canvas scale. A size or scale altered while it was parked would break this.
        Assert.Equal(140 * scale, ui.ScreenBounds((RectTransform)plate.Transform).Width, 2);
        Assert.True(width < 140 * scale);
    }

    [Fact]
    public void The_part_holds_only_its_callbacks_and_lets_them_go_when_removed()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        // Taken after the monster exists and before the part does, so the difference counts what
        // the part holds and not what the kit already held.
        int before = kit.Lua.ReferenceCount;
        // Values of the wrong kind (a table for the target, a function for the flag) are let go at once.
        var hud = kit.AddHud(monster, HudKit.Plate, "function() return { trTargetTransform = {}, display = function() end, " +
            "func_ClickCallback = function() end, vec3RelativePos = { x = 0, y = 3, z = 0 } } end");
        kit.Until(() => hud.m_go is not null, "the plate");
        Assert.Equal(before + 2, kit.Lua.ReferenceCount);
        // The rejected values must leave the defaults in place: the entity as target, and display
        // on.
        Assert.Same(monster.Transform, hud._trTargetTransform);
        Assert.True(hud.bDisplay);
        monster.RemovePart(PartName.HUD);
        Assert.Equal(before, kit.Lua.ReferenceCount);
    }

    [Fact]
    public void Lua_puts_an_atlas_sprite_on_an_image_at_its_native_size_and_is_called_back()
    {
        using var kit = new HudKit();
        var image = RectTransform.Create("icon", kit.HudParent, kit.Host).SceneObject.Add<Image>();
        // The Lua callback sets the global done, which is how the test learns at the end that it
        // was called.
        kit.Lua.DoString("function put(img) UITool.ChangeSpriteWithSize('ui/hud/hud', 'streak', img, function() done = true end) end");
        kit.Lua.CallByName("put", Velmoranth.Lua.LuaValues.Of(image));
        kit.Until(() => image.Sprite is not null, "the sprite");
        Assert.Equal("streak", image.Sprite!.Name);
        Assert.Equal(new Vector2(32, 32), image.RectTransform!.SizeDelta);
        Assert.Equal(true, kit.Lua.DoString("return done")[0]);
    }
}
