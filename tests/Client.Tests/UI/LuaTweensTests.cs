/*
 * Runs tween scripts through the Lua host and checks their effect on a scene object, on callbacks
 * and on the number of Lua references held. The constructor publishes two objects to Lua: Go,
 * which the tweens change, and Hang, whose Receiver records callbacks. Each test runs a script
 * first and then advances the host by a fixed number of frames, since the tweens progress with the
 * host's frames. Final values are read through TweenReadout, and the reference count is compared
 * with one taken before the script.
 */
using System.Numerics;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Client.Tests.UI;

/// <summary>Scripts start tweens with tables of the package's keys.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class LuaTweensTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    private readonly SceneObject _go;
    private readonly Receiver _hang;

    public LuaTweensTests()
    {
        _go = new SceneObject("Go", _kit.Host);
        // The colour cases tween with use_canvas, which works on this renderer.
        _go.Add<CanvasRenderer>();
        _hang = new SceneObject("Hang", _kit.Host).Add<Receiver>();
        _kit.State.SetGlobal("Go", _go);
        _kit.State.SetGlobal("Hang", _hang.SceneObject);
    }

    public void Dispose() => _kit.Dispose();

    /// <summary>Notes each call with what it was given: nothing, a number, a text or a Lua table's "n".</summary>
    private sealed class Receiver : Component
    {
        /// <summary>
        /// Calls keeps the order of arrival, so a test can compare the whole sequence at once.
        /// </summary>
        public readonly List<string> Calls = new();

        /// <summary>
        /// The callbacks are private and nothing here calls them directly: scripts name them as
        /// strings, so renaming one breaks the scripts. This one takes no parameter, the other two
        /// take one.
        /// </summary>
        private void onstart() => Calls.Add("start");
        private void onupdate(object value) => Calls.Add("update " + Describe(value));
        private void oncomplete(object value) => Calls.Add("complete " + Describe(value));

        /// <summary>
        /// Floats are written with the invariant culture, so 0.5 does not turn into "0,5" on some
        /// machines.
        /// </summary>
        private static string Describe(object value) => value switch
        {
            LuaTable t => "table " + t.Get<int>("n"),
            float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
            _ => value.ToString() ?? "",
        };
    }

    // What a script's table does to the object "Go" after a second of 30 frames.
    [Theory]
    [InlineData("Tweens.MoveTo(Go, { position = { x = 3, y = 4, z = 5 }, time = 0.5 })", "position", "<3, 4, 5>")]
    [InlineData("Tweens.MoveTo(Go, { path = { { x = 0, y = 2, z = 0 }, { x = 6, y = 2, z = 0 } }, time = 0.5 })", "position", "<6, 2, 0>")]
    [InlineData("Tweens.MoveTo(Go, { x = 2, islocal = true, delay = 0.5, time = 0.25, easetype = 'easeOutBack' })", "position", "<2, 0, 0>")]
    [InlineData("Tweens.ScaleFrom(Go, { scale = { x = 0, y = 0 }, time = 0.5 })", "scale", "<1, 1, 1>")]
    [InlineData("Tweens.RotateBy(Go, { y = 90, time = 0.5 })", "angles", "<0, 90, 0>")]
    [InlineData("Tweens.ColorTo(Go, { color = { r = 1, g = 0, b = 0.5 }, use_canvas = true, time = 0.5 })", "colour", "#ff0080ff")]
    [InlineData("Tweens.ColorTo(Go, { a = 0, use_canvas = true, time = 0.5, name = 'fade' }) Tweens.Stop(Go, 'fade')", "colour", "#ffffffff")]
    [InlineData("Tweens.MoveTo(Go, { x = 9, looptype = 'loop', time = 0.5 }) Tweens.Stop(Go)", "position", "<0, 0, 0>")]
    public void A_script_starts_and_stops_tweens_with_the_package_keys(string code, string what, string expected)
    {
        _kit.Run(code);
        // Thirty frames make one second, longer than the slowest case with its delay of 0.5 and
        // time of 0.25. The looping tween would never end by itself and relies on its Stop.
        _kit.Host.RunFrames(30, 1f / 30f);

        // ScaleFrom ends at the scale the object had before, and a blue of 0.5 reads as 80 in hex.
        // A tween stopped in the same script leaves its object unchanged.
        Assert.Equal(expected, TweenReadout.Of(_go, what));
        Assert.Equal(0, TweenSystem.Of(_kit.Host).Count);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void Callbacks_reach_the_target_with_their_params_and_the_tables_a_tween_holds_are_released_when_it_goes()
    {
        int before = _kit.State.ReferenceCount;
        _kit.Run("""
            Tweens.ValueTo(Go, { from = 0, to = 1, time = 0.1, onstart = 'onstart', onstarttarget = Hang,
                onupdate = 'onupdate', onupdatetarget = Hang, oncomplete = 'oncomplete', oncompletetarget = Hang,
                oncompleteparams = { n = 5 }, unknown = function() end })
            Tweens.MoveTo(Go, { x = 1, time = 5, oncomplete = 'oncomplete', oncompleteparams = { n = 6 } })
            """);
        // The later counts show how the three divide: two go when ValueTo completes, and the last
        // belongs to the MoveTo, which still runs.
        Assert.Equal(before + 3, _kit.State.ReferenceCount);

        // With a time of 0.1 and frames of 0.05, ValueTo reports 0.5 and then 1, and completes.
        // The MoveTo of 5 seconds is unfinished after these 0.2 seconds, so destroying its object
        // has to release its table.
        _kit.Host.RunFrames(4, 0.05f);

        Assert.Equal(["start", "update 0.5", "update 1", "complete table 5"], _hang.Calls);
        Assert.Equal(before + 1, _kit.State.ReferenceCount);
        _go.Destroy();
        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    /// <summary>
    /// The point { 1, 2, 3 } has positions instead of x, y and z keys, so it is dropped. The
    /// separate y = 2 still applies, which gives &lt;0, 2, 0&gt;.
    /// </summary>
    [Fact]
    public void A_malformed_point_is_left_out_with_a_warning_and_the_rest_of_the_table_runs()
    {
        _kit.Run("Tweens.MoveTo(Go, { position = { 1, 2, 3 }, y = 2, time = 0.25 })");
        _kit.Host.RunFrames(10, 1f / 30f);
        Assert.Equal("<0, 2, 0>", TweenReadout.Round(_go.Transform.Position));
        Assert.Contains(_kit.Log.Lines(LogLevel.Warning), l => l == "tween MoveTo on \"Go\": \"position\" ignored: a 3-vector expected, got LuaTable");
    }
}
