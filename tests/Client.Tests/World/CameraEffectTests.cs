/*
 * Pins down camera effects tick by tick. Start makes an effect through the factory, initialises it
 * with the camera, an optional target and a view, and then hands it to the Driver; Run advances
 * the host, and the Driver ticks the effect once a frame and records the answer and the camera
 * position. View kinds are judged by what RecordingView saw at each placement, positional kinds by
 * the recorded positions. The easing functions are checked on their own against closed forms
 * written out here.
 */
using System.Numerics;
using FrameworkX.Utility;
using Velmoranth.Engine;
using static FrameworkX.Utility.EasingCurves;
using static Velmoranth.Client.Tests.World.CameraMath;

namespace Velmoranth.Client.Tests.World;

[Collection(ClientStaticsCollection.Name)]
public sealed class CameraEffectTests : IDisposable
{
    /// <summary>
    /// One eighth is exact in binary, so eight ticks add up to exactly 1. Several tests rely on
    /// telling a factor of exactly 1 from one just past it, which the rounding of a step such as
    /// 0.1 would blur.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly EntityKit _kit = new();
    private readonly Driver _driver;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so effects, answers and
    /// positions do not carry over from one case to the next.
    /// </summary>
    public CameraEffectTests()
    {
        _driver = new SceneObject("camera", _kit.Host).Add<Driver>();
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>Ticks an effect on its own object each frame, optionally putting the camera back at a base
    /// first (as the orbit camera's follow part does), and keeps each tick's answer.</summary>
    private sealed class Driver : Component
    {
        public ShakeBaseData? Effect;
        public Vector3? Base;
        public readonly List<bool> Answers = new();
        public readonly List<Vector3> Positions = new();

        protected override void OnUpdate()
        {
            // Frames without an effect record nothing, so index 0 in both lists is the effect's
            // first tick.
            if (Effect is null) return;
            // With no Base the camera stays where the last tick, or the test itself, put it. With
            // one, offsets from earlier ticks cannot pile up.
            if (Base is { } b) Transform.Position = b;
            // Ticking goes on after an answer of true, so tests can also see what an ended effect
            // does.
            Answers.Add(Effect.onUpdate(Transform));
            Positions.Add(Transform.Position);
        }
    }

    /// <summary>A camera view that records the values it held at each re-placement.</summary>
    private sealed class RecordingView : ICameraConfig
    {
        /// <summary>
        /// These defaults are the starting point for the expected values: ZoomIn by 3 ends at 10 -
        /// 3 = 7, and ChangeValue "1|-20|5" at 11, 125 and 46.
        /// </summary>
        public float CurrentCameraDistance { get; set; } = 10;
        public float CurrentVerticalAngle { get; set; } = 41;
        public float CurrentHorizontalAngle { get; set; } = 145;
        public Vector3 CenterOffset { get; set; } = new(0, 0.8f, 0);
        public readonly List<(float D, float H, float V, Vector3 Offset)> Placed = new();

        /// <summary>
        /// The tuple copies the values, so later changes to the view do not alter what was
        /// recorded.
        /// </summary>
        public void Calculate() => Placed.Add((CurrentCameraDistance, CurrentHorizontalAngle, CurrentVerticalAngle, CenterOffset));
    }

    /// <summary>
    /// Only for cases where the factory makes an effect: a null result would throw at onInit. The
    /// effect reaches the Driver last, so its first tick comes with the next frame, after both init
    /// calls.
    /// </summary>
    private ShakeBaseData Start(ShakeType type, string magnitude, float duration, EaseType ease = EaseType.linear, int param = 0,
        ICameraConfig? view = null, Transform? follower = null)
    {
        var effect = ShakeBaseData.createShakeData(magnitude, duration, type, ease, param)!;
        effect.onInit(follower, _driver.Transform);
        effect.initWithOtherData(view ?? new RecordingView());
        _driver.Effect = effect;
        return effect;
    }

    private void Run(int frames) => _kit.Host.RunFrames(frames, Dt);

    /// <summary>The frame (1-based) whose tick first answered true.</summary>
    private int EndTick() => _driver.Answers.IndexOf(true) + 1;

    // ---- easings ----

    private static float Pow(float v, int n) => MathF.Pow(v, n);
    /// <summary>
    /// Turns an ease-in about the centre. For the square at 0.25 it gives 1 - 0.75² = 0.4375.
    /// </summary>
    private static float Out(Func<float, float> @in, float v) => 1 - @in(1 - v);
    /// <summary>
    /// Squeezes the ease-in into the first half and its mirror image into the second. For the
    /// square, 0.25 gives 0.5² / 2 = 0.125 and 0.75 gives 0.875, so the halves meet at 0.5.
    /// </summary>
    private static float InOut(Func<float, float> @in, float v) => v < 0.5f ? @in(2 * v) / 2 : 1 - @in(2 - 2 * v) / 2;
    /// <summary>
    /// A sine under a growing exponential, with p as its period. At v = 1 the sine is at -1, so the
    /// result is exactly 1 in theory; at v = 0 the envelope is still 2^-10, not 0.
    /// </summary>
    private static float ElasticIn(float v, float p) => -MathF.Pow(2, 10 * (v - 1)) * MathF.Sin((v - 1 - p / 4) * 2 * MathF.PI / p);
    /// <summary>
    /// Negative until v reaches s / (s + 1), about 0.63 for s = 1.70158. That is the pull back
    /// before the move.
    /// </summary>
    private static float BackIn(float v, float s) => v * v * ((s + 1) * v - s);

    /// <summary>
    /// The index is the EaseType number, so the order matters: 21 is linear, 29 to 31 are the
    /// elastic kinds. The in-out forms of back and elastic are not plain mirrors of their in forms:
    /// back overshoots 1.525 times as far, and elastic uses a period of 0.45 in place of 0.3.
    /// </summary>
    private static readonly Func<float, float>[] s_closedForms =
    [
        v => Pow(v, 2), v => Out(u => Pow(u, 2), v), v => InOut(u => Pow(u, 2), v),
        v => Pow(v, 3), v => Out(u => Pow(u, 3), v), v => InOut(u => Pow(u, 3), v),
        v => Pow(v, 4), v => Out(u => Pow(u, 4), v), v => InOut(u => Pow(u, 4), v),
        v => Pow(v, 5), v => Out(u => Pow(u, 5), v), v => InOut(u => Pow(u, 5), v),
        v => 1 - MathF.Cos(v * MathF.PI / 2), v => MathF.Sin(v * MathF.PI / 2), v => (1 - MathF.Cos(v * MathF.PI)) / 2,
        v => MathF.Pow(2, 10 * (v - 1)), v => 1 - MathF.Pow(2, -10 * v), v => InOut(u => MathF.Pow(2, 10 * (u - 1)), v),
        v => 1 - MathF.Sqrt(1 - v * v), v => Out(u => 1 - MathF.Sqrt(1 - u * u), v), v => InOut(u => 1 - MathF.Sqrt(1 - u * u), v),
        v => v,
        v => (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1 - v, 2.2f) + v) * (1 + 1.2f * (1 - v)),
        v => 1 - BounceOut(1 - v), BounceOut, v => v < 0.5f ? (1 - BounceOut(1 - 2 * v)) / 2 : (1 + BounceOut(2 * v - 1)) / 2,
        v => BackIn(v, 1.70158f), v => Out(u => BackIn(u, 1.70158f), v), v => InOut(u => BackIn(u, 1.70158f * 1.525f), v),
        v => ElasticIn(v, 0.3f), v => Out(u => ElasticIn(u, 0.3f), v), v => InOut(u => ElasticIn(u, 0.45f), v),
    ];

