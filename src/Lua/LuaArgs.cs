using System.Numerics;
using System.Runtime.CompilerServices;
using Velmoranth.Engine;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>An argument that does not fit its parameter; the thunk turns it into a Lua error.</summary>
public sealed class LuaArgumentException(string message) : Exception(message);

/// <summary>
/// Argument checks and the error return for binding thunks (the generated ones and hand-written ones).
/// A thunk checks its arguments, calls C#, pushes the results and returns their count; on any exception it
/// returns <see cref="Fail"/>, which pushes the error marker and the message for the Lua wrapper to raise.
/// </summary>
public static unsafe class LuaArgs
{
    /// <summary>The error return of a thunk: pushes the marker and the message, returns 2.</summary>
    public static int Fail(nint l, Exception e, string context)
    {
        string msg = e switch
        {
            LuaArgumentException or LuaException => e.Message,
            _ => $"{context}: {e.GetType().Name}: {e.Message}",
        };
        return Fail(l, msg);
    }

    public static int Fail(nint l, string message)
    {
        lua_checkstack(l, 2);
        lua_pushlightuserdata(l, LuaState.ErrorMarker);
        LuaStrings.Push(l, message);
        return 2;
    }

    public static LuaArgumentException Error(nint l, int idx, string context, string name, string expected) =>
        new($"bad argument #{idx} '{name}' to '{context}' ({expected} expected, got {TypeNameAt(l, idx)})");

    public static LuaArgumentException NoOverload(nint l, string context)
    {
        int top = lua_gettop(l);
        var kinds = new string[top];
        for (int i = 0; i < top; i++) kinds[i] = TypeNameAt(l, i + 1);
        return new($"no overload of '{context}' takes ({string.Join(", ", kinds)})");
    }

