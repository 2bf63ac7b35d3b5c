using System.Diagnostics;
using Velmoranth.Benchmarks.Lua;

namespace Velmoranth.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "lua-jitprobe")
        {
            using var h = new LuaBenchHost();
            var r = h.State.DoString("""
                local ev = { start = 0, stop = 0, abort = 0, flush = 0, codes = {} }
                jit.attach(function(what, tr, func, pc, otr, oex)
                    ev[what] = (ev[what] or 0) + 1
                    if what == 'abort' then ev.codes[tostring(otr)] = (ev.codes[tostring(otr)] or 0) + 1 end
                end, 'trace')
                local t0 = os.clock()
                RunEmpty(5000000)
                local t1 = os.clock()
                local codes = {}
                for k, v in pairs(ev.codes) do codes[#codes + 1] = k .. 'x' .. v end
                return string.format('pure-lua loop %.1f ns/iter; traces start=%d stop=%d abort=%d flush=%d codes=%s',
                    (t1 - t0) * 1e9 / 5000000, ev.start, ev.stop, ev.abort, ev.flush, table.concat(codes, ','))
                """, "probe");
            Console.WriteLine(r[0] + $" jit={h.State.JitEnabled}");
            if (((string)r[0]!).Contains("abort=0")) return;
            var maps = File.ReadAllLines("/proc/self/maps");
            var lj = maps.First(m => m.Contains("libluajit"));
            ulong libAt = Convert.ToUInt64(lj.Split('-')[0], 16);
            foreach (var m in maps)
            {
                var parts = m.Split(' ')[0].Split('-');
                ulong a = Convert.ToUInt64(parts[0], 16), b = Convert.ToUInt64(parts[1], 16);
                if (b + (1UL << 30) < libAt || a > libAt + (1UL << 30)) continue;
                Console.WriteLine($"{(long)(a - libAt) / (1 << 20),8} MB  {(b - a) >> 20,8} MB  {m}");
            }
            return;
        }
        if (args.Length > 0 && args[0] == "lua-quick")
        {
            QuickLua();
            return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>A rough stopwatch pass over the Lua benchmarks (the figures to report come from BenchmarkDotNet).</summary>
    private static void QuickLua()
    {
        using var h = new LuaBenchHost();
        unsafe
        {
            Velmoranth.Lua.Native.LuaApi.lua_pushcfunction(h.State.Handle, &global::Benchmarks.LuaGenerated.__Lua_Velmoranth_Benchmarks_Lua_BenchMath.M0_Add);
            h.State.SetGlobalFromStack("ThunkAdd");
            Velmoranth.Lua.Native.LuaApi.lua_pushcfunction(h.State.Handle, &ProbeThunks.Empty);
            h.State.SetGlobalFromStack("EmptyThunk");
            Velmoranth.Lua.Native.LuaApi.lua_pushcfunction(h.State.Handle, &ProbeThunks.Bare);
            h.State.SetGlobalFromStack("BareThunk");
        }
        h.State.DoString("""
            local thunk, raw = ThunkAdd, RawAdd
            local E = {}
            local function wrapraw(a, b) local r1, r2 = raw(a, b) if r1 == E then error(r2, 2) end return r1 end
            local empty, bare = EmptyThunk, BareThunk
            function RunEmptyThunk(n) local s = 0 for i = 1, n do s = empty(s, 1) or s end return s end
            function RunBareThunk(n) local s = 0 for i = 1, n do s = bare(s, 1) end return s end
            function RunThunk(n) local s = 0 for i = 1, n do s = thunk(s, 1) end return s end
            function RunWrappedRaw(n) local s = 0 for i = 1, n do s = wrapraw(s, 1) end return s end
            """);
        var runThunk = h.State.GetFunction("RunThunk")!;
        var runWrappedRaw = h.State.GetFunction("RunWrappedRaw")!;
        var runEmpty = h.State.GetFunction("RunEmptyThunk")!;
        var runBare = h.State.GetFunction("RunBareThunk")!;
        const int n = 2_000_000;
        for (int round = 0; round < 8; round++)
        {
            Time("Lua->C raw   ", n, () => h.RunRaw.Call(n));
            Time("Lua->C# bound", n, () => h.RunBound.Call(n));
            Time("Lua->C# thunk only (no wrapper)", n, () => runThunk.Call(n));
            Time("Lua->wrapper->raw C", n, () => runWrappedRaw.Call(n));
            Time("Lua->empty C# thunk", n, () => runEmpty.Call(n));
            Time("Lua->bare C# thunk (3 API calls)", n, () => runBare.Call(n));
            Time("C#->Lua name ", 200_000, () => { for (int i = 0; i < 200_000; i++) h.State.InvokeFunction<double, double, double>("Bench.Sum", i, 2); });
            Time("C#->Lua raw  ", 200_000, () => { for (int i = 0; i < 200_000; i++) h.RawPCall(i, 2); });
            Time("new raw 100k ", 100_000, () => h.MakeRaw.Call(100_000));
            Time("new bound 100k", 100_000, () => h.MakeBound.Call(100_000));
        }
        foreach (var (name, ns) in s_best) Console.WriteLine($"{name,-36} best {ns,7:F1} ns/op");
    }

    private static readonly Dictionary<string, double> s_best = new();

    private static void Time(string name, int ops, Action a)
    {
        Console.Error.Write(name + "...");
        var sw = Stopwatch.StartNew();
        a();
        Console.Error.WriteLine(" " + sw.Elapsed.TotalMilliseconds.ToString("F0") + " ms");
        sw.Stop();
        double ns = sw.Elapsed.TotalMilliseconds * 1e6 / ops;
        s_best[name] = s_best.TryGetValue(name, out var b) ? Math.Min(b, ns) : ns;
    }
}
