/*
 * Checks how a LuaBehaviour ties a scene object to the Lua table of the same name, and how it
 * passes UI events to Lua functions. The first tests cover the life cycle: Awake at creation,
 * publishing before the first frame, and calls that are dropped until Lua has started. The others
 * take a panel with one button from Panel(), register functions from Lua, raise the events
 * directly from C#, and compare the trace. Some also compare the Lua reference count, which shows
 * whether registered functions are let go.
 */
using System.Numerics;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.LuaHost;

[Collection(ClientStaticsCollection.Name)]
public sealed class LuaBehaviourTests
{
    /// <summary>
    /// Uses the note helper of the default scripts, so it can run only after those have been
    /// loaded.
    /// </summary>
    private const string Screens = """
        Bag = { Awake = function(go) note("Bag.Awake " .. go.Name) end }
        Early = { Awake = function(go) note("Early.Awake") end }
        """;

    [Fact]
    public void A_cloned_panel_calls_Awake_without_Clone_and_publishes_itself_under_its_full_name()
    {
        using var kit = new LuaHostKit().StartLua();
        kit.Run(Screens);
        // Awake runs inside Add, so the Lua table must exist before this line.
        var bag = new SceneObject("Bag(Clone)", kit.Host).Add<LuaBehaviour>();

        Assert.Equal("Bag.Awake Bag(Clone)", kit.Trace()![^1]);   // at creation
        // The object is published later than Awake: nothing is there until a frame has run.
        Assert.Null(kit.State.GetGlobal<Transform>("Bag(Clone).transform"));
        kit.Host.RunFrame(1f / 30f);                                    // before the first frame

        Assert.Same(bag.Transform, kit.State.GetGlobal<Transform>("Bag(Clone).transform"));
        Assert.Same(bag.SceneObject, kit.State.GetGlobal<SceneObject>("Bag(Clone).gameObject"));
        Assert.Null(kit.State.GetGlobal<Transform>("Bag.transform"));
        Assert.Equal("Bag(Clone)", kit.Run("return _G['Bag(Clone)'].gameObject.Name"));
    }

    [Fact]
    public void A_panel_made_before_Lua_starts_never_gets_Awake_or_published()
    {
        // With the content step held, the client boots but Lua does not start, so the behaviour
        // below is created too early for its Awake.
        using var kit = new LuaHostKit().HoldContentStep().Boot();
        var early = new SceneObject("Early", kit.Host).Add<LuaBehaviour>();
        kit.Host.RunFrames(3);
        kit.ReleaseContentStep();
        Assert.True(kit.Host.RunUntil(kit.StartEnded, maxFrames: 30));
        // The table is defined only now, and the frames after it give a late Awake or a late
        // publication the chance to show up.
        kit.Run(Screens);
        kit.Host.RunFrames(3);

        Assert.DoesNotContain("Early.Awake", kit.Trace()!);
        Assert.Null(kit.State.GetGlobal<SceneObject>("Early.gameObject"));
        early.CallMethod("Awake");   // calls go through once Lua runs
        Assert.Equal("Early.Awake", kit.Trace()![^1]);
    }

    [Fact]
    public void CallMethod_does_nothing_until_Lua_has_started()
    {
        using var kit = new LuaHostKit().HoldContentStep().Boot();
        // The default scripts have not run yet, so neither Trace nor note exists and the test
        // makes its own.
        kit.State.DoString("Trace = {} Panel = { Show = function(v) Trace[#Trace + 1] = 'Show ' .. tostring(v) end }");
        var panel = new SceneObject("Panel(Clone)", kit.Host).Add<LuaBehaviour>();

        panel.CallMethod("Show", 1);
        Assert.Empty(kit.Trace()!);
        // Opens the gate by hand instead of finishing the start. "Show 1" is missing from the
        // final trace, so a call made before this is dropped and not queued.
        LuaBehaviour.initialize = true;
        panel.CallMethod("Show", 2);
        panel.CallMethod("Show");
        Assert.Equal(["Show 2", "Show nil"], kit.Trace()!);
    }

    // ---- UI events ----

    private static (LuaHostKit Kit, LuaBehaviour Panel, SceneObject Button) Panel()
    {
        // The caller owns the returned kit and must dispose it; the tests do so with a using
        // variable. P and Btn are the names by which their Lua code reaches the panel and the
        // button.
        var kit = new LuaHostKit().StartLua();
        var panel = new SceneObject("Panel", kit.Host).Add<LuaBehaviour>();
        var button = new SceneObject("btn", panel.Transform);
        button.Add<Button>();
        kit.State.SetGlobal("P", panel);
        kit.State.SetGlobal("Btn", button);
        return (kit, panel, button);
    }

