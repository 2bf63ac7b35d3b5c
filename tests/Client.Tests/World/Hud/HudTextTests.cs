/*
 * Checks how a floating text ages, scales, moves, turns and changes colour by the row of the
 * motion table that its type selects. Setup fills the table before it creates a monster with a HUD
 * part and waits for the text template, and Hit then starts a text by message and returns it. Most
 * tests reset startTime to the present, so that age is a whole number of steps and curve values
 * can be worked out exactly. With a step of 1/32 s, 8 frames are 0.25 s and 16 frames are 0.5 s.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World.Hud;

/// <summary>Floating texts over the rows of the motion table, on frames of <see cref="HudKit.Step"/> seconds.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class HudTextTests
{
    /// <summary>
    /// A row's place in the arguments is the type that selects it. The caller must dispose the
    /// returned kit.
    /// </summary>
    private static (HudKit Kit, MonsterController Monster, HudPart Hud) Setup(params HUDTextAnimationDefine[] rows)
    {
        var kit = new HudKit();
        kit.Root.animationDefineList.AddRange(rows);
        var monster = kit.Monster("2_1", Vector3.Zero);
        var hud = kit.AddHud(monster, HudKit.Plate);
        kit.Until(() => hud.m_go is not null && kit.Pools.HasPool(HudPart.beingHitPrefabName), "the plate and the texts' templates");
        return (kit, monster, hud);
    }

    /// <summary>
    /// The part appends new texts, so the last entry is the one just started. The template must be
    /// pooled first, which Setup ensures.
    /// </summary>
    private static HudTextEntity Hit(MonoEntity monster, HudPart hud, int type)
    {
        monster.OnMessage(new Message(EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT, "-12|" + type));
        return hud.lstHUD[^1];
    }

    /// <summary>
    /// Viewport units run from 0 to 1 over the screen, so (0.5, 0.25) lies at half its width and a
    /// quarter of its height.
    /// </summary>
    private static Vector2 ScreenOfViewport(HudKit kit, Vector3 viewport) =>
        new(viewport.X * kit.Host.Screen.Width, viewport.Y * kit.Host.Screen.Height);

    [Fact]
    public void A_text_of_lifetime_0_stays_until_its_owner_clears_it()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine { lifeTime = 0 });
        using var _ = kit;
        var text = Hit(monster, hud, 0);
        // 200 frames are 6.25 s; a lifetime of 0 means no end, not an immediate one.
        kit.Frames(200);
        Assert.True(text.hasInit);
        monster.OnMessage(new Message(EntityMessageName.ENTITY_CLEAR_HUD_ATTACK_INFO));
        Assert.False(text.hasInit);
        Assert.False(text.SceneObject.ActiveSelf);
        // Clearing gives the text back to its pool rather than destroying it, so it must hang
        // under the pool's root, switched off.
        Assert.Same(kit.Pools.assetPools[HudPart.beingHitPrefabName].poolRoot, text.Transform.Parent);
    }

    [Fact]
    public void A_text_lives_through_the_frame_its_age_equals_its_lifetime_and_ends_in_the_next_and_leaves_its_owners_list()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine { lifeTime = 4 * HudKit.Step });
        using var _ = kit;
        var text = Hit(monster, hud, 0);
        // Without this the age would include whatever passed between the text's start and the
        // first counted frame, and the comparison at exactly 4 steps would be off.
        text.startTime = (float)kit.Host.Time.RealtimeSinceStartup;
        // After 4 frames the age equals the lifetime of 0.125 s and the text must still live; it
        // ends when the age is greater, in the fifth frame.
        kit.Frames(4);
        Assert.True(text.hasInit);
        Assert.Single(hud.lstHUD);
        kit.Frames(1);
        Assert.False(text.hasInit);
        Assert.Empty(hud.lstHUD);
        Assert.Empty(kit.LiveTexts(HudPart.beingHitPrefabName));
    }

    [Fact]
    public void Type_5_starts_at_its_start_scale_and_takes_the_scale_curve_on_its_first_frame()
    {
        // Six rows are needed for index 5 to exist. The others stay at their defaults, so taking
        // the wrong row would show in the start scale.
        var rows = Enumerable.Range(0, 6).Select(_ => new HUDTextAnimationDefine()).ToArray();
        rows[5] = new HUDTextAnimationDefine { startScale = new Vector3(2, 3, 4), scale = true, scaleCurve = KeyCurve.Linear(0, 0.5f, 1, 1.5f) };
        var (kit, monster, hud) = Setup(rows);
        using var _ = kit;
        var text = Hit(monster, hud, 5);
        Assert.Equal(new Vector3(2, 3, 4), text.Transform.LocalScale);
        text.startTime = (float)kit.Host.Time.RealtimeSinceStartup;
        kit.Frames(8);
        // At 0.25 s the curve from 0.5 to 1.5 gives 0.75 on each axis. It replaces the start scale
        // of (2, 3, 4) and is not multiplied by it.
        Assert.Equal(new Vector3(0.75f), text.Transform.LocalScale);
    }

    [Fact]
    public void A_ballistic_text_thrown_up_at_5_under_gravity_minus_10_rises_for_half_a_second_then_falls()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine { useVelocityType = true, startVelocity = new Vector2(0, 5), gravity = -10 });
        using var _ = kit;
        var text = Hit(monster, hud, 0);
        var heights = new List<float>();
        for (int i = 0; i < 32; i++)
        {
            kit.Frames(1);
            heights.Add(text.Transform.Position.Y);
        }
        // The velocity reaches 0 in step 16, as 5 - 16 * 10 / 32, so steps 15 and 16 end at the
        // same height of about 1.17. Rounding decides whether index 14 or 15 is the highest.
        int top = heights.IndexOf(heights.Max());
        // The top is at frame 16 (0.5 s), give or take the step's rounding of the fall.
        Assert.InRange(top, 14, 16);
        Assert.True(heights[31] < heights[top]);
        // vec3_FollowWorldPoint holds a viewport point, so it goes through the UI camera to be
        // compared with the text's world height.
        var start = kit.UICamera.ViewportToWorldPoint(text.vec3_FollowWorldPoint).Y;
        // 1.25 exactly; the velocity is stepped before the move, which loses dt * dt * 10 * 8.
        Assert.InRange(heights[top] - start, 1.15f, 1.26f);
    }

    [Fact]
    public void Age_is_real_time_and_the_ballistic_step_scaled_time()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine { useVelocityType = true, startVelocity = new Vector2(2, 0), gravity = 0, lifeTime = 0.5f });
        using var _ = kit;
        kit.Host.Time.TimeScale = 0.5f;
        var text = Hit(monster, hud, 0);
        text.startTime = (float)kit.Host.Time.RealtimeSinceStartup;
        kit.Frames(16);
        Assert.True(text.hasInit);
        // 16 frames are 0.5 s of real time but 0.25 s of scaled time, and 2 * 0.25 gives 0.5. The
        // real age equals the lifetime here, so the text ends one frame later.
        Assert.Equal(0.5f, text.deltaVecByVelocity.X, 4);
        kit.Frames(1);
        Assert.False(text.hasInit);
    }

    [Fact]
    public void A_text_not_following_moves_with_its_entity_on_screen_by_its_offsets_in_viewport_units()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine
        {
            offset = true, startOffset = new Vector3(0.1f, 0, 0), offsetX = KeyCurve.Linear(0, 0, 1, 0), offsetY = KeyCurve.Linear(0, 0, 1, 0.25f),
        });
        using var _ = kit;
        var text = Hit(monster, hud, 0);
        text.startTime = (float)kit.Host.Time.RealtimeSinceStartup;
        // Moved after the text has started, so the expected point is taken from the new position
        // and not from where the hit happened.
        monster.Transform.Position = new Vector3(1.5f, 0, 0);
        kit.Frames(16);
        var v = kit.Camera.WorldToViewportPoint(monster.Transform.Position);
        // The X curve is flat at 0, which leaves the start offset of 0.1. The Y curve is halfway
        // to 0.25 after 0.5 s, which adds 0.125.
        var expected = ScreenOfViewport(kit, new Vector3(v.X + 0.1f, v.Y + 0.125f, 0));
        Assert.True(Vector2.Distance(expected, kit.ScreenOf(text.Transform)) < 0.5f, $"expected {expected}, got {kit.ScreenOf(text.Transform)}");
    }

    [Fact]
    public void A_following_text_starts_at_the_viewport_origin_with_its_start_offset_and_stays_there()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine { followTarget = true, offset = true, startOffset = new Vector3(0.5f, 0.25f, 0) });
        using var _ = kit;
        var text = Hit(monster, hud, 0);
        var expected = ScreenOfViewport(kit, new Vector3(0.5f, 0.25f, 0));
        Assert.True(Vector2.Distance(expected, kit.ScreenOf(text.Transform)) < 0.5f);
        // With followTarget set, the text keeps to its viewport point of (0.5, 0.25), and the
        // monster's move must not shift it.
        monster.Transform.Position = new Vector3(2, 0, 1);
        kit.Frames(10);
        Assert.True(Vector2.Distance(expected, kit.ScreenOf(text.Transform)) < 0.5f);
    }

    [Fact]
    public void Colour_blends_from_start_to_end_by_its_curve_and_rotation_follows_its_curves()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine
        {
            startColor = new Color(1, 0, 0, 1), endColor = new Color(0, 0, 1, 0), changeColor = true, colorCurves = KeyCurve.Linear(0, 0, 1, 1),
            rotate = true, rotateX = KeyCurve.Linear(0, 0, 1, 0), rotateY = KeyCurve.Linear(0, 0, 1, 0), rotateZ = KeyCurve.Linear(0, 0, 1, 40),
        });
        using var _ = kit;
        var text = Hit(monster, hud, 0);
        Assert.Equal(new Color(1, 0, 0, 1), text.label!.Color);
        text.startTime = (float)kit.Host.Time.RealtimeSinceStartup;
        kit.Frames(8);
        // A quarter of the way, red falls to 0.75, blue rises to 0.25 and alpha falls to 0.75. The
        // Z rotation is a quarter of 40, so 10 degrees.
        Assert.Equal(new Color(0.75f, 0, 0.25f, 0.75f), text.label.Color);
        Assert.Equal(10, text.Transform.LocalEulerAngles.Z, 3);
    }

    [Fact]
    public void A_random_start_velocity_is_drawn_per_axis_from_the_injected_source()
    {
        var (kit, monster, hud) = Setup(new HUDTextAnimationDefine
        {
            useVelocityType = true, useRandomStartVelocity = true, minVelocity = new Vector2(-2, 3), maxVelocity = new Vector2(2, 5),
        });
        using var _ = kit;
        var drawn = new List<(float, float)>();
        // Must be set before the hit, because the velocity is drawn when the text starts.
        // Returning the upper bound makes the result predictable, and the recorded pairs show that
        // X is drawn before Y.
        OverheadPlacement.Of(kit.Host).Random = (min, max) => { drawn.Add((min, max)); return max; };
        var text = Hit(monster, hud, 0);
        Assert.Equal([(-2f, 2f), (3f, 5f)], drawn);
        Assert.Equal(new Vector3(2, 5, 0), text.velocity);
    }
}
