/*
 * Times calls between Lua and C# with a stopwatch and keeps the lowest figure seen for each case.
 * Breakdown publishes C# thunks as Lua globals, compiles small Lua loops around them, then sends
 * each case through Time, which records its minimum in s_best for the printout at the end.
 * JitProbe stands apart: it asks the same kind of host whether the JIT is on and, if not, reads
 * the process's memory map, which needs Linux.
 */
using System.Diagnostics;
using Velmoranth.Lua;
using Velmoranth.Lua.Native;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>Stopwatch passes over the Lua layer: where a binding call's time goes, and whether LuaJIT could
/// place its machine code in this process. The ratios to report come from "paired".</summary>
public static unsafe class LuaQuickRuns
{
    /// <summary>
    /// Keyed by the printed label, so two cases sharing a label would merge into one minimum. Being
    /// static, it carries its minima over to a second Breakdown in the same process.
    /// </summary>
    private static readonly Dictionary<string, double> s_best = new();

    public static void Breakdown()
    {
        using var h = new LuaBenchHost();
        var l = h.State.Handle;
        // The push leaves the function on the Lua stack for SetGlobalFromStack to name. The
        // globals must exist before the chunk below runs, since its first line copies them into
        // locals and would otherwise copy nil.
        LuaApi.lua_pushcfunction(l, &global::Benchmarks.LuaGenerated.__Lua_Velmoranth_Benchmarks_Lua_BenchMath.M0_Add);
        h.State.SetGlobalFromStack("ThunkAdd");
        LuaApi.lua_pushcfunction(l, &ProbeThunks.Empty);
        h.State.SetGlobalFromStack("EmptyThunk");
        LuaApi.lua_pushcfunction(l, &ProbeThunks.Bare);
        h.State.SetGlobalFromStack("BareThunk");
        // The locals spare the loops a global lookup per iteration. Empty returns no values, so
        // "or s" keeps s a number; E is a fresh table, equal to nothing but itself, so wrapraw
        // pays for the comparison without raising the error.
        h.State.DoString("""
            local thunk, raw, empty, bare = ThunkAdd, RawAdd, EmptyThunk, BareThunk
            local E = {}
            local function wrapraw(a, b) local r1, r2 = raw(a, b) if r1 == E then error(r2, 2) end return r1 end
            function RunEmptyThunk(n) local s = 0 for i = 1, n do s = empty(s, 1) or s end return s end
            function RunBareThunk(n) local s = 0 for i = 1, n do s = bare(s, 1) end return s end
            function RunThunk(n) local s = 0 for i = 1, n do s = thunk(s, 1) end return s end
            function RunWrappedRaw(n) local s = 0 for i = 1, n do s = wrapraw(s, 1) end return s end
            """, "quick");
        var runThunk = h.State.GetFunction("RunThunk")!;
        var runWrappedRaw = h.State.GetFunction("RunWrappedRaw")!;
        var runEmpty = h.State.GetFunction("RunEmptyThunk")!;
        var runBare = h.State.GetFunction("RunBareThunk")!;
        const int n = 2_000_000;
        // Cases take turns within a round, so a slow spell does not fall on one case alone, and
        // the minimum drops the first round's warm-up cost.
        for (int round = 0; round < 8; round++)
        {
            Time("Lua -> raw C function", n, () => h.RunRaw.Call(n));
            Time("Lua -> generated binding", n, () => h.RunBound.Call(n));
            Time("Lua -> generated thunk, no wrapper", n, () => runThunk.Call(n));
            Time("Lua -> wrapper -> raw C function", n, () => runWrappedRaw.Call(n));
            Time("Lua -> empty C# thunk", n, () => runEmpty.Call(n));
            Time("Lua -> C# thunk, 3 API calls only", n, () => runBare.Call(n));
            Time("C# -> Lua by dotted name", 200_000, () => { for (int i = 0; i < 200_000; i++) h.State.InvokeByName<LuaValues<double, double>, double>("Bench.Sum", LuaValues.Of<double, double>(i, 2)); });
            Time("C# -> Lua raw lua_pcall", 200_000, () => { for (int i = 0; i < 200_000; i++) h.RawPCall(i, 2); });
            Time("raw userdata, made and collected", 100_000, () => h.MakeRaw.Call(100_000));
            Time("bound userdata, made and collected", 100_000, () => h.MakeBound.Call(100_000));
        }
        JitReport.Print(h.State);
        foreach (var (name, ns) in s_best) Console.WriteLine($"{name,-36} best {ns,7:F1} ns/op");
    }

    /// <summary>Whether a hot loop compiles; when the JIT is off, what occupies the address space within reach
    /// of LuaJIT.</summary>
    public static void JitProbe()
    {
        using var h = new LuaBenchHost();
        JitReport.Print(h.State);
        if (h.State.JitEnabled) return;
        var maps = File.ReadAllLines("/proc/self/maps");
        // The map is sorted by address, so the first match is the library's lowest mapping.
        ulong libAt = Convert.ToUInt64(maps.First(m => m.Contains("libluajit")).Split('-')[0], 16);
        foreach (var m in maps)
        {
            var parts = m.Split(' ')[0].Split('-');
            ulong a = Convert.ToUInt64(parts[0], 16), b = Convert.ToUInt64(parts[1], 16);
            if (b + (1UL << 30) < libAt || a > libAt + (1UL << 30)) continue;
            // For a region below the library the unsigned difference wraps, and the cast to long
            // makes it negative: 2 MB below prints -2.
            Console.WriteLine($"{(long)(a - libAt) / (1 << 20),8} MB  {(b - a) >> 20,8} MB  {m}");
        }
    }

    /// <summary>
    /// ops must equal the operations the action really makes: 50 ms over 2,000,000 gives 25 ns.
    /// </summary>
    private static void Time(string name, int ops, Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / ops;
        s_best[name] = s_best.TryGetValue(name, out var b) ? Math.Min(b, ns) : ns;
    }
}
