using System.Numerics;
using UIEx;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>A native callback of one scene object, a slot held for Lua.</summary>
public delegate void funcCall(SceneObject go);

/// <summary>A native callback of a scene object and a flag, a slot held for Lua.</summary>
public delegate void valueChangeCallBack(SceneObject go, bool value);

/// <summary>A native callback of a scene object and a movement, a slot held for Lua.</summary>
public delegate void dragCallBack(SceneObject go, Vector2 delta);

/// <summary>
/// Ties a scene object to the Lua module of the same name. Once the Lua layer has started
/// (<see cref="initialize"/>), creating the component calls Lua "&lt;object name&gt;.Awake" with the object
/// (every "(Clone)" removed from the name) and, before its first frame, publishes the object to Lua as
/// "&lt;object name&gt;.transform" and "&lt;object name&gt;.gameObject" (the name unchanged). Its operations,
/// called from Lua, attach Lua functions to the UI events of the objects inside the panel and keep them until
/// they are cleared or the component is destroyed. Components made while the Lua layer has not started never
/// call Lua.
/// </summary>
[LuaType(Members =
[
    "CallMethod", "AddClick", "AddSubClick", "AddButtonPressed", "AddDragListener", "AddValueChangeCallBack",
    "SetScrollValueChangeEvent", "SetInputTextChangeEvent", "ClearClick", "ClearAllSubClick", "ClearSubClick",
    "editorListener", "editorValueChangeListener", "editorDragListener",
    "clickTriggerCallBack", "dragTriggerCallBack", "toggleValueChangeCallBack",
])]
public class LuaBehaviour : View
{
    /// <summary>False until the Lua layer has started (set by the game manager).</summary>
    public static bool initialize;

    // Slots held for Lua; nothing native calls them.
    public static funcCall? editorListener;
    public static valueChangeCallBack? editorValueChangeListener;
    public static dragCallBack? editorDragListener;

    /// <summary>Observers of every click, drag step and toggle change that passes through any behaviour.</summary>
    public static LuaFunction? clickTriggerCallBack;
    public static LuaFunction? dragTriggerCallBack;
    public static LuaFunction? toggleValueChangeCallBack;

    /// <summary>Functions attached by <see cref="AddClick"/> and <see cref="AddButtonPressed"/>.</summary>
    protected readonly Dictionary<SceneObject, List<LuaFunction>> dicButtons = new();

    /// <summary>Functions attached by <see cref="AddSubClick"/>.</summary>
    protected readonly Dictionary<SceneObject, List<LuaFunction>> dicSubBtnEvent = new();

    protected LuaFunction? luafuncOnScrollValueChange;
    protected LuaFunction? luaInputTextChange;

    // ---- life-cycle ----

    protected override void OnCreate()
    {
        if (initialize) Util.CallMethod(Name, "Awake", SceneObject);
    }

    protected override void OnStart()
    {
        if (!initialize) return;
        var lua = LuaManager;
        if (lua is null) return;
        lua.SetGlobal(Name + ".transform", Transform);
        lua.SetGlobal(Name + ".gameObject", SceneObject);
    }

    protected override void OnDestroyed()
    {
        LuaRef.Replace(ref luafuncOnScrollValueChange, null);
        LuaRef.Replace(ref luaInputTextChange, null);
        ClearClick();
        ClearAllSubClick();
        LuaManager = null;
    }

    /// <summary>Calls Lua "&lt;object name&gt;.&lt;func&gt;" (every "(Clone)" removed); nothing until the Lua layer has started.</summary>
    public void CallMethod(string func)
    {
        if (!initialize) return;
        Util.CallMethod(Name, func);
    }

    /// <summary>As <see cref="CallMethod(string)"/>, with one value.</summary>
    public void CallMethod(string func, object? value)
    {
        if (!initialize) return;
        Util.CallMethod(Name, func, value);
    }

    /// <summary>As <see cref="CallMethod(string, object)"/>, without boxing the value (native callers).</summary>
    [LuaHide]
    public void CallMethod<T>(string func, T value)
    {
        if (!initialize) return;
        Util.CallMethod(Name, func, value);
    }

    // ---- UI events, called from Lua ----

    private static void Record(Dictionary<SceneObject, List<LuaFunction>> map, SceneObject go, LuaFunction luafunc)
    {
        if (!map.TryGetValue(go, out var list)) map[go] = list = new List<LuaFunction>();
        list.Add(luafunc);
    }

