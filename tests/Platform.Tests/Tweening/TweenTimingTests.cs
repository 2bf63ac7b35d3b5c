/*
 * Checks when tweens start, step, repeat and finish. TweenKit advances the host in quarter
 * seconds, and the tests compare positions, values and calls with results that follow from the
 * elapsed scaled time, the delay, the loop type and the easing. They also cover bad arguments,
 * which are replaced or ignored with a warning, and objects that are switched off in mid-tween.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

public class TweenTimingTests
{
    // A value tween from 0 to 1 over 1 s: its value after each span, and whether it has completed.
    [Theory]
    [InlineData("once", 0.75f, 0.75f, false)]
    [InlineData("once", 3f, 1f, true)]
    [InlineData("loop", 0.75f, 0.75f, false)]
    [InlineData("loop", 1.25f, 0.25f, false)]
    [InlineData("loop", 10.5f, 0.5f, false)]
    [InlineData("backandforth", 0.75f, 0.75f, false)]
    [InlineData("backandforth", 1.25f, 0.75f, false)]
    [InlineData("backandforth", 2f, 0f, false)]
    [InlineData("backandforth", 2.25f, 0.25f, false)]
    [InlineData("backandforth", 11.5f, 0.5f, false)]
    public void Loop_types_go_round_or_back_and_forth_and_only_once_completes(string loopType, float seconds, float value, bool completed)
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        var r = o.Add<CallReceiver>();
        var tween = Tweens.ValueTo(o, new TweenArgs
        {
            ["from"] = 0, ["to"] = 1, ["looptype"] = loopType, ["onupdate"] = "onupdate", ["oncomplete"] = "oncomplete",
        })!;

        kit.Run(seconds);

        // A loop keeps the part of the time past the last whole second: 10.5 gives 0.5. Back and
        // forth has a period of 2 s and falls in its second half: 1.25 gives 2 - 1.25 = 0.75, and
        // 11.5 is 1.5 into its period, so 0.5.
        Assert.Equal(value, r.Values[^1], 4);
        Assert.Equal(completed, r.Calls.Contains("oncomplete()"));
        Assert.Equal(completed, tween.IsDestroyed);
    }

    [Fact]
    public void A_back_and_forth_move_returns_to_where_it_started_and_eases_both_ways()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        o.Transform.Position = new Vector3(1, 0, 0);
        Tweens.MoveTo(o, new TweenArgs { ["x"] = 9, ["looptype"] = "backandforth", ["easetype"] = "easeInQuad" });

        kit.Run(0.5f);
        // From 1 to 9 with easeInQuad, half the time covers a quarter of the way: 1 + 8 * 0.25 =
        // 3.
        Assert.Equal(3f, o.Transform.Position.X, 4);
        kit.Run(1f);
        // At 1.5 s the move is halfway back and passes the same point, so the curve is mirrored in
        // time. Easing afresh from the far end would give 9 - 2 = 7.
        Assert.Equal(3f, o.Transform.Position.X, 4);
        kit.Run(0.5f);
        Assert.Equal(1f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void An_unknown_loop_type_plays_once_after_a_warning()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        var tween = Tweens.ValueTo(o, new TweenArgs { ["to"] = 1, ["looptype"] = "pingPong" })!;
        kit.Run(1);
        Assert.True(tween.IsDestroyed);
        Assert.Equal(["tween ValueTo on \"thing\": unknown loop type \"pingPong\", once instead"], kit.Warnings);
    }

    [Fact]
    public void The_delay_and_the_run_count_scaled_time_and_the_start_method_comes_when_the_delay_is_over()
    {
        using var kit = new TweenKit();
        // At half speed the delay of 1 s takes 2 s of frames, and so does the move.
        kit.Host.Time.TimeScale = 0.5f;
        var o = kit.Make();
        var r = o.Add<CallReceiver>();
        var tween = Tweens.MoveTo(o, new TweenArgs { ["x"] = 4, ["time"] = 1, ["delay"] = 1, ["onstart"] = "onstart" })!;

        kit.Run(1.75f);
        // 1.75 s of frames is 0.875 s of scaled time, still inside the delay.
        Assert.Empty(r.Calls);
        Assert.False(tween.HasStarted);
        Assert.Equal(0f, o.Transform.Position.X);
        kit.Run(0.25f);
        Assert.Equal(["onstart()"], r.Calls);
        // The step that ends the delay calls the start method but has no time left over for
        // moving.
        Assert.Equal(0f, o.Transform.Position.X);
        kit.Run(1f);
        Assert.Equal(2f, o.Transform.Position.X, 4);
        kit.Run(1f);
        Assert.Equal(4f, o.Transform.Position.X);
        Assert.True(tween.IsDestroyed);
        Assert.Equal(["onstart()"], r.Calls);
    }

    [Fact]
    public void A_to_tween_starts_from_where_the_object_is_when_its_delay_ends()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        Tweens.MoveTo(o, new TweenArgs { ["x"] = 10, ["delay"] = 0.5 });
        kit.Run(0.25f);
        o.Transform.Position = new Vector3(6, 0, 0);
        kit.Run(0.75f);
        // 0.25 s of the last span finishes the delay, and 0.5 s is half the move. From 6 to 10
        // that gives 8; a start value taken when the tween was made would give 5.
        Assert.Equal(8f, o.Transform.Position.X, 4);
    }

    [Theory]
    [InlineData(TweenKind.ScaleFrom)]
    [InlineData(TweenKind.ColorFrom)]
    public void A_from_tween_shows_the_given_value_at_once_and_runs_back_to_the_current_one(TweenKind kind)
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        var renderer = o.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material("plain") { Color = new Color(1, 1, 1, 1) };
        float Read() => kind == TweenKind.ScaleFrom ? o.Transform.LocalScale.Y : renderer.Material!.Color.A;
        // One axis or channel is given, so the others must keep their values.
        var args = kind == TweenKind.ScaleFrom
            ? new TweenArgs { ["y"] = 0, ["delay"] = 1 }
            : new TweenArgs { ["a"] = 0, ["delay"] = 1 };
        float current = kind == TweenKind.ScaleFrom ? 2 : 1;

        Tweens.Start(o, kind, args);
        // No frame has run yet: the given value is set by Start itself, and it must hold through
        // the delay.
        Assert.Equal(0f, Read());
        kit.Run(1);
        Assert.Equal(0f, Read());
        kit.Run(0.5f);
        Assert.Equal(current / 2, Read(), 4);
        kit.Run(0.5f);
        Assert.Equal(current, Read());
        if (kind == TweenKind.ScaleFrom) Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
    }

    [Fact]
    public void A_tween_made_during_a_frame_takes_its_first_step_in_the_next_and_waits_while_its_object_is_inactive()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        var starter = o.Add<Starter>();
        // Starter makes its tween inside this frame, and the frame must not step it, so x is still
        // 0.
        kit.Host.RunFrame(TweenKit.Step);
        Assert.Equal(0f, o.Transform.Position.X);
        kit.Run(0.25f);
        Assert.Equal(1f, o.Transform.Position.X, 4);

        o.SetActive(false);
        // The second spent inactive is not made up for: the next step goes from 1 to 2 and does
        // not jump to the end.
        kit.Run(1);
        o.SetActive(true);
        kit.Run(0.25f);
        Assert.Equal(2f, o.Transform.Position.X, 4);
    }

    [Fact]
    public void Time_0_sets_the_end_value_in_the_first_step_and_a_wrong_kind_of_value_is_ignored_with_a_warning()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        var tween = Tweens.MoveTo(o, new TweenArgs { ["x"] = 3, ["y"] = "4", ["time"] = 0 })!;
        // A single frame finishes a tween of no length. The string "4" is not converted, so y
        // stays 0 while x still moves.
        kit.Host.RunFrame(TweenKit.Step);
        Assert.True(tween.IsDestroyed);
        Assert.Equal(new Vector3(3, 0, 0), o.Transform.Position);
        Assert.Equal(["tween MoveTo on \"thing\": \"y\" ignored: a number expected, got String"], kit.Warnings);
    }

    /// <summary>Starts a 1 s move to x = 4 in its first update.</summary>
    private sealed class Starter : Component
    {
        protected override void OnStart() => Tweens.MoveTo(SceneObject, new TweenArgs { ["x"] = 4 });
    }
}
