/*
 * Moves values across the Lua stack in both directions, for binding thunks, held functions and
 * argument checks. Push picks the conversion from the static type and hands types it does not list
 * to PushAny, which goes by the run-time type; PushList and PushDictionary call Push for their
 * elements. Reading mirrors this: To converts to a wanted type and ToObject goes by the Lua type.
 * The vector, colour, list and dictionary readers return null on a mismatch, which To turns into a
 * default and LuaArgs into an error. Field names of vectors and colours come from registry
 * references kept by the LuaState, so a value must be converted with the state that owns the
 * stack.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Velmoranth.Engine;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>
/// How values cross between C# and Lua:
/// null ↔ nil; bool ↔ boolean; every integer and floating type ↔ number (integers truncate a fractional
/// number); string ↔ string as UTF-8; byte[] ↔ string with the raw bytes; enums ↔ their number;
/// Vector2/Vector3/Vector4/Quaternion ↔ plain tables {x=,y=[,z=][,w=]}; colours ↔ {r=,g=,b=[,a=]} (a 1 when absent); <see cref="LuaFunction"/> and
/// <see cref="LuaTable"/> ↔ the referenced value; a delegate made from a Lua function ↔ that function;
/// arrays, lists and dictionaries given as such ↔ new tables (copies); every other object ↔ the one userdata
/// of that object. Read as <c>object</c>: numbers are doubles, tables and functions new references.
/// </summary>
public static unsafe class LuaMarshal
{
    // ---------------------------------------------------------------- push

    public static void Push<T>(LuaState s, nint l, T value)
    {
        // For a value type the JIT resolves these typeof tests per instantiation, so the matching
        // branch runs without boxing. Unsafe.As only reinterprets the variable, which is valid
        // because the test before it proved the type. Types not listed, such as decimal, char or a
        // nullable int, box into PushAny; an empty nullable boxes to null and so becomes nil. Lua
        // numbers are doubles, so a long beyond 2^53 is rounded: 9007199254740993 arrives as
        // 9007199254740992.
        if (typeof(T) == typeof(int)) lua_pushnumber(l, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(double)) lua_pushnumber(l, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) lua_pushnumber(l, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(l, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) lua_pushnumber(l, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) lua_pushnumber(l, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) lua_pushnumber(l, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) lua_pushnumber(l, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) lua_pushnumber(l, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) lua_pushnumber(l, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) lua_pushnumber(l, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(Vector3)) PushVector3(s, l, Unsafe.As<T, Vector3>(ref value));
        else if (typeof(T) == typeof(Vector2)) PushVector2(s, l, Unsafe.As<T, Vector2>(ref value));
        else if (typeof(T) == typeof(Vector4)) PushVector4(s, l, Unsafe.As<T, Vector4>(ref value));
        else if (typeof(T) == typeof(Quaternion)) PushQuaternion(s, l, Unsafe.As<T, Quaternion>(ref value));
        else if (typeof(T) == typeof(Color)) PushColor(s, l, Unsafe.As<T, Color>(ref value));
        else if (typeof(T).IsEnum) lua_pushnumber(l, EnumToNumber(value));
        else if (typeof(T) == typeof(string)) LuaStrings.Push(l, Unsafe.As<T, string?>(ref value));
        else PushAny(s, l, value);
    }

    /// <summary>Pushes a value by its run-time type.</summary>
    public static void PushAny(LuaState s, nint l, object? o)
    {
        // A boxed enum does not match the integer cases, since these patterns need the exact boxed
        // type, so it reaches the Enum case further down.
        switch (o)
        {
            case null: lua_pushnil(l); break;
            case string str: LuaStrings.Push(l, str); break;
            case bool b: lua_pushboolean(l, b ? 1 : 0); break;
            case int i: lua_pushnumber(l, i); break;
            case double d: lua_pushnumber(l, d); break;
            case float f: lua_pushnumber(l, f); break;
            case long i64: lua_pushnumber(l, i64); break;
            case uint u: lua_pushnumber(l, u); break;
            case short i16: lua_pushnumber(l, i16); break;
            case ushort u16: lua_pushnumber(l, u16); break;
            case byte u8: lua_pushnumber(l, u8); break;
            case sbyte i8: lua_pushnumber(l, i8); break;
            case ulong u64: lua_pushnumber(l, u64); break;
            case decimal m: lua_pushnumber(l, (double)m); break;
            case char c: LuaStrings.Push(l, c.ToString()); break;
            case byte[] bytes: LuaStrings.Push(l, bytes); break;
            case LuaRef r:
                // A registry reference means something only in the state that made it; in another
                // state the same number could select an unrelated value. A reference whose State
                // is null passes this test and is left to PushTo.
                if (r.State is { } rs && rs != s) throw new InvalidOperationException("a Lua reference of another state");
                r.PushTo(s, l);
                break;
            case Vector3 v3: PushVector3(s, l, v3); break;
            case Vector2 v2: PushVector2(s, l, v2); break;
            case Vector4 v4: PushVector4(s, l, v4); break;
            case Quaternion q: PushQuaternion(s, l, q); break;
            case Color c: PushColor(s, l, c); break;
            case Enum e: lua_pushnumber(l, Convert.ToDouble(e, null)); break;
            // Unwraps a delegate made by the bridge, so Lua gets its own function back and not a
            // userdata around it. A plain C# delegate, or one whose function belongs to another
            // state, fails the condition and is pushed as an object by the default case.
            case Delegate d when d.Target is ILuaCallback cb && cb.Function.State == s: cb.Function.PushTo(s, l); break;
            // Arrays other than byte[], lists and dictionaries also end here and become userdata;
            // only PushList and PushDictionary copy them into tables.
            default: s.PushObject(l, o); break;
        }
    }

    /// <summary>Pushes a bound object (its one userdata) or nil.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushObject(LuaState s, nint l, object? o)
    {
        // Skips the type switch of PushAny, so the caller must know that the value is a bound
        // object: a string given here would not become a Lua string.
        if (o is null) lua_pushnil(l);
        else s.PushObject(l, o);
    }

    public static void PushVector2(LuaState s, nint l, Vector2 v)
    {
        // The table is created with room for two hash entries, so adding the fields does not make
        // it grow.
        lua_createtable(l, 0, 2);
        SetField(l, s.KeyX, v.X);
        SetField(l, s.KeyY, v.Y);
    }

    public static void PushVector3(LuaState s, nint l, Vector3 v)
    {
        lua_createtable(l, 0, 3);
        SetField(l, s.KeyX, v.X);
        SetField(l, s.KeyY, v.Y);
        SetField(l, s.KeyZ, v.Z);
    }

    public static void PushVector4(LuaState s, nint l, Vector4 v)
    {
        lua_createtable(l, 0, 4);
        SetField(l, s.KeyX, v.X);
        SetField(l, s.KeyY, v.Y);
        SetField(l, s.KeyZ, v.Z);
        SetField(l, s.KeyW, v.W);
    }

    public static void PushColor(LuaState s, nint l, Color c)
    {
        // Alpha is written even when it is 1, although ReadColor accepts a table without it.
        lua_createtable(l, 0, 4);
        SetField(l, s.KeyR, c.R);
        SetField(l, s.KeyG, c.G);
        SetField(l, s.KeyB, c.B);
        SetField(l, s.KeyA, c.A);
    }

    public static void PushQuaternion(LuaState s, nint l, Quaternion q)
    {
        lua_createtable(l, 0, 4);
        SetField(l, s.KeyX, q.X);
        SetField(l, s.KeyY, q.Y);
        SetField(l, s.KeyZ, q.Z);
        SetField(l, s.KeyW, q.W);
    }

    private static void SetField(nint l, int keyRef, double value)
    {
        // Expects the target table on top of the stack. After the two pushes the table is at -3,
        // the key at -2 and the value at -1; lua_rawset pops key and value, which leaves the table
        // on top for the next field. Fetching the key by reference avoids building the string
        // again for each field.
        lua_rawgeti(l, LUA_REGISTRYINDEX, keyRef);
        lua_pushnumber(l, value);
        lua_rawset(l, -3);
    }

    /// <summary>Pushes a sequence as a new array table (nil for null).</summary>
    public static void PushList<T>(LuaState s, nint l, IEnumerable<T>? items)
    {
        if (items is null) { lua_pushnil(l); return; }
        // The count only presizes the array part; a lazy sequence passes 0 and the table grows as
        // items arrive.
        lua_createtable(l, items is ICollection<T> c ? c.Count : 0, 0);
        int i = 0;
        foreach (var item in items)
        {
            // Room is requested per item because converting one needs more than its own slot: a
            // Vector3 takes three, for its table, a key and a value. The item is popped by
            // lua_rawseti, so the stack height is the same at the start of each pass.
            lua_checkstack(l, 4);
            Push(s, l, item);
            // The index is raised before use, so the first item lands at 1. It also advances for a
            // null item, which leaves a hole but keeps later positions: a, null, b gives [1]=a and
            // [3]=b, and the length operator may then report 1 or 3.
            lua_rawseti(l, -2, ++i);
        }
    }

    /// <summary>Pushes a dictionary as a new table (nil for null); null keys are skipped.</summary>
    public static void PushDictionary<TKey, TValue>(LuaState s, nint l, IEnumerable<KeyValuePair<TKey, TValue>>? items)
    {
        if (items is null) { lua_pushnil(l); return; }
        lua_createtable(l, 0, 0);
        foreach (var (k, v) in items)
        {
            // Lua raises an error when nil is used as a table key, so such a pair must be dropped
            // before anything is pushed.
            if (k is null) continue;
            lua_checkstack(l, 4);
            Push(s, l, k);
            Push(s, l, v);
            // A null value stores nil, which in Lua means that the key is absent from the table.
            lua_rawset(l, -3);
        }
    }

    // ---------------------------------------------------------------- read

    /// <summary>
    /// The value at <paramref name="idx"/> as <typeparamref name="T"/>, leniently: a value of another kind gives
    /// the default (numbers read from numbers and numeric strings, bool is Lua truth, string reads strings and
    /// numbers, vectors read tables with numeric fields).
    /// </summary>
    public static T? To<T>(LuaState s, nint l, int idx)
    {
        // lua_tonumber gives 0 for a value that is not numeric, which is how the lenient default
        // arises. The cast truncates toward zero, so 3.9 gives 3 and -3.9 gives -3; C# does not
        // define the result for a number outside the target range.
        if (typeof(T) == typeof(int)) { int v = (int)lua_tonumber(l, idx); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(double)) { double v = lua_tonumber(l, idx); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { float v = (float)lua_tonumber(l, idx); return Unsafe.As<float, T>(ref v); }
        // By Lua truth only nil and false are false, so the number 0 and an empty string read as
        // true.
        if (typeof(T) == typeof(bool)) { bool v = lua_toboolean(l, idx) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { long v = (long)lua_tonumber(l, idx); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { uint v = (uint)lua_tonumber(l, idx); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { short v = (short)lua_tonumber(l, idx); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { ushort v = (ushort)lua_tonumber(l, idx); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { byte v = (byte)lua_tonumber(l, idx); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { sbyte v = (sbyte)lua_tonumber(l, idx); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { ulong v = (ulong)lua_tonumber(l, idx); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(Vector3)) { var v = ReadVector3(s, l, idx) ?? default; return Unsafe.As<Vector3, T>(ref v); }
        if (typeof(T) == typeof(Vector2)) { var v = ReadVector2(s, l, idx) ?? default; return Unsafe.As<Vector2, T>(ref v); }
        if (typeof(T) == typeof(Vector4)) { var v = ReadVector4(s, l, idx) ?? default; return Unsafe.As<Vector4, T>(ref v); }
        // A mismatch gives the default quaternion with all four components 0, not the identity
        // rotation.
        if (typeof(T) == typeof(Quaternion)) { var v = ReadQuaternion(s, l, idx) ?? default; return Unsafe.As<Quaternion, T>(ref v); }
        if (typeof(T) == typeof(Color)) { var v = ReadColor(s, l, idx) ?? default; return Unsafe.As<Color, T>(ref v); }
        // A value that is not numeric reads as 0 and so gives the enum value 0, whether or not a
        // member is defined for it.
        if (typeof(T).IsEnum) return NumberToEnum<T>(lua_tonumber(l, idx));
        if (typeof(T) == typeof(string)) return (T?)(object?)LuaStrings.ToText(l, idx);
        if (typeof(T) == typeof(byte[]))
            return lua_type(l, idx) == LUA_TSTRING ? (T)(object)LuaStrings.ReadBytes(l, idx) : default;
        // Each read of a table or function makes a new reference object, so reading the same table
        // twice gives two LuaTable instances.
        if (typeof(T) == typeof(LuaTable))
            return lua_type(l, idx) == LUA_TTABLE ? (T)(object)new LuaTable(s, l, idx) : default;
        if (typeof(T) == typeof(LuaFunction))
            return lua_type(l, idx) == LUA_TFUNCTION ? (T)(object)new LuaFunction(s, l, idx) : default;
        // Must come before the last test, which would accept only userdata for object and lose
        // numbers, strings and tables.
        if (typeof(T) == typeof(object)) return (T?)ToObject(s, l, idx);
        // An exception to the lenient rule: for a function, LuaDelegates.Make throws
        // NotSupportedException when the delegate type has no registered factory and is not
        // Action.
        if (typeof(Delegate).IsAssignableFrom(typeof(T)))
            return lua_type(l, idx) == LUA_TFUNCTION ? (T?)(object?)LuaDelegates.Make(typeof(T), new LuaFunction(s, l, idx)) : default;
        // Types not handled above arrive here and match only a userdata holding a T. A Lua table
        // read as a List or array therefore gives the default; ReadList does that conversion.
        if (lua_type(l, idx) == LUA_TUSERDATA && s.TryGetObject(l, idx, out var o) && o is T t) return t;
        return default;
    }

    /// <summary>The value at <paramref name="idx"/> by its Lua type (see the class summary).</summary>
    public static object? ToObject(LuaState s, nint l, int idx)
    {
        switch (lua_type(l, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(l, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(l, idx);
            case LUA_TSTRING: return LuaStrings.ReadString(l, idx);
            case LUA_TTABLE: return new LuaTable(s, l, idx);
            case LUA_TFUNCTION: return new LuaFunction(s, l, idx);
            // A userdata whose object has been released gives null, the same result as one that is
            // not bound.
            case LUA_TUSERDATA: return s.TryGetObject(l, idx, out var o) ? o : null;
            default: return null;
        }
    }

    public static Vector2? ReadVector2(LuaState s, nint l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) return null;
        // The single | evaluates both lookups even when the first fails. Both must be real
        // numbers: {x=1} and {x=1, y="2"} give null.
        if (!Field(l, idx, s.KeyX, out var x) | !Field(l, idx, s.KeyY, out var y)) return null;
        return new Vector2((float)x, (float)y);
    }

    public static Vector3? ReadVector3(LuaState s, nint l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) return null;
        // Extra fields are ignored, so a table with x, y, z and w also reads as a Vector3.
        if (!Field(l, idx, s.KeyX, out var x) | !Field(l, idx, s.KeyY, out var y) | !Field(l, idx, s.KeyZ, out var z)) return null;
        return new Vector3((float)x, (float)y, (float)z);
    }

    public static Vector4? ReadVector4(LuaState s, nint l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) return null;
        if (!Field(l, idx, s.KeyX, out var x) | !Field(l, idx, s.KeyY, out var y)
            | !Field(l, idx, s.KeyZ, out var z) | !Field(l, idx, s.KeyW, out var w)) return null;
        return new Vector4((float)x, (float)y, (float)z, (float)w);
    }

    /// <summary>A colour table {r, g, b[, a]}; alpha 1 when absent.</summary>
    public static Color? ReadColor(LuaState s, nint l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) return null;
        if (!Field(l, idx, s.KeyR, out var r) | !Field(l, idx, s.KeyG, out var g) | !Field(l, idx, s.KeyB, out var b)) return null;
        // Alpha falls back to 1 when it is missing and also when it is not a number, whereas a bad
        // r, g or b rejects the whole colour.
        return new Color((float)r, (float)g, (float)b, Field(l, idx, s.KeyA, out var a) ? (float)a : 1f);
    }

    public static Quaternion? ReadQuaternion(LuaState s, nint l, int idx)
    {
        var v = ReadVector4(s, l, idx);
        return v is { } q ? new Quaternion(q.X, q.Y, q.Z, q.W) : null;
    }

    private static bool Field(nint l, int idx, int keyRef, out double value)
    {
        // The key pushed next would shift a relative index, so it is made absolute first: with 5
        // values on the stack, -1 becomes 5 + -1 + 1 = 5. Indexes at or below LUA_REGISTRYINDEX
        // are pseudo-indexes, which do not depend on the stack height, and stay unchanged.
        if (idx < 0 && idx > LUA_REGISTRYINDEX) idx = lua_gettop(l) + idx + 1;
        lua_rawgeti(l, LUA_REGISTRYINDEX, keyRef);
        // Replaces the key on top with the field's value. The access is raw, so fields supplied
        // through an __index metamethod are not found.
        lua_rawget(l, idx);
        bool ok = lua_type(l, -1) == LUA_TNUMBER;
        value = ok ? lua_tonumber(l, -1) : 0;
        // Pops the value, found or not, so the stack is as the caller left it and lookups can be
        // chained.
        lua_settop(l, -2);
        return ok;
    }

    /// <summary>Elements 1..#t of a table, or null when the value is not a table.</summary>
    public static List<T?>? ReadList<T>(LuaState s, nint l, int idx)
    {
        if (lua_type(l, idx) != LUA_TTABLE) return null;
        // Elements are pushed during the loop, so a relative index would stop pointing at the
        // table.
        if (idx < 0) idx = lua_gettop(l) + idx + 1;
        // The raw length ignores metamethods. For a table with holes Lua may report any border, so
        // elements after a hole can be left out.
        int n = (int)lua_objlenraw(l, idx);
        var list = new List<T?>(n);
        for (int i = 1; i <= n; i++)
        {
            lua_rawgeti(l, idx, i);
            // A misfit element becomes the default instead of being dropped, so positions hold:
            // {1, "x", 3} read as int gives 1, 0, 3.
            list.Add(To<T>(s, l, -1));
            lua_settop(l, -2);
        }
        return list;
    }

    /// <summary>Every pair of a table whose key converts to <typeparamref name="TKey"/>; null when not a table.</summary>
    public static Dictionary<TKey, TValue?>? ReadDictionary<TKey, TValue>(LuaState s, nint l, int idx) where TKey : notnull
    {
        if (lua_type(l, idx) != LUA_TTABLE) return null;
        if (idx < 0) idx = lua_gettop(l) + idx + 1;
        var d = new Dictionary<TKey, TValue?>();
        // Three slots hold the key, the value and the key copy, and the fourth is for the
        // conversion, such as the field that ReadVector3 pushes. One request is enough because
        // each pass returns the stack to the same height.
        lua_checkstack(l, 4);
        // A nil key starts the traversal. lua_next pops the key it is given and, at the end,
        // pushes nothing, so the finished loop leaves the stack balanced.
        lua_pushnil(l);
        while (lua_next(l, idx) != 0)
        {
            // a copy of the key is converted, so a number key is never turned into a string in place
            lua_pushvalue(l, -2);
            var k = To<TKey>(s, l, -1);
            // With the copy on top, the value sits at -2 and the original key at -3. Keys that
            // convert to the same TKey overwrite each other: read as int, 1 and 1.5 both become 1,
            // and the one visited later stays, in an order Lua does not define.
            if (k is not null) d[k] = To<TValue>(s, l, -2);
            // Pops the copy and the value but keeps the original key, which lua_next needs to find
            // the next pair.
            lua_settop(l, -3);
        }
        return d;
    }

    // ---------------------------------------------------------------- enums

    private static double EnumToNumber<T>(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    /// <summary>
    /// Picks an integer of the enum's size and reinterprets its bits as T, without checking that a
    /// member has that value; the size test avoids boxing and reflection. A fraction is cut off, so
    /// 2.9 gives 2. Going through long before narrowing keeps the low bits, so signed and unsigned
    /// forms of a number meet: for a four-byte enum both -1 and 4294967295 become the bit pattern
    /// 0xFFFFFFFF.
    /// </summary>
    public static T NumberToEnum<T>(double n)
    {
        switch (Unsafe.SizeOf<T>())
        {
            case 1: { byte v = (byte)(long)n; return Unsafe.As<byte, T>(ref v); }
            case 2: { short v = (short)(long)n; return Unsafe.As<short, T>(ref v); }
            case 4: { int v = (int)(long)n; return Unsafe.As<int, T>(ref v); }
            default: { long v = (long)n; return Unsafe.As<long, T>(ref v); }
        }
    }
}