    [Fact]
    public void Each_AddClick_is_a_listener_of_its_own_followed_by_the_click_observer_until_ClearClick()
    {
        var (kit, panel, button) = Panel();
        using var _ = kit;
        kit.Run("""
            LuaBehaviour.clickTriggerCallBack = function(go) note("observer " .. go.Name) end
            local f = function(go) note("click " .. go.Name) end
            P:AddClick(Btn, f)
            P:AddClick(Btn, f)
            """);
        // Counted after both registrations. They pass the same Lua function, yet each holds a
        // reference of its own, so ClearClick must lower the count by 2.
        var baseRefs = kit.State.ReferenceCount;

        button.Get<Button>()!.Press();
        // Starting the client has already written four trace lines, which are skipped here and in
        // the tests below.
        Assert.Equal(["click btn", "observer btn", "click btn", "observer btn"], kit.Trace()!.Skip(4));

        panel.ClearClick();
        // A second press after clearing must add nothing, not even an observer line, so the trace
        // stays at four entries past the start.
        button.Get<Button>()!.Press();
        Assert.Equal(4, kit.Trace()!.Skip(4).Count());
        Assert.Equal(baseRefs - 2, kit.State.ReferenceCount);   // both functions released at once
        Assert.Equal(0, button.Get<Button>()!.OnClick.Count);
    }

    [Fact]
    public void Operations_on_missing_objects_or_parts_attach_nothing()
    {
        var (kit, panel, button) = Panel();
        using var _ = kit;
        // Has no button, toggle, scroll view or input field, so each registration on it lacks the
        // part it needs.
        var plain = new SceneObject("plain", panel.Transform);
        kit.State.SetGlobal("Plain", plain);

        kit.Run("""
            local f = function() note("called") end
            P:AddClick(nil, f)
            P:AddClick(Plain, f)
            P:AddSubClick(Plain, f)
            P:AddValueChangeCallBack(Plain, f)
            P:SetScrollValueChangeEvent(Plain, f)
            P:SetInputTextChangeEvent(Plain, f)
            P:ClearSubClick(Btn)
            P:ClearSubClick(nil)
            """);

        // Also catches a listener component added on the way, which an empty error log would not
        // reveal.
        Assert.DoesNotContain(plain.Components, c => c is not Transform);
        Assert.Equal(0, button.Get<Button>()!.OnClick.Count);
        Assert.Empty(kit.Errors);
    }

    [Fact]
    public void A_second_scroll_function_replaces_the_first()
    {
        var (kit, panel, _) = Panel();
        using var __ = kit;
        var scroll = new SceneObject("scroll", panel.Transform).Add<ScrollView>();
        kit.State.SetGlobal("Scroll", scroll.SceneObject);
        kit.Run("""
            P:SetScrollValueChangeEvent(Scroll, function(pos) note("first") end)
            P:SetScrollValueChangeEvent(Scroll, function(pos) note("second " .. pos.x .. "," .. pos.y) end)
            """);

        scroll.OnValueChanged.Invoke(new Vector2(0.25f, 1));

        Assert.Equal(["second 0.25,1"], kit.Trace()!.Skip(4));
        // The trace shows that the first function is silent; the count shows that its listener is
        // gone as well.
        Assert.Equal(1, scroll.OnValueChanged.Count);
    }

    [Fact]
    public void Toggle_press_and_drag_functions_get_their_object_and_value()
    {
        var (kit, panel, button) = Panel();
        using var _ = kit;
        var toggle = new SceneObject("tog", panel.Transform).Add<Toggle>();
        kit.State.SetGlobal("Tog", toggle.SceneObject);
        kit.Run("""
            LuaBehaviour.toggleValueChangeCallBack = function(go, on) note("toggle observer " .. tostring(on)) end
            LuaBehaviour.dragTriggerCallBack = function(go, d) note("drag observer " .. d.x) end
            P:AddValueChangeCallBack(Tog, function(go, on) note(go.Name .. " " .. tostring(on)) end)
            P:AddButtonPressed(Btn, function(down, go) note("pressed " .. tostring(down) .. " " .. go.Name) end)
            P:AddDragListener(Btn, function(go, d) note("drag " .. go.Name .. " " .. d.x .. "," .. d.y) end)
            """);

        toggle.IsOn = true;
        // Panel() adds only a Button, so this listener was attached by AddButtonPressed or
        // AddDragListener. Its delegates are called directly, without pointer input.
        var listener = button.Get<UIEx.GUI_EventTriggrListener>()!;
        listener.OnPointDownDelegate!(button);
        listener.OnDragDelegate!(button, new Vector2(3, -1));
        listener.OnPointUpDelegate!(button);

        // The object's own function comes before the shared observer. Argument order differs:
        // press functions get the state first and then the object, drag functions the object
        // first.
        Assert.Equal(["tog true", "toggle observer true", "pressed true btn", "drag btn 3,-1", "drag observer 3", "pressed false btn"],
            kit.Trace()!.Skip(4));
    }

    [Fact]
    public void Destroying_the_behaviour_releases_its_functions()
    {
        var (kit, panel, button) = Panel();
        using var _ = kit;
        var input = new SceneObject("input", panel.Transform).Add<InputField>();
        kit.State.SetGlobal("Input", input.SceneObject);
        kit.Run("""
            P:AddClick(Btn, function() end)
            P:SetInputTextChangeEvent(Input, function(text) note("text " .. text) end)
            """);
        input.OnValueChanged.Invoke("abc");
        Assert.Equal("text abc", kit.Trace()![^1]);
        // Taken while both functions are registered, the click function and the text function,
        // which explains the 2 below.
        int refs = kit.State.ReferenceCount;

        // Destroys only the behaviour; the button and the input field stay, so the release cannot
        // come from their removal. The frame after it lets the destruction take effect.
        kit.Host.Destroy(panel);
        kit.Host.RunFrame(1f / 30f);

        Assert.Equal(refs - 2, kit.State.ReferenceCount);
    }
}
