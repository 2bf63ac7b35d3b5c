/*
 * Checks the tween functions that scripts call, from the Lua table to the changed object and the
 * functions called back. The constructor starts a Lua host and publishes Go as target, GoT as its
 * transform and Hang as the object that carries the TweenAction component; a test runs a script,
 * lets frames pass and reads the object, the tween count or the errors. Lua functions report
 * through note, which fills the global table that the method Calls reads back. Several tests
 * compare ReferenceCount before and after, because a Lua function held by C# must be let go once
 * its tween is over or its component is gone.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Tool;
using Velmoranth.Client.Tests.LuaHost;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Client.Tests.UI;

/// <summary>The scripts' tween bridge: "_"-keyed tables, completion and start slots, value tweens.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class TweenActionTests : IDisposable
{
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();
    private readonly SceneObject _go, _hang;

    public TweenActionTests()
    {
        AppConst.CanDebug = true;
        _go = new SceneObject("Go", _kit.Host);
        _go.Add<CanvasRenderer>();
        _hang = new SceneObject("Hang", _kit.Host);
        _kit.State.SetGlobal("Go", _go);
        _kit.State.SetGlobal("GoT", _go.Transform);
        _kit.State.SetGlobal("Hang", _hang);
        _kit.Run("Calls = {} function note(s) Calls[#Calls + 1] = s end");
    }

    public void Dispose()
    {
        // The flag is static and would otherwise stay on for the tests that run after this one.
        AppConst.CanDebug = false;
        _kit.Dispose();
    }

    private string[] Calls()
    {
        using var t = _kit.State.GetTable("Calls");
        return t!.ToArray<string>().Select(x => x ?? "nil").ToArray();
    }

    /// <summary>
    /// Thirty frames make a second: 0.5 gives 15 frames and 1 gives 30, each a step of 1/30 second.
    /// </summary>
    private void Seconds(float s) => _kit.Host.RunFrames((int)MathF.Round(s * 30), 1f / 30f);

    // What a script's table does to "Go" after a second: each value goes through its text.
    [Theory]
    [InlineData("TweenAction.ColorTo({ _color = { 1, 0, 0.5, 1 }, _iscanvas = 'true', _time = 0.2 }, GoT, Hang)", "colour", "#0080ffff")]
    [InlineData("TweenAction.ColorTo({ _color = { 0.5, 1, 1 }, _r = 0, _iscanvas = true, _time = 0.2 }, GoT, Hang)", "colour", "#00ffffff")]
    [InlineData("TweenAction.ColorTo({ _a = '0.5', _iscanvas = 'TRUE', _time = 0.2 }, GoT, Hang)", "colour", "#ffffff80")]
    [InlineData("TweenAction.MoveTo({ _position = { 1, 2, 3 }, _time = '0.2' }, GoT, Hang)", "position", "<1, 2, 3>")]
    [InlineData("TweenAction.MoveTo({ _position = { 1, 2 }, _y = 4, _time = 0.2 }, GoT, Hang)", "position", "<0, 4, 0>")]
    [InlineData("TweenAction.MoveTo({ _position = { 1, 'x', 3 }, _z = 7, _time = 0.2 }, GoT, Hang)", "position", "<0, 0, 7>")]
    [InlineData("TweenAction.MoveTo({ _x = 2, _islocal = 'False', _delay = 0.5, _time = 0.2, _easetype = 'easeOutQuad' }, GoT, Hang)", "position", "<2, 0, 0>")]
    [InlineData("TweenAction.ScaleTo({ _scale = { 2, 2, 2 }, _time = 0.2 }, GoT, Hang)", "scale", "<2, 2, 2>")]
    [InlineData("TweenAction.ScaleFrom({ _scale = { 0, 0, 0 }, _time = 0.2 }, GoT, Hang)", "scale", "<1, 1, 1>")]
    [InlineData("TweenAction.RotateAdd({ _y = 90, _time = 0.2 }, GoT, Hang)", "angles", "<0, 90, 0>")]
    [InlineData("TweenAction.RotateTo({ _z = 45, _time = 0.2, _looptype = 'once' }, GoT, Hang)", "angles", "<0, 0, 45>")]
    public void Tables_are_converted_to_the_package_keys(string code, string what, string expected)
    {
        // Colour arrays list alpha first: { 1, 0, 0.5, 1 } is a = 1, r = 0, g = 0.5, b = 1 and
        // reads back as #0080ffff. An array that is too short or holds a non-number is dropped
        // whole, while single keys still count: { 1, 2 } with _y = 4 ends at <0, 4, 0>, and { 1,
        // 'x', 3 } with _z = 7 at <0, 0, 7>. Numbers and booleans may come as text, such as '0.2'
        // or 'TRUE'. ScaleFrom ends at the scale the object had, <1, 1, 1>.
        _kit.Run(code);
        // The slowest row waits 0.5 and runs 0.2 seconds, so one second finishes each of them.
        Seconds(1);

        Assert.Equal(expected, TweenReadout.Of(_go, what));
        Assert.Equal(0, TweenSystem.Of(_kit.Host).Count);
        Assert.Empty(_kit.Errors);
    }

    // Each operation reports through its own method names; the functions are called once with the target.
    [Theory]
    [InlineData("ColorTo", "GoT")]
    [InlineData("MoveTo", "GoT")]
    [InlineData("RotateAdd", "GoT")]
    [InlineData("RotateTo", "GoT")]
    [InlineData("ScaleFrom", "GoT")]
    [InlineData("ScaleTo", "GoT")]
    public void Start_and_completion_functions_are_called_once_with_the_target(string op, string target)
    {
        int before = _kit.State.ReferenceCount;
        // The $$ prefix makes {{op}} a hole and leaves single braces to Lua.
        _kit.Run($$"""
            TweenAction.{{op}}({ _x = 1, _time = 0.2, _iscanvas = 'true',
                _callback = function(go) note('done ' .. go.Name) end,
                _callback_start = function(go) note('start ' .. go.Name) end }, {{target}}, Hang)
            """);
        Seconds(1);
        Assert.Equal(["start Go", "done Go"], Calls());
        // Equal counts show that both functions were released, not merely called.
        Assert.Equal(before, _kit.State.ReferenceCount);
        Assert.Empty(_kit.Errors);
    }

    [Fact]
    public void ColorFrom_is_its_own_hang_object()
    {
        // No hang object is passed: the component lands on the target, here given as the object
        // itself and not its transform.
        _kit.Run("TweenAction.ColorFrom({ _a = 0, _iscanvas = 'true', _time = 0.2, _callback = function(go) note('done ' .. go.Name) end }, Go)");
        Assert.NotNull(_go.Get<TweenAction>());
        Seconds(1);
        Assert.Equal(["done Go"], Calls());
        Assert.Equal("#ffffffff", _go.Get<CanvasRenderer>()!.Color.ToHex());
    }

    [Fact]
    public void Two_tweens_on_one_target_share_one_completion_slot_and_the_last_function_wins()
    {
        _kit.Run("""
            TweenAction.MoveTo({ _x = 1, _time = 0.1, _callback = function() note('first') end }, GoT, Hang)
            TweenAction.ScaleTo({ _scale = { 2, 2, 2 }, _time = 0.5, _callback = function() note('second') end }, GoT, Hang)
            """);
        Seconds(1);
        // The move completes first and takes the one function there is; the scale's completion finds nothing.
        Assert.Equal(["second"], Calls());
        Assert.Equal(0, _hang.Get<TweenAction>()!.CallbackCount);
    }

    [Fact]
    public void ScaleTo_and_RotateAdd_report_through_the_names_the_scripts_know()
    {
        var names = new List<string>();
        // The spy sits on the hang object, and its private methods are reached by name; nothing
        // here calls them directly.
        _hang.Add<MethodSpy>().Calls = names;
        _kit.Run("TweenAction.ScaleTo({ _x = 2, _time = 0.1 }, GoT, Hang) TweenAction.RotateAdd({ _y = 5, _time = 0.1 }, GoT, Hang) TweenAction.MoveTo({ _y = 5, _time = 0.1 }, GoT, Hang)");
        Seconds(0.5f);
        // ScaleTo reports under the ScaleFrom names and RotateAdd ends under the RotateTo name, so
        // these spellings are a contract. With equal durations the three starts come first, then
        // the three ends in the same order.
        Assert.Equal(["onStartScaleFrom", "onStartRotateAdd", "onStartMoveto", "onScaleFromOver", "onRotateToOver", "onMoveToOver"], names);
    }

    private sealed class MethodSpy : Component
    {
        public List<string> Calls = new();
        private void onStartScaleFrom(SceneObject go) => Calls.Add(nameof(onStartScaleFrom));
        private void onStartRotateAdd(SceneObject go) => Calls.Add(nameof(onStartRotateAdd));
        private void onStartMoveto(SceneObject go) => Calls.Add(nameof(onStartMoveto));
        private void onScaleFromOver(SceneObject go) => Calls.Add(nameof(onScaleFromOver));
        private void onRotateToOver(SceneObject go) => Calls.Add(nameof(onRotateToOver));
        private void onMoveToOver(SceneObject go) => Calls.Add(nameof(onMoveToOver));
    }

    [Fact]
    public void ColorTo_stops_the_tweens_of_the_target_and_its_children_first()
    {
        var child = new SceneObject("Child", _go.Transform);
        // Inactive on purpose: the stop has to reach tweens on switched-off children too.
        child.SetActive(false);
        _kit.Run("TweenAction.MoveTo({ _x = 9, _time = 5 }, GoT, Hang)");
        Tweens.ScaleTo(child, new TweenArgs { ["x"] = 3f, ["time"] = 5f });
        Assert.Equal(2, TweenSystem.Of(_kit.Host).Count);

        _kit.Run("TweenAction.ColorTo({ _a = 0, _iscanvas = 'true', _time = 0.2 }, GoT, Hang)");
        // No frame has run since the script, so the older tweens are removed within the ColorTo
        // call itself.
        Assert.Single(_go.GetAll<Tween>());
        Assert.Equal(TweenKind.ColorTo, _go.Get<Tween>()!.Kind);
        Assert.Empty(child.GetAll<Tween>());
    }

    [Fact]
    public void A_missing_target_warns_and_starts_nothing_and_its_functions_are_released()
    {
        int before = _kit.State.ReferenceCount;
        _kit.Run("TweenAction.MoveTo({ _x = 1, _callback = function() note('x') end }, nil, Hang)");
        Assert.Contains(_kit.Log.Lines(LogLevel.Warning), l => l == "targetObj is null");
        Assert.Equal(0, TweenSystem.Of(_kit.Host).Count);
        // The refused call must not keep the completion function, since no tween will ever finish
        // and release it.
        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    [Fact]
    public void A_value_tween_reports_start_values_and_completion_then_releases_its_functions()
    {
        int before = _kit.State.ReferenceCount;
        _kit.Run("""
            TweenAction.ValueTo({ _from = 0, _to = '10', _time = 0.1,
                _onValueToStart = function() note('start') end,
                _onValueToUpdate = function(v) note(string.format('%.0f', v)) end,
                _onValueToComplete = function() note('done') end }, Hang)
            """);
        // Steps of 0.05 over a 0.1 second tween from 0 to 10 give 5 and then 10; the four frames,
        // 0.2 seconds, leave room for start and completion. The '%.0f' rounds away float noise.
        _kit.Host.RunFrames(4, 0.05f);
        Assert.Equal(["start", "5", "10", "done"], Calls());
        Assert.Equal(before, _kit.State.ReferenceCount);
        Assert.False(_hang.Get<TweenAction>()!.HasValueUpdate);
    }

    [Fact]
    public void A_value_tween_without_completion_keeps_its_update_until_replaced_or_the_component_goes()
    {
        int before = _kit.State.ReferenceCount;
        _kit.Run("TweenAction.ValueTo({ _from = 0, _to = 1, _time = 0.1, _onValueToUpdate = function(v) note('u') end }, Hang)");
        _kit.Host.RunFrames(4, 0.05f);
        var action = _hang.Get<TweenAction>()!;
        Assert.True(action.HasValueUpdate);
        // Without an _onValueToComplete the end of the tween frees nothing, so one function, the
        // update, stays referenced.
        Assert.Equal(before + 1, _kit.State.ReferenceCount);

        _kit.Run("TweenAction.ValueTo({ _from = 0, _to = 1, _time = 0.1 }, Hang)");
        // Starting a new value tween drops the old update function even though the new table
        // brings none.
        Assert.False(action.HasValueUpdate);
        Assert.Equal(before, _kit.State.ReferenceCount);

        _kit.Run("TweenAction.ValueTo({ _from = 0, _to = 1, _time = 5, _onValueToUpdate = function(v) end }, Hang)");
        // The tween still has 5 seconds to run, so the component has to release the function when
        // it goes.
        _hang.Destroy();
        Assert.Equal(before, _kit.State.ReferenceCount);
    }

    [Fact]
    public void Removing_every_tween_script_of_a_tree_drops_functions_and_tweens_inactive_ones_too()
    {
        int before = _kit.State.ReferenceCount;
        var child = new SceneObject("Child", _go.Transform);
        _kit.State.SetGlobal("Child", child);
        // Go and Child are their own hang objects here, so there is a component on the root and
        // one on the child.
        _kit.Run("""
            TweenAction.MoveTo({ _x = 1, _time = 5, _callback = function() note('x') end }, GoT, Go)
            TweenAction.ValueTo({ _from = 0, _to = 1, _time = 5, _onValueToComplete = function() note('y') end }, Child)
            """);
        child.SetActive(false);
        UITool.RemoveAllTweenActionScript(_go);
        Assert.Null(_go.Get<TweenAction>());
        Assert.Null(child.Get<TweenAction>());
        Assert.Equal(0, TweenSystem.Of(_kit.Host).Count);
        Assert.Equal(before, _kit.State.ReferenceCount);
        // Longer than the 5 second tweens, so a survivor would have called its function by now.
        Seconds(6);
        Assert.Empty(Calls());
    }

    [Fact]
    public void The_event_delegate_hands_a_directly_started_tween_its_parameters()
    {
        var d = _hang.Add<TweenEventDelegate>();
        _kit.State.SetGlobal("D", d);
        int before = _kit.State.ReferenceCount;
        _kit.Run("""
            D.onStartCallback = function(p) note('start ' .. tostring(p)) end
            D.onUpdateCallback = function(p) note('update') end
            D.onCompleteCallback = function(p) note('complete ' .. tostring(p)) end
            Tweens.MoveTo(Go, { x = 1, time = 0.1, onstart = 'onstart', onstarttarget = Hang,
                oncomplete = 'oncomplete', oncompletetarget = Hang, oncompleteparams = 'p' })
            """);
        Seconds(0.5f);
        // No start parameters were given, hence "start nil"; the table names no onupdate, so the
        // update function is set but not called.
        Assert.Equal(["start nil", "complete p"], Calls());
        d.onStartCallback = null!;
        _hang.Destroy();
        Assert.True(_kit.State.ReferenceCount <= before);
    }
}
