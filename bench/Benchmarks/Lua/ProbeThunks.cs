using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Lua.Native;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>Hand-written thunks that split a binding call's cost: the transition alone, and the API calls.</summary>
internal static class ProbeThunks
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Empty(nint l) => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Bare(nint l)
    {
        double a = LuaApi.lua_tonumber(l, 1);
        double b = LuaApi.lua_tonumber(l, 2);
        LuaApi.lua_pushnumber(l, a + b);
        return 1;
    }
}
