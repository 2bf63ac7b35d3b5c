/*
 * Checks how a ClipPlayer poses bones, keeps one state per clip name, and starts, stops and pauses
 * those states. Most tests build a model through the Player helper, start a clip by name, step the
 * host in quarter-second frames and read the state's time or a transform. A state belongs to its
 * player and holds time, layer and wrap mode, while the clip behind it can be shared by several
 * players.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class ClipPlayerTests
{
    /// <summary>
    /// A quarter second is exact in binary, so times and linear positions can be compared without a
    /// tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    private static MotionClip Clip(string name, WrapMode wrap = WrapMode.Loop, float length = 1f) => new(name, length, wrap);

    /// <summary>
    /// Adds the clips without playing any. The model is handed out so that a test can hang bones
    /// below it or switch it off.
    /// </summary>
    private static ClipPlayer Player(TestHost t, out SceneObject model, params MotionClip[] clips)
    {
        model = t.Make("model");
        var player = model.Add<ClipPlayer>(p => p.Culling = ClipCulling.AlwaysAnimate);
        foreach (var c in clips) player.AddClip(c);
        return player;
    }

    [Fact]
    public void Sampling_poses_the_bones_found_by_path_and_leaves_channels_without_curves()
    {
        using var t = new TestHost();
        var clip = Clip("Wave", WrapMode.Once, 2f);
        // The keys read time, value, time, value: 0 at 0 s up to 4 at 2 s, hence 2 at 1 s.
        clip.SetCurve("Hips/Arm", TransformChannel.PositionX, KeyCurve.Linear(0, 0, 2, 4));
        // A quarter turn about y over the clip: (0, sin a/2, 0, cos a/2) keyed at both ends, linear in between.
        float s = MathF.Sin(MathF.PI / 4), c = MathF.Cos(MathF.PI / 4);
        clip.SetCurve("Hips/Arm", TransformChannel.RotationY, KeyCurve.Linear(0, 0, 2, s));
        clip.SetCurve("Hips/Arm", TransformChannel.RotationW, KeyCurve.Linear(0, 1, 2, c));
        // The empty path means the player's own object.
        clip.SetCurve("", TransformChannel.ScaleY, KeyCurve.Linear(0, 1, 2, 3));
        // No bone has this path; its curve must be passed over without disturbing the others.
        clip.SetCurve("Hips/Missing", TransformChannel.PositionY, KeyCurve.Linear(0, 0, 2, 1));
        var player = Player(t, out var model, clip);
        var hips = t.Make("Hips", model.Transform);
        var arm = t.Make("Arm", hips.Transform);
        // Y and Z have no curves, so 5 and 6 must survive the sampling that sets X to 2.
        arm.Transform.LocalPosition = new Vector3(0, 5, 6);
        player.Play("Wave");
        t.Frames(4, Dt);   // 1 s: half way

        Assert.Equal(new Vector3(2, 5, 6), arm.Transform.LocalPosition);
        Assert.Equal(2f, model.Transform.LocalScale.Y, 4);
        Assert.Equal(1f, model.Transform.LocalScale.X);
        var q = arm.Transform.LocalRotation;
        Assert.Equal(1f, q.Length(), 4);   // normalised after sampling
        // Half way the sampled Y and W are about 0.354 and 0.854, a length of 0.924. Normalising
        // keeps their ratio, and twice its arc tangent is 45 degrees.
        Assert.Equal(MathF.Atan2(s / 2, (1 + c) / 2) * 2 * MathEx.Rad2Deg, arm.Transform.LocalEulerAngles.Y, 2);

        t.Frames(8, Dt);   // past the end: the end pose stays, the clip has stopped
        Assert.Equal(4f, arm.Transform.LocalPosition.X);
        Assert.Equal(90f, arm.Transform.LocalEulerAngles.Y, 2);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void Bones_added_or_replaced_after_a_play_are_found()
    {
        using var t = new TestHost();
        var clip = Clip("Idle");
        clip.SetCurve("Arm", TransformChannel.PositionX, KeyCurve.Linear(0, 0, 1, 1));
        var player = Player(t, out var model, clip);
        var first = t.Make("Arm", model.Transform);
        player.Play("Idle");
        t.Frame(Dt);
        Assert.Equal(0.25f, first.Transform.LocalPosition.X);
        // Play is not called again: the running clip has to find the new Arm by its path, and its
        // time goes on from 0.25 to 0.5.
        first.Destroy();
        var second = t.Make("Arm", model.Transform);
        t.Frame(Dt);
        Assert.Equal(0.5f, second.Transform.LocalPosition.X);
    }

    /// <summary>
    /// Idle and Upper are playing when Hit starts. Idle shares Hit's layer and stops in both cases;
    /// Upper is on layer 1 and survives only StopSameLayer. The expected names follow the order in
    /// which the clips were added.
    /// </summary>
    public static TheoryData<string, PlayMode, string[]> PlayModes() => new()
    {
        { "a plain play stops the clips of its layer only", PlayMode.StopSameLayer, ["Hit", "Upper"] },
        { "stop all stops every other clip", PlayMode.StopAll, ["Hit"] },
    };

    [Theory]
    [MemberData(nameof(PlayModes))]
    public void Play_stops_the_other_clips_by_its_mode(string what, PlayMode mode, string[] playing)
    {
        using var t = new TestHost();
        var player = Player(t, out _, Clip("Idle"), Clip("Run"), Clip("Hit"), Clip("Upper"));
        player["Upper"]!.Layer = 1;
        player.Play("Idle");
        player.Play("Upper");
        Assert.True(player.Play("Hit", mode));
        Assert.True(playing.SequenceEqual(player.States.Where(s => s.IsPlaying).Select(s => s.Name)), what);
    }

    [Fact]
    public void Playing_a_playing_clip_goes_on_and_a_stopped_one_starts_from_zero()
    {
        using var t = new TestHost();
        var player = Player(t, out _, Clip("Run"));
        player.Play("Run");
        t.Frames(2, Dt);
        // Must not rewind: the two frames already played leave the time at 0.5.
        player.Play("Run");
        Assert.Equal(0.5f, player["Run"]!.Time);
        player.Stop("Run");
        Assert.Equal(0f, player["Run"]!.Time);
        player.Play("Run");
        t.Frame(Dt);
        Assert.Equal(0.25f, player["Run"]!.Time);
        // An unknown name is answered with false, not with an exception.
        Assert.False(player.Play("Fly"));
    }

    [Fact]
    public void A_clip_added_under_a_taken_name_replaces_the_state_and_the_old_one_stops()
    {
        using var t = new TestHost();
        var player = Player(t, out _, Clip("Idle"));
        // Held here because the name leads to the new state once the clip is replaced.
        var old = player["Idle"]!;
        player.Play("Idle");
        var replacement = Clip("Idle", WrapMode.Once);
        var state = player.AddClip(replacement);
        Assert.False(old.IsPlaying);
        Assert.Same(state, player["Idle"]);
        Assert.Equal(1, player.ClipCount);
        // The replacement does not inherit the playing: it stays still until it is played itself.
        Assert.False(player.IsPlaying);
        Assert.True(player.RemoveClip("Idle"));
        Assert.False(player.HasClip("Idle"));
    }

    [Fact]
    public void A_copy_of_the_player_has_the_same_clips_none_playing()
    {
        using var t = new TestHost();
        var idle = Clip("Idle");
        var attack = Clip("Attack", WrapMode.Once);
        var player = Player(t, out var model, idle, attack);
        // Turned off so that enabling the copy cannot start a clip, and the check below shows only
        // whether playing is copied.
        player.PlayOnEnable = false;
        player.Play("Attack");

        var copy = model.Instantiate()!.Get<ClipPlayer>()!;

        Assert.Equal(["Idle", "Attack"], copy.States.Select(s => s.Name));
        // The copy has states of its own but refers to the same clip object.
        Assert.Same(attack, copy["Attack"]!.Clip);
        Assert.Equal(WrapMode.Once, copy["Attack"]!.WrapMode);
        Assert.False(copy.IsPlaying);
        Assert.True(copy.Play("Attack"));
    }

    [Fact]
    public void A_disabled_player_keeps_its_states_and_stands_still()
    {
        using var t = new TestHost();
        var clip = Clip("Attack", WrapMode.Once);
        // No component here has a Mark method, so the event must not demand a receiver when the
        // last frame reaches 0.75.
        clip.AddEvent(new ClipEvent { Time = 0.75f, FunctionName = "Mark", RequiresReceiver = false });
        var player = Player(t, out var model, clip);
        player.Play("Attack");
        t.Frames(2, Dt);
        player.Enabled = false;
        t.Frames(8, Dt);
        // Disabling pauses and does not stop: the clip still counts as playing, with its time held
        // at 0.5.
        Assert.True(player.IsPlayingClip("Attack"));
        Assert.Equal(0.5f, player["Attack"]!.Time);
        // Swaps the cause of the pause: the player is enabled again but its object is inactive,
        // and time must still not move. Only with both on does the next frame continue from 0.5 to
        // 0.75.
        model.SetActive(false);
        player.Enabled = true;
        t.Frames(8, Dt);
        Assert.Equal(0.5f, player["Attack"]!.Time);
        model.SetActive(true);
        t.Frame(Dt);
        Assert.Equal(0.75f, player["Attack"]!.Time);
    }

    [Fact]
    public void Clamp_forever_holds_the_end_pose_and_keeps_playing()
    {
        using var t = new TestHost();
        var clip = Clip("Death", WrapMode.ClampForever);
        clip.SetCurve("", TransformChannel.PositionY, KeyCurve.Linear(0, 0, 1, -1));
        var player = Player(t, out var model, clip);
        player.Play("Death");
        t.Frames(10, Dt);
        Assert.True(player.IsPlaying);
        Assert.Equal(-1f, model.Transform.LocalPosition.Y);
        // Ten frames are 2.5 s of a clip of 1 s, yet the local time is held at the end.
        Assert.Equal(1f, player["Death"]!.LocalTime);
    }

    [Fact]
    public void The_state_s_wrap_mode_is_its_own_and_starts_as_the_clip_s()
    {
        using var t = new TestHost();
        var clip = Clip("Idle", WrapMode.Loop);
        var player = Player(t, out _, clip);
        var state = player["Idle"]!;
        Assert.Equal(WrapMode.Loop, state.WrapMode);
        // Changes this player's state only. Four frames then finish the lap, which ends a Once
        // clip, whereas a loop would play on.
        state.WrapMode = WrapMode.Once;
        Assert.Equal(WrapMode.Loop, clip.WrapMode);
        player.Play("Idle");
        t.Frames(4, Dt);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void The_default_clip_plays_when_the_player_is_enabled_unless_turned_off()
    {
        using var t = new TestHost();
        var idle = Clip("Idle");
        // The default clip is set in the callback of Add, and the player is already playing when
        // Add returns, without a frame or a call to Play.
        var auto = t.Make("auto").Add<ClipPlayer>(p => p.DefaultClip = idle);
        var manual = t.Make("manual").Add<ClipPlayer>(p => { p.DefaultClip = idle; p.PlayOnEnable = false; });
        Assert.True(auto.IsPlayingClip("Idle"));
        Assert.False(manual.IsPlaying);
        // Play without a name uses the default clip, even with PlayOnEnable off; without a default
        // clip it returns false.
        Assert.True(manual.Play());
        Assert.True(manual.IsPlayingClip("Idle"));
        Assert.False(t.Make("none").Add<ClipPlayer>().Play());
    }

    [Theory]
    [InlineData(ClipCulling.AlwaysAnimate, 0.5f)]
    [InlineData(ClipCulling.BasedOnRenderers, 0f)]
    public void An_unseen_player_culled_by_its_renderers_stands_still(ClipCulling culling, float expectedTime)
    {
        using var t = new TestHost();
        var player = Player(t, out _, Clip("Idle"));
        player.Culling = culling;
        // Answers that nothing is seen. AlwaysAnimate ignores this and reaches 0.5 s in two
        // frames, while BasedOnRenderers stays at 0.
        ClipAnimation.Of(t.Host).IsSeen = _ => false;
        player.Play("Idle");
        t.Frames(2, Dt);
        Assert.Equal(expectedTime, player["Idle"]!.Time);
    }

    [Fact]
    public void A_destroyed_clip_neither_plays_nor_advances()
    {
        using var t = new TestHost();
        var clip = Clip("Idle");
        var player = Player(t, out _, clip);
        player.Play("Idle");
        t.Frame(Dt);
        t.Host.Destroy(clip);
        t.Frame(Dt);
        // The state outlives its clip and can still be read by name, but its time stays where the
        // first frame left it.
        Assert.Equal(0.25f, player["Idle"]!.Time);
        player.Stop();
        Assert.False(player.Play("Idle"));
    }

    [Fact]
    public void The_slot_is_the_clip_animation_one()
    {
        using var t = new TestHost();
        Player(t, out _, Clip("Idle"));
        // The schedule entry must carry the class's own name; renaming the class without the entry
        // fails here.
        Assert.Contains(t.Host.Subsystems.Schedule(), e => e.Phase == FramePhase.Animation && e.Name == nameof(ClipAnimation));
    }
}
