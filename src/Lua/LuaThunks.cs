using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Engine;
using Velmoranth.Lua.Native;
using static Velmoranth.Lua.Native.LuaApi;

namespace Velmoranth.Lua;

/// <summary>The layer's own raw C functions. Like every thunk they catch everything: an exception or a Lua
/// error must never cross the boundary.</summary>
internal static unsafe class LuaThunks
{
    /// <summary>log(level, text)</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LogThunk(nint l)
    {
        try
        {
            var s = LuaState.FromL(l);
            var level = (LogLevel)(int)lua_tonumber(l, 1);
            s?.Log(level, LuaStrings.ToText(l, 2) ?? "");
        }
        catch { /* logging never fails a script */ }
        return 0;
    }

    /// <summary>load(name) -> chunk | nil, message, 1 (missing) | nil, message, 2 (does not compile)</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int LoadThunk(nint l)
    {
        try
        {
            var s = LuaState.FromL(l) ?? throw new InvalidOperationException("no state");
            string name = LuaArgs.CheckString(l, 1, "loadfile", "fileName", nullable: false)!;
            var bytes = s.Loader?.ReadFile(name);
            if (bytes is null)
            {
                lua_pushnil(l);
                LuaStrings.Push(l, $"cannot open {name}: No such file or directory");
                lua_pushnumber(l, 1);
                return 3;
            }
            var chunk = LuaStrings.Utf8Z("@" + name);
            int st;
            fixed (byte* p = bytes)
            fixed (byte* n = chunk)
                st = luaL_loadbuffer(l, p == null ? n : p, (nuint)bytes.Length, n);
            if (st == LUA_OK) return 1;
            lua_pushnil(l);
            lua_insert(l, -2);
            lua_pushnumber(l, 2);
            return 3;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, "require"); }
    }

    /// <summary>__gc of every bound userdata: frees its handle.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int GcThunk(nint l)
    {
        try
        {
            var box = LuaState.Box(l, 1);
            if (box == null || box->Handle <= 0) return 0;
            int h = box->Handle;
            box->Handle = 0; // a second __gc, or a use after it, finds nothing
            LuaState.FromL(l)?.Objects.Free(h);
        }
        catch { /* nothing to report from a finalizer */ }
        return 0;
    }

    /// <summary>__eq: the same object, or objects that are Equal.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int EqThunk(nint l)
    {
        bool eq = false;
        try
        {
            var s = LuaState.FromL(l);
            if (s is not null && s.TryGetObject(l, 1, out var a) && s.TryGetObject(l, 2, out var b))
                eq = a is not null && (ReferenceEquals(a, b) || a.Equals(b));
        }
        catch { eq = false; }
        lua_pushboolean(l, eq ? 1 : 0);
        return 1;
    }

    /// <summary>__tostring: the object's ToString.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int ToStringThunk(nint l)
    {
        string text;
        try
        {
            var s = LuaState.FromL(l);
            if (s is not null && s.TryGetObject(l, 1, out var o))
                text = o is null ? "released object" : (o.ToString() ?? o.GetType().Name);
            else
                text = "userdata";
        }
        catch (Exception e) { text = $"(ToString failed: {e.GetType().Name})"; }
        try { LuaStrings.Push(l, text); }
        catch { lua_pushnil(l); }
        return 1;
    }
}
