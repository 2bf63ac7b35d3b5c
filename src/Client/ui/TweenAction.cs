using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.Tweening;

namespace FrameworkX.Tool;

/// <summary>
/// The scripts' bridge to the tweening package. The static operations turn a "_"-prefixed Lua table into the
/// package's table, keep its Lua functions on the hang object's <see cref="TweenAction"/> and start the tween;
/// the package then calls the named methods below on the hang object, which call the Lua functions. Completion
/// and start functions are kept one per tweened object (the last registered wins) and called once; the value
/// tween's three functions are the hang object's own. Every kept function is released when called for the
/// last time, replaced, forgotten, or when the component goes. Main thread only.
/// </summary>
[LuaType(Members = ["ColorTo", "ColorFrom", "MoveTo", "RotateAdd", "RotateTo", "ScaleFrom", "ScaleTo", "ValueTo",
    "StopAction", "ClearEventByGameObject"])]
public sealed class TweenAction : Component
{
    private readonly Dictionary<SceneObject, LuaFunction> m_dicCallback = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SceneObject, LuaFunction> m_dicStartCallback = new(ReferenceEqualityComparer.Instance);
    private LuaFunction? luaOnValueToStart, luaOnValueToUpdate, luaOnValueToComplete;

    /// <summary>Completion functions kept, by tweened object (for tests and diagnostics).</summary>
    public int CallbackCount => m_dicCallback.Count;

    public int StartCallbackCount => m_dicStartCallback.Count;

    public bool HasValueUpdate => luaOnValueToUpdate is not null;

    public static void ColorTo(LuaTable table, Transform? targetObj, SceneObject? hangObj) =>
        Start(table, targetObj?.SceneObject, hangObj, TweenKind.ColorTo, "onColorToOver", "onStartColorTo");

    /// <summary>The target is its own hang object.</summary>
    public static void ColorFrom(LuaTable table, SceneObject? targetObj) =>
        Start(table, targetObj, targetObj, TweenKind.ColorFrom, "onColorFromOver", "onStartColorFrom");

    public static void MoveTo(LuaTable table, Transform? targetObj, SceneObject? hangObj) =>
        Start(table, targetObj?.SceneObject, hangObj, TweenKind.MoveTo, "onMoveToOver", "onStartMoveto");

    public static void RotateAdd(LuaTable table, Transform? targetObj, SceneObject? hangObj) =>
        Start(table, targetObj?.SceneObject, hangObj, TweenKind.RotateBy, "onRotateToOver", "onStartRotateAdd");

    public static void RotateTo(LuaTable table, Transform? targetObj, SceneObject? hangObj) =>
        Start(table, targetObj?.SceneObject, hangObj, TweenKind.RotateTo, "onRotateToOver", "onStartRotateto");

    public static void ScaleFrom(LuaTable table, Transform? targetObj, SceneObject? hangObj) =>
        Start(table, targetObj?.SceneObject, hangObj, TweenKind.ScaleFrom, "onScaleFromOver", "onStartScaleFrom");

    /// <summary>Reports through the scale-from method names, as the scripts expect.</summary>
    public static void ScaleTo(LuaTable table, Transform? targetObj, SceneObject? hangObj) =>
        Start(table, targetObj?.SceneObject, hangObj, TweenKind.ScaleTo, "onScaleFromOver", "onStartScaleFrom");

    /// <summary>A plain number from "_from" to "_to"; the hang object's value functions are replaced by the
    /// table's (absent ones become none).</summary>
    public static void ValueTo(LuaTable table, SceneObject? hangObj)
    {
        if (!Begin(table, valueTween: true, hangObj, "hangObj is null", out var args, out var fns)) return;
        var action = Of(hangObj!);
        Replace(ref action.luaOnValueToStart, fns.ValueStart);
        Replace(ref action.luaOnValueToUpdate, fns.ValueUpdate);
        Replace(ref action.luaOnValueToComplete, fns.ValueComplete);
        args[TweenKeys.OnStart] = "onValueToStart";
        args[TweenKeys.OnStartTarget] = hangObj;
        args[TweenKeys.OnUpdate] = "onValueToUpdate";
        args[TweenKeys.OnUpdateTarget] = hangObj;
        args[TweenKeys.OnComplete] = "onValueToComplete";
        args[TweenKeys.OnCompleteTarget] = hangObj;
        Tweens.ValueTo(hangObj, args);
    }

    /// <summary>Stops every tween of the package on the object.</summary>
    public static void StopAction(SceneObject? go) => Tweens.Stop(go);

    /// <summary>Forgets (and releases) the completion function kept for <paramref name="go"/>.</summary>
    public void ClearEventByGameObject(SceneObject? go)
    {
        if (go is not null && m_dicCallback.Remove(go, out var fn)) fn.Dispose();
    }

