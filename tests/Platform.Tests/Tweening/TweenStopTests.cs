/*
 * Checks how tweens end before their time: by Stop, by removing the tween component, by destroying
 * the object, or by being copied with it. It also checks that things handed to TweenArgs.Own are
 * disposed in the cases tried, even if the tween never starts. Results are read from the
 * IsDestroyed flags, the host's tween count and the calls that CallReceiver noted.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

public class TweenStopTests
{
    // Three tweens on one object ("fade" twice, one without a name): what each way of stopping leaves.
    [Theory]
    [InlineData("all", 0, "")]
    [InlineData("fade", 1, "MoveTo")]
    [InlineData("none such", 3, "ColorTo MoveTo ScaleTo")]
    [InlineData("destroy the tween", 2, "ColorTo MoveTo")]
    [InlineData("destroy the object", 0, "")]
    public void Tweens_stop_by_object_by_name_or_by_destruction_and_make_no_more_calls(string how, int left, string kinds)
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        o.Add<MeshRenderer>().SharedMaterial = new Material("plain");
        var r = o.Add<CallReceiver>();
        var other = kit.Make("other");
        // Shares the name "fade" but sits on another object, so stopping by name must leave it
        // running.
        var otherTween = Tweens.MoveTo(other, new TweenArgs { ["x"] = 1, ["name"] = "fade" })!;
        var color = Tweens.ColorTo(o, new TweenArgs { ["a"] = 0, ["name"] = "fade", ["onupdate"] = "onupdate", ["oncomplete"] = "oncomplete" })!;
        var move = Tweens.MoveTo(o, new TweenArgs { ["x"] = 5, ["onupdate"] = "onupdate", ["oncomplete"] = "oncomplete" })!;
        var scale = Tweens.ScaleTo(o, new TweenArgs { ["x"] = 3, ["name"] = "fade", ["onupdate"] = "onupdate", ["oncomplete"] = "oncomplete" })!;
        // One step gets the three tweens going; clearing the list then leaves just the calls made
        // after the stop.
        kit.Run(0.25f);
        r.Calls.Clear();

        switch (how)
        {
            case "all": Assert.Equal(3, Tweens.Stop(o)); break;
            // A tween is a component of its object, so it can be removed like one.
            case "destroy the tween": o.Remove(scale); break;
            case "destroy the object": o.Destroy(); break;
            // The case text itself is the name to stop: "fade" stops 3 - 1 = 2 tweens, "none such"
            // stops 0.
            default: Assert.Equal(3 - left, Tweens.Stop(o, how)); break;
        }
        kit.Run(0.25f);

        var alive = new[] { color, move, scale }.Where(t => !t.IsDestroyed).ToList();
        Assert.Equal(kinds, string.Join(" ", alive.Select(t => t.Kind)));
        // The one added is the tween on the other object.
        Assert.Equal(left + 1, kit.Tweens);
        // One frame has run since the stop, so each tween left has made exactly one update call.
        Assert.Equal(left, r.Calls.Count(c => c == "onupdate()"));
        Assert.False(otherTween.IsDestroyed);
        Assert.Equal(how == "destroy the object", o.IsDestroyed);
    }

    [Fact]
    public void Stopping_tweens_of_a_missing_or_destroyed_object_does_nothing_and_starting_one_is_refused_with_a_warning()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        o.Destroy();
        Assert.Equal(0, Tweens.Stop(null));
        Assert.Equal(0, Tweens.Stop(o, "x"));
        var owned = new Owned();
        var args = new TweenArgs { ["x"] = 1 };
        // Own passes the object to the table. A refused start must dispose it too, or nobody
        // would.
        args.Own(owned);
        Assert.Null(Tweens.MoveTo(o, args));
        Assert.True(owned.Disposed);
        Assert.Equal(["tween MoveTo not started: \"thing\" is destroyed"], kit.Warnings);
    }

    [Fact]
    public void What_the_table_owns_is_disposed_when_its_tween_goes_however_it_goes()
    {
        using var kit = new TweenKit();
        var done = kit.Make("done");
        var stopped = kit.Make("stopped");
        var (a, b) = (new Owned(), new Owned());
        var args = new TweenArgs { ["x"] = 1, ["time"] = 0.5 };
        args.Own(a);
        Tweens.MoveTo(done, args);
        // A second table, so that a and b have separate owners and their disposal can be told
        // apart.
        args = new TweenArgs { ["x"] = 1 };
        args.Own(b);
        var inactive = Tweens.MoveTo(stopped, args)!;
        // An inactive object's tween waits, so b must still be undisposed after the frames that
        // finish the other move.
        stopped.SetActive(false);

        kit.Run(0.5f);
        Assert.True(a.Disposed);
        Assert.False(b.Disposed);
        stopped.Destroy();
        // No frame runs between Destroy and this check: disposal happens within the call.
        Assert.True(b.Disposed);
        Assert.True(inactive.IsDestroyed);
    }

    [Fact]
    public void A_copy_of_an_object_in_mid_tween_drops_the_copied_tween_and_the_original_runs_on()
    {
        using var kit = new TweenKit();
        var o = kit.Make();
        Tweens.MoveTo(o, new TweenArgs { ["x"] = 4 });
        kit.Run(0.25f);
        // At this point both stand at x = 1. After one more step the original is at 2, while the
        // copy has lost its tween and stays at 1.
        var copy = o.Instantiate()!;
        kit.Run(0.25f);
        Assert.Empty(copy.GetAll<Tween>());
        Assert.Equal(1, kit.Tweens);
        Assert.Equal(1f, copy.Transform.Position.X, 4);
        Assert.Equal(2f, o.Transform.Position.X, 4);
    }

    private sealed class Owned : IDisposable
    {
        public bool Disposed;

        public void Dispose() => Disposed = true;
    }
}
