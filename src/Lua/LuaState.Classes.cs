using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>The content of a bound userdata: the handle and a per-process cookie that tells our userdata
/// from any other module's.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct UserdataBox
{
    public int Handle;
    public int State;
    public ulong Magic;
}

internal sealed class ClassInfo(Type type, string name, int record, int metatable)
{
    public Type Type { get; } = type;
    public string Name { get; } = name;
    public int Record { get; } = record;
    public int Metatable { get; } = metatable;
    public ClassInfo? Base { get; set; }
}

public sealed unsafe partial class LuaState
{
    internal static readonly ulong s_magic = (ulong)Random.Shared.NextInt64() | 1UL << 63;

    private readonly Dictionary<Type, ClassInfo> _classes = new();
    private readonly Dictionary<Type, ClassInfo> _classByType = new();
    private ClassInfo _fallbackClass = null!;
    private int _gcFn, _eqFn, _toStringFn;

    internal int GetHelper => _get;
    internal int SetHelper => _set;

    /// <summary>Starts the binding of <paramref name="type"/> under the dotted Lua path <paramref name="path"/>
    /// (the class table with the static members). Returns null when the state is closed.</summary>
    public LuaClassBuilder? BeginClass(Type type, string path)
    {
        var l = Enter();
        if (l == 0) return null;
        if (_classes.ContainsKey(type)) throw new InvalidOperationException($"{type} is already bound");
        var info = DefineClass(l, path, LastPart(path), type);
        _classes[type] = info;
        _classByType.Clear();
        RelinkBases(l);
        return new LuaClassBuilder(this, info);
    }

    /// <summary>Binds an enum as a table of its names and numbers at the dotted path.</summary>
    public void RegisterEnum(string path, string[] names, double[] values)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _place);
            LuaStrings.Push(l, path);
            lua_createtable(l, 0, names.Length);
            for (int i = 0; i < names.Length; i++)
            {
                LuaStrings.Push(l, names[i]);
                lua_pushnumber(l, values[i]);
                lua_rawset(l, -3);
            }
            PCall(l, 2, 0, h);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Binds a raw C function (a hand-written thunk) at a dotted path, wrapped so that its error
    /// return raises in Lua. <paramref name="arity"/> -1 passes every argument.</summary>
    public void RegisterFunction(string path, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _place);
            LuaStrings.Push(l, path);
            PushWrapped(l, h, fn, arity, results);
            PCall(l, 2, 0, h);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Pushes the Lua wrapper of a raw C function.</summary>
    internal void PushWrapped(nint l, int handler, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _api);
        LuaStrings.Push(l, "wrap");
        lua_rawget(l, -2);
        lua_remove(l, -2);
        lua_pushcfunction(l, fn);
        lua_pushnumber(l, arity);
        lua_pushnumber(l, results);
        PCall(l, 3, 1, handler);
    }

    private static string LastPart(string path)
    {
        int dot = path.LastIndexOf('.');
        return dot < 0 ? path : path[(dot + 1)..];
    }

    private ClassInfo DefineClass(nint l, string? path, string name, Type type)
    {
        int top = lua_gettop(l);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _handler);
        int h = top + 1;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _defclass);
            if (path is null) lua_pushnil(l); else LuaStrings.Push(l, path);
            LuaStrings.Push(l, name);
            PCall(l, 2, 2, h);
            int mt = NewRef(l);
            int rec = NewRef(l);
            _liveRefs -= 2; // owned by the state, not by a C# reference
            if (_gcFn == 0)
            {
                lua_pushcfunction(l, &LuaThunks.GcThunk);
                _gcFn = luaL_ref(l, LUA_REGISTRYINDEX);
                lua_pushcfunction(l, &LuaThunks.EqThunk);
                _eqFn = luaL_ref(l, LUA_REGISTRYINDEX);
                lua_pushcfunction(l, &LuaThunks.ToStringThunk);
                _toStringFn = luaL_ref(l, LUA_REGISTRYINDEX);
            }
            AddRaw(l, h, rec, "__gc", _gcFn);
            AddRaw(l, h, rec, "__eq", _eqFn);
            AddRaw(l, h, rec, "__tostring", _toStringFn);
            return new ClassInfo(type, name, rec, mt);
        }
        finally { lua_settop(l, top); }
    }

    private void AddRaw(nint l, int h, int rec, string name, int fnRef)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, _addmember);
        lua_rawgeti(l, LUA_REGISTRYINDEX, rec);
        lua_pushnumber(l, 7);
        LuaStrings.Push(l, name);
        lua_rawgeti(l, LUA_REGISTRYINDEX, fnRef);
        PCall(l, 4, 0, h);
    }

    internal void AddMember(ClassInfo info, int kind, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _addmember);
            lua_rawgeti(l, LUA_REGISTRYINDEX, info.Record);
            lua_pushnumber(l, kind);
            LuaStrings.Push(l, name);
            lua_pushcfunction(l, fn);
            lua_pushnumber(l, arity);
            lua_pushnumber(l, results);
            PCall(l, 6, 0, h);
        }
        finally { EndCall(l, top); }
    }

    internal void AddConstant<T>(ClassInfo info, string name, T value)
    {
        var l = BeginCall(out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _addmember);
            lua_rawgeti(l, LUA_REGISTRYINDEX, info.Record);
            lua_pushnumber(l, 8);
            LuaStrings.Push(l, name);
            LuaMarshal.Push(this, l, value);
            PCall(l, 4, 0, h);
        }
        finally { EndCall(l, top); }
    }

    /// <summary>Links every bound class to its nearest bound base class.</summary>
    private void RelinkBases(nint l)
    {
        foreach (var info in _classes.Values)
        {
            ClassInfo? nearest = null;
            for (var t = info.Type.BaseType; t is not null; t = t.BaseType)
            {
                if (_classes.TryGetValue(t, out nearest)) break;
            }
            if (nearest == info.Base) continue;
            info.Base = nearest;
            int top = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, _handler);
            lua_rawgeti(l, LUA_REGISTRYINDEX, _setbase);
            lua_rawgeti(l, LUA_REGISTRYINDEX, info.Record);
            if (nearest is null) lua_pushnil(l); else lua_rawgeti(l, LUA_REGISTRYINDEX, nearest.Record);
            try { PCall(l, 2, 0, top + 1); }
            finally { lua_settop(l, top); }
        }
    }

    /// <summary>The bound class for a run-time type: its own binding or its nearest bound base class.</summary>
    private ClassInfo ClassFor(Type type)
    {
        if (_classByType.TryGetValue(type, out var c)) return c;
        c = _fallbackClass;
        for (var t = type; t is not null; t = t.BaseType)
        {
            if (_classes.TryGetValue(t, out var found)) { c = found; break; }
        }
        _classByType[type] = c;
        return c;
    }

    /// <summary>The Lua name of the class that binds <paramref name="type"/> (for messages).</summary>
    internal string ClassNameOf(Type type)
    {
        var c = ClassFor(type);
        return c == _fallbackClass ? type.Name : c.Name;
    }

    // ---------------------------------------------------------------- userdata

    /// <summary>Pushes the one userdata of <paramref name="obj"/>, making it when Lua holds none.</summary>
    internal void PushObject(nint l, object obj)
    {
        if (Objects.TryGetHandle(obj, out int h))
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, _weak);
            lua_rawgeti(l, -1, h);
            if (lua_type(l, -1) == LUA_TUSERDATA)
            {
                lua_remove(l, -2);
                return;
            }
            // the old userdata is waiting for its __gc: a new one takes the object over
            lua_settop(l, -3);
        }
        var cls = ClassFor(obj.GetType());
        lua_checkstack(l, 4);
        h = Objects.Add(obj);
        // Allocation may run a collection step; __gc of other userdata frees only their own handles.
        var box = (UserdataBox*)lua_newuserdata(l, (nuint)sizeof(UserdataBox));
        box->Handle = h;
        box->State = _id;
        box->Magic = s_magic;
        lua_rawgeti(l, LUA_REGISTRYINDEX, cls.Metatable);
        lua_setmetatable(l, -2);
        lua_rawgeti(l, LUA_REGISTRYINDEX, _weak);
        lua_pushvalue(l, -2);
        lua_rawseti(l, -2, h);
        lua_settop(l, -2);
    }

    /// <summary>The object of a bound userdata at <paramref name="idx"/>: false when the value is not one of
    /// ours; true with null when its handle was already freed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryGetObject(nint l, int idx, out object? obj)
    {
        var box = Box(l, idx);
        if (box == null)
        {
            obj = null;
            return false;
        }
        obj = Objects.Get(box->Handle);
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static UserdataBox* Box(nint l, int idx)
    {
        if (lua_type(l, idx) != LUA_TUSERDATA || lua_objlenraw(l, idx) != (nuint)sizeof(UserdataBox)) return null;
        var box = (UserdataBox*)lua_touserdata(l, idx);
        return box->Magic == s_magic ? box : null;
    }
}

