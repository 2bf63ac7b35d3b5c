/*
 * Runs short Lua chunks against the state built by the started Lua manager and compares what they
 * return or note with what the C# side holds. Results come back as text through the kit's Run, and
 * callbacks are followed through the Trace list that the Lua function note appends to. The tests
 * cover both directions: scripts reading and calling bound classes, and C# events reaching
 * listeners that scripts added. Objects a script cannot look up by itself are handed over as
 * globals first.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.LuaHost;

/// <summary>What the scripts see of the bound classes, through the state the Lua manager built.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each row starts with its own
    /// Lua state and no globals left by another row.
    /// </summary>
    private readonly LuaHostKit _kit = new LuaHostKit().StartLua();

    public void Dispose() => _kit.Dispose();

    /// <summary>
    /// A boolean returned directly is turned into text by .NET and reads "True", while one passed
    /// through Lua's tostring reads "true". Rows with pcall expect "false" because assigning a
    /// read-only member raises an error. Rows ending in Trace[#Trace] read the newest note, which
    /// shows that the message or callback got through to Lua. Where several results are joined, a
    /// change in any of them fails the row: "N5t" is name, body and type.
    /// </summary>
    [Theory]
    [InlineData("AppConst.UserId = '77' return AppConst.UserId", "77")]
    [InlineData("AppConst.SocketPort = 9001 return AppConst.SocketPort", "9001")]
    [InlineData("return AppConst.AppName .. AppConst.GameFrameRate", "velmoranth30")]
    [InlineData("return AppConst._BundlePath == AppConst.RESOURCES_DATA_BUNDLE_PATH", "True")]
    [InlineData("return tostring(pcall(function() AppConst._BundlePath = 'x' end))", "false")]
    [InlineData("return tostring(pcall(function() AppConst._ResourceDataPath = 'x' end))", "false")]
    [InlineData("local m = Message.New('N', 5, 't') return m.Name .. m.Body .. m.Type", "N5t")]
    [InlineData("local m = Message.New('N', 1) m:SetDefault() return tostring(m.Name)", "nil")]
    [InlineData("return tostring(Message.New('N'))", "Notification Name: N\nBody:null\nType:null")]
    [InlineData("return tostring(LuaHelper.GetType('FrameworkX.AppConst'))", "FrameworkX.AppConst")]
    [InlineData("return tostring(LuaHelper.GetType('No.Such'))", "nil")]
    [InlineData("return tostring(LuaHelper.GetResManager() == LuaHelper.GetResManager())", "true")]
    [InlineData("return LuaHelper.GetInterfaceManager().Name", "GameManager")]
    [InlineData("LuaHelper.GetInterfaceManager():SendMessageToLua('PING') return Trace[#Trace]", "OnMessage PING")]
    [InlineData("LuaHelper.GetInterfaceManager():SendMessageToLua2('SDK_REQUEST_ORDER_RETURN', 'g7') return Trace[#Trace]",
        "OnMessage2 SDK_REQUEST_ORDER_RETURN g7")]
    [InlineData("LuaHelper.GetInterfaceManager():OnMessage(Message.New('CLOSE_ALL_TIPS')) return Trace[#Trace]", "OnMessage CLOSE_ALL_TIPS")]
    [InlineData("LuaHelper.GetInterfaceManager():OnMessage(Message.New('CLOSE_SELECT_MEDICINE')) return Trace[#Trace]", "OnMessage CLOSE_SELECT_MEDICINE")]
    [InlineData("LuaHelper.OnJsonCallFunc('{}', function(d) note('json ' .. d) end) return Trace[#Trace]", "json {}")]
    [InlineData("return Util.GetPlatform() .. Util.GetInt('never') .. Util.Int(2.5) .. Util.LuaPath('a.b')", "Android-12lua/a/b.lua")]
    [InlineData("return LanguageMgr.Get('k')", "没有 Language 表：k")]
    [InlineData("LanguageMgr.SetLanguage('k', 'v{0}') return LanguageMgr.Get('k', 1)", "v1")]
    [InlineData("local r = LuaHelper.GetResManager() return tostring(r:getLuaCode('assets/lua/data/items.lua.bytes') ~= nil) .. r:GetAbName('x')", "truex.ab")]
    [InlineData("local t = LuaHelper.GetResManager().Transform return t.Parent == nil and t.SceneObject.Name", "GameManager")]
    [InlineData("local go = Engine.SceneObject.New('made') go:SetActive(false) return go.Name .. tostring(go.ActiveSelf)", "madefalse")]
    [InlineData("local go = Engine.SceneObject.New('p') local c = Engine.SceneObject.New('c') c.Transform:SetParent(go.Transform) return go.Transform:Find('c').SceneObject.Name .. go.Transform.ChildCount", "c1")]
    public void Scripts_read_and_call_the_bound_classes(string code, string expected) =>
        Assert.Equal(expected, _kit.Run(code));

    [Fact]
    public void The_button_click_and_the_slider_and_toggle_changes_reach_Lua_listeners()
    {
        var go = new SceneObject("controls", _kit.Host);
        var button = go.Add<Button>();
        var toggle = new SceneObject("tog", go.Transform).Add<Toggle>();
        var slider = new SceneObject("sld", go.Transform).Add<Slider>();
        // The controls become Lua globals before the chunk below runs, because it attaches its
        // listeners through these names.
        _kit.State.SetGlobal("Btn", button);
        _kit.State.SetGlobal("Tog", toggle);
        _kit.State.SetGlobal("Sld", slider);
        _kit.Run("""
            Btn.OnClick:AddListener(function() note("click") end)
            Tog.OnValueChanged:AddListener(function(on) note("toggle " .. tostring(on)) end)
            Sld.OnValueChanged:AddListener(function(v) note("slider " .. v) end)
            """);

        button.Press();
        // Setting the property from C# is enough to raise the change event, with no separate call.
        toggle.IsOn = true;
        slider.Value = 0.5f;
        // The same controls are now driven from Lua. Invoke(1) calls the slider's listeners with 1
        // directly, without going through Value, and gives the last expected note.
        _kit.Run("Btn:Press() Tog.IsOn = false Sld.Value = 0.25 Sld.OnValueChanged:Invoke(1)");
        _kit.Run("Btn.OnClick:RemoveAllListeners() Btn.Interactable = false");
        // The button is made usable again before the press, so the missing third "click" can only
        // be due to the removed listener and not to a disabled button.
        button.Interactable = true;
        button.Press();

        // Starting the scripts has already left four notes, which are skipped. The remaining ones
        // must match in order, first those caused from C#, then those caused from Lua.
        Assert.Equal(["click", "toggle true", "slider 0.5", "click", "toggle false", "slider 0.25", "slider 1"], _kit.Trace()!.Skip(4));
        // The event classes nested in the controls must be reachable by their full path as well; a
        // bound class appears to scripts as a table.
        Assert.Equal("table", _kit.Run("return type(Engine.UI.Button.ButtonClickedEvent)"));
        Assert.Equal("table table", _kit.Run("return type(Engine.UI.Slider.SliderEvent) .. ' ' .. type(Engine.UI.Toggle.ToggleEvent)"));
    }

    [Fact]
    public void The_timer_manager_and_a_behaviour_are_reachable_from_Lua()
    {
        var timers = AppFacade.Instance.GetManager<TimerManager>(ManagerName.Timer)!;
        _kit.State.SetGlobal("Timers", timers);
        Assert.Equal("2", _kit.Run("Timers.Interval = 2 return Timers.Interval"));
        _kit.Run("Timers:StopTimer()");
        // The value written by the script is visible in C#, and stopping the timer does not reset
        // it.
        Assert.Equal(2f, timers.Interval);
        Assert.Equal("function", _kit.Run("return type(Timers.OnMessage)"));   // through the View binding
    }
}
