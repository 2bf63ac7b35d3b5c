using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Velmoranth.Lua;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>Replaces, in the class table the generated binding made, the members whose overloads Lua
    /// cannot tell apart by the types of its values. Called once when the Lua state is built.</summary>
    internal static unsafe void RegisterByHand(LuaState state)
    {
        state.RegisterFunction("Util.Random", &RandomThunk, 2, 1);
        state.RegisterFunction("Util.CleanChildObjectForIndex", &CleanChildObjectForIndexThunk, 2, 2);
    }

    // Lua numbers carry no integer kind, so both Random forms take (number, number): two whole numbers
    // draw an integer (max excluded), anything else a float (both ends included).
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RandomThunk(nint l)
    {
        const string ctx = "Util.Random";
        try
        {
            var s = LuaState.FromL(l) ?? throw new InvalidOperationException("no Lua state");
            double min = LuaArgs.CheckNumber(l, 1, ctx, "min");
            double max = LuaArgs.CheckNumber(l, 2, ctx, "max");
            double r = IsWholeInt(min) && IsWholeInt(max) ? Random((int)min, (int)max) : Random((float)min, (float)max);
            LuaMarshal.Push(s, l, r);
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }

    private static bool IsWholeInt(double v) => v == System.Math.Floor(v) && v is >= int.MinValue and <= int.MaxValue;

    // The two out values come back to Lua as two results: first index, count.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CleanChildObjectForIndexThunk(nint l)
    {
        const string ctx = "Util.CleanChildObjectForIndex";
        try
        {
            var s = LuaState.FromL(l) ?? throw new InvalidOperationException("no Lua state");
            var parent = LuaArgs.CheckObject<Velmoranth.Engine.SceneObject>(s, l, 1, ctx, "parent", nullable: true);
            var prefix = LuaArgs.CheckString(l, 2, ctx, "prefix", nullable: true);
            CleanChildObjectForIndex(parent, prefix, out int first, out int count);
            LuaMarshal.Push(s, l, first);
            LuaMarshal.Push(s, l, count);
            return 2;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }
}
