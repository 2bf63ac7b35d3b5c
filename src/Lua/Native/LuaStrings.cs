using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua.Native;

/// <summary>Strings across the boundary: a C# string is UTF-8 in Lua; a byte array is a Lua string's raw bytes.</summary>
public static unsafe class LuaStrings
{
    private static readonly UTF8Encoding s_utf8 = new(false, false);

    /// <summary>Pushes a string as UTF-8 (nil for null).</summary>
    public static void Push(nint l, string? s)
    {
        if (s is null) { lua_pushnil(l); return; }
        int max = s.Length * 3;
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max == 0 ? 1 : max];
            int n;
            fixed (char* c = s) n = s_utf8.GetBytes(c, s.Length, buf, max);
            lua_pushlstring(l, buf, (nuint)n);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(s_utf8.GetByteCount(s));
        try
        {
            int n = s_utf8.GetBytes(s, rented);
            fixed (byte* p = rented) lua_pushlstring(l, p, (nuint)n);
        }
        finally { ArrayPool<byte>.Shared.Return(rented); }
    }

    /// <summary>Pushes bytes unchanged as a Lua string (nil for null).</summary>
    public static void Push(nint l, byte[]? bytes)
    {
        if (bytes is null) { lua_pushnil(l); return; }
        fixed (byte* p = bytes) lua_pushlstring(l, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    public static void Push(nint l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(l, p == null ? (byte*)&p : p, (nuint)bytes.Length);
    }

    /// <summary>The string at <paramref name="idx"/> decoded from UTF-8; the value must be a string.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string ReadString(nint l, int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(l, idx, &len);
        return p == null ? "" : s_utf8.GetString(p, checked((int)len));
    }

    /// <summary>The raw bytes of the string at <paramref name="idx"/>; the value must be a string.</summary>
    public static byte[] ReadBytes(nint l, int idx)
    {
        nuint len;
        byte* p = lua_tostringraw(l, idx, &len);
        if (p == null || len == 0) return [];
        return new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>A string or number at <paramref name="idx"/> as text (numbers are converted the Lua way), else null.</summary>
    public static string? ToText(nint l, int idx)
    {
        int t = lua_type(l, idx);
        if (t == LUA_TSTRING) return ReadString(l, idx);
        if (t != LUA_TNUMBER) return null;
        nuint len;
        // Converting a number on a copy keeps the caller's slot a number.
        lua_pushvalue(l, idx);
        byte* p = lua_tolstring(l, -1, &len);
        var s = p == null ? "" : s_utf8.GetString(p, checked((int)len));
        lua_pop(l, 1);
        return s;
    }

    internal static byte[] Utf8Z(string s)
    {
        var bytes = new byte[s_utf8.GetByteCount(s) + 1];
        s_utf8.GetBytes(s, bytes);
        return bytes;
    }
}
