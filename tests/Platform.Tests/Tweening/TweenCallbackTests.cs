/*
 * Checks which object a tween calls, with what argument and how often. Callbacks are given in
 * TweenArgs as method names, with optional targets and params, and CallReceiver notes what
 * arrives. TweenKit steps the host a quarter second at a time, so the number of update calls
 * follows from the duration.
 */
using Velmoranth.Engine;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

public class TweenCallbackTests
{
    // A half-second scale tween (two steps) with the three methods named; "hang" stands for another object as
    // target, given as the object or as its transform. The calls each object received, in order.
    [Theory]
    [InlineData("none", "", "onstart() onupdate() onupdate() oncomplete()", "")]
    [InlineData("params", "", "onstart(7) onupdate(up) onupdate(up) oncomplete(object thing)", "")]
    [InlineData("none", "object", "", "onstart() onupdate() onupdate() oncomplete()")]
    [InlineData("params", "object", "", "onstart(7) onupdate(up) onupdate(up) oncomplete(object thing)")]
    [InlineData("params", "transform", "", "onstart(7) onupdate(up) onupdate(up) oncomplete(object thing)")]
    public void Start_update_and_completion_reach_their_target_with_their_params_or_with_nothing(
        string arguments, string target, string onTweened, string onHang)
    {
        using var kit = new TweenKit();
        var o = kit.Make("thing");
        var hang = kit.Make("hang");
        var tweened = o.Add<CallReceiver>();
        var other = hang.Add<CallReceiver>();
        var args = new TweenArgs { ["scale"] = System.Numerics.Vector3.One * 2, ["time"] = 0.5, ["onstart"] = "onstart", ["onupdate"] = "onupdate", ["oncomplete"] = "oncomplete" };
        if (arguments == "params")
        {
            args["onstartparams"] = 7;
            args["onupdateparams"] = "up";
            // The argument is the tweened object itself, so "object thing" arriving at "hang"
            // shows that argument and target are independent.
            args["oncompleteparams"] = o;
        }
        // With no target keys in the table, the calls go to the tweened object.
        object? to = target switch { "object" => hang, "transform" => hang.Transform, _ => null };
        if (to is not null)
            foreach (var key in new[] { "onstarttarget", "onupdatetarget", "oncompletetarget" }) args[key] = to;

        Tweens.ScaleTo(o, args);
        // Runs twice as long as the tween lasts, so a call made after completion would show up in
        // the lists.
        kit.Run(1);

        Assert.Equal(onTweened, string.Join(" ", tweened.Calls));
        Assert.Equal(onHang, string.Join(" ", other.Calls));
    }

    [Fact]
    public void A_value_tween_hands_its_update_method_the_current_value_on_its_target()
    {
        using var kit = new TweenKit();
        var o = kit.Make("thing");
        var hang = kit.Make("hang").Add<CallReceiver>();
        // No time is given, so the default of 1 s applies, which is four steps.
        Tweens.ValueTo(o, new TweenArgs
        {
            ["from"] = 10, ["to"] = 20, ["onupdate"] = "onupdate", ["onupdatetarget"] = hang.SceneObject, ["onupdateparams"] = "ignored",
        });
        kit.Run(1);
        // The first step already advances the tween, so the list begins at 12.5 and not at 10. The
        // current value takes the place of "onupdateparams"; had the string been passed, it would
        // stand in Calls.
        Assert.Equal([12.5f, 15f, 17.5f, 20f], hang.Values);
        Assert.Empty(hang.Calls);
    }

    [Fact]
    public void A_destroyed_target_gets_nothing_and_a_callback_that_stops_its_tween_ends_it_there()
    {
        using var kit = new TweenKit();
        var o = kit.Make("thing");
        var hang = kit.Make("hang");
        hang.Add<CallReceiver>();
        var stopper = o.Add<StopOnUpdate>();
        Tweens.MoveTo(o, new TweenArgs { ["x"] = 1, ["oncomplete"] = "oncomplete", ["oncompletetarget"] = hang, ["onupdate"] = "onupdate" });
        // Destroyed before the first frame, while the tween still names it as completion target.
        hang.Destroy();
        kit.Run(1);
        // The first step moves the object to a quarter of the way and then calls onupdate, which
        // stops the tween; the position stays at 0.25 and no second update comes.
        Assert.Equal(1, stopper.Updates);
        Assert.Equal(0, kit.Tweens);
        Assert.Equal(0.25f, o.Transform.Position.X, 4);
    }

    /// <summary>Stops every tween of its object on the first update call.</summary>
    private sealed class StopOnUpdate : Component
    {
        public int Updates;

        /// <summary>
        /// Found by its name from the argument table, although it is private, so the spelling must
        /// match the "onupdate" string.
        /// </summary>
        private void onupdate()
        {
            Updates++;
            Tweens.Stop(SceneObject);
        }
    }
}
