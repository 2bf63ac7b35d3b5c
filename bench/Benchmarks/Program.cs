using Velmoranth.Benchmarks.Lua;

namespace Velmoranth.Benchmarks;

public static class Program
{
    /// <summary>BenchmarkDotNet suites; "lua-quick" and "lua-jitprobe" run the stopwatch passes of the Lua layer.</summary>
    public static void Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "lua-quick":
                LuaQuickRuns.Breakdown();
                return;
            case "lua-jitprobe":
                LuaQuickRuns.JitProbe();
                return;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