/// <summary>Adds the members of one bound class; used by the generated bindings (and by hand-written ones).
/// Arity is the number of Lua arguments including self for instance members; -1 passes all arguments.</summary>
public sealed unsafe class LuaClassBuilder
{
    private readonly LuaState _state;
    private readonly ClassInfo _info;

    internal LuaClassBuilder(LuaState state, ClassInfo info)
    {
        _state = state;
        _info = info;
    }

    public LuaClassBuilder Method(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        _state.AddMember(_info, 1, name, fn, arity, results);
        return this;
    }

    public LuaClassBuilder Getter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _state.AddMember(_info, 2, name, fn, 1, 1);
        return this;
    }

    public LuaClassBuilder Setter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _state.AddMember(_info, 3, name, fn, 2, 0);
        return this;
    }

    public LuaClassBuilder StaticMethod(string name, delegate* unmanaged[Cdecl]<nint, int> fn, int arity, int results)
    {
        _state.AddMember(_info, 4, name, fn, arity, results);
        return this;
    }

    public LuaClassBuilder StaticGetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _state.AddMember(_info, 5, name, fn, 0, 1);
        return this;
    }

    public LuaClassBuilder StaticSetter(string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        _state.AddMember(_info, 6, name, fn, 1, 0);
        return this;
    }

    /// <summary>A constant stored in the class table.</summary>
    public LuaClassBuilder Constant<T>(string name, T value)
    {
        _state.AddConstant(_info, name, value);
        return this;
    }

    /// <summary>The constructor, called from Lua as <c>Class.New(...)</c>.</summary>
    public LuaClassBuilder Constructor(delegate* unmanaged[Cdecl]<nint, int> fn, int arity) =>
        StaticMethod("New", fn, arity, 1);
}
