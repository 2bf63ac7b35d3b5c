using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Engine;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>What a <see cref="LuaState"/> is made with.</summary>
public sealed class LuaStateOptions
{
    /// <summary>Debian's folder of Lua 5.1 C modules.</summary>
    public const string DefaultModuleFolder = "/usr/lib/x86_64-linux-gnu/lua/5.1/";

    /// <summary>Folder of the native Lua modules (cjson.so, lpeg.so, socket/core.so, ...).</summary>
    public string ModuleFolder { get; init; } = DefaultModuleFolder;

    /// <summary>Receives the layer's log lines; standard error when not given.</summary>
    public Action<LogLevel, string>? Log { get; init; }

    /// <summary>Reads every script the state loads; may be set later through <see cref="LuaState.Loader"/>.</summary>
    public ILuaFileLoader? Loader { get; init; }
}

/// <summary>
/// One LuaJIT state with the standard libraries (no <c>ffi</c>), the native modules, the layer's base
/// script and the class bindings registered into it. Main thread only: every member must be called on
/// the thread that made the state. After <see cref="Dispose"/> every member does nothing and returns
/// the default.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    // Process-wide markers: their addresses are unique light userdata values, never managed pointers.
    private static readonly byte* s_markers = (byte*)NativeMemory.AllocZeroed(4);
    internal static void* ErrorMarker => s_markers;
    internal static void* MissingMarker => s_markers + 1;
    private static void* StateKey => s_markers + 2;

    private static readonly object s_statesLock = new();
    private static LuaState?[] s_states = new LuaState?[8];
    [ThreadStatic] private static LuaState? t_last;

    private nint _l;
    private readonly int _id;
    private readonly int _thread;
    private readonly Action<LogLevel, string> _log;
    private readonly ConcurrentQueue<int> _releases = new();
    private int _callDepth;
    private bool _closeRequested;
    private int _liveRefs;

    // Registry references of the base script's helpers.
    private int _api, _handler, _invoke, _resolve, _setpath, _get, _set, _gcstep, _gcfull, _fire;
    private int _defclass, _setbase, _addmember, _place, _resume, _taskbridge;
    private int _weak;
    internal int KeyX, KeyY, KeyZ, KeyW, KeyR, KeyG, KeyB, KeyA;

    /// <summary>Makes the state: standard libraries one by one without <c>ffi</c>, the base script (events,
    /// the script loader's searcher, <c>loadfile</c>/<c>dofile</c>), then the native modules.</summary>
    public LuaState(LuaStateOptions? options = null)
    {
        options ??= new LuaStateOptions();
        _log = options.Log ?? DefaultLog;
        Loader = options.Loader;
        ModuleFolder = options.ModuleFolder;
        _thread = Environment.CurrentManagedThreadId;

        _ = LuaNative.Handle; // dlopen(RTLD_GLOBAL) before the state and before any module
        _l = luaL_newstate();
        if (_l == 0) throw new LuaException("cannot create a Lua state (out of memory)");
        _id = RegisterState(this);
        try
        {
            var l = _l;
            lua_pushlightuserdata(l, StateKey);
            lua_pushnumber(l, _id);
            lua_rawset(l, LUA_REGISTRYINDEX);
            OpenStandardLibraries(l);
            RunBaseScript(l);
            CreateSupportTables(l);
            OpenNativeModules(l);
            lua_settop(l, 0);
        }
        catch
        {
            CloseNow();
            throw;
        }
    }

    /// <summary>Reads the scripts for <c>require</c>, <c>loadfile</c>, <c>dofile</c> and <see cref="DoFile"/>.
    /// Without a loader every script is missing.</summary>
    public ILuaFileLoader? Loader { get; set; }

    public string ModuleFolder { get; }

    /// <summary>True after <see cref="Dispose"/>.</summary>
    public bool IsClosed => _l == 0;

    /// <summary>The main thread's <c>lua_State*</c>; 0 once closed. For hand-written bindings.</summary>
    public nint Handle => _l;

    /// <summary>False when LuaJIT could not place machine code in this process and the state runs interpreted.</summary>
    public bool JitEnabled
    {
        get
        {
            if (IsClosed) return false;
            var r = DoString("return jit.status()", "jit");
            return r.Length > 0 && r[0] is true;
        }
    }

    /// <summary>Runs a hot numeric loop and counts LuaJIT's trace events meanwhile: with the JIT on and room for
    /// machine code, at least one trace is compiled and none aborts. Throws when the loop's result is wrong.</summary>
    public JitTraceCount CompileHotLoop()
    {
        var r = DoString("""
            local ev = { stop = 0, abort = 0 }
            local function count(what) ev[what] = (ev[what] or 0) + 1 end
            jit.attach(count, "trace")
            local s = 0
            for i = 1, 100000 do s = s + i % 7 end
            jit.attach(count)
            return ev.stop, ev.abort, s
            """, "hot-loop");
        if (r is not [double compiled, double aborted, double sum]) throw new LuaException("the hot loop returned no counts");
        if (sum != 300000) throw new LuaException($"the hot loop computed {sum} instead of 300000");
        return new JitTraceCount((int)compiled, (int)aborted);
    }

    /// <summary>Objects currently held by Lua userdata (handles not yet freed by <c>__gc</c>).</summary>
    public int ObjectCount => Objects.Count;

    /// <summary>Registry references held by live <see cref="LuaRef"/> objects and pending waits.</summary>
    public int ReferenceCount => _liveRefs;

    internal ObjectTable Objects { get; } = new();

    internal void Log(LogLevel level, string text)
    {
        try { _log(level, text); }
        catch { /* a failing log must not take a call down */ }
    }

    private static void DefaultLog(LogLevel level, string text) => Console.Error.WriteLine($"[lua {level}] {text}");

    // ---------------------------------------------------------------- finding the state of a lua_State*

    private static int RegisterState(LuaState s)
    {
        lock (s_statesLock)
        {
            for (int i = 1; i < s_states.Length; i++)
            {
                if (s_states[i] is null)
                {
                    s_states[i] = s;
                    return i;
                }
            }
            int id = s_states.Length;
            var grown = new LuaState?[s_states.Length * 2];
            Array.Copy(s_states, grown, s_states.Length);
            grown[id] = s;
            s_states = grown;
            return id;
        }
    }

    /// <summary>The state that <paramref name="l"/> (its main thread or one of its coroutines) belongs to;
    /// found through a key in the Lua registry. Null when none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState? FromL(nint l)
    {
        var s = t_last;
        if (s is not null && s._l == l) return s;
        return FromLSlow(l);
    }

    private static LuaState? FromLSlow(nint l)
    {
        lua_pushlightuserdata(l, StateKey);
        lua_rawget(l, LUA_REGISTRYINDEX);
        int id = (int)lua_tonumber(l, -1);
        lua_settop(l, -2);
        var states = s_states;
        var s = (uint)id < (uint)states.Length ? states[id] : null;
        if (s is not null && s._l == l) t_last = s; // only main threads are cached: a coroutine's pointer can be reused
        return s;
    }

    // ---------------------------------------------------------------- creation

    private static readonly (string Name, string Symbol)[] s_standardLibraries =
    [
        ("", "luaopen_base"), ("package", "luaopen_package"), ("table", "luaopen_table"), ("io", "luaopen_io"),
        ("os", "luaopen_os"), ("string", "luaopen_string"), ("math", "luaopen_math"), ("debug", "luaopen_debug"),
        ("jit", "luaopen_jit"),
    ];

    private void OpenStandardLibraries(nint l)
    {
        foreach (var (name, symbol) in s_standardLibraries)
        {
            var fn = LuaNative.Symbol(symbol);
            if (fn == 0) throw new LuaException($"LuaJIT lacks {symbol}");
            lua_pushcclosureptr(l, fn, 0);
            LuaStrings.Push(l, name);
            int st = lua_pcall(l, 1, 0, 0);
            if (st != LUA_OK) throw ErrorFromStack(l, st);
        }
    }

    private void RunBaseScript(nint l)
    {
        byte[] code;
        using (var stream = typeof(LuaState).Assembly.GetManifestResourceStream("Velmoranth.Lua.Scripts.base.lua")
            ?? throw new LuaException("the base script is missing from the assembly"))
        using (var ms = new MemoryStream())
        {
            stream.CopyTo(ms);
            code = ms.ToArray();
        }
        fixed (byte* p = code)
        fixed (byte* name = "=velmoranth"u8)
        {
            int st = luaL_loadbuffer(l, p, (nuint)code.Length, name);
            if (st != LUA_OK) throw ErrorFromStack(l, st);
        }
        lua_pushlightuserdata(l, ErrorMarker);
        lua_pushlightuserdata(l, MissingMarker);
        lua_createtable(l, 0, 4);
        SetRawFunction(l, "log", &LuaThunks.LogThunk);
        SetRawFunction(l, "load", &LuaThunks.LoadThunk);
        int status = lua_pcall(l, 3, 1, 0);
        if (status != LUA_OK) throw ErrorFromStack(l, status);

        _api = luaL_ref(l, LUA_REGISTRYINDEX);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _api);
        _handler = RefField(l, "handler");
        _invoke = RefField(l, "invoke");
        _resolve = RefField(l, "resolve");
        _setpath = RefField(l, "setpath");
        _get = RefField(l, "get");
        _set = RefField(l, "set");
        _gcstep = RefField(l, "gcstep");
        _gcfull = RefField(l, "gcfull");
        _fire = RefField(l, "fire");
        _defclass = RefField(l, "defclass");
        _setbase = RefField(l, "setbase");
        _addmember = RefField(l, "addmember");
        _place = RefField(l, "place");
        _resume = RefField(l, "resume");
        _taskbridge = RefField(l, "taskbridge");
        lua_settop(l, -2);
    }

    private static void SetRawFunction(nint l, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        LuaStrings.Push(l, name);
        lua_pushcfunction(l, fn);
        lua_rawset(l, -3);
    }

    private static int RefField(nint l, string name)
    {
        LuaStrings.Push(l, name);
        lua_rawget(l, -2);
        if (lua_type(l, -1) != LUA_TFUNCTION) throw new LuaException($"the base script lacks {name}");
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    private void CreateSupportTables(nint l)
    {
        // handle -> userdata, weak-valued, so Lua alone decides when a userdata dies
        lua_createtable(l, 0, 0);
        lua_createtable(l, 0, 1);
        LuaStrings.Push(l, "__mode");
        LuaStrings.Push(l, "v");
        lua_rawset(l, -3);
        lua_setmetatable(l, -2);
        _weak = luaL_ref(l, LUA_REGISTRYINDEX);

        KeyX = RefString(l, "x");
        KeyY = RefString(l, "y");
        KeyZ = RefString(l, "z");
        KeyW = RefString(l, "w");
        KeyR = RefString(l, "r");
        KeyG = RefString(l, "g");
        KeyB = RefString(l, "b");
        KeyA = RefString(l, "a");

        _fallbackClass = DefineClass(l, null, "object", typeof(object));
    }

    private static int RefString(nint l, string s)
    {
        LuaStrings.Push(l, s);
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    // ---------------------------------------------------------------- main thread, references

    internal bool IsMainThread => Environment.CurrentManagedThreadId == _thread;

    /// <summary>The main-thread state for an entry point: 0 when closed. Throws on another thread.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal nint Enter()
    {
        var l = _l;
        if (l == 0) return 0;
        if (Environment.CurrentManagedThreadId != _thread)
            throw new InvalidOperationException("a Lua state is used only on the thread that made it");
        if (!_releases.IsEmpty) DrainReleases(l);
        return l;
    }

    internal int NewRef(nint l)
    {
        _liveRefs++;
        return luaL_ref(l, LUA_REGISTRYINDEX);
    }

    /// <summary>Releases a registry reference now on the main thread, otherwise at the next entry.</summary>
    internal void ReleaseRef(int r)
    {
        if (r <= 0) return;
        var l = _l;
        if (l == 0) return;
        if (Environment.CurrentManagedThreadId == _thread)
        {
            luaL_unref(l, LUA_REGISTRYINDEX, r);
            _liveRefs--;
        }
        else
        {
            _releases.Enqueue(r);
        }
    }

    /// <summary>From a finalizer: queued, released on the main thread.</summary>
    internal void QueueRelease(int r)
    {
        if (r > 0 && _l != 0) _releases.Enqueue(r);
    }

    private void DrainReleases(nint l)
    {
        while (_releases.TryDequeue(out var r))
        {
            luaL_unref(l, LUA_REGISTRYINDEX, r);
            _liveRefs--;
        }
    }

    /// <summary>Releases the references that finalizers queued; the per-frame driver calls it.</summary>
    public void ReleasePending()
    {
        var l = _l;
        if (l != 0 && IsMainThread && !_releases.IsEmpty) DrainReleases(l);
    }

    // ---------------------------------------------------------------- disposal

    /// <summary>Closes the state. Called from inside a Lua call, the close waits until that call returns.</summary>
    public void Dispose()
    {
        if (_l == 0) return;
        if (!IsMainThread) throw new InvalidOperationException("a Lua state is closed on the thread that made it");
        if (_callDepth > 0)
        {
            _closeRequested = true;
            return;
        }
        CloseNow();
    }

    private void CloseNow()
    {
        var l = _l;
        if (l == 0) return;
        // Finalizers run inside lua_close and find their objects; the handle table goes afterwards.
        lua_close(l);
        _l = 0;
        if (t_last == this) t_last = null;
        lock (s_statesLock)
        {
            if (_id < s_states.Length && s_states[_id] == this) s_states[_id] = null;
        }
        Objects.Clear();
        _classes.Clear();
        _classByType.Clear();
        _releases.Clear();
        _liveRefs = 0;
    }
}
