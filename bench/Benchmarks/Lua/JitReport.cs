using Velmoranth.Lua;
using Velmoranth.Lua.Native;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>Whether LuaJIT compiles in this process: the traces a hot loop got, and the room its machine code
/// has. Every benchmark that runs Lua prints it, since an interpreted state makes its figures meaningless.</summary>
public static class JitReport
{
    private const string HotLoop = """
        local ev = { stop = 0, abort = 0 }
        local function count(what) ev[what] = (ev[what] or 0) + 1 end
        jit.attach(count, "trace")
        local s = 0
        for i = 1, 100000 do s = s + i % 7 end
        jit.attach(count)
        return ev.stop, ev.abort
        """;

    /// <summary>Runs the hot loop in <paramref name="state"/> and prints one "// LuaJIT ..." line.</summary>
    public static void Print(LuaState state)
    {
        var r = state.DoString(HotLoop, "jit-report");
        Console.WriteLine($"// LuaJIT: JIT {(state.JitEnabled ? "on" : "OFF")}, {r[0]} trace(s) compiled after a hot loop, "
            + $"{r[1]} aborted; {LuaNative.FreeBytesWithinReach >> 20} MB free within reach of its code");
    }
}