    private static void Start(LuaTable table, SceneObject? target, SceneObject? hang, TweenKind kind, string complete, string start)
    {
        if (!Begin(table, valueTween: false, target, "targetObj is null", out var args, out var fns)) return;
        // Without a hang object no notification could arrive: nothing starts rather than run unheard.
        if (!EngineObject.IsAlive(hang))
        {
            Util.LogWarning("hangObj is null");
            Release(fns);
            return;
        }
        var action = Of(hang!);
        if (fns.Callback is { } done) action.Register(action.m_dicCallback, target!, done);
        if (fns.CallbackStart is { } begun) action.Register(action.m_dicStartCallback, target!, begun);
        Release(fns with { Callback = null, CallbackStart = null });
        args[TweenKeys.OnComplete] = complete;
        args[TweenKeys.OnCompleteTarget] = hang;
        args[TweenKeys.OnCompleteParams] = target;
        args[TweenKeys.OnStart] = start;
        args[TweenKeys.OnStartTarget] = hang;
        args[TweenKeys.OnStartParams] = target;
        if (kind == TweenKind.ColorTo)
        {
            foreach (var old in target!.FindAllInChildren<Tween>(includeInactive: true)) old.Host.Destroy(old);
        }
        Tweens.Start(target, kind, args);
    }

    /// <summary>Converts (and lets go of) the table; false, with a warning and the functions released, when
    /// <paramref name="needed"/> is missing.</summary>
    private static bool Begin(LuaTable table, bool valueTween, SceneObject? needed, string missing, out TweenArgs args,
        out TweenTable.Functions fns)
    {
        ArgumentNullException.ThrowIfNull(table);
        using (table) args = valueTween ? TweenTable.ToValueArgs(table, out fns) : TweenTable.ToArgs(table, out fns);
        if (EngineObject.IsAlive(needed)) return true;
        Util.LogWarning(missing);
        Release(fns);
        return false;
    }

    private static TweenAction Of(SceneObject hang) => hang.Get<TweenAction>() ?? hang.Add<TweenAction>();

    private void Register(Dictionary<SceneObject, LuaFunction> map, SceneObject target, LuaFunction fn)
    {
        if (map.Remove(target, out var old) && !ReferenceEquals(old, fn)) old.Dispose();
        map[target] = fn;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? fn)
    {
        if (!ReferenceEquals(slot, fn)) slot?.Dispose();
        slot = fn;
    }

    private static void Release(in TweenTable.Functions fns)
    {
        fns.Callback?.Dispose();
        fns.CallbackStart?.Dispose();
        fns.ValueStart?.Dispose();
        fns.ValueUpdate?.Dispose();
        fns.ValueComplete?.Dispose();
    }

    // ---- called by the package, by name ----

    private void onColorToOver(SceneObject go) => Consume(m_dicCallback, go);
    private void onColorFromOver(SceneObject go) => Consume(m_dicCallback, go);
    private void onMoveToOver(SceneObject go) => Consume(m_dicCallback, go);
    private void onRotateToOver(SceneObject go) => Consume(m_dicCallback, go);
    private void onScaleFromOver(SceneObject go) => Consume(m_dicCallback, go);

    private void onStartColorTo(SceneObject go) => Consume(m_dicStartCallback, go);
    private void onStartColorFrom(SceneObject go) => Consume(m_dicStartCallback, go);
    private void onStartMoveto(SceneObject go) => Consume(m_dicStartCallback, go);
    private void onStartRotateAdd(SceneObject go) => Consume(m_dicStartCallback, go);
    private void onStartRotateto(SceneObject go) => Consume(m_dicStartCallback, go);
    private void onStartScaleFrom(SceneObject go) => Consume(m_dicStartCallback, go);

    private static void Consume(Dictionary<SceneObject, LuaFunction> map, SceneObject go)
    {
        if (go is null || !map.Remove(go, out var fn)) return;
        try { fn.Call(go); }
        finally { fn.Dispose(); }
    }

    private void onValueToStart()
    {
        var fn = luaOnValueToStart;
        if (fn is null) return;
        luaOnValueToStart = null;
        try { fn.Call(); }
        finally { fn.Dispose(); }
    }

    private void onValueToUpdate(float value) => luaOnValueToUpdate?.Call(value);

    private void onValueToComplete()
    {
        var fn = luaOnValueToComplete;
        if (fn is null) return;
        luaOnValueToComplete = null;
        try { fn.Call(); }
        finally
        {
            fn.Dispose();
            Replace(ref luaOnValueToUpdate, null);
        }
    }

    protected override void OnDestroyed()
    {
        Replace(ref luaOnValueToStart, null);
        Replace(ref luaOnValueToUpdate, null);
        Replace(ref luaOnValueToComplete, null);
        foreach (var fn in m_dicCallback.Values) fn.Dispose();
        foreach (var fn in m_dicStartCallback.Values) fn.Dispose();
        m_dicCallback.Clear();
        m_dicStartCallback.Clear();
    }
}