    private static float BounceOut(float v)
    {
        // The four parabolas meeting 1 at 1/2.75, 2/2.75, 2.5/2.75 and 1.
        const float k = 7.5625f;
        // Neighbouring pieces both give 1 where they meet, so it makes no difference which one
        // takes the boundary value.
        if (v < 1 / 2.75f) return k * v * v;
        // For example v = 0.5 lands here: 7.5625 * (0.5 - 0.54545)² + 0.75 = 0.765625.
        if (v < 2 / 2.75f) return k * (v - 1.5f / 2.75f) * (v - 1.5f / 2.75f) + 0.75f;
        if (v < 2.5f / 2.75f) return k * (v - 2.25f / 2.75f) * (v - 2.25f / 2.75f) + 0.9375f;
        return k * (v - 2.625f / 2.75f) * (v - 2.625f / 2.75f) + 0.984375f;
    }

    /// <summary>
    /// One case per number, so a failure names the easing. The bound has to match the length of
    /// s_closedForms.
    /// </summary>
    public static TheoryData<int> EaseNumbers()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < 32; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(EaseNumbers))]
    public void Every_easing_from_0_to_31_is_start_plus_the_change_times_its_closed_form(int number)
    {
        var f = ShakeBaseData.m_easingCurves.GetEasingFunction((EaseType)number)!;
        foreach (var v in new[] { 0f, 0.1f, 0.25f, 0.4f, 0.5f, 0.6f, 0.8f, 0.95f, 1f })
        {
            // Going from 2 to 7 shows up a function that takes the end for the change: linear at
            // 0.5 must give 4.5, not 5.5. The largest known gap, 2^-10, grows to 5/1024 or about
            // 0.0049 here, which is why the tolerance is 6e-3.
            float expected = 2 + 5 * s_closedForms[number](v);
            // The elastic kinds start exactly at start where the closed form is within 2^-10 of it.
            Assert.True(MathF.Abs(f(2, 7, v) - expected) < 6e-3f, $"ease {(EaseType)number} at {v}: {f(2, 7, v)} vs {expected}");
        }
    }

    [Theory]
    [InlineData(32)]
    [InlineData(33)]
    [InlineData(-1)]
    public void Punch_and_unlisted_numbers_have_no_function_and_the_effect_runs_linearly(int number)
    {
        // The lookup answers null, and the effect must cope with that: 4 units over one second
        // make even steps of 0.5, so two ticks read 9.5 and 9.
        Assert.Null(ShakeBaseData.m_easingCurves.GetEasingFunction((EaseType)number));
        var view = new RecordingView();
        Start(ShakeType.ZoomIn, "4", 1, (EaseType)number, view: view);
        Run(2);
        Assert.Equal([9.5f, 9f], view.Placed.Select(p => p.D));
    }

    // ---- the eased view kinds ----

    public static TheoryData<ShakeType, string, int, float, float, float, float, float, float> ViewKinds() => new()
    {
        // kind, magnitude, method -> end distance, horizontal, vertical, offset x, y, z (from 10, 145, 41, (0, 0.8, 0))
        { ShakeType.ZoomIn, "3", 0, 7, 145, 41, 0, 0.8f, 0 },
        { ShakeType.ZoomOut, "2", 0, 12, 145, 41, 0, 0.8f, 0 },
        { ShakeType.HorizontalAngle, "30", 0, 10, 30, 41, 0, 0.8f, 0 },
        { ShakeType.VerticalAngle, "60", 0, 10, 145, 60, 0, 0.8f, 0 },
        { ShakeType.ChangeValue, "1|-20|5", 0, 11, 125, 46, 0, 0.8f, 0 },
        { ShakeType.ValueTo, "8|10|30", 0, 8, 10, 30, 0, 0.8f, 0 },
        { ShakeType.ValueTo, "8|10|30|1|2|3", 0, 8, 10, 30, 1, 2, 3 },
        { ShakeType.ValueTo, "8|10|30|1|2", 0, 8, 10, 30, 0, 0.8f, 0 },
    };

    [Theory]
    [MemberData(nameof(ViewKinds))]
    public void View_kinds_land_exactly_on_the_tick_past_the_end_and_report_it_on_the_next(ShakeType type, string magnitude, int method,
        float d, float h, float v, float x, float y, float z)
    {
        var view = new RecordingView { CenterOffset = new Vector3(0, 0.8f, 0) };
        Start(type, magnitude, 1, param: method, view: view);

        // Two ticks more than the nine that place the camera, which shows that an ended effect
        // places nothing further.
        Run(11);

        // Eight ticks of 1/8 reach a factor of exactly 1 (not past it); the ninth passes it and lands.
        Assert.Equal(9, view.Placed.Count);
        // The landing tick still answers false, so the last placement and the end are one tick
        // apart. EndTick would give 0 if no tick had answered true.
        Assert.Equal(10, EndTick());
        Assert.Equal((d, h, v, new Vector3(x, y, z)), view.Placed[^1]);
        // The fourth tick stands at a factor of 4/8, so linear easing has each value midway
        // between start and end, such as 8.5 for a zoom from 10 to 7.
        var half = view.Placed[3];
        Assert.Equal((10 + d) / 2, half.D, 4);
        Assert.True(Vector3.Distance(new Vector3(x, y + 0.8f, z) / 2, half.Offset) < 1e-5f);
    }

    [Fact]
    public void A_reset_eased_zoom_keeps_the_value_reached_and_an_unstarted_effect_answers_false()
    {
        var view = new RecordingView();
        var zoom = Start(ShakeType.ZoomIn, "3", 1, view: view);
        Run(4);
        // Half of the 3 units is done, so the distance is 8.5. The reset neither restores 10 nor
        // jumps to 7, but the next tick reports the effect as over.
        zoom.resetPosition(_driver.Transform);
        Assert.Equal(8.5f, view.CurrentCameraDistance);
        Assert.True(zoom.onUpdate(_driver.Transform));

        var fresh = ShakeBaseData.createShakeData("3", 1, ShakeType.ZoomIn, EaseType.linear, 0)!;
        // Without onInit a tick answers false and, as the sway below shows, leaves the camera
        // alone.
        Assert.False(fresh.onUpdate(_driver.Transform));
        var sway = ShakeBaseData.createShakeData("1", 1, ShakeType.Horizontal, EaseType.linear, 0)!;
        _driver.Transform.Position = new Vector3(1, 2, 3);
        Assert.False(sway.onUpdate(_driver.Transform));
        Assert.Equal(new Vector3(1, 2, 3), _driver.Transform.Position);
    }

    [Theory]
    // duration, time scale -> tick answering true
    [InlineData(1f, 1f, 10)]
    [InlineData(1f, 0.5f, 18)]
    [InlineData(0f, 1f, 2)]
    [InlineData(-1f, 1f, 2)]
    public void Progress_runs_on_scaled_frame_time_and_a_duration_not_above_0_ends_on_the_first_tick(float duration, float scale, int end)
    {
        // At half speed each tick adds 1/16: tick 16 reaches 1, tick 17 lands and tick 18 answers
        // true. A duration of 0 or less lands on tick 1 and answers on tick 2.
        _kit.Host.Time.TimeScale = scale;
        var view = new RecordingView();
        Start(ShakeType.ZoomOut, "3", duration, view: view);
        Run(20);
        Assert.Equal(end, EndTick());
        Assert.Equal(13f, view.CurrentCameraDistance);
    }

    [Theory]
    // from, to, method -> start value the turn begins from
    [InlineData(350f, 10f, 0, -10f)]
    [InlineData(350f, 10f, 1, -10f)]
    [InlineData(350f, 10f, 2, 350f)]
    [InlineData(10f, 350f, 0, 370f)]
    [InlineData(10f, 350f, 1, 10f)]
    [InlineData(10f, 350f, 2, 370f)]
    [InlineData(100f, 120f, 0, 100f)]
    [InlineData(350f, 10f, 7, 350f)]
    public void Value_to_turns_the_horizontal_angle_the_way_its_method_asks(float from, float to, int method, float start)
    {
        var view = new RecordingView { CurrentHorizontalAngle = from };
        Start(ShakeType.ValueTo, $"10|{to}|41", 1, param: method, view: view);
        Run(1);
        // After one linear tick an eighth of the turn is done. Crossing 0 shifts the start by 360
        // and not the end, so the camera finishes on the very angle asked for: 350 to 10 by method
        // 0 runs from -10 and reads -7.5. By the cases, 0 takes the shorter way, 1 turns upwards,
        // 2 downwards, and 7 goes straight between the numbers.
        Assert.Equal(start + (to - start) / 8, view.Placed[0].H, 3);
    }

    // ---- the positional kinds ----

    [Fact]
    public void Random_jolts_around_each_ticks_base_by_the_injected_source_until_the_duration_runs_out()
    {
        // A constant source makes the jolt predictable: times the magnitude 2 it is (1, 0, -0.5),
        // which added to the base gives (2, 1, 0.5).
        CameraShakeRandom.Of(_kit.Host).InsideUnitSphere = () => new Vector3(0.5f, 0, -0.25f);
        _driver.Base = new Vector3(1, 1, 1);
        Start(ShakeType.Random, "2", 0.3f);
        Run(4);
        Assert.Equal([new(2, 1, 0.5f), new(2, 1, 0.5f), new(1, 1, 1)], _driver.Positions.Take(3));
        // The time passed is 0.125, 0.25 and then 0.375, which is over 0.3. Unlike the view kinds,
        // this one answers true on the very tick that passes the end.
        Assert.Equal(3, EndTick());
    }

    [Fact]
    public void Random_with_duration_0_ends_on_its_first_tick_where_it_stands()
    {
        _driver.Base = new Vector3(4, 0, 0);
        Start(ShakeType.Random, "2", 0);
        Run(1);
        Assert.Equal([true], _driver.Answers);
        Assert.Equal(new Vector3(4, 0, 0), _driver.Positions[0]);
    }

    /// <summary>
    /// ZoomInOut moves towards the target and ZoomOutIn away from it. Forward needs no target and
    /// still moves.
    /// </summary>
    public static TheoryData<ShakeType, bool, float> PushKinds() => new()
    {
        // kind, target present -> z reached at the half (the target stands at +z)
        { ShakeType.ZoomInOut, true, 2 },
        { ShakeType.ZoomOutIn, true, -2 },
        { ShakeType.Forward, false, -2 },
        // No target: nothing moves, and the effect still ends on time.
        { ShakeType.ZoomInOut, false, 0 },
        { ShakeType.ZoomOutIn, false, 0 },
    };

    [Theory]
    [MemberData(nameof(PushKinds))]
    public void Pushes_go_out_over_half_the_duration_and_back_over_the_other_half(ShakeType type, bool target, float reach)
    {
        // Resetting the camera to zero each frame makes each recorded z the offset of that tick
        // alone.
        _driver.Base = Vector3.Zero;
        var follower = target ? new SceneObject("target", _kit.Host).Transform : null;
        if (follower is not null) follower.Position = new Vector3(0, 0, 10);
        Start(type, "2", 2, follower: follower);

        Run(20);

        var z = _driver.Positions.Select(p => p.Z).ToList();
        // Each half lasts one second, so tick 4 is at factor 0.5 and tick 8 at 1.
        Assert.Equal(reach / 2, z[3], 5);
        Assert.Equal(reach, z[7], 5);
        // The second half restarts at 0, so its first tick stands at the full reach.
        Assert.Equal(reach, z[8], 5);
        // Counting from tick 9 at factor 0, tick 13 is halfway back and tick 17 is home. Tick 18
        // then answers true.
        Assert.Equal(reach / 2, z[12], 5);
        Assert.Equal(0, z[16], 5);
        Assert.Equal(18, EndTick());
        // Normalising a zero-length direction gives NaN, and the checks above look at z only.
        Assert.All(_driver.Positions, p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)));
    }

    [Fact]
    public void A_push_toward_a_target_standing_on_the_camera_moves_nothing()
    {
        _driver.Base = new Vector3(3, 0, 0);
        var follower = new SceneObject("target", _kit.Host).Transform;
        // Target and camera coincide, so there is no direction to push in. The effect must still
        // run its full time.
        follower.Position = new Vector3(3, 0, 0);
        Start(ShakeType.ZoomInOut, "2", 2, follower: follower);
        Run(20);
        Assert.All(_driver.Positions, p => Assert.Equal(new Vector3(3, 0, 0), p));
        Assert.Equal(18, EndTick());
    }

    public static TheoryData<ShakeType, EaseType, float[]> Sways() => new()
    {
        // Right axis +x; phases by the raw factor (0.25 still the first, 0.75 still the second), reach by e.
        { ShakeType.Horizontal, EaseType.linear, [0.125f, 0.25f, -0.375f, -0.5f, -0.625f, -0.75f, 0, 0, 5] },
        { ShakeType.Horizontal, EaseType.easeInQuad, [0.015625f, 0.0625f, -0.140625f, -0.25f, -0.390625f, -0.5625f, 0, 0, 5] },
        { ShakeType.Vertical, EaseType.linear, [0.125f, 0.25f, -0.375f, -0.5f, -0.625f, -0.75f, 0, 0, 0] },
    };

    [Theory]
    [MemberData(nameof(Sways))]
    public void A_sway_passes_once_over_half_the_duration_and_ends_where_it_began(ShakeType type, EaseType ease, float[] along)
    {
        // The sway starts at (5, 0, 0) while each frame resets the camera to zero, so a return to
        // the start can be told from a return to the base. No view is passed in, as these kinds
        // run without one.
        _driver.Transform.Position = new Vector3(5, 0, 0);
        var effect = ShakeBaseData.createShakeData("1", 2, type, ease, 0)!;
        effect.onInit(null, _driver.Transform);
        _driver.Effect = effect;
        _driver.Base = Vector3.Zero;

        Run(10);

        var axis = type == ShakeType.Horizontal ? _driver.Positions.Select(p => p.X) : _driver.Positions.Select(p => p.Y);
        // Only x began away from 0, so the last value is 5 along x but 0 along y.
        var expected = type == ShakeType.Horizontal ? along : along[..^1].Append(0f);
        Assert.Equal(expected, axis.Take(9), new Tolerance(1e-5f));
        // The ninth tick passes the end: back to where the sway began (5, 0, 0), and done at once.
        Assert.Equal(new Vector3(5, 0, 0), _driver.Positions[8]);
        Assert.Equal(9, EndTick());
    }

    [Fact]
    public void A_sway_at_a_factor_of_exactly_1_leaves_the_camera_where_the_tick_found_it()
    {
        // A pass takes half the duration, here 0.25 seconds, so one tick is half a pass. Base
        // stays null, otherwise the Driver would overwrite the position set by hand between the
        // frames.
        _driver.Transform.Position = Vector3.Zero;
        var effect = ShakeBaseData.createShakeData("1", 0.5f, ShakeType.Horizontal, EaseType.linear, 0)!;
        effect.onInit(null, _driver.Transform);
        _driver.Effect = effect;
        // Factor steps of 0.5: 0.5 (second phase), then exactly 1.
        _kit.Host.RunFrames(1, 0.125f);
        _driver.Transform.Position = new Vector3(7, 7, 7);
        _kit.Host.RunFrames(1, 0.125f);
        // At exactly 1 the last phase is over but the end is not yet passed, so the tick neither
        // moves the camera nor answers true.
        Assert.Equal(new Vector3(7, 7, 7), _driver.Transform.Position);
        Assert.Equal([false, false], _driver.Answers);
    }

    // ---- making effects ----

    [Theory]
    // kind, magnitude -> made class (null: nothing), error fragment
    [InlineData(0, "1", typeof(RandomShake), null)]
    [InlineData(2, "1", typeof(BackAndForthShake), null)]
    [InlineData(5, "1", typeof(LeftAndRightShake), null)]
    [InlineData(6, "1", typeof(TurnBackData), null)]
    [InlineData(10, "1", typeof(ConfigDataShake), null)]
    [InlineData(11, "1|2|3", typeof(ChangeValueOffsetShake), null)]
    [InlineData(12, "1|2|3|4|5|6", typeof(ChangeValueToShake), null)]
    [InlineData(13, "1", null, null)]
    [InlineData(-1, "1", null, null)]
    [InlineData(7, "three", null, "\"three\"")]
    [InlineData(7, "", null, "\"\"")]
    [InlineData(11, "1|2", null, "\"1|2\"")]
    [InlineData(12, "1|x|3", null, "\"x\"")]
    public void The_factory_makes_the_kind_or_nothing_and_names_a_bad_number(int kind, string magnitude, Type? made, string? error)
    {
        // An unlisted kind gives null silently, while a bad magnitude gives null and an error
        // line. That line quotes the whole text if values are missing, but only the faulty piece
        // if one does not parse.
        var effect = ShakeBaseData.createShakeData(magnitude, 1, (ShakeType)kind, EaseType.linear, 0);
        // GetType compares the exact class, so a subclass would not pass.
        Assert.Equal(made, effect?.GetType());
        var errors = _kit.Log.Lines(LogLevel.Error).ToList();
        if (error is null) Assert.Empty(errors);
        else Assert.Contains(errors, l => l.Contains(error));
    }
}
