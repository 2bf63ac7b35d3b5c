using Velmoranth.Lua;
using Velmoranth.Lua.Native;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>Whether LuaJIT compiles in this process: the traces a hot loop got, and the room its machine code
/// has. Every benchmark that runs Lua shows it, since an interpreted state makes its figures meaningless.</summary>
public static class JitReport
{
    /// <summary>Runs the hot loop in <paramref name="state"/>: "LuaJIT: JIT on, 1 trace(s) compiled ..." and
    /// whether the JIT was on and compiled.</summary>
    public static (string Text, bool Compiles) Check(LuaState state)
    {
        bool on = state.JitEnabled;
        var t = state.CompileHotLoop();
        return ($"LuaJIT: JIT {(on ? "on" : "OFF")}, {t.Compiled} trace(s) compiled after a hot loop, {t.Aborted} aborted; "
            + $"{LuaNative.FreeBytesWithinReach >> 20} MB free within reach of its code", on && t.Compiled > 0);
    }

    /// <summary>Prints <see cref="Check"/>'s line as a "//" line, which BenchmarkDotNet passes on from its child.</summary>
    public static void Print(LuaState state) => Console.WriteLine("// " + Check(state).Text);
}