    /// <summary>On every click of the object's button: the function with the object, then the click observer.
    /// Each call adds a listener of its own.</summary>
    public void AddClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed || luafunc is null) return;
        var button = go.Get<Button>();
        if (button is null) return;
        Record(dicButtons, go, luafunc);
        button.OnClick.Add(() =>
        {
            luafunc.Call(go);
            clickTriggerCallBack?.Call(go);
        });
    }

    /// <summary>As <see cref="AddClick"/> for a button inside a sub-list; recorded apart.</summary>
    public void AddSubClick(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed || luafunc is null) return;
        var button = go.Get<Button>();
        if (button is null) return;
        Record(dicSubBtnEvent, go, luafunc);
        button.OnClick.Add(() =>
        {
            luafunc.Call(go);
            clickTriggerCallBack?.Call(go);
        });
    }

    /// <summary>The function with (true, object) when the pointer goes down on the object and (false, object)
    /// when it goes up; replaces the earlier press callbacks of the object's listener.</summary>
    public void AddButtonPressed(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed || luafunc is null) return;
        var listener = GUI_EventTriggrListener.GetEventTriggerListener(go);
        if (listener is null) return;
        Record(dicButtons, go, luafunc);
        listener.OnPointDownDelegate = _ => luafunc.Call(true, go);
        listener.OnPointUpDelegate = _ => luafunc.Call(false, go);
    }

    /// <summary>The function with (dragged object, movement) at every drag step, then the drag observer.</summary>
    public void AddDragListener(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed || luafunc is null) return;
        var listener = GUI_EventTriggrListener.GetEventTriggerListener(go);
        if (listener is null) return;
        listener.OnDragDelegate = (dragged, delta) =>
        {
            luafunc.Call(dragged, delta);
            dragTriggerCallBack?.Call(dragged, delta);
        };
    }

    /// <summary>The function with (object, new flag) at every change of the object's toggle, then the toggle observer.</summary>
    public void AddValueChangeCallBack(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed || luafunc is null) return;
        var toggle = go.Get<Toggle>();
        if (toggle is null) return;
        toggle.OnValueChanged.Add(on =>
        {
            luafunc.Call(go, on);
            toggleValueChangeCallBack?.Call(go, on);
        });
    }

    /// <summary>The kept function with the normalized scroll position at every change of the object's scroll
    /// view; replaces the earlier listeners and the earlier function.</summary>
    public void SetScrollValueChangeEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed) return;
        var scroll = go.Get<ScrollView>();
        if (scroll is null) return;
        scroll.OnValueChanged.Clear();
        LuaRef.Replace(ref luafuncOnScrollValueChange, luafunc);
        scroll.OnValueChanged.Add(pos => luafuncOnScrollValueChange?.Call(pos));
    }

    /// <summary>The kept function with the new text at every change of the object's input field; replaces the
    /// earlier listeners and the earlier function.</summary>
    public void SetInputTextChangeEvent(SceneObject? go, LuaFunction? luafunc)
    {
        if (go is null || go.IsDestroyed) return;
        var input = go.Get<InputField>();
        if (input is null) return;
        input.OnValueChanged.Clear();
        LuaRef.Replace(ref luaInputTextChange, luafunc);
        input.OnValueChanged.Add(text => luaInputTextChange?.Call(text));
    }

    /// <summary>For every recorded object that still exists: releases its functions, removes its button's
    /// click listeners and empties its list.</summary>
    public void ClearClick() => ClearAll(dicButtons);

    /// <summary>The same for the objects of <see cref="AddSubClick"/>.</summary>
    public void ClearAllSubClick() => ClearAll(dicSubBtnEvent);

    private static void ClearAll(Dictionary<SceneObject, List<LuaFunction>> map)
    {
        foreach (var (go, list) in map)
        {
            if (go.IsDestroyed) continue;
            foreach (var fn in list) fn.Dispose();
            go.Get<Button>()?.OnClick.Clear();
            list.Clear();
        }
    }

    /// <summary>Forgets the functions of one sub-list object (their release is left to the Lua layer's own
    /// collection), removes its button's click listeners and forgets the object.</summary>
    public void ClearSubClick(SceneObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        var button = go.Get<Button>();
        if (button is null || !dicSubBtnEvent.Remove(go, out var list)) return;
        button.OnClick.Clear();
        list.Clear();
    }

    internal static void ResetForTests()
    {
        initialize = false;
        editorListener = null;
        editorValueChangeListener = null;
        editorDragListener = null;
        clickTriggerCallBack = null;
        dragTriggerCallBack = null;
        toggleValueChangeCallBack = null;
    }
}
