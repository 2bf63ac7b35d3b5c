/*
 * Checks how the cut-scene camera follows a bound object, lags behind it, runs shake and offset
 * effects and hands messages back to the orbit camera. The constructor sets up a player, two
 * cameras and an actor through the kit and runs one frame, so a test starts with a controller that
 * is in place but not yet bound. A test then sends a message, runs frames of a chosen length and
 * reads the controller's fields and the camera's transform. The last three tests leave that
 * controller aside and cover a curve, a field-of-view changer and a clip queue.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.Utility;
using Velmoranth.Engine;
using static FrameworkX.Utility.EasingCurves;
using static Velmoranth.Client.Tests.World.CameraMath;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because the tests
/// touch static state such as CameraShakeData.m_lstShakeData.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class CutSceneCameraTests : IDisposable
{
    private readonly EntityKit _kit = new();
    private readonly Camera _orbitCamera;
    private readonly Camera _camera;
    private readonly CgCameraController _cg;
    private readonly SceneObject _actor;

    public CutSceneCameraTests()
    {
        _kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1");
        _orbitCamera = new SceneObject("orbit", _kit.Host).Add<Camera>();
        _kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", _orbitCamera.SceneObject);
        _camera = new SceneObject("cg camera", _kit.Host).Add<Camera>();
        _kit.Send(EntityMessageName.CREATE_CG_CAMERA, "cg", _camera.SceneObject);
        // The object was given just a Camera above; the controller comes from handling
        // CREATE_CG_CAMERA, so this lookup has to follow that message.
        _cg = _camera.SceneObject.Get<CgCameraController>()!;
        _actor = new SceneObject("actor", _kit.Host);
        // A position away from the origin shows that the camera is placed relative to the actor:
        // at distance 10 with both angles 0 it stands at x 11, not 10.
        _actor.Transform.Position = new Vector3(1, 0, 1);
        _kit.Frame();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Takes the body before the type, the reverse of the kit's order, so that a message with a
    /// body alone needs no placeholder for the type.
    /// </summary>
    private void Send(string name, object? body = null, string? type = null) => _kit.Send(name, type, body);

    private IEnumerable<string> Errors => _kit.Log.Lines(LogLevel.Error);

    /// <summary>
    /// Three numbers or none leave 10, 52 and 145 in place. A fourth number becomes the y offset, a
    /// fifth changes nothing (the 7 is dropped), and with six the last three fill x, y and z.
    /// </summary>
    [Theory]
    // type -> distance, vertical, horizontal, offset
    [InlineData("12|30|90", 10f, 52f, 145f, 0f, 0f, 0f)]
    [InlineData("12|30|90|1.5", 12f, 30f, 90f, 0f, 1.5f, 0f)]
    [InlineData("12|30|90|1.5|7", 12f, 30f, 90f, 0f, 1.5f, 0f)]
    [InlineData("12|30|90|1|2|3", 12f, 30f, 90f, 1f, 2f, 3f)]
    [InlineData(null, 10f, 52f, 145f, 0f, 0f, 0f)]
    public void Bind_orbits_the_bound_object_by_three_to_six_numbers(string? type, float d, float v, float h, float x, float y, float z)
    {
        Send(EntityMessageName.CG_CAMERA_BIND, _actor, type);
        _kit.Frame();

        Assert.True(_cg._bindObject);
        Assert.Equal((d, v, h, new Vector3(x, y, z)), (_cg.CurrentCameraDistance, _cg.CurrentVerticalAngle, _cg.CurrentHorizontalAngle, _cg.CenterOffset));
        // The offset moves the point looked at, not the camera. For 1|2|3 the camera still circles
        // (1, 0, 1) but faces (2, 2, 4).
        Near(new Vector3(1, 0, 1) + Relative(d, v, h), _camera.Transform.Position);
        Near(Vector3.Normalize(new Vector3(1 + x, y, 1 + z) - _camera.Transform.Position), _camera.Transform.Forward);
    }

    [Fact]
    public void Bind_without_a_scene_object_unbinds_and_the_camera_stays_where_it_is()
    {
        Send(EntityMessageName.CG_CAMERA_BIND, _actor, "12|30|90|1");
        _kit.Frame();
        var at = _camera.Transform.Position;
        // The body 42.0 is no scene object, so the message unbinds even though its type holds four
        // usable numbers. Moving the actor afterwards shows that nothing follows it any more.
        Send(EntityMessageName.CG_CAMERA_BIND, 42.0, "5|5|5|5");
        _actor.Transform.Position = new Vector3(9, 9, 9);
        _kit.Frame();
        Assert.False(_cg._bindObject);
        Assert.Null(_cg._trFollowTarget);
        Assert.Equal(at, _camera.Transform.Position);
    }

    [Fact]
    public void With_lag_each_30_fps_tick_closes_a_sixth_of_the_gap_and_a_long_frame_snaps()
    {
        Send(EntityMessageName.CG_CAMERA_BIND, _actor, "10|0|0|0");
        // Places the camera at x 11 before the lag is switched on, so the gap to 17 is exactly 6.
        _kit.Frame();
        Send(EntityMessageName.CAMERA_SET_USE_DELAY, "1|0.2");
        _actor.Transform.Position = new Vector3(7, 0, 1);

        var xs = new List<float>();
        for (int i = 0; i < 3; i++)
        {
            // A tick closes (1/30) / 0.2 = 1/6 of what is left: 6 / 6 = 1, then 5 / 6, then (25/6)
            // / 6 = 25/36.
            _kit.Frame(1f / 30f);
            xs.Add(_camera.Transform.Position.X);
        }
        // This frame is longer than the 0.2 s lag, so the whole remaining gap is closed rather
        // than overshot.
        _kit.Frame(0.25f);

        // From x 11 toward 17: 1, then 5/6, then 25/36.
        Assert.Equal([12f, 12f + 5f / 6, 12f + 5f / 6 + 25f / 36], xs, new Tolerance(1e-4f));
        Near(new Vector3(17, 0, 1), _camera.Transform.Position);
    }

    /// <summary>
    /// The lag counts as on for a first part of "1" that is followed by a second part; "yes" and a
    /// lone "1" turn it off. A lag time that can't be parsed keeps 0.2 and logs the text, while the
    /// switch still takes effect.
    /// </summary>
    [Theory]
    // body -> lag on, lag time, error fragment
    [InlineData("1|0.5", true, 0.5f, null)]
    [InlineData("0|0.5", false, 0.5f, null)]
    [InlineData("yes|0.5", false, 0.5f, null)]
    [InlineData("1", false, 0.2f, null)]
    [InlineData(null, false, 0.2f, null)]
    [InlineData("1|soon", true, 0.2f, "\"soon\"")]
    public void Use_delay_takes_a_switch_and_a_lag_time(string? body, bool on, float lag, string? error)
    {
        // Starting from on proves that the off rows really write false instead of leaving a
        // default untouched.
        _cg.useDelay = true;
        Send(EntityMessageName.CAMERA_SET_USE_DELAY, body);
        Assert.Equal((on, lag), (_cg.useDelay, _cg._duration));
        if (error is null) Assert.Empty(Errors);
        else Assert.Contains(Errors, l => l.Contains(error));
        if (on && error is null) Assert.NotNull(_cg.easingMethod);
    }

    [Fact]
    public void Effects_by_index_run_on_the_cut_scene_camera_and_an_index_outside_the_table_is_ignored_silently()
    {
        CameraShakeData.m_lstShakeData.Add(new CameraShakeData(8, "2", 0.5f, 21));
        Send(EntityMessageName.CG_CAMERA_BIND, _actor, "10|30|90|0");
        // Sent once as text and once as a number; neither form may start an effect or log an
        // error.
        Send(EntityMessageName.CG_CAMERA_SHAKE_BY_ID, "4");
        Send(EntityMessageName.CG_CAMERA_SHAKE_BY_ID, 4);
        Assert.Null(_cg.curShakeData);
        Send(EntityMessageName.CG_CAMERA_SHAKE_BY_ID, "0");
        // Eight frames of 0.125 s make one second, enough for the effect to finish. The distance
        // then rests at 10 + 2 = 12 instead of returning to 10.
        _kit.Host.RunFrames(8, 0.125f);

        Assert.Null(_cg.curShakeData);
        Assert.Equal(12f, _cg.CurrentCameraDistance);
        Near(new Vector3(1, 0, 1) + Relative(12, 30, 90), _camera.Transform.Position);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Backup_and_recover_are_not_the_cut_scene_cameras_and_turn_back_is_refused()
    {
        Send(EntityMessageName.CG_CAMERA_BIND, _actor, "10|30|90|0");
        Send(EntityMessageName.CAMERA_BACKUP_DATA);
        Send(EntityMessageName.CG_CAMERA_VALUE_OFFSET, "2|0|0|1");
        Send(EntityMessageName.CAMERA_RECOVER_DATA);
        // Had the recover message been handled by this camera, it could have replaced the running
        // offset effect; the effect is still the current one.
        Assert.IsType<ChangeValueOffsetShake>(_cg.curShakeData);

        // The refused type logs its error and also leaves no current effect, so the offset effect
        // is gone afterwards. The distance keeps the 2 it added.
        _cg.StartShake("0", 1, ShakeType.TurnBack, EaseType.linear, 0);

        Assert.Null(_cg.curShakeData);
        Assert.Contains("error~~~", Errors);
        Assert.Equal(12f, _cg.CurrentCameraDistance);
    }

    [Fact]
    public void Positional_effects_build_on_the_previous_ticks_result_while_the_camera_is_not_re_placed()
    {
        Send(EntityMessageName.CG_CAMERA_BIND, _actor, "10|0|0|0");
        _kit.Frame();
        // Fixes the random direction to straight up, which makes the sum of the pushes
        // predictable.
        CameraShakeRandom.Of(_kit.Host).InsideUnitSphere = () => new Vector3(0, 1, 0);
        _cg.StartShake("0.5", 1, ShakeType.Random, EaseType.linear, 0);

        _kit.Host.RunFrames(3, 0.125f);

        // Three ticks of 0.5 add up to y 1.5. If the camera were put back to its orbit position
        // before each tick, y would stay at 0.5.
        Near(new Vector3(11, 1.5f, 1), _camera.Transform.Position);
    }

    [Fact]
    public void An_unbound_cut_scene_camera_pushes_toward_nothing_and_the_push_still_ends()
    {
        _camera.Transform.Position = new Vector3(3, 3, 3);
        _cg.StartShake("2", 1, ShakeType.ZoomInOut, EaseType.linear, 0);
        // Twelve frames of 0.125 s are 1.5 s. The effect has to end by then although there is no
        // bound object to push toward.
        _kit.Host.RunFrames(12, 0.125f);
        Assert.Null(_cg.curShakeData);
        Assert.Equal(new Vector3(3, 3, 3), _camera.Transform.Position);
    }

    [Fact]
    public void After_the_cut_scene_the_current_camera_messages_reach_the_orbit_camera_again()
    {
        Send(EntityMessageName.CG_END);
        // The same message goes to whichever camera is current, so after CG_END it must start the
        // effect on the orbit camera and leave this one idle.
        Send(EntityMessageName.CG_CAMERA_VALUE_OFFSET, "2|0|0|1");
        Assert.Null(_cg.curShakeData);
        Assert.IsType<ChangeValueOffsetShake>(_orbitCamera.SceneObject.Get<CameraController>()!.curShakeData);
        // The lag switch reaches the cut-scene camera whether it is current or not.
        Send(EntityMessageName.CAMERA_SET_USE_DELAY, "1|0.4");
        Assert.Equal(0.4f, _cg._duration);
    }

    // ---- the companions ----

    [Fact]
    public void The_curve_meets_its_ends_rises_toward_its_handles_and_follows_a_moved_point()
    {
        var curve = new Bezier(Vector3.Zero, new Vector3(0, 5, 0), new Vector3(0, 5, 0), new Vector3(10, 0, 0));
        Assert.Equal(Vector3.Zero, curve.GetPointAtTime(0));
        // The handles are relative to their end points, so the inner points are (0, 5, 0) and (10,
        // 5, 0). At 0.5 the weights are 1/8, 3/8, 3/8, 1/8, giving x = 3.75 + 1.25 = 5 and y = 2 *
        // 3/8 * 5 = 3.75.
        Assert.Equal(new Vector3(5, 3.75f, 0), curve.GetPointAtTime(0.5f));
        Assert.Equal(new Vector3(10, 0, 0), curve.GetPointAtTime(1));
        // Changing an end point needs no rebuild: the next evaluation uses the new value, and b3
        // then matches p3.
        curve.p3 = new Vector3(20, 0, 0);
        Assert.Equal(new Vector3(20, 0, 0), curve.GetPointAtTime(1));
        Assert.Equal(curve.p3, curve.b3);
    }

    [Fact]
    public void The_view_changer_sets_the_field_of_view_from_the_animated_scale()
    {
        var holder = new SceneObject("fov holder", _kit.Host);
        holder.Transform.LocalScale = new Vector3(0.5f, 1, 1);
        Util.AddChangeCameraView(holder, _camera.SceneObject, 100);
        _kit.Frame();
        // The view is the holder's x scale times the given value: 0.5 * 100 = 50, and below 0.75 *
        // 60 = 45. The second call updates the existing component instead of adding another.
        Assert.Equal(50f, _camera.FieldOfView);
        Util.AddChangeCameraView(holder, _camera.SceneObject, 60);
        holder.Transform.LocalScale = new Vector3(0.75f, 1, 1);
        _kit.Frame();
        Assert.Equal(45f, _camera.FieldOfView);
        Assert.Single(holder.Components.OfType<CGChangeView>());
    }

    [Fact]
    public void A_queue_plays_its_clips_in_turn_and_a_second_queue_starts_from_its_first_name()
    {
        var actor = new SceneObject("queue actor", _kit.Host);
        var player = actor.Add<ClipPlayer>();
        player.Culling = ClipCulling.AlwaysAnimate;
        // Nothing may play on its own, or the list of seen clips would not start with the queue's
        // first name.
        player.PlayOnEnable = false;
        foreach (var name in new[] { "Run", "Jump", "Idle" }) player.AddClip(new MotionClip(name, 0.25f), name);

        Util.PlayQueue(actor, "Run|Jump");
        var seen = new List<string>();
        // Thirty frames of 0.05 s are 1.5 s, well past the two clips of 0.25 s. Recording just the
        // changes reduces them to four entries, with "-" for frames in which no clip plays.
        for (int i = 0; i < 30; i++)
        {
            _kit.Frame(0.05f);
            var playing = player.States.FirstOrDefault(s => s.IsPlaying)?.Name ?? "-";
            if (seen.Count == 0 || seen[^1] != playing) seen.Add(playing);
        }
        // A clip ends in the frame's animation step; the queue sees it in the next frame's update.
        Assert.Equal(["Run", "-", "Jump", "-"], seen);
        Assert.False(actor.Get<CGQueuePlayAnimation>()!.bStartFlag);

        // No frame runs before the check, so the first clip of a new queue must start within the
        // call itself.
        Util.PlayQueue(actor, "Idle|Run");
        Assert.True(player.IsPlayingClip("Idle"));
        Assert.Single(actor.Components.OfType<CGQueuePlayAnimation>());
    }
}
