using System.Diagnostics;
using Velmoranth.Benchmarks.Lua;

namespace Velmoranth.Benchmarks;

public static class Program
{
    public static void Main(string[] args)
    {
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
        const int n = 2_000_000;
        for (int round = 0; round < 3; round++)
        {
            Time("Lua->C raw   ", n, () => h.RunRaw.Call(n));
            Time("Lua->C# bound", n, () => h.RunBound.Call(n));
            Time("C#->Lua name ", 200_000, () => { for (int i = 0; i < 200_000; i++) h.State.InvokeFunction<double, double, double>("Bench.Sum", i, 2); });
            Time("C#->Lua raw  ", 200_000, () => { for (int i = 0; i < 200_000; i++) h.RawPCall(i, 2); });
            Time("new raw 100k ", 100_000, () => h.MakeRaw.Call(100_000));
            Time("new bound 100k", 100_000, () => h.MakeBound.Call(100_000));
        }
    }

    private static void Time(string name, int ops, Action a)
    {
        var sw = Stopwatch.StartNew();
        a();
        sw.Stop();
        Console.WriteLine($"{name}: {sw.Elapsed.TotalMilliseconds * 1e6 / ops:F1} ns/op");
    }
}
