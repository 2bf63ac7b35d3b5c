using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>A Lua table held from C#. Indexed reads and writes honour metatables and run in a protected
/// call (a Lua error throws <see cref="LuaException"/>); the raw members and <see cref="Length"/> do not
/// touch metatables. A released table reads as empty and ignores writes.</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, nint l, int idx) : base(state, l, idx) { }

    public object? this[string key]
    {
        get => Get<object>(key);
        set => Set(key, value);
    }

    public object? this[int index]
    {
        get => Get<object>(index);
        set => Set(index, value);
    }

    public T? Get<T>(string key) => GetCore<string, T>(key);

    public T? Get<T>(int index) => GetCore<int, T>(index);

    public void Set<T>(string key, T value) => SetCore(key, value);

    public void Set<T>(int index, T value) => SetCore(index, value);

    private TV? GetCore<TK, TV>(TK key)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return default;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, s.GetHelper);
            lua_insert(l, -2);
            LuaMarshal.Push(s, l, key);
            s.PCall(l, 2, 1, h);
            return LuaMarshal.To<TV>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    private void SetCore<TK, TV>(TK key, TV value)
    {
        var l = BeginWithValue(out var s, out int top, out int h);
        if (l == 0) return;
        try
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, s.SetHelper);
            lua_insert(l, -2);
            LuaMarshal.Push(s, l, key);
            LuaMarshal.Push(s, l, value);
            s.PCall(l, 3, 0, h);
        }
        finally { s.EndCall(l, top); }
    }

    /// <summary>The element at <paramref name="index"/> without metatables.</summary>
    public T? RawGet<T>(int index)
    {
        var l = BeginWithValue(out var s, out int top, out _);
        if (l == 0) return default;
        try
        {
            lua_rawgeti(l, -1, index);
            return LuaMarshal.To<T>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    /// <summary>The field <paramref name="key"/> without metatables.</summary>
    public T? RawGet<T>(string key)
    {
        var l = BeginWithValue(out var s, out int top, out _);
        if (l == 0) return default;
        try
        {
            LuaStrings.Push(l, key);
            lua_rawget(l, -2);
            return LuaMarshal.To<T>(s, l, -1);
        }
        finally { s.EndCall(l, top); }
    }

    /// <summary>The length of the array part (the # operator without metatables); 0 when released.</summary>
    public int Length
    {
        get
        {
            var l = BeginWithValue(out var s, out int top, out _);
            if (l == 0) return 0;
            try { return (int)lua_objlenraw(l, -1); }
            finally { s.EndCall(l, top); }
        }
    }

    /// <summary>Elements 1..<see cref="Length"/> converted to <typeparamref name="T"/>.</summary>
    public T?[] ToArray<T>()
    {
        var l = BeginWithValue(out var s, out int top, out _);
        if (l == 0) return [];
        try
        {
            int n = (int)lua_objlenraw(l, -1);
            var r = new T?[n];
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(l, -1, i + 1);
                r[i] = LuaMarshal.To<T>(s, l, -1);
                lua_settop(l, -2);
            }
            return r;
        }
        finally { s.EndCall(l, top); }
    }

    /// <summary>Every key and value, without metatables, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        var l = BeginWithValue(out var s, out int top, out _);
        if (l == 0) return list;
        try
        {
            int t = lua_gettop(l);
            lua_pushnil(l);
            while (lua_next(l, t) != 0)
            {
                var key = LuaMarshal.ToObject(s, l, -2);
                if (key is not null) list.Add(new(key, LuaMarshal.ToObject(s, l, -1)));
                lua_settop(l, -2);
            }
            return list;
        }
        finally { s.EndCall(l, top); }
    }
}
