/*
 * Checks the speech bubble over an entity: its lifetime, size, place and anchor, and what becomes
 * of a bubble that arrives too late. Setup adds the talk part by message, Say sends it a Lua table
 * with content, duration and an optional offsetY, and Ready waits until the bubble has loaded and
 * been laid out. Bubbles counts the objects still alive under the shared talk parent, which
 * reveals leftovers the part no longer refers to. Durations are checked by counting frames of
 * HudKit.Step, 1/32 of a second.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.World.Hud;

[Collection(ClientStaticsCollection.Name)]
public sealed class HudTalkTests
{
    /// <summary>
    /// The caller owns the returned kit and must dispose it, which the tests do with a using line
    /// right after the call. An empty bone leaves the entity itself as the anchor.
    /// </summary>
    private static (HudKit Kit, MonsterController Monster, HudTalkPart Talk) Setup(string bone = "")
    {
        var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_TALK_PART, bone));
        kit.Frames(1);
        return (kit, monster, (HudTalkPart)monster.GetPart((int)PartName.HUDTalk)!);
    }

    private static void Say(HudKit kit, MonoEntity entity, string table) =>
        entity.OnMessage(new Message(EntityMessageName.ENTITY_SET_HUD_TALK_CONTENT, kit.Table(table)));

    /// <summary>
    /// Destroyed objects are left out, so one that the parent still lists does not count as a
    /// bubble.
    /// </summary>
    private static List<SceneObject> Bubbles(HudKit kit) =>
        kit.Entities.Loading.Assets.GetHudTalkParent()!.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed).ToList();

    /// <summary>
    /// The object alone is not enough: sizes and text are read after this, so the part must also
    /// have finished its setup.
    /// </summary>
    private static void Ready(HudKit kit, HudTalkPart talk) => kit.Until(() => talk._go is not null && talk._bInit, "the bubble");

    [Fact]
    public void A_bubble_lasts_its_duration_in_real_seconds_under_a_slow_time_scale()
    {
        var (kit, monster, talk) = Setup();
        using var _ = kit;
        kit.Host.Time.TimeScale = 0.1f;
        Say(kit, monster, "{ content = 'Hello', duration = 3 }");
        Ready(kit, talk);
        // 90 frames are 2.81 s and the bubble must still be there; 8 more make 3.06 s, past its 3
        // s. Counted in scaled time, just 0.31 s would have passed by then and it would stay.
        kit.Frames(90);
        Assert.NotNull(talk._go);
        kit.Frames(8);
        Assert.Null(talk._go);
        Assert.Empty(Bubbles(kit));
    }

    [Fact]
    public void Of_two_texts_in_one_frame_only_the_second_bubble_stays()
    {
        var (kit, monster, talk) = Setup();
        using var _ = kit;
        Say(kit, monster, "{ content = 'first', duration = 5 }");
        // Both texts ask for a bubble before either arrives. The one for the first text must be
        // discarded, not shown beside the second.
        Say(kit, monster, "{ content = 'second', duration = 5 }");
        Ready(kit, talk);
        kit.Frames(2);
        var bubble = Assert.Single(Bubbles(kit));
        Assert.Equal("second", bubble.FindInChildren<Text>()!.Content);
    }

    [Fact]
    public void A_short_text_gets_a_background_20_larger_and_a_long_one_wraps_at_its_text_width_centred_over_the_anchor()
    {
        var (kit, monster, talk) = Setup();
        using var _ = kit;
        Say(kit, monster, "{ content = 'Hi', duration = 5, offsetY = 2 }");
        Ready(kit, talk);
        var text = talk._go!.FindInChildren<Text>()!;
        var background = (RectTransform)talk._go.Transform.Find("image_background")!;
        // The 20 extra units with an offset of -10 on both axes leave a margin of 10 on each side
        // of the text.
        Assert.Equal(new Vector2(text.PreferredWidth + 20, text.PreferredHeight + 20), background.SizeDelta);
        Assert.Equal(new Vector2(-10, -10), background.AnchoredPosition);
        float oneLine = text.PreferredHeight;

        // Twelve times 16 characters make 192, far too wide for one line. The background must then
        // take the width of the text's own rectangle, since the preferred width no longer fits.
        Say(kit, monster, "{ content = string.rep('a long sentence ', 12), duration = 5 }");
        Ready(kit, talk);
        kit.Frames(1);
        // Looked up again because the new text comes in a new bubble, and the old references
        // belong to the one it replaced.
        text = talk._go!.FindInChildren<Text>()!;
        background = (RectTransform)talk._go.Transform.Find("image_background")!;
        Assert.Equal(text.RectTransform!.Rect.Width + 20, background.SizeDelta.X);
        Assert.True(text.PreferredHeight > 2 * oneLine);

        var box = CanvasSystem.Of(kit.Host).ScreenBounds(background);
        // The second table gave no offsetY, so the 2 from the first still sets the anchor's
        // height. The bubble's bottom edge, not its centre, sits on that point.
        var anchor = kit.Screen(new Vector3(0, 2, 0));
        Assert.True(MathF.Abs(box.Center.X - anchor.X) < 1f, $"bubble centre {box.Center.X}, anchor {anchor.X}");
        Assert.True(MathF.Abs(box.YMin - anchor.Y) < 1f, $"bubble bottom {box.YMin}, anchor {anchor.Y}");
    }

    [Fact]
    public void Off_screen_the_bubble_hides_and_its_time_keeps_running()
    {
        var (kit, monster, talk) = Setup();
        using var _ = kit;
        Say(kit, monster, "{ content = 'Hello', duration = 1 }");
        Ready(kit, talk);
        kit.Frames(1);
        Assert.True(talk._go!.ActiveSelf);
        monster.Transform.Position = new Vector3(0, 0, -100);
        kit.Frames(2);
        Assert.False(talk._go!.ActiveSelf);
        // With the 3 frames before, this makes at least 35 frames or 1.09 s, so a duration of 1 s
        // has run out although the bubble was hidden for most of it.
        kit.Frames(32);
        Assert.Null(talk._go);
    }

    [Fact]
    public void A_height_given_once_stays_for_later_bubbles_and_bad_bodies_do_nothing()
    {
        var (kit, monster, talk) = Setup();
        using var _ = kit;
        Say(kit, monster, "{ content = 'one', duration = 5, offsetY = 2.5 }");
        Say(kit, monster, "{ content = 'two', duration = 5 }");
        Assert.Equal(new Vector3(0, 2.5f, 0), talk._vec3Offset);
        Ready(kit, talk);
        Assert.Equal("two", talk._strTalkContent);

        // None of the four bodies is usable: one lacks the duration, one the content, and two
        // carry a string where a number belongs. The last shows that a bad offsetY rejects the
        // whole table, even with good content and duration.
        Say(kit, monster, "{ content = 'three' }");
        Say(kit, monster, "{ duration = 4 }");
        Say(kit, monster, "{ content = 'four', duration = 'long' }");
        Say(kit, monster, "{ content = 'five', duration = 4, offsetY = 'high' }");
        Assert.Equal("two", talk._strTalkContent);
        Assert.Equal(new Vector3(0, 2.5f, 0), talk._vec3Offset);
        Assert.NotNull(talk._go);
    }

    [Fact]
    public void The_anchor_is_found_by_a_path_under_the_animation_holder_and_a_model_change_takes_its_Bip001()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var body = monster.Transform.Find("body")!;
        // The clip player marks "body" as the animation holder, so the path "spine/head" is
        // resolved from there and not from the monster's root.
        body.SceneObject.Add<ClipPlayer>();
        var head = new SceneObject("head", new SceneObject("spine", body).Transform);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_TALK_PART, "spine/head"));
        var talk = (HudTalkPart)monster.GetPart((int)PartName.HUDTalk)!;
        Assert.Same(head.Transform, talk._trTarget);

        var model = new SceneObject("model", monster.Transform);
        model.Add<ClipPlayer>();
        var bip = new SceneObject("Bip001", model.Transform);
        // The new model has no "spine/head", so the old path could not be found in it. The part
        // takes the new model's Bip001 instead.
        monster.OnMessage(new Message(EntityMessageName.ENTITY_RESET_RENDER, model));
        Assert.Same(bip.Transform, talk._trTarget);
    }

    [Fact]
    public void A_bubble_arriving_after_the_part_left_or_after_it_was_taken_away_is_destroyed()
    {
        var (kit, monster, talk) = Setup();
        using var _ = kit;
        Say(kit, monster, "{ content = 'gone', duration = 5 }");
        // Sent in the same frame as the text, so the bubble is still loading when its part goes.
        // The 10 frames after it give the load time to finish.
        monster.OnMessage(new Message(EntityMessageName.ENTITY_REMOVE_TALK_HUD));
        kit.Frames(10);
        Assert.Null(talk._go);
        Assert.Empty(Bubbles(kit));

        var other = kit.Monster("2_2", new Vector3(1, 0, 0));
        other.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_TALK_PART, ""));
        var otherTalk = (HudTalkPart)other.GetPart((int)PartName.HUDTalk)!;
        // The first half has already loaded this bundle. Dropping it forces a fresh load, so the
        // bubble arrives after the removal.
        kit.Entities.Loading.Store.CleanAssetBundle("ui/hud/talkdialog.ab");
        Say(kit, other, "{ content = 'late', duration = 5 }");
        // Removed with a delay, a monster keeps its object.
        kit.Entities.Manager.removeEntity("2_2", 2);
        kit.Frames(10);
        // Shows that the owner's object outlived the wait, so the bubble did not vanish merely
        // because its owner was destroyed.
        Assert.False(other.SceneObject.IsDestroyed);
        Assert.Null(otherTalk._go);
        Assert.Empty(Bubbles(kit));
    }

    [Fact]
    public void A_bubble_arriving_without_its_anchor_is_destroyed_with_an_error_line()
    {
        using var kit = new HudKit();
        var monster = kit.Monster("2_1", Vector3.Zero);
        var body = monster.Transform.Find("body")!;
        body.SceneObject.Add<ClipPlayer>();
        var bone = new SceneObject("hand", body);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_TALK_PART, "hand"));
        var talk = (HudTalkPart)monster.GetPart((int)PartName.HUDTalk)!;
        kit.Entities.Loading.Store.CleanAssetBundle("ui/hud/talkdialog.ab");
        Say(kit, monster, "{ content = 'hi', duration = 5 }");
        // Destroyed between the request and the bubble's arrival, so the part is still there but
        // has no anchor left to hang the bubble on.
        bone.Destroy();
        kit.Frames(10);
        Assert.True(kit.Log.Contains("remove obj!!!!!!!!!!!!!!", LogLevel.Error));
        Assert.Null(talk._go);
        Assert.Empty(Bubbles(kit));
    }
}
