/*
 * Checks the small components behind visual effects: those that end particle effects, play clip
 * sounds, look at a target, hold a rotation, order trails and draw lines, along with the Util
 * calls for fog and component keys. A test builds scene objects on the host of a fresh
 * ClientTestHost, adds a component directly or through Util, steps time with Frames and then reads
 * the objects or the log. Time moves in fixed steps of 1/8 s, which lets the particle and sound
 * tests name the exact frame in which something happens.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class EffectBehaviourTests : IDisposable
{
    /// <summary>
    /// 1/8 has an exact binary form, so sums of frames hit times such as 0.25 and 0.5 without
    /// rounding error.
    /// </summary>
    private const float Dt = 0.125f;

    private readonly ClientTestHost _t = new();

    public void Dispose() => _t.Dispose();

    private EngineHost Host => _t.Host;

    /// <summary>
    /// A count of zero or less runs nothing, which the particle test relies on when it passes
    /// frames - 2.
    /// </summary>
    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(Dt);
    }

    /// <summary>
    /// Rounds to three decimals so that small float errors from rotations don't fail an equality
    /// check.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    // ---- particle-over behaviours ----

    /// <summary>An emitter of one burst whose particles live 0.5 s; <paramref name="delay"/> before it.</summary>
    private static ParticleEmitter Burst(SceneObject parent, string name, float delay = 0)
    {
        var go = new SceneObject(name, parent.Transform);
        var e = go.Add<ParticleEmitter>(p =>
        {
            p.Loop = false;
            p.Duration = 0.25f;
            p.StartDelay = delay;
            // Without a steady rate the burst is the sole source of particles. They live 0.5 s,
            // longer than the 0.25 s duration, so the end of the effect depends on their deaths
            // and not on the duration.
            p.Rate = 0;
            p.Lifetime = 0.5f;
            p.Bursts = [new ParticleBurst(0, 3)];
            p.Seed = 1;
        });
        return e;
    }

    public static TheoryData<string, bool, int> OverCases => new()
    {
        // effect, destroy (else deactivate), frames of 1/8 s after which the object is over
        { "no particles", false, 1 },
        { "no particles", true, 1 },
        // the burst comes in frame 1's step, its particles die in frame 5's, the update after sees it
        { "one burst", false, 6 },
        { "one burst", true, 6 },
        // the delay counts as playing: 0.5 s of delay (the burst in frame 4's step), then 0.5 s of particles
        { "delayed burst", false, 9 },
        { "delayed burst", true, 9 },
        { "child destroyed while playing", false, 2 },
    };

    /// <summary>
    /// Pins the exact frame: after frames - 1 the object must still be active and alive, and one
    /// more frame must end it. For 6 that is 1 + 4 frames, a check, then 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(OverCases))]
    public void A_particle_effect_is_switched_off_or_destroyed_in_the_frame_its_last_system_stops(string effect, bool destroy, int frames)
    {
        var go = new SceneObject("effect", Host);
        ParticleEmitter? child = null;
        if (effect == "one burst" || effect == "child destroyed while playing") child = Burst(go, "burst");
        if (effect == "delayed burst") Burst(go, "delayed", delay: 0.5f);
        if (destroy) go.Add<DestoryParticleWhenOver>();
        else go.Add<DeactiveGoWhenParticleOver>();

        Frames(1);
        // Once its one particle system is gone the effect has nothing left to wait for, so the
        // following frame, the second, ends it.
        if (effect == "child destroyed while playing") child!.SceneObject.Destroy();
        // For one-frame cases this is Frames(-1), which does nothing, and the "too early" check
        // below is skipped.
        Frames(frames - 2);
        if (frames > 1)
        {
            Assert.True(go.ActiveSelf, "over too early");
            Assert.False(go.IsDestroyed, "over too early");
            Frames(1);
        }
        Assert.True(destroy ? go.IsDestroyed : !go.ActiveSelf, $"{effect} is not over after {frames} frames");
    }

    [Fact]
    public void A_deactivated_effect_plays_again_when_its_pool_takes_it_out()
    {
        var go = new SceneObject("spark", Host);
        Burst(go, "burst");
        go.Add<DeactiveGoWhenParticleOver>();
        Frames(6);
        Assert.False(go.ActiveSelf);

        // Switching the object on again is all that a pool does here. The burst must replay from
        // its start, so the object is still active after 2 frames and off again after 6, as in the
        // first run.
        go.SetActive(true);
        Frames(2);
        Assert.True(go.ActiveSelf);
        Frames(4);
        Assert.False(go.ActiveSelf);
    }

    // ---- clip sounds ----

    [Fact]
    public void A_sound_event_is_added_once_to_the_clip_and_asks_Lua_to_play_it_where_the_object_is()
    {
        var calls = new List<(string Name, object?[] Values)>();
        // Stands in for the Lua side: it records the name and arguments of a call and answers
        // null.
        _t.Composition.Lua = new RecordingLua((name, values) => { calls.Add((name, values)); return null; });
        var clip = new MotionClip("Run", 1f, WrapMode.Loop);
        var model = new SceneObject("model", Host);
        model.Transform.Position = new Vector3(1, 2, 3);
        var player = model.Add<ClipPlayer>(p => { p.Culling = ClipCulling.AlwaysAnimate; p.PlayOnEnable = false; });
        player.AddClip(clip);
        var sounds = model.Add<AnimateActionScript>();

        // Clip and sound match in the first three calls, so it is the time that tells events
        // apart: the second call repeats 0.25 and is dropped, the third adds 0.75.
        sounds.AddPlaySoundEvent("Run", "step", 0.25f);
        sounds.AddPlaySoundEvent("Run", "step", 0.25f);
        sounds.AddPlaySoundEvent("Run", "step", 0.75f);
        sounds.AddPlaySoundEvent("Walk", "step", 0.25f);   // no such clip
        Assert.Equal([0.25f, 0.75f], clip.Events.ToArray().Select(e => e.Time));
        Assert.All(clip.Events.ToArray(), e => Assert.False(e.RequiresReceiver));

        player.Play("Run");
        // Three frames reach 0.375 s, past the event at 0.25 but short of the one at 0.75, so
        // exactly one call is expected.
        Frames(3);   // crosses 0.25 only
        var call = Assert.Single(calls);
        Assert.Equal("AudioManager.Play", call.Name);
        Assert.Equal(["step", new Vector3(1, 2, 3)], call.Values);
    }

    // ---- looking, fixed rotation, trail order ----

    [Fact]
    public void A_looker_turns_to_its_target_at_once_and_every_late_frame_while_the_target_lives()
    {
        var looker = new SceneObject("looker", Host);
        var target = new SceneObject("target", Host);
        target.Transform.Position = new Vector3(0, 0, 5);
        Util.AddLookTarget(looker, target);
        // No frame has run yet, so the turn must happen inside AddLookTarget itself.
        Assert.Equal(Round(Vector3.UnitZ), Round(looker.Transform.Forward));

        target.Transform.Position = new Vector3(5, 0, 0);
        Frames(1);
        Assert.Equal(Round(Vector3.UnitX), Round(looker.Transform.Forward));

        // With the target destroyed the looker keeps its last direction. The null target passed
        // afterwards must not add a second ELooker.
        target.Destroy();
        Frames(1);
        Assert.Equal(Round(Vector3.UnitX), Round(looker.Transform.Forward));
        Util.AddLookTarget(looker, null);
        Assert.Single(looker.GetAll<ELooker>());
    }

    [Fact]
    public void A_fixed_rotation_keeps_the_world_rotation_it_started_with_while_its_parent_turns()
    {
        var parent = new SceneObject("parent", Host);
        var child = new SceneObject("child", parent.Transform);
        child.Transform.EulerAngles = new Vector3(0, 30, 0);
        var before = child.Transform.Rotation;
        child.Add<FixRotation>();
        // Gives the component a frame to start and take its rotation before the parent turns.
        // Without it the child would end up facing 30 + 90 = 120 degrees.
        Frames(1);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        Frames(1);
        Assert.Equal(Round(Vector3.Transform(Vector3.UnitZ, before)), Round(child.Transform.Forward));
    }

    [Fact]
    public void The_trail_order_puts_the_trail_at_order_one_of_the_default_layer()
    {
        var go = new SceneObject("fireball", Host);
        var trail = go.Add<TrailRenderer>(r => { r.SortingLayerName = "Effect"; r.SortingOrder = -3; });
        go.Add<TrailRendererSortingOrder>();
        // An object without a trail must get through the same frame without logging an error.
        new SceneObject("no trail", Host).Add<TrailRendererSortingOrder>();
        Frames(1);
        Assert.Equal(("Default", 1), (trail.SortingLayerName, trail.SortingOrder));
        Assert.Empty(_t.Log.Lines(LogLevel.Error));
    }

    // ---- lines ----

    private static LineRenderer Line(SceneObject parent, string name, int points = 2)
    {
        var line = new SceneObject(name, parent.Transform).Add<LineRenderer>();
        line.PositionCount = points;
        return line;
    }

    [Fact]
    public void A_line_points_at_where_its_target_was_and_starts_where_its_object_is_every_frame()
    {
        var effect = new SceneObject("chain", Host);
        var lines = new[] { Line(effect, "a"), Line(effect, "b") };
        var target = new SceneObject("target", Host);
        target.Transform.Position = new Vector3(4, 0, 0);

        Util.AddLineEffectControler(effect, target.Transform, 1.5f);
        // Moves the target after the call to show that the end point was fixed at the call, at (4,
        // 0, 0) raised by 1.5. The start is read anew in the frame and so follows the effect to
        // (0, 0, 2).
        target.Transform.Position = new Vector3(9, 9, 9);
        effect.Transform.Position = new Vector3(0, 0, 2);
        Frames(1);
        Assert.All(lines, l => Assert.Equal((new Vector3(0, 0, 2), new Vector3(4, 1.5f, 0)), (l.GetPosition(0), l.GetPosition(1))));

        // The second call reuses the component, takes the position without any height added and
        // sets the end point at once, with no frame in between.
        Util.AddLineEffectControlerByPos(effect, new Vector3(7, 0, 7));
        Assert.All(lines, l => Assert.Equal(new Vector3(7, 0, 7), l.GetPosition(1)));
        Assert.Single(effect.GetAll<LineEffectControler>());
    }

    [Fact]
    public void A_line_without_target_logs_and_switches_its_effect_off()
    {
        var effect = new SceneObject("chain", Host);
        Line(effect, "a");
        // The log entry and the switch-off both come from the call itself; no frame is run.
        Util.AddLineEffectControler(effect, null, 1);
        Assert.False(effect.ActiveSelf);
        Assert.Contains(LineEffectControler.MissingTargetLog, _t.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_line_without_a_second_point_is_left_as_it_is()
    {
        var effect = new SceneObject("chain", Host);
        // With one point there is no index 1 for the end. The end is skipped and the count does
        // not grow, but point 0 still follows the object.
        var shortLine = Line(effect, "short", points: 1);
        Util.AddLineEffectControlerByPos(effect, Vector3.One);
        effect.Transform.Position = new Vector3(2, 0, 0);
        Frames(1);
        Assert.Equal(1, shortLine.PositionCount);
        Assert.Equal(new Vector3(2, 0, 0), shortLine.GetPosition(0));
        Assert.Empty(_t.Log.Lines(LogLevel.Error));
    }

    // ---- Util rows ----

    [Fact]
    public void Fog_is_switched_and_set_in_the_render_settings()
    {
        Util.ToggleFog(true);
        Util.SetFogValue(10, 80);
        var settings = RenderSettings.Of(Host);
        Assert.Equal((true, 10f, 80f), (settings.Fog, settings.FogStartDistance, settings.FogEndDistance));
        Util.ToggleFog(false);
        Assert.False(settings.Fog);
    }

    /// <summary>
    /// Both spellings lead to the same component, and matching is case-sensitive: the lower-case
    /// key adds nothing.
    /// </summary>
    [Theory]
    // key -> the component it adds (none for keys these rows do not name)
    [InlineData("DeactiveGoWhenParticleOver", typeof(DeactiveGoWhenParticleOver))]
    [InlineData("DestroyParticleWhenOver", typeof(DestoryParticleWhenOver))]
    [InlineData("DestoryParticleWhenOver", typeof(DestoryParticleWhenOver))]
    [InlineData("deactivegowhenparticleover", null)]
    public void A_component_key_adds_its_component_once(string key, Type? added)
    {
        var go = new SceneObject("effect", Host);
        Util.AddComponentByKey(key, go, null);
        Util.AddComponentByKey(key, go, null);
        // Sends the other spelling too, to show that the two keys share one component rather than
        // adding one each.
        if (key.StartsWith("Destroy", StringComparison.Ordinal)) Util.AddComponentByKey("DestoryParticleWhenOver", go, null);
        var behaviours = go.Components.OfType<ParticleOverBehaviour>().ToList();
        if (added is null) Assert.Empty(behaviours);
        else Assert.IsType(added, Assert.Single(behaviours));
    }

    [Fact]
    public void A_component_key_for_a_missing_object_is_a_debug_warning()
    {
        AppConst.CanDebug = true;
        var gone = new SceneObject("gone", Host);
        // The reference is not null, but a destroyed object must be treated as missing all the
        // same.
        gone.Destroy();
        Util.AddComponentByKey("DeactiveGoWhenParticleOver", gone, null);
        Assert.Contains(_t.Log.Lines(LogLevel.Warning), l => l.Contains("AddComponentByKey", StringComparison.Ordinal));
    }
}
