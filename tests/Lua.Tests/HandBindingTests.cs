/*
 * Shows how a native callback can be bound to Lua without the generator. DivMod reads its
 * arguments from the Lua stack, pushes its results and returns their count; RegisterFunction
 * publishes it under a dotted name. The second test works on the stack directly and stores a
 * pushed value at a path.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Lua.Native;

namespace Velmoranth.Lua.Tests;

/// <summary>Bindings written by hand on the same protocol as the generated ones.</summary>
public unsafe class HandBindingTests
{
    /// <summary>DivMod(a, b) -> a // b, a % b; an error for b == 0.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DivMod(nint l)
    {
        // No exception may leave a method called from native code, so the division by zero thrown
        // by DivRem is handed to LuaArgs.Fail and reaches the script as a Lua error.
        try
        {
            var a = (int)LuaArgs.CheckNumber(l, 1, "UI.Button.DivMod", "a");
            var b = (int)LuaArgs.CheckNumber(l, 2, "UI.Button.DivMod", "b");
            var q = Math.DivRem(a, b, out var r);
            LuaApi.lua_pushnumber(l, q);
            LuaApi.lua_pushnumber(l, r);
            return 2;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, "UI.Button.DivMod"); }
    }

    [Fact]
    public void A_hand_written_thunk_returns_results_and_raises_errors_through_its_wrapper()
    {
        using var lua = new TestLua();
        lua.State.RegisterFunction("UI.Button.DivMod", &DivMod, 2, 2);
        Assert.Equal([3.0, 2.0], lua.Run("return UI.Button.DivMod(17, 5)"));
        var e = Assert.Throws<LuaException>(() => lua.Run("UI.Button.DivMod(1, 0)"));
        Assert.Contains("UI.Button.DivMod: DivideByZeroException", e.Message);
        Assert.Equal(false, lua.Run("return pcall(UI.Button.DivMod, 'x', 1)")[0]);
    }

    [Fact]
    public void A_value_pushed_by_hand_can_be_stored_at_a_path()
    {
        using var lua = new TestLua();
        LuaApi.lua_pushnumber(lua.State.Handle, 12);
        Assert.True(lua.State.SetGlobalFromStack("UI.Slider.Max"));
        Assert.Equal(12, lua.State.GetGlobal<int>("UI.Slider.Max"));
        // The pushed 12 must be consumed by the store, leaving the stack empty.
        Assert.Equal(0, LuaApi.lua_gettop(lua.State.Handle));
    }
}