    /// <summary>The Lua type of a value for messages; a bound userdata gives its class name.</summary>
    public static string TypeNameAt(nint l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TNONE) return "no value";
        if (t == LUA_TUSERDATA && LuaState.FromL(l) is { } s && s.TryGetObject(l, idx, out var o))
            return o is null ? "released object" : s.ClassNameOf(o.GetType());
        return lua_typenamestring(l, t);
    }

    // ---------------------------------------------------------------- type tests (overload selection)

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(nint l, int idx) => lua_type(l, idx) == LUA_TNUMBER;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsString(nint l, int idx) => lua_type(l, idx) == LUA_TSTRING;

    public static bool IsBool(nint l, int idx) => lua_type(l, idx) == LUA_TBOOLEAN;

    public static bool IsTable(nint l, int idx) => lua_type(l, idx) == LUA_TTABLE;

    public static bool IsFunction(nint l, int idx) => lua_type(l, idx) == LUA_TFUNCTION;

    public static bool IsNil(nint l, int idx) => lua_type(l, idx) <= LUA_TNIL;

    public static bool IsObject<T>(LuaState s, nint l, int idx) where T : class =>
        lua_type(l, idx) == LUA_TUSERDATA && s.TryGetObject(l, idx, out var o) && o is T;

    // ---------------------------------------------------------------- checks

    /// <summary>A number (or numeric string).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double CheckNumber(nint l, int idx, string context, string name)
    {
        double v = lua_tonumber(l, idx);
        if (v == 0 && lua_isnumber(l, idx) == 0) throw Error(l, idx, context, name, "number");
        return v;
    }

    public static bool CheckBool(nint l, int idx, string context, string name)
    {
        if (lua_type(l, idx) != LUA_TBOOLEAN) throw Error(l, idx, context, name, "boolean");
        return lua_toboolean(l, idx) != 0;
    }

    /// <summary>A string (numbers are converted); nil gives null when <paramref name="nullable"/>.</summary>
    public static string? CheckString(nint l, int idx, string context, string name, bool nullable)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TSTRING) return LuaStrings.ReadString(l, idx);
        if (t == LUA_TNUMBER) return LuaStrings.ToText(l, idx);
        if (nullable && t <= LUA_TNIL) return null;
        throw Error(l, idx, context, name, "string");
    }

    /// <summary>A string's raw bytes; nil gives null when <paramref name="nullable"/>.</summary>
    public static byte[]? CheckBytes(nint l, int idx, string context, string name, bool nullable)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TSTRING) return LuaStrings.ReadBytes(l, idx);
        if (nullable && t <= LUA_TNIL) return null;
        throw Error(l, idx, context, name, "string");
    }

    public static T CheckEnum<T>(nint l, int idx, string context, string name) where T : struct, Enum =>
        LuaMarshal.NumberToEnum<T>(CheckNumber(l, idx, context, name));

    /// <summary>A bound object of type <typeparamref name="T"/>; nil gives null when <paramref name="nullable"/>.</summary>
    public static T? CheckObject<T>(LuaState s, nint l, int idx, string context, string name, bool nullable) where T : class
    {
        int t = lua_type(l, idx);
        if (t == LUA_TUSERDATA && s.TryGetObject(l, idx, out var o) && o is T v) return v;
        if (nullable && t <= LUA_TNIL) return null;
        throw Error(l, idx, context, name, s.ClassNameOf(typeof(T)));
    }

    /// <summary>The instance a method is called on. An engine object that reads as destroyed is an error.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T CheckSelf<T>(LuaState s, nint l, string context) where T : class
    {
        if (s.TryGetObject(l, 1, out var o) && o is T v)
        {
            if (v is EngineObject { IsDestroyed: true }) throw Destroyed(s, v, context);
            return v;
        }
        throw Error(l, 1, context, "self", s.ClassNameOf(typeof(T)));
    }

    private static LuaArgumentException Destroyed(LuaState s, object o, string context) =>
        new($"'{context}': the {s.ClassNameOf(o.GetType())} object is destroyed");

    /// <summary>Any value as an object (see <see cref="LuaMarshal.ToObject"/>).</summary>
    public static object? CheckAny(LuaState s, nint l, int idx) => LuaMarshal.ToObject(s, l, idx);

    public static LuaFunction? CheckFunction(LuaState s, nint l, int idx, string context, string name, bool nullable)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TFUNCTION) return new LuaFunction(s, l, idx);
        if (nullable && t <= LUA_TNIL) return null;
        throw Error(l, idx, context, name, "function");
    }

    public static LuaTable? CheckTable(LuaState s, nint l, int idx, string context, string name, bool nullable)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TTABLE) return new LuaTable(s, l, idx);
        if (nullable && t <= LUA_TNIL) return null;
        throw Error(l, idx, context, name, "table");
    }

    /// <summary>A Lua function as a delegate of <typeparamref name="T"/> (the delegate bridge).</summary>
    public static T? CheckDelegate<T>(LuaState s, nint l, int idx, string context, string name, bool nullable) where T : Delegate
    {
        int t = lua_type(l, idx);
        if (t == LUA_TFUNCTION) return LuaDelegates.Make<T>(new LuaFunction(s, l, idx));
        if (t == LUA_TUSERDATA && s.TryGetObject(l, idx, out var o) && o is T d) return d;
        if (nullable && t <= LUA_TNIL) return null;
        throw Error(l, idx, context, name, "function");
    }

    public static Vector2 CheckVector2(LuaState s, nint l, int idx, string context, string name) =>
        LuaMarshal.ReadVector2(s, l, idx) ?? throw Error(l, idx, context, name, "Vector2 {x, y}");

    public static Vector3 CheckVector3(LuaState s, nint l, int idx, string context, string name) =>
        LuaMarshal.ReadVector3(s, l, idx) ?? throw Error(l, idx, context, name, "Vector3 {x, y, z}");

    public static Velmoranth.Engine.Color CheckColor(LuaState s, nint l, int idx, string context, string name) =>
        LuaMarshal.ReadColor(s, l, idx) ?? throw Error(l, idx, context, name, "colour {r, g, b[, a]}");

    public static Vector4 CheckVector4(LuaState s, nint l, int idx, string context, string name) =>
        LuaMarshal.ReadVector4(s, l, idx) ?? throw Error(l, idx, context, name, "Vector4 {x, y, z, w}");

    public static Quaternion CheckQuaternion(LuaState s, nint l, int idx, string context, string name) =>
        LuaMarshal.ReadQuaternion(s, l, idx) ?? throw Error(l, idx, context, name, "Quaternion {x, y, z, w}");

    public static List<T?>? CheckList<T>(LuaState s, nint l, int idx, string context, string name, bool nullable)
    {
        if (lua_type(l, idx) <= LUA_TNIL && nullable) return null;
        return LuaMarshal.ReadList<T>(s, l, idx) ?? throw Error(l, idx, context, name, "table");
    }

    public static T?[]? CheckArray<T>(LuaState s, nint l, int idx, string context, string name, bool nullable) =>
        CheckList<T>(s, l, idx, context, name, nullable)?.ToArray();

    public static Dictionary<TKey, TValue?>? CheckDictionary<TKey, TValue>(LuaState s, nint l, int idx, string context, string name, bool nullable)
        where TKey : notnull
    {
        if (lua_type(l, idx) <= LUA_TNIL && nullable) return null;
        return LuaMarshal.ReadDictionary<TKey, TValue>(s, l, idx) ?? throw Error(l, idx, context, name, "table");
    }

    /// <summary>The arguments from <paramref name="first"/> to the top as a params array.</summary>
    public static T?[] Rest<T>(LuaState s, nint l, int first)
    {
        int top = lua_gettop(l);
        if (top < first) return [];
        var r = new T?[top - first + 1];
        for (int i = first; i <= top; i++) r[i - first] = LuaMarshal.To<T>(s, l, i);
        return r;
    }
}
