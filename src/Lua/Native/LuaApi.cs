using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

[assembly: DisableRuntimeMarshalling]

namespace Velmoranth.Lua.Native;

/// <summary>
/// The Lua 5.1 C API of LuaJIT as P/Invoke declarations, with the header macros written out.
/// A <c>lua_State*</c> is an <see cref="nint"/>. Calls marked <see cref="SuppressGCTransitionAttribute"/>
/// neither allocate Lua objects (so they can never run a <c>__gc</c> back into managed code) nor raise.
/// Nothing here may be called in a way that raises a Lua error: LuaJIT raises with the system unwinder,
/// and an unwind through managed frames ends the process.
/// </summary>
public static unsafe class LuaApi
{
    private const string L = LuaNative.Lib;

    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_MINSTACK = 20;

    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    public const int LUA_ERRRUN = 2;
    public const int LUA_ERRSYNTAX = 3;
    public const int LUA_ERRMEM = 4;
    public const int LUA_ERRERR = 5;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2;
    public const int LUA_REFNIL = -1;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    // --- state
    [DllImport(L)] public static extern nint luaL_newstate();
    [DllImport(L)] public static extern void lua_close(nint l);

    // --- stack (no allocation, no raise)
    [DllImport(L), SuppressGCTransition] public static extern int lua_gettop(nint l);
    [DllImport(L), SuppressGCTransition] public static extern void lua_settop(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushvalue(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_remove(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_insert(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_replace(nint l, int idx);
    [DllImport(L)] public static extern int lua_checkstack(nint l, int size);
    [DllImport(L), SuppressGCTransition] public static extern void lua_xmove(nint from, nint to, int n);

    // --- access (no allocation, no raise)
    [DllImport(L), SuppressGCTransition] public static extern int lua_type(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern int lua_isnumber(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern int lua_rawequal(nint l, int idx1, int idx2);
    [DllImport(L), SuppressGCTransition] public static extern double lua_tonumber(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern nint lua_tointeger(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern int lua_toboolean(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void* lua_touserdata(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern nint lua_tothread(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void* lua_topointer(nint l, int idx);

    /// <summary>Converts a number in place to a string, which allocates.</summary>
    [DllImport(L)] public static extern byte* lua_tolstring(nint l, int idx, nuint* len);

    /// <summary><c>lua_tolstring</c> for a value already known to be a string: no conversion, no allocation.</summary>
    [DllImport(L, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tostringraw(nint l, int idx, nuint* len);

    /// <summary>Turns a number into a string first (allocates).</summary>
    [DllImport(L)] public static extern nuint lua_objlen(nint l, int idx);

    /// <summary><c>lua_objlen</c> for a table, string or userdata: no allocation.</summary>
    [DllImport(L, EntryPoint = "lua_objlen"), SuppressGCTransition]
    public static extern nuint lua_objlenraw(nint l, int idx);

    // --- push
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushnil(nint l);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushnumber(nint l, double n);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushinteger(nint l, nint n);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushboolean(nint l, int b);
    [DllImport(L), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint l, void* p);
    [DllImport(L)] public static extern void lua_pushlstring(nint l, byte* s, nuint len);
    [DllImport(L)] public static extern void lua_pushcclosure(nint l, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(L, EntryPoint = "lua_pushcclosure")] public static extern void lua_pushcclosureptr(nint l, nint fn, int n);
    [DllImport(L)] public static extern int lua_pushthread(nint l);

    // --- get (raw reads neither allocate nor raise; lua_gettable/lua_getfield can run metamethods and are
    // deliberately not declared)
    [DllImport(L), SuppressGCTransition] public static extern void lua_rawget(nint l, int idx);
    [DllImport(L), SuppressGCTransition] public static extern void lua_rawgeti(nint l, int idx, int n);
    [DllImport(L), SuppressGCTransition] public static extern int lua_getmetatable(nint l, int idx);
    [DllImport(L)] public static extern void lua_createtable(nint l, int narr, int nrec);
    [DllImport(L)] public static extern void* lua_newuserdata(nint l, nuint size);
    [DllImport(L)] public static extern nint lua_newthread(nint l);

    // --- set (raw writes may grow a table, which allocates)
    [DllImport(L)] public static extern void lua_rawset(nint l, int idx);
    [DllImport(L)] public static extern void lua_rawseti(nint l, int idx, int n);
    [DllImport(L)] public static extern int lua_setmetatable(nint l, int idx);

    // --- calls (protected only; lua_call and lua_error are deliberately not declared)
    [DllImport(L)] public static extern int lua_pcall(nint l, int nargs, int nresults, int errfunc);
    [DllImport(L)] public static extern int luaL_loadbuffer(nint l, byte* buff, nuint size, byte* name);

    // --- misc
    [DllImport(L)] public static extern int lua_next(nint l, int idx);
    [DllImport(L)] public static extern int luaL_ref(nint l, int t);
    [DllImport(L)] public static extern void luaL_unref(nint l, int t, int r);
    [DllImport(L), SuppressGCTransition] public static extern byte* lua_typename(nint l, int tp);

    /// <summary>Only the counting requests are safe here; collecting runs finalizers, which may raise:
    /// collections go through a protected call of <c>collectgarbage</c>.</summary>
    [DllImport(L)] public static extern int lua_gc(nint l, int what, int data);

    // --- macros
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint l, int n) => lua_settop(l, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_newtable(nint l) => lua_createtable(l, 0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushcfunction(nint l, delegate* unmanaged[Cdecl]<nint, int> fn) => lua_pushcclosure(l, fn, 0);

    public static bool lua_isfunction(nint l, int n) => lua_type(l, n) == LUA_TFUNCTION;
    public static bool lua_istable(nint l, int n) => lua_type(l, n) == LUA_TTABLE;
    public static bool lua_islightuserdata(nint l, int n) => lua_type(l, n) == LUA_TLIGHTUSERDATA;
    public static bool lua_isnil(nint l, int n) => lua_type(l, n) == LUA_TNIL;
    public static bool lua_isboolean(nint l, int n) => lua_type(l, n) == LUA_TBOOLEAN;
    public static bool lua_isthread(nint l, int n) => lua_type(l, n) == LUA_TTHREAD;
    public static bool lua_isnone(nint l, int n) => lua_type(l, n) == LUA_TNONE;
    public static bool lua_isnoneornil(nint l, int n) => lua_type(l, n) <= 0;

    /// <summary><c>lua_getglobal</c> without metamethods (a raw read of the globals table).</summary>
    public static void lua_rawgetglobal(nint l, string name)
    {
        LuaStrings.Push(l, name);
        lua_rawget(l, LUA_GLOBALSINDEX);
    }

    public static string lua_typenamestring(nint l, int tp) =>
        Marshal.PtrToStringUTF8((nint)lua_typename(l, tp)) ?? "?";
}
