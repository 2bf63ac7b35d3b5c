/*
 * Exposes the button and three UI event types to Lua through static native callbacks. Register
 * ties each C# type to a module path and hands over function pointers; when a script uses a
 * member, Lua calls the matching callback with its raw state pointer. A callback resolves the
 * managed state, checks self at stack index 1 and any argument at index 2, acts on the object, and
 * returns how many results it pushed. No fields are kept here: listeners live in the event
 * objects, each as a closure around the Lua function.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;
using Velmoranth.Lua.Native;

namespace FrameworkX;

/// <summary>
/// Bindings written by hand, registered before the generated ones: the canvas button with its click event,
/// and the change events of the slider and the toggle, whose generic event type the generator cannot bind.
/// They live in the engine's UI module path <see cref="ModulePath"/>:
/// <c>Engine.UI.Button</c> (<c>btn.OnClick</c>, <c>btn.Interactable</c>, <c>btn:Press()</c>),
/// <c>Engine.UI.Button.ButtonClickedEvent</c>, <c>Engine.UI.Slider.SliderEvent</c> and
/// <c>Engine.UI.Toggle.ToggleEvent</c>, each event with <c>AddListener(fn)</c>, <c>RemoveAllListeners()</c>
/// and <c>Invoke([value])</c>. A listener that raises is logged by the event; the others still run.
/// </summary>
public static unsafe class LuaUIBindings
{
    /// <summary>The Lua module path of the engine's UI classes.</summary>
    public const string ModulePath = "Engine.UI";

    public static void Register(LuaState state)
    {
        // The ?. covers the whole chain: when BeginClass gives null, none of the members below are
        // registered and the next class is still tried.
        state.BeginClass(typeof(Button), ModulePath + ".Button")?
            .Getter("OnClick", &ButtonOnClick)
            .Getter("Interactable", &ButtonGetInteractable)
            .Setter("Interactable", &ButtonSetInteractable)
            .Method("Press", &ButtonPress, 1, 0);
        state.BeginClass(typeof(UiEvent), ModulePath + ".Button.ButtonClickedEvent")?
            .Method("AddListener", &ClickAdd, 2, 0)
            .Method("RemoveAllListeners", &ClickClear, 1, 0)
            .Method("Invoke", &ClickInvoke, 1, 0);
        // UiEvent<float> and UiEvent<bool> are unrelated closed types, and an UnmanagedCallersOnly
        // method cannot be generic, so each type has its own registration and its own set of
        // callbacks.
        state.BeginClass(typeof(UiEvent<float>), ModulePath + ".Slider.SliderEvent")?
            .Method("AddListener", &SliderAdd, 2, 0)
            .Method("RemoveAllListeners", &SliderClear, 1, 0)
            .Method("Invoke", &SliderInvoke, 2, 0);
        state.BeginClass(typeof(UiEvent<bool>), ModulePath + ".Toggle.ToggleEvent")?
            .Method("AddListener", &ToggleAdd, 2, 0)
            .Method("RemoveAllListeners", &ToggleClear, 1, 0)
            .Method("Invoke", &ToggleInvoke, 2, 0);
    }

    /// <summary>
    /// Throws when no managed state belongs to the pointer. Call it inside a callback's try block,
    /// where the catch turns the exception into a Lua failure.
    /// </summary>
    private static LuaState StateOf(nint l) => LuaState.FromL(l) ?? throw new InvalidOperationException("no Lua state");

    // ---- button ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ButtonOnClick(nint l)
    {
        const string ctx = "Button.OnClick";
        // The try must enclose all the work: a managed exception that escapes an
        // UnmanagedCallersOnly method brings the process down instead of reaching the script.
        try
        {
            var s = StateOf(l);
            // Pushes the event object itself, so a script can chain straight on, as in
            // btn.OnClick:AddListener(fn).
            LuaMarshal.PushObject(s, l, LuaArgs.CheckSelf<Button>(s, l, ctx).OnClick);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ButtonGetInteractable(nint l)
    {
        const string ctx = "Button.Interactable";
        try
        {
            var s = StateOf(l);
            // Lua's C API takes booleans as int, hence the 1 or 0.
            LuaApi.lua_pushboolean(l, LuaArgs.CheckSelf<Button>(s, l, ctx).Interactable ? 1 : 0);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ButtonSetInteractable(nint l)
    {
        const string ctx = "Button.Interactable";
        try
        {
            var s = StateOf(l);
            // Self is checked before the value, and the property is set only after both checks
            // return, so a failed check leaves the button unchanged.
            LuaArgs.CheckSelf<Button>(s, l, ctx).Interactable = LuaArgs.CheckBool(l, 2, ctx, "value");
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ButtonPress(nint l)
    {
        const string ctx = "Button.Press";
        try
        {
            LuaArgs.CheckSelf<Button>(StateOf(l), l, ctx).Press();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    // ---- click event ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClickAdd(nint l)
    {
        const string ctx = "ButtonClickedEvent.AddListener";
        try
        {
            var s = StateOf(l);
            var ev = LuaArgs.CheckSelf<UiEvent>(s, l, ctx);
            // With nullable false the check is told not to accept nil, which the null-forgiving
            // mark relies on.
            var fn = LuaArgs.CheckFunction(s, l, 2, ctx, "call", nullable: false)!;
            // The closure keeps fn referenced for as long as the event holds the listener. Each
            // call makes a new delegate, so adding one Lua function twice gives two separate
            // listeners.
            ev.Add(() => fn.Call());
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClickClear(nint l)
    {
        const string ctx = "ButtonClickedEvent.RemoveAllListeners";
        try
        {
            // Clears the event as a whole, not just what scripts added; C# code such as
            // UIMessageBox also adds listeners to a button's OnClick.
            LuaArgs.CheckSelf<UiEvent>(StateOf(l), l, ctx).Clear();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ClickInvoke(nint l)
    {
        const string ctx = "ButtonClickedEvent.Invoke";
        try
        {
            LuaArgs.CheckSelf<UiEvent>(StateOf(l), l, ctx).Invoke();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    // ---- slider change event ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliderAdd(nint l)
    {
        const string ctx = "SliderEvent.AddListener";
        try
        {
            var s = StateOf(l);
            var ev = LuaArgs.CheckSelf<UiEvent<float>>(s, l, ctx);
            var fn = LuaArgs.CheckFunction(s, l, 2, ctx, "call", nullable: false)!;
            // The listener receives the new value as its one argument, unlike a click listener,
            // which is called with none.
            ev.Add(v => fn.Call(v));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliderClear(nint l)
    {
        const string ctx = "SliderEvent.RemoveAllListeners";
        try
        {
            LuaArgs.CheckSelf<UiEvent<float>>(StateOf(l), l, ctx).Clear();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SliderInvoke(nint l)
    {
        const string ctx = "SliderEvent.Invoke";
        try
        {
            var ev = LuaArgs.CheckSelf<UiEvent<float>>(StateOf(l), l, ctx);
            // The Lua number is narrowed to float before listeners see it: 16777217 arrives as
            // 16777216, and 1e39 becomes infinity.
            ev.Invoke((float)LuaArgs.CheckNumber(l, 2, ctx, "value"));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    // ---- toggle change event ----

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToggleAdd(nint l)
    {
        const string ctx = "ToggleEvent.AddListener";
        try
        {
            var s = StateOf(l);
            var ev = LuaArgs.CheckSelf<UiEvent<bool>>(s, l, ctx);
            var fn = LuaArgs.CheckFunction(s, l, 2, ctx, "call", nullable: false)!;
            // Here v is a bool, so the Lua function is handed the toggle's state rather than a
            // number.
            ev.Add(v => fn.Call(v));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToggleClear(nint l)
    {
        const string ctx = "ToggleEvent.RemoveAllListeners";
        try
        {
            LuaArgs.CheckSelf<UiEvent<bool>>(StateOf(l), l, ctx).Clear();
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ToggleInvoke(nint l)
    {
        const string ctx = "ToggleEvent.Invoke";
        try
        {
            var ev = LuaArgs.CheckSelf<UiEvent<bool>>(StateOf(l), l, ctx);
            // The argument is checked before Invoke runs, so when that check throws, no listener
            // has been called.
            ev.Invoke(LuaArgs.CheckBool(l, 2, ctx, "value"));
            return 0;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }
}
