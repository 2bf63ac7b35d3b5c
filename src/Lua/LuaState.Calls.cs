using Velmoranth.Engine;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

public sealed unsafe partial class LuaState : ILuaCallByName
{
    private const string MissingFunctionFormat = "Lua function {0} not exists";
    private const string MissingScriptFormat = "cannot open {0}: No such file or directory";

    // ---------------------------------------------------------------- protected call core

    /// <summary>Starts a C#-to-Lua call: returns the main thread (0 when closed), the stack top to restore and
    /// the index of the traceback handler, which is pushed.</summary>
    internal nint BeginCall(out int top, out int handler)
    {
        var l = Enter();
        if (l == 0)
        {
            top = handler = 0;
            return 0;
        }
        lua_checkstack(l, 16);
        top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handler);
        handler = top + 1;
        _callDepth++;
        return l;
    }

    /// <summary>Ends a call begun with <see cref="BeginCall"/>: restores the stack and runs a close that
    /// was asked for during the call.</summary>
    internal void EndCall(nint l, int top)
    {
        if (_l == 0) return;
        lua_settop(l, top);
        if (--_callDepth == 0 && _closeRequested) CloseNow();
    }

    /// <summary>lua_pcall with the handler; a Lua error becomes a <see cref="LuaException"/>.</summary>
    internal void PCall(nint l, int nargs, int nresults, int handler)
    {
        int st = lua_pcall(l, nargs, nresults, handler);
        if (st != LUA_OK) throw ErrorFromStack(l, st);
    }

    /// <summary>Pops the error value of a failed call: the handler's {message, traceback} or a bare message.</summary>
    internal static LuaException ErrorFromStack(nint l, int status)
    {
        string message;
        string? traceback = null;
        int t = lua_type(l, -1);
        if (t == LUA_TTABLE)
        {
            lua_rawgeti(l, -1, 1);
            message = LuaStrings.ToText(l, -1) ?? "(no message)";
            lua_rawgeti(l, -2, 2);
            traceback = LuaStrings.ToText(l, -1)?.TrimStart('\n');
            lua_settop(l, -3);
        }
        else
        {
            message = LuaStrings.ToText(l, -1) ?? $"Lua error (status {status})";
        }
        lua_settop(l, -2);
        if (status == LUA_ERRMEM) message = "not enough memory: " + message;
        return new LuaException(message, traceback);
    }

    // ---------------------------------------------------------------- scripts

    /// <summary>Runs the script of a module name read through the <see cref="Loader"/> and returns its results
    /// (tables and functions as references the caller owns). A missing script or a Lua error throws
    /// <see cref="LuaException"/>; a closed state returns no values.</summary>
    public object?[] DoFile(string fileName)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        var l = BeginCall(out int top, out int handler);
        if (l == 0) return [];
        try
        {
            var bytes = Loader?.ReadFile(fileName)
                ?? throw new LuaException(string.Format(MissingScriptFormat, fileName));
            Load(l, bytes, "@" + fileName);
            PCall(l, 0, LUA_MULTRET, handler);
            return ResultsFrom(l, handler + 1);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Runs Lua source text and returns its results.</summary>
    public object?[] DoString(string code, string chunkName = "chunk")
    {
        ArgumentNullException.ThrowIfNull(code);
        var l = BeginCall(out int top, out int handler);
        if (l == 0) return [];
        try
        {
            Load(l, System.Text.Encoding.UTF8.GetBytes(code), "=" + chunkName);
            PCall(l, 0, LUA_MULTRET, handler);
            return ResultsFrom(l, handler + 1);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Runs <c>require(name)</c> and returns the module value.</summary>
    public object? Require(string name)
    {
        var l = BeginCall(out int top, out int handler);
        if (l == 0) return null;
        try
        {
            lua_rawgetglobal(l, "require");
            LuaStrings.Push(l, name);
            PCall(l, 1, 1, handler);
            return LuaMarshal.ToObject(this, l, -1);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Compiles a chunk onto the stack; a syntax error throws.</summary>
    private static void Load(nint l, byte[] code, string chunkName)
    {
        var name = LuaStrings.Utf8Z(chunkName);
        fixed (byte* p = code)
        fixed (byte* n = name)
        {
            int st = luaL_loadbuffer(l, p == null ? n : p, (nuint)code.Length, n);
            if (st != LUA_OK) throw ErrorFromStack(l, st);
        }
    }

    private object?[] ResultsFrom(nint l, int first)
    {
        int n = lua_gettop(l) - first + 1;
        if (n <= 0) return [];
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = LuaMarshal.ToObject(this, l, first + i);
        return r;
    }

    // ---------------------------------------------------------------- calls by dotted name

    /// <summary>Pushes the by-name caller, the name and the values (inside the caller's protected section).</summary>
    private void PushByName<TArgs>(nint l, string name, in TArgs args) where TArgs : struct, ILuaValues
    {
        int n = args.Count;
        if (n > 12 && lua_checkstack(l, n + 4) == 0) throw new LuaException($"{name}: no stack room for {n} values");
        lua_rawgeti(l, LUA_REGISTRYINDEX, _invoke);
        LuaStrings.Push(l, name);
        args.Push(this, l);
    }

    /// <summary>Calls by name with <paramref name="nargs"/> pushed values; false (logged) when no function
    /// has that name. The first result stays on the stack.</summary>
    private bool FinishByName(nint l, string name, int nargs, int handler)
    {
        PCall(l, nargs + 1, 1, handler);
        if (lua_type(l, -1) == LUA_TLIGHTUSERDATA && lua_touserdata(l, -1) == MissingMarker)
        {
            Log(LogLevel.Warning, string.Format(MissingFunctionFormat, name));
            return false;
        }
        return true;
    }

    /// <summary>Calls the global Lua function at a dotted path ("Module.Function") with the values of
    /// <paramref name="args"/>. A missing function is logged and skipped; a Lua error throws
    /// <see cref="LuaException"/>. Every call by name, of any arity, comes through here.</summary>
    public void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues
    {
        ArgumentNullException.ThrowIfNull(name);
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            PushByName(l, name, in args);
            FinishByName(l, name, args.Count, h);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Calls like <see cref="CallByName{TArgs}"/> and converts the first result to
    /// <typeparamref name="TR"/> (see <see cref="LuaMarshal.To{T}"/>); a missing function or a nil result
    /// gives the default.</summary>
    public TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues
    {
        ArgumentNullException.ThrowIfNull(name);
        var l = BeginCall(out int top, out int h);
        if (l == 0) return default;
        try
        {
            PushByName(l, name, in args);
            return FinishByName(l, name, args.Count, h) ? LuaMarshal.To<TR>(this, l, -1) : default;
        }
        finally { EndCall(l, top); }
    }

    /// <summary>The function at a dotted path as a reference the caller owns, or null when there is none.</summary>
    public LuaFunction? GetFunction(string name) => Resolve(name, LUA_TFUNCTION) as LuaFunction;

    /// <summary>The table at a dotted path as a reference the caller owns, or null when there is none.</summary>
    public LuaTable? GetTable(string name) => Resolve(name, LUA_TTABLE) as LuaTable;

    /// <summary>The value at a dotted path (see <see cref="LuaMarshal.To{T}"/>).</summary>
    public T? GetGlobal<T>(string path)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return default;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _resolve);
            LuaStrings.Push(l, path);
            PCall(l, 1, 1, h);
            return LuaMarshal.To<T>(this, l, -1);
        }
        finally { EndCall(l, top); }
    }

    private LuaRef? Resolve(string name, int type)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return null;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _resolve);
            LuaStrings.Push(l, name);
            PCall(l, 1, 1, h);
            if (lua_type(l, -1) != type) return null;
            return type == LUA_TFUNCTION ? new LuaFunction(this, l, -1) : new LuaTable(this, l, -1);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Sets the value at a dotted path, making the tables on the way; false (logged) when a part on
    /// the way is not a table.</summary>
    public bool SetGlobal<T>(string path, T value)
    {
        ArgumentNullException.ThrowIfNull(path);
        var l = BeginCall(out int top, out int h);
        if (l == 0) return false;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _setpath);
            LuaStrings.Push(l, path);
            LuaMarshal.Push(this, l, value);
            PCall(l, 2, 1, h);
            if (lua_toboolean(l, -1) != 0) return true;
            Log(LogLevel.Error, $"Lua set {path} failed: a part of the path is not a table");
            return false;
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Pops the value on top of the main thread's stack into the dotted path (for hand-written
    /// bindings that pushed a value themselves).</summary>
    public bool SetGlobalFromStack(string path)
    {
        var l = Enter();
        if (l == 0) return false;
        int valueIdx = lua_gettop(l);
        var b = BeginCall(out int top, out int h);
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _setpath);
            LuaStrings.Push(l, path);
            lua_pushvalue(l, valueIdx);
            PCall(l, 2, 1, h);
            return lua_toboolean(l, -1) != 0;
        }
        finally
        {
            EndCall(b, top);
            if (_l != 0) lua_settop(l, valueIdx - 1);
        }
    }

    /// <summary>A new empty table, owned by the caller; null when closed.</summary>
    public LuaTable? NewTable()
    {
        var l = Enter();
        if (l == 0) return null;
        lua_createtable(l, 0, 0);
        var t = new LuaTable(this, l, -1);
        lua_settop(l, -2);
        return t;
    }

    // ---------------------------------------------------------------- collection, events

    /// <summary>A full garbage collection, in a protected call (finalizers run inside it).</summary>
    public void FullGC() => RunGc(_gcfull, 0, useArg: false);

    /// <summary>One step of incremental collection (<c>collectgarbage("step", size)</c>), in a protected call.</summary>
    public void GCStep(int size = 0) => RunGc(_gcstep, size, useArg: true);

    private void RunGc(int fn, int size, bool useArg)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, fn);
            if (useArg) lua_pushnumber(l, size);
            PCall(l, useArg ? 1 : 0, 0, h);
        }
        catch (LuaException e) { Log(LogLevel.Error, "Lua collection failed: " + e.Message); }
        finally { EndCall(l, top); }
    }

    /// <summary>Kilobytes the state uses.</summary>
    public double MemoryKB
    {
        get
        {
            var l = Enter();
            if (l == 0) return 0;
            return lua_gc(l, LUA_GCCOUNT, 0) + lua_gc(l, LUA_GCCOUNTB, 0) / 1024.0;
        }
    }

    /// <summary>Fires the Lua event stored in the global <paramref name="name"/> (UpdateBeat, LateUpdateBeat,
    /// FixedUpdateBeat) with the given arguments. Failures are logged, never thrown.</summary>
    public void RaiseEvent(string name, double arg1 = 0, double arg2 = 0)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _fire);
            LuaStrings.Push(l, name);
            lua_pushnumber(l, arg1);
            lua_pushnumber(l, arg2);
            PCall(l, 3, 0, h);
        }
        catch (LuaException e) { Log(LogLevel.Error, $"{name} failed: {e.Message}\n{e.LuaTraceback}"); }
        finally { EndCall(l, top); }
    }

    /// <summary>The resumable-task bridge of this state, once registered.</summary>
    public LuaTaskBridge? TaskBridge { get; internal set; }

    internal void InstallTaskBridge(delegate* unmanaged[Cdecl]<nint, int> start)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _taskbridge);
            lua_pushcfunction(l, start);
            PCall(l, 1, 0, h);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Resumes a suspended coroutine held by reference; a failure is logged.</summary>
    internal void ResumeCoroutine(int coRef)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _resume);
            lua_rawgeti(l, LUA_REGISTRYINDEX, coRef);
            PCall(l, 1, 0, h);
        }
        catch (LuaException e) { Log(LogLevel.Error, "Lua coroutine failed: " + e.Message); }
        finally { EndCall(l, top); }
    }

    /// <summary>Counts the registry's live integer references (diagnostics for leak checks).</summary>
    public int CountRegistryReferences()
    {
        var l = Enter();
        if (l == 0) return 0;
        int top = lua_gettop(l);
        int n = 0;
        lua_pushnil(l);
        while (lua_next(l, LUA_REGISTRYINDEX) != 0)
        {
            // luaL_ref keeps freed slots as a list of numbers; live ones hold other values
            if (lua_type(l, -2) == LUA_TNUMBER && lua_tonumber(l, -2) > 0 && lua_type(l, -1) != LUA_TNUMBER) n++;
            lua_settop(l, -2);
        }
        lua_settop(l, top);
        return n;
    }

    /// <summary>Entries of the handle-to-userdata table (diagnostics for leak checks).</summary>
    public int CountUserdataEntries()
    {
        var l = Enter();
        if (l == 0) return 0;
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _weak);
        int n = 0;
        lua_pushnil(l);
        while (lua_next(l, -2) != 0)
        {
            n++;
            lua_settop(l, -2);
        }
        lua_settop(l, top);
        return n;
    }
}
