using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Owner of the one Lua state (registered as "LuaScriptMgr"). The state is made with its native modules and
/// class bindings when the manager is added at start-up, but no script runs until <see cref="InitStart"/>,
/// which the game manager calls once the content is current. After <see cref="Close"/> every member does
/// nothing and returns the default. Main thread only.
/// </summary>
public class LuaManager : View, ILuaCallByName
{
    /// <summary>The generated binding sets, each registering one assembly's bound classes (and the delegate
    /// bridges their members need). Assemblies whose classes others derive from come first.</summary>
    private static readonly Action<LuaState>[] s_bindingSets =
    [
        Velmoranth.Client.LuaGenerated.LuaBindings.Register,
    ];

    /// <summary>The single state; nothing after <see cref="Close"/>.</summary>
    public LuaState? lua;

    /// <summary>The script-file loader; nothing after <see cref="Close"/>.</summary>
    public LuaLoader? loader;

    /// <summary>The per-frame driver, added by <see cref="InitStart"/>.</summary>
    public LuaLooper? loop;

    /// <summary>Creation: the loader, the state (engine log, native modules from the client setting "luaModuleFolder"),
    /// the hand-made UI event bindings, every generated class binding and the resumable-task bridge on this
    /// component. The state is not started.</summary>
    protected override void OnCreate()
    {
        loader = new LuaLoader { beZip = false };
        var log = Host.Log;
        // The state opens pb, protobuf_c, lpeg, cjson, cjson_safe and bit, preloads socket.core and leaves
        // the stack empty.
        lua = new LuaState(new LuaStateOptions
        {
            Log = (level, text) => log.Write(level, text),
            ModuleFolder = Composition.Settings.LuaModuleFolder,
            Loader = loader,
        });
        LuaConst.openLuaSocket = true;
        LuaUIBindings.Register(lua);
        foreach (var register in s_bindingSets) register(lua);
        LuaHelper.RegisterByHand(lua);
        Util.RegisterByHand(lua);
        LuaPrint.Register(lua);
        LuaTaskBridge.Register(lua, this);
    }

    /// <summary>The state closes with its manager, also when nothing closed it before.</summary>
    protected override void OnDestroyed() => Close();

    /// <summary>Starts the state: adds the per-frame driver to the "GameManager" object (once).</summary>
    public void InitStart()
    {
        if (lua is null || lua.IsClosed) return;
        if (EngineObject.IsAlive(loop)) return;
        var owner = facade.AppGameManager ?? SceneObject;
        loop = owner.Add<LuaLooper>();
        loop.State = lua;
    }

    /// <summary>Runs the script of a module name (found by the script-file rule) and returns its results.
    /// A missing script or a Lua error throws <see cref="LuaException"/>.</summary>
    public object?[] DoFile(string filename) => lua is { IsClosed: false } s ? s.DoFile(filename) : [];

    /// <summary>Does nothing: scripts are found by the script-file rule alone.</summary>
    public void InitLuaPath()
    {
    }

    /// <summary>Does nothing: the game manager runs the entry scripts.</summary>
    public void StartMain()
    {
    }

    // Calls by full dotted name, each a forward to CallByName or InvokeByName. A missing function is logged
    // by the Lua layer and skipped (an invoke gives the default of TR); a Lua error throws LuaException.

    public void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
        lua?.CallByName(name, in args);

    public TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
        lua is null ? default : lua.InvokeByName<TArgs, TR>(name, in args);

    public void CallFunction(string funcName) => CallByName(funcName, LuaValues.None);

    public void CallFunction<T1>(string funcName, T1 a1) => CallByName(funcName, LuaValues.Of(a1));

    public void CallFunction<T1, T2>(string funcName, T1 a1, T2 a2) => CallByName(funcName, LuaValues.Of(a1, a2));

    public void CallFunction<T1, T2, T3>(string funcName, T1 a1, T2 a2, T3 a3) =>
        CallByName(funcName, LuaValues.Of(a1, a2, a3));

    public void CallFunction<T1, T2, T3, T4>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4) =>
        CallByName(funcName, LuaValues.Of(a1, a2, a3, a4));

    public void CallFunction<T1, T2, T3, T4, T5>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        CallByName(funcName, LuaValues.Of(a1, a2, a3, a4, a5));

    public TR? InvokeFunction<TR>(string funcName) => InvokeByName<LuaValues, TR>(funcName, LuaValues.None);

    public TR? InvokeFunction<T1, TR>(string funcName, T1 a1) =>
        InvokeByName<LuaValues<T1>, TR>(funcName, LuaValues.Of(a1));

    public TR? InvokeFunction<T1, T2, TR>(string funcName, T1 a1, T2 a2) =>
        InvokeByName<LuaValues<T1, T2>, TR>(funcName, LuaValues.Of(a1, a2));

    public TR? InvokeFunction<T1, T2, T3, TR>(string funcName, T1 a1, T2 a2, T3 a3) =>
        InvokeByName<LuaValues<T1, T2, T3>, TR>(funcName, LuaValues.Of(a1, a2, a3));

    public TR? InvokeFunction<T1, T2, T3, T4, TR>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4) =>
        InvokeByName<LuaValues<T1, T2, T3, T4>, TR>(funcName, LuaValues.Of(a1, a2, a3, a4));

    public TR? InvokeFunction<T1, T2, T3, T4, T5, TR>(string funcName, T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) =>
        InvokeByName<LuaValues<T1, T2, T3, T4, T5>, TR>(funcName, LuaValues.Of(a1, a2, a3, a4, a5));

    /// <summary>Sets the Lua value at a dotted path (tables between are made); false when the state is gone.</summary>
    public bool SetGlobal<T>(string path, T value) => lua is { IsClosed: false } s && s.SetGlobal(path, value);

    /// <summary>A full garbage collection of the state, when there is one.</summary>
    public void LuaGC() => lua?.FullGC();

    /// <summary>Destroys the per-frame driver and forgets it, disposes the state and forgets it and the loader.
    /// Safe to call again.</summary>
    public void Close()
    {
        if (loop is not null)
        {
            loop.State = null;
            if (EngineObject.IsAlive(loop)) loop.Host.Destroy(loop);
            loop = null;
        }
        lua?.Dispose();
        lua = null;
        loader = null;
    }
}
