/*
 * Checks the orbit camera by running a real camera, player and message system in an EntityKit and
 * reading the resulting angles, distance and position. The constructor builds the same scene for
 * each test: a player at (2, 0, 3) and a camera at distance 10, vertical 41 and horizontal 145.
 * Tests then change the view by direct calls, by messages or by emulated pointer input, and run
 * frames so that the controller acts on it. Calls to Lua are captured in _lua and logged errors
 * are read through Errors, which covers effects that leave the view untouched.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using FrameworkX.Utility;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using static FrameworkX.Utility.EasingCurves;
using static Velmoranth.Client.Tests.World.CameraMath;

namespace Velmoranth.Client.Tests.World;

/// <summary>
/// The tests write static state such as AppFacade.Instance, AppConst.Bloom and the shake table, so
/// they share a collection and don't run alongside its other classes.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class OrbitCameraTests : IDisposable
{
    private readonly EntityKit _kit = new();
    private readonly MainPlayerController _player;
    private readonly Camera _camera;
    private readonly CameraController _orbit;
    private readonly InputSnapshot _input = new();
    /// <summary>
    /// Filled by the recorder in call order; tests search it by function name to see whether Lua
    /// was asked to do something.
    /// </summary>
    private readonly List<(string Name, object?[] Args)> _lua = new();

    /// <summary>
    /// xUnit creates a new instance for each test, so this runs before every one.
    /// CREATE_MAIN_CAMERA is what puts the CameraController on the scene object, hence the lookup
    /// after it. The closing frame places the camera, and tests may rely on that starting position.
    /// </summary>
    public OrbitCameraTests()
    {
        AppFacade.Instance.Composition.Lua = new RecordingLua((name, args) =>
        {
            _lua.Add((name, args));
            return null;
        });
        _player = _kit.Create<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, "1_1", new Vector3(2, 0, 3));
        _camera = new SceneObject("camera", _kit.Host).Add<Camera>();
        _kit.Send(EntityMessageName.CREATE_MAIN_CAMERA, "MainCamera", _camera.SceneObject);
        _orbit = _camera.SceneObject.Get<CameraController>()!;
        _kit.Host.SetInput(_input);
        _kit.Frame();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// Takes the body before the type, while the kit's own Send takes the type first; mixing up the
    /// two orders would hand numbers meant as type text to the body.
    /// </summary>
    private void Send(string name, object? body = null, string? type = null) => _kit.Send(name, type, body);

    private IEnumerable<string> Errors => _kit.Log.Lines(LogLevel.Error);

    // ---- placement ----

    [Theory]
    // distance, vertical, horizontal
    [InlineData(10f, 41f, 145f)]
    [InlineData(10f, 0f, 0f)]
    [InlineData(10f, 89f, 0f)]
    [InlineData(10f, 0f, 90f)]
    [InlineData(5f, 30f, 180f)]
    [InlineData(7f, 60f, 300f)]
    public void The_camera_stands_on_its_orbit_around_the_target_and_looks_at_it_raised_by_the_offset(float d, float v, float h)
    {
        _orbit.SetCameraConfig(d, v, h, new Vector3(0, 1.5f, 0));
        _kit.Frame();

        var target = new Vector3(2, 0, 3);
        // The offset has no part in the position, which is the target plus the orbit vector. It
        // only raises the point looked at, here to 1.5 above the target.
        Near(target + Relative(d, v, h), _camera.Transform.Position);
        Near(Relative(d, v, h), _orbit.curRelativePos);
        Near(Vector3.Normalize(target + new Vector3(0, 1.5f, 0) - _camera.Transform.Position), _camera.Transform.Forward);
    }

    [Fact]
    public void The_camera_follows_its_moving_target_without_a_new_calculation()
    {
        // Only the player is moved and no view value is set, so the new position must come from
        // the per-frame follow. Parameter 1 of the manager reports the distance, still 10.
        _player.Transform.Position = new Vector3(-4, 0, 1);
        _kit.Frame();
        Near(new Vector3(-4, 0, 1) + Relative(10, 41, 145), _camera.Transform.Position);
        Assert.Equal(10f, _kit.Manager.GetCurCameraParams(1));
    }

    /// <summary>
    /// In the first row the minimum 8 exceeds the maximum 6: distance 7 is raised to 8 and the
    /// upper limit becomes 8 as well. The lower limit only gives way downward: it drops to 3 for a
    /// minimum of 3 but stays 5 for 6 or 8. The vertical limits start at 10 and 89 and move only
    /// for an angle outside them, to 95 in the third row and to 5 in the fourth.
    /// </summary>
    [Theory]
    // fov, min, max, vertical, horizontal, current distance -> distance, min limit, max limit, min vertical, max vertical
    [InlineData(45f, 8f, 6f, 30f, 90f, 7f, 8f, 5f, 8f, 10f, 89f)]
    [InlineData(45f, 3f, 12f, 30f, 90f, 20f, 12f, 3f, 12f, 10f, 89f)]
    [InlineData(45f, 6f, 12f, 95f, 90f, 4f, 6f, 5f, 12f, 10f, 95f)]
    [InlineData(45f, 6f, 12f, 5f, 90f, 9f, 9f, 5f, 12f, 5f, 89f)]
    public void Five_view_values_set_the_field_of_view_clamp_the_distance_and_widen_the_limits(float fov, float min, float max, float v, float h,
        float current, float distance, float minLimit, float maxLimit, float minV, float maxV)
    {
        // This overload receives no distance; it clamps the current one, which therefore has to be
        // set before the call.
        _orbit.m_fCurrentCameraDistance = current;
        _orbit.SetCameraConfig(fov, min, max, v, h);

        Assert.Equal((fov, 100f), (_camera.FieldOfView, _camera.FarClipPlane));
        Assert.Equal((distance, v, h), (_orbit.CurrentCameraDistance, _orbit.CurrentVerticalAngle, _orbit.CurrentHorizontalAngle));
        Assert.Equal((minLimit, maxLimit, minV, maxV), (_orbit.MinCameraDis, _orbit.MaxCameraDis, _orbit.MinVerticalAngle, _orbit.MaxVerticalAngle));
    }

    // ---- messages ----

    private void OneRow() => CameraShakeData.m_lstShakeData.Add(new CameraShakeData(7, "2", 1, 21));

    /// <summary>
    /// Minimal body for a skill event. Inside this class the name hides System.Action.
    /// </summary>
    private sealed record Action(string m_strData, string m_strData1, string m_strData2, int m_fDuration) : ICameraEffectAction;

    /// <summary>
    /// A body can be refused in two ways: silently, with neither effect nor error, or with an error
    /// that quotes the bad text or gives the reason. The skill event takes 0 and 0.0 as a row index
    /// but ignores the text "0" and the fraction 0.5, whereas the shake by id accepts "0" too. An
    /// offset needs four numbers; a move to fixed values needs seven and may carry an eighth.
    /// </summary>
    public static TheoryData<string, object?, Type?, string?> ShakeBodies() => new()
    {
        // message, body -> running effect, error fragment
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, 0, typeof(ConfigDataShake), null },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, 0.0, typeof(ConfigDataShake), null },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, 0.5, null, null },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, "0", null, null },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, 3, null, "out of count1" },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, -1, null, "out of count1" },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, new Action("4", "", "21", 500), typeof(LeftAndRightShake), null },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, new Action("x", "1", "21", 500), null, "\"x\"" },
        { EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, new Action("4", "1", "fast", 500), null, "\"fast\"" },
        { EntityMessageName.CG_CAMERA_SHAKE_BY_ID, "0", typeof(ConfigDataShake), null },
        { EntityMessageName.CG_CAMERA_SHAKE_BY_ID, 0.0, typeof(ConfigDataShake), null },
        { EntityMessageName.CG_CAMERA_SHAKE_BY_ID, "zero", null, null },
        { EntityMessageName.CG_CAMERA_SHAKE_BY_ID, "5", null, "out of count1" },
        { EntityMessageName.CG_CAMERA_VALUE_OFFSET, "1|2|3|0.5", typeof(ChangeValueOffsetShake), null },
        { EntityMessageName.CG_CAMERA_VALUE_OFFSET, "1|2|3", null, "\"1|2|3\"" },
        { EntityMessageName.CG_CAMERA_VALUE_OFFSET, "1|2|three|0.5", null, "\"three\"" },
        { EntityMessageName.CG_CAMERA_VALUE_TO, "8|10|30|1|2|3|0.5", typeof(ChangeValueToShake), null },
        { EntityMessageName.CG_CAMERA_VALUE_TO, "8|10|30|1|2|3|0.5|2", typeof(ChangeValueToShake), null },
        { EntityMessageName.CG_CAMERA_VALUE_TO, "8|10|30|1|2|3", null, "fewer than 7" },
        { EntityMessageName.CG_CAMERA_VALUE_TO, null, null, "no numbers" },
    };

    [Theory]
    [MemberData(nameof(ShakeBodies))]
    public void Effect_messages_start_from_good_bodies_and_bad_ones_start_nothing(string name, object? body, Type? running, string? error)
    {
        OneRow();
        Send(name, body);
        Assert.Equal(running, _orbit.curShakeData?.GetType());
        // A case without an error fragment demands an empty log, so a silent refusal must really
        // be silent.
        if (error is null) Assert.Empty(Errors);
        else Assert.Contains(Errors, l => l.Contains(error));
    }

    [Fact]
    public void A_skill_action_shake_takes_its_duration_in_milliseconds_and_magnitude_0_when_empty()
    {
        // 1250 ms become 1.25 s, and half of that is the 0.625 expected below. The kind "4"
        // arrives as ShakeType.Horizontal.
        Send(EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, new Action("4", "", "21", 1250));
        var sway = Assert.IsType<LeftAndRightShake>(_orbit.curShakeData);
        // Sways run over half their duration.
        Assert.Equal((0.625f, 0f, ShakeType.Horizontal), (sway.m_fDuration, sway.m_fMagnitude, sway.type));
    }

    [Fact]
    public void Value_bodies_reach_the_effect_unchanged_through_the_invariant_magnitude_text()
    {
        // The numbers are split as three goal values, three offset components, the duration 0.5
        // and the method 2. 1E-05 and -1.5 show that exponents and signs survive the passage
        // through text.
        Send(EntityMessageName.CG_CAMERA_VALUE_TO, "8.25|0.1|1E-05|-1.5|2|3.75|0.5|2");
        var to = Assert.IsType<ChangeValueToShake>(_orbit.curShakeData);
        Assert.Equal([8.25f, 0.1f, 1E-05f], to.m_arrayToValue);
        Assert.Equal((new Vector3(-1.5f, 2, 3.75f), 2, 0.5f), (to.toOffset, to.horizontal_method, to.m_fDuration));

        Send(EntityMessageName.CG_CAMERA_VALUE_OFFSET, "0.1|-0.2|0.3|1");
        var offset = Assert.IsType<ChangeValueOffsetShake>(_orbit.curShakeData);
        // The start values are read from the effect itself, so the sums hold wherever the effect
        // started just before has left the view.
        var from = offset.m_arrayFromValue;
        Assert.Equal([from[0] + 0.1f, from[1] - 0.2f, from[2] + 0.3f], offset.m_arrayToValue);
    }

    [Theory]
    // body -> applied (fov 45 ...), error fragment
    [InlineData("45|3|12|30|90", true, null)]
    [InlineData("45|3|12", false, null)]
    [InlineData("45|x|12|30|90", false, "\"x\"")]
    public void The_view_parameter_message_needs_five_numbers(string body, bool applied, string? error)
    {
        Send(EntityMessageName.CAMERA_SET_VIEW_PARAMETER, body);
        // The values 60 and 145 are the starting view and prove that nothing was applied. Too few
        // numbers are dropped silently, an unreadable one is logged.
        Assert.Equal(applied ? (45f, 90f) : (60f, 145f), (_orbit.FieldOfView, _orbit.CurrentHorizontalAngle));
        if (error is null) Assert.Empty(Errors);
        else Assert.Contains(Errors, l => l.Contains(error));
    }

    /// <summary>
    /// The double 1.0 counts as on because its text is "1"; "true" and null don't match that text
    /// and switch operation off.
    /// </summary>
    [Theory]
    [InlineData("1", true)]
    [InlineData(1.0, true)]
    [InlineData("0", false)]
    [InlineData("true", false)]
    [InlineData(null, false)]
    public void Operation_is_on_only_for_a_body_whose_text_is_1(object? body, bool on)
    {
        Send(EntityMessageName.CAMERA_SET_CAN_OPERATE, body);
        Assert.Equal(on, _orbit._canOperateCamera);
    }

    /// <summary>
    /// The first number is the switch: 1 and 2 turn rotation on, 0 turns it off yet still stores
    /// the other three. A text with too few or unreadable numbers stores nothing, so 50, 50 and 90
    /// stay as they were.
    /// </summary>
    [Theory]
    // type -> on, min, max, speed
    [InlineData("1|10|60|45", true, 10f, 60f, 45f)]
    [InlineData("2|10|60|45", true, 10f, 60f, 45f)]
    [InlineData("0|10|60|45", false, 10f, 60f, 45f)]
    [InlineData("", false, 50f, 50f, 90f)]
    [InlineData(null, false, 50f, 50f, 90f)]
    [InlineData("1|10", false, 50f, 50f, 90f)]
    [InlineData("1|ten|60|45", false, 50f, 50f, 90f)]
    public void Auto_rotation_reads_four_numbers_from_the_type_and_anything_less_switches_it_off(string? type, bool on, float min, float max, float speed)
    {
        // Starts switched on, so that an expected false shows the message turned it off.
        _orbit.needAutoRotate = true;
        Send(EntityMessageName.CAMERA_SET_AUTO_ROTATE, null, type);
        Assert.Equal((on, min, max, speed), (_orbit.needAutoRotate, _orbit.autoRotateDeltaMinAngle, _orbit.autoRotateDeltaMaxAngle, _orbit.autoRotateSpeed));
    }

    /// <summary>
    /// With four or five numbers the fourth is the height of the offset and a fifth is ignored;
    /// from six on, numbers four to six form the whole offset vector. Fewer than four, or an
    /// unreadable one, leave the view values alone, but the target still changes.
    /// </summary>
    [Theory]
    // type -> distance, vertical, horizontal, offset
    [InlineData("12|30|90|1.5", 12f, 30f, 90f, 0f, 1.5f, 0f)]
    [InlineData("12|30|90|1.5|9", 12f, 30f, 90f, 0f, 1.5f, 0f)]
    [InlineData("12|30|90|1|2|3", 12f, 30f, 90f, 1f, 2f, 3f)]
    [InlineData("12|30|90|1|2|3|4", 12f, 30f, 90f, 1f, 2f, 3f)]
    [InlineData("12|30|90", 10f, 41f, 145f, 0f, 0.8f, 0f)]
    [InlineData("", 10f, 41f, 145f, 0f, 0.8f, 0f)]
    [InlineData("12|x|90|1", 10f, 41f, 145f, 0f, 0.8f, 0f)]
    public void Bind_changes_the_target_and_takes_distance_vertical_horizontal_and_offset_from_its_numbers(string type,
        float d, float v, float h, float x, float y, float z)
    {
        var other = new SceneObject("other", _kit.Host);
        other.Transform.Position = new Vector3(-5, 0, 0);
        Send(EntityMessageName.CG_CAMERA_BIND, other, type);
        _kit.Frame();

        Assert.Same(other.Transform, _orbit._trFollowTarget);
        Assert.Equal((d, v, h, new Vector3(x, y, z)), (_orbit.CurrentCameraDistance, _orbit.CurrentVerticalAngle, _orbit.CurrentHorizontalAngle, _orbit.CenterOffset));
        Near(new Vector3(-5, 0, 0) + Relative(d, v, h), _camera.Transform.Position);
    }

    [Fact]
    public void Bind_without_a_scene_object_only_clears_the_look_at_target()
    {
        // The numbers are valid here, yet without a scene object they aren't read: the distance
        // stays 10, not 12. The camera keeps its place relative to (2, 0, 3).
        Send(EntityMessageName.CG_CAMERA_BIND, "nothing", "12|30|90|1");
        Assert.Null(_orbit._trFollowTarget);
        Assert.Equal(10f, _orbit.CurrentCameraDistance);
        _kit.Frame();
        Near(new Vector3(2, 0, 3) + Relative(10, 41, 145), _camera.Transform.Position);
    }

    // ---- backup, recover, turn back ----

    [Fact]
    public void Recover_restores_the_first_backup_and_its_field_of_view()
    {
        _camera.FieldOfView = 50;
        Send(EntityMessageName.CAMERA_BACKUP_DATA);
        _orbit.SetCameraConfig(6, 20, 30, Vector3.One);
        _camera.FieldOfView = 70;
        // A backup is already held, so this second one must not replace it with distance 6 and
        // field of view 70. Recovering afterwards gives back the first one and frees the slot.
        Send(EntityMessageName.CAMERA_BACKUP_DATA);

        Send(EntityMessageName.CAMERA_RECOVER_DATA);

        Assert.Equal((10f, 41f, 145f, new Vector3(0, 0.8f, 0), 50f, false),
            (_orbit.CurrentCameraDistance, _orbit.CurrentVerticalAngle, _orbit.CurrentHorizontalAngle, _orbit.CenterOffset, _camera.FieldOfView, _orbit.isBackup));
    }

    [Fact]
    public void Recover_without_a_backup_ends_the_effect_and_changes_nothing_else()
    {
        _camera.FieldOfView = 50;
        // The three deltas are read as distance, horizontal, vertical, which differs from the
        // order distance, vertical, horizontal of SetCameraConfig and the bind message. Hence
        // 10+1, 145+2 and 41+3 in the last assertion.
        _orbit.StartShake("1|2|3", 1, ShakeType.ChangeValue, EaseType.linear, 0);
        _kit.Frame();
        Assert.NotNull(_orbit.curShakeData);

        Send(EntityMessageName.CAMERA_RECOVER_DATA);

        Assert.Null(_orbit.curShakeData);
        // The ended effect lands where it was going; the absent backup (distance -1, field of view 0) is not applied.
        Assert.Equal((11f, 44f, 147f, 50f), (_orbit.CurrentCameraDistance, _orbit.CurrentVerticalAngle, _orbit.CurrentHorizontalAngle, _camera.FieldOfView));
    }

    [Fact]
    public void Turn_back_without_a_backup_is_dropped_with_error_and_changes_nothing()
    {
        Send(EntityMessageName.CG_CAMERA_VALUE_OFFSET, "1|2|3|1");
        Assert.NotNull(_orbit.curShakeData);
        // The request ends the running offset effect before it is dropped itself, so the view sits
        // at that effect's goal: distance 10+1 and horizontal 145+2.
        _orbit.StartShake("0", 1, ShakeType.TurnBack, EaseType.linear, 0);
        Assert.Null(_orbit.curShakeData);
        Assert.Contains("error~~~", Errors);
        _kit.Frame();
        Assert.Equal((11f, 147f), (_orbit.CurrentCameraDistance, _orbit.CurrentHorizontalAngle));
    }

    [Fact]
    public void Turn_back_eases_to_the_backup_and_its_end_clears_the_backup()
    {
        Send(EntityMessageName.CAMERA_BACKUP_DATA);
        _orbit.SetCameraConfig(6, 20, 30, Vector3.One);
        _orbit.StartShake("0", 0.5f, ShakeType.TurnBack, EaseType.linear, 0);

        // Twenty frames of 0.125 s make 2.5 s, well past the effect's 0.5 s. The step is exact in
        // binary, so the summed time carries no rounding error.
        _kit.Host.RunFrames(20, 0.125f);

        Assert.Null(_orbit.curShakeData);
        Assert.False(_orbit.isBackup);
        Assert.Equal((10f, 41f, 145f), (_orbit.CurrentCameraDistance, _orbit.CurrentVerticalAngle, _orbit.CurrentHorizontalAngle));
    }

    [Fact]
    public void An_eased_zoom_backs_up_the_view_and_asks_Lua_to_reset_its_view_first()
    {
        // The backup is taken when the effect starts, before any frame has moved the view, and so
        // holds the distance 10.
        _orbit.StartShake("3", 1, ShakeType.ZoomIn, EaseType.linear, 0);
        Assert.True(_orbit.isBackup);
        Assert.Equal(10f, _orbit.backupDistance);
        Assert.Contains(_lua, c => c.Name == "SceneCtrl.ResetCameraView");

        // Twelve frames make 1.5 s for an effect of 1 s; the zoom of 3 leaves 10-3 = 7.
        _kit.Host.RunFrames(12, 0.125f);
        Assert.Equal(7f, _orbit.CurrentCameraDistance);
        Assert.Null(_orbit.curShakeData);
        // Only the eased kinds 6, 11 and 12 clear the backup when they end.
        Assert.True(_orbit.isBackup);
    }

    [Fact]
    public void Enabling_the_camera_again_ends_a_running_effect()
    {
        _orbit.StartShake("2", 1, ShakeType.ZoomOut, EaseType.linear, 0);
        _orbit.Enabled = false;
        // Disabling alone leaves the effect in place; it is the switch back to enabled that ends
        // it.
        Assert.NotNull(_orbit.curShakeData);
        _orbit.Enabled = true;
        Assert.Null(_orbit.curShakeData);
        Assert.True(_orbit.isActive);
    }

    /// <summary>
    /// Any setting other than 0 turns bloom on, as the row with 2 shows. A missing effect is added
    /// only in that case and gets its own start values, while one already there keeps its threshold
    /// of 0.7. Setting 0 switches off an existing effect and adds none.
    /// </summary>
    [Theory]
    // bloom setting, bloom there before -> enabled after (null: none), threshold
    [InlineData(1, false, true, 0.239f)]
    [InlineData(1, true, true, 0.7f)]
    [InlineData(0, true, false, 0.7f)]
    [InlineData(0, false, null, 0f)]
    [InlineData(2, true, true, 0.7f)]
    public void Reset_bloom_adds_or_switches_the_bloom_effect_by_the_setting(int setting, bool before, bool? enabled, float threshold)
    {
        if (before) _camera.SceneObject.Add<Bloom>().Threshold = 0.7f;
        AppConst.Bloom = setting;
        Send(EntityMessageName.ENTITY_RESET_BLOOM);
        var bloom = _camera.SceneObject.Get<Bloom>();
        Assert.Equal(enabled, bloom?.Enabled);
        // With no effect there is nothing more to compare, so the threshold given in that row is
        // never read.
        if (bloom is null) return;
        Assert.Equal(threshold, bloom.Threshold);
        if (!before) Assert.Equal((0.18f, 1.98f), (bloom.Intensity, bloom.BlurSize));
    }

    // ---- fingers on the emulated touches ----

    private void Pointer(Vector2 at, bool left = false, bool right = false)
    {
        _input.MousePosition = at;
        _input.MouseButtons[0] = left;
        _input.MouseButtons[1] = right;
        _kit.Frame();
    }

    /// <summary>
    /// Three frames: press, move while held, release. The whole travel falls into the middle frame,
    /// so the camera sees it as a single motion.
    /// </summary>
    private void Drag(Vector2 from, Vector2 by, bool right = false)
    {
        Pointer(from, left: !right, right: right);
        Pointer(from + by, left: !right, right: right);
        Pointer(from + by);
    }

    /// <summary>
    /// Each pixel counts width/1920, then turns 3 degrees horizontally or 1 vertically, against the
    /// motion. At 1136 wide, 10 px give 5.917, times 3 is 17.75, and 145 falls to 127.25. A drag of
    /// 50 px gives -5, which wraps to 355, and the vertical angle stops at its limit of 89. A start
    /// at x 300 is on the left half and turns nothing, and look2d blocks the vertical part.
    /// </summary>
    [Theory]
    // screen width, start x, drag -> horizontal, vertical (look2d off)
    [InlineData(1920, 1500f, 10f, 0f, true, 115f, 41f)]
    [InlineData(1136, 900f, 10f, 0f, true, 127.25f, 41f)]
    [InlineData(1920, 1500f, -20f, 0f, true, 205f, 41f)]
    [InlineData(1920, 1500f, 50f, 0f, true, 355f, 41f)]
    [InlineData(1920, 300f, 10f, 0f, true, 145f, 41f)]
    [InlineData(1920, 1500f, 0f, 10f, true, 145f, 41f)]
    [InlineData(1920, 1500f, 0f, 10f, false, 145f, 31f)]
    [InlineData(1136, 900f, 0f, 40f, false, 145f, 17.333334f)]
    [InlineData(1920, 1500f, 0f, -100f, false, 145f, 89f)]
    public void A_finger_on_the_right_half_turns_the_camera_by_its_motion_scaled_to_1920_wide(int width, float x, float dx, float dy, bool look2d,
        float h, float v)
    {
        _kit.Host.Screen.Width = width;
        _orbit.islook2d = look2d;
        Drag(new Vector2(x, 400), new Vector2(dx, dy));
        Assert.Equal(h, _orbit.CurrentHorizontalAngle, 3);
        Assert.Equal(v, _orbit.CurrentVerticalAngle, 3);
        Near(new Vector3(2, 0, 3) + Relative(10, v, h), _camera.Transform.Position);
    }

    /// <summary>
    /// Moving the cursor 20 px either way widens the spread by 40 px, which times -0.1 brings the
    /// camera 4 closer, to 6. 200 px would go far below zero and stop at the limit 5. One notch
    /// also changes the spread by 40 px, so -0.25 notches narrow it by 10 and give 11.
    /// </summary>
    [Theory]
    // right button: cursor motion (its mirrored finger moves the other way); wheel: notches -> distance
    [InlineData("right", 20f, 6f)]
    [InlineData("right", -20f, 6f)]
    [InlineData("right", 200f, 5f)]
    [InlineData("wheel", -0.25f, 11f)]
    [InlineData("wheel", -1f, 14f)]
    [InlineData("wheel", 1f, 6f)]
    public void A_pinch_moves_the_distance_by_the_fingers_spread_times_minus_a_tenth_within_the_limits(string by, float amount, float distance)
    {
        _kit.Host.Screen.Width = 1920;
        if (by == "right") Drag(new Vector2(800, 400), new Vector2(amount, 0), right: true);
        else
        {
            // The wheel's fingers begin 60 px either side of the cursor and move 20 px per notch in the next frame.
            _input.ScrollDelta = amount;
            Pointer(new Vector2(1500, 400));
            // The wheel is cleared first, so only the fingers already down go on moving; the third
            // frame lets the gesture finish.
            _input.ScrollDelta = 0;
            Pointer(new Vector2(1500, 400));
            Pointer(new Vector2(1500, 400));
        }
        Assert.Equal(distance, _orbit.CurrentCameraDistance, 4);
        // The wheel's fingers start on the right half, where a single finger would turn the
        // camera; a pinch must leave the angle alone.
        Assert.Equal(145f, _orbit.CurrentHorizontalAngle);
    }

    [Fact]
    public void While_the_main_player_moves_two_fingers_never_zoom_but_the_right_one_turns()
    {
        _kit.Host.Screen.Width = 1920;
        _kit.Send(EntityMessageName.ENTITY_ADD_MOVE_PART, "1_1", 4.0);
        // The goal is 57 units off at speed 4, so the walk can't end during the three frames of
        // the drag.
        _kit.Send(EntityMessageName.ENTITY_MOVE_TO, "1_1", new Vector3(2, 0, 60));
        _kit.Frame();
        Assert.True(_player.IsMoving());

        // The cursor finger is on the right half and moves right; its mirror moves left.
        Drag(new Vector2(1400, 400), new Vector2(20, 0), right: true);

        Assert.Equal(10f, _orbit.CurrentCameraDistance);
        // 20 px at full width times 3 degrees is 60, taken from 145.
        Assert.Equal(85f, _orbit.CurrentHorizontalAngle, 3);
    }

    private RectTransform CoverScreenWithUI()
    {
        var events = new SceneObject("EventSystem", _kit.Host);
        events.Add<EventSystem>();
        events.Add<UIEx.CustomStandaloneInputModule>();
        var panel = RectTransform.Create("panel", _kit.Loading.Assets.UINormalRoot);
        // Anchors at the two opposite corners and no extra size stretch the panel over its whole
        // parent, whatever the screen width.
        panel.AnchorMin = Vector2.Zero;
        panel.AnchorMax = Vector2.One;
        panel.SizeDelta = Vector2.Zero;
        panel.SceneObject.Add<Image>();
        _kit.Frame();
        return panel;
    }

    [Fact]
    public void A_touch_begun_on_the_UI_neither_turns_nor_zooms_nor_taps()
    {
        _kit.Host.Screen.Width = 1920;
        CoverScreenWithUI();
        // The same gestures work in the tests above when no UI is in the way: a turn, a pinch, and
        // then a tap in the middle of the screen.
        Drag(new Vector2(1500, 400), new Vector2(10, 0));
        Drag(new Vector2(800, 400), new Vector2(20, 0), right: true);
        Pointer(new Vector2(960, 426), left: true);
        Pointer(new Vector2(960, 426));

        Assert.Equal((145f, 10f), (_orbit.CurrentHorizontalAngle, _orbit.CurrentCameraDistance));
        Assert.DoesNotContain(_lua, c => c.Name == "EntityMgr.LetMainPlayerMoveTo");
    }

    [Fact]
    public void Any_recalculation_request_switches_auto_rotation_off_in_the_same_frame()
    {
        // With these bands and a target yaw of 100, auto-rotation alone would take 200 to 191 in
        // this frame. The unchanged 200 shows that the request is handled before it can swing.
        _orbit.needAutoRotate = true;
        (_orbit.autoRotateDeltaMinAngle, _orbit.autoRotateDeltaMaxAngle) = (10, 60);
        _orbit.CurrentHorizontalAngle = 200;
        _player.Transform.EulerAngles = new Vector3(0, 100, 0);
        _orbit.ShouldUpdate = true;
        _kit.Frame(0.1f);
        Assert.False(_orbit.needAutoRotate);
        Assert.Equal(200f, _orbit.CurrentHorizontalAngle);
    }

    // ---- taps ----

    private const float Cx = 568, Cy = 426;

    private void Tap(float moved)
    {
        // The press is shifted and the release is at the centre, so the travel varies while the
        // end point stays the same. Travel up to and including 10 px is a tap, 11 is not.
        Pointer(new Vector2(Cx, Cy - moved), left: true);
        Pointer(new Vector2(Cx, Cy));
    }

    private SceneObject Box(string name, int layer, Transform? parent = null)
    {
        var box = new SceneObject(name, _kit.Host);
        if (parent is not null) box.Transform.SetParent(parent, false);
        // This is the player's position plus the starting offset of 0.8, the very point the camera
        // looks at. It is set after the parent, so that the box ends up here even under a monster
        // that stands elsewhere.
        box.Transform.Position = new Vector3(2, 0.8f, 3);
        box.Layer = layer;
        box.Add<BoxCollider>();
        return box;
    }

    [Theory]
    // what is under the screen's centre, pointer travel -> touched, walked to
    [InlineData("entity", 0f, true, false)]
    [InlineData("entity", 10f, true, false)]
    [InlineData("entity", 11f, false, false)]
    [InlineData("ground", 0f, false, true)]
    [InlineData("entity child", 0f, false, true)]
    [InlineData("default layer", 0f, false, false)]
    [InlineData("nothing", 0f, false, false)]
    public void A_short_tap_touches_the_entity_on_the_hit_object_or_walks_to_any_other_hit(string under, float moved, bool touched, bool walked)
    {
        // Stands away from the line of sight and has no collider added here except in the "entity"
        // case, so the other cases can't hit it by accident.
        var monster = _kit.Create<MonsterController>(EntityMessageName.CREATE_MONSTER, "2_1", new Vector3(20, 0, 20));
        var touches = EntityKit.Record(monster, PartName.CanBeTouch);
        switch (under)
        {
            case "entity":
                monster.Transform.Position = new Vector3(2, 0.8f, 3);
                monster.SceneObject.Layer = Layers.Entity;
                monster.SceneObject.Add<BoxCollider>();
                break;
            case "ground": Box("ground", Layers.Terrain); break;
            // The collider sits on a child on the entity layer. The entity is looked up on the hit
            // object itself and not on its parents, so this counts as a place to walk to.
            case "entity child": Box("weapon", Layers.Entity, monster.Transform); break;
            case "default layer": Box("prop", Layers.Default); break;
        }

        Tap(moved);

        Assert.Equal(touched, touches.Names.Contains(EntityMessageName.ENTITY_BEING_TOUCH));
        var walks = _lua.Where(c => c.Name == "EntityMgr.LetMainPlayerMoveTo").ToList();
        Assert.Equal(walked ? 1 : 0, walks.Count);
        if (walked)
        {
            var point = Assert.IsType<Vector3>(walks[0].Args[0]);
            // The hit is on the surface of the box, not at its centre; the corner of a unit cube
            // lies 0.866 from its centre, so the tolerance is 0.9.
            Assert.True(Vector3.Distance(point, new Vector3(2, 0.8f, 3)) < 0.9f, point.ToString());
        }
    }

    // ---- auto-rotation ----

    [Theory]
    // horizontal, target yaw, min, max, speed -> horizontal after 0.1 s
    [InlineData(200f, 100f, 10f, 60f, 90f, 191f)]
    [InlineData(200f, 100f, 25f, 60f, 300f, 170f)]
    [InlineData(130f, 100f, 10f, 60f, 90f, 139f)]
    [InlineData(162f, 100f, 5f, 60f, 90f, 169f)]
    [InlineData(5f, 290f, 10f, 60f, 90f, 356f)]
    [InlineData(310f, 100f, 100f, 200f, 90f, 301f)]
    [InlineData(200f, 100f, 100f, 200f, 90f, 200f)]
    [InlineData(170f, 100f, 10f, 60f, 90f, 170f)]
    [InlineData(300f, 100f, 50f, 50f, 90f, 300f)]
    [InlineData(200f, 100f, 50f, 50f, 90f, 200f)]
    public void Auto_rotation_swings_toward_the_targets_back_only_inside_its_bands(float h, float yaw, float min, float max, float speed, float expected)
    {
        _player.Transform.EulerAngles = new Vector3(0, yaw, 0);
        _orbit.CurrentHorizontalAngle = h;
        (_orbit.autoRotateDeltaMinAngle, _orbit.autoRotateDeltaMaxAngle, _orbit.autoRotateSpeed) = (min, max, speed);
        _orbit.needAutoRotate = true;
        _kit.Frame(0.1f);
        Assert.Equal(expected, _orbit.CurrentHorizontalAngle, 3);
        Assert.True(_orbit.needAutoRotate);
    }

    [Fact]
    public void Without_a_target_auto_rotation_and_pushes_toward_it_move_nothing_and_the_push_still_ends()
    {
        _orbit.ChangeTarget(null);
        _kit.Frame();
        // Taken after a frame without a target, so later movement can only come from the rotation
        // or the push.
        var at = _camera.Transform.Position;
        (_orbit.autoRotateDeltaMinAngle, _orbit.autoRotateDeltaMaxAngle) = (10, 60);
        _orbit.CurrentHorizontalAngle = 300;
        _orbit.needAutoRotate = true;
        _orbit.StartShake("2", 1, ShakeType.ZoomInOut, EaseType.linear, 0);

        // 1.5 s of frames for a push of 1 s: its time must run out even though there is no target
        // to move toward.
        _kit.Host.RunFrames(12, 0.125f);

        Assert.Null(_orbit.curShakeData);
        Assert.Equal(300f, _orbit.CurrentHorizontalAngle);
        Assert.Equal(at, _camera.Transform.Position);
    }
}
