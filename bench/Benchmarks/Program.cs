using Velmoranth.Benchmarks.Lua;

namespace Velmoranth.Benchmarks;

public static class Program
{
    /// <summary>BenchmarkDotNet suites; "lua-quick" and "lua-jitprobe" run the stopwatch passes of the Lua layer.</summary>
    public static int Main(string[] args)
    {
        // LuaJIT must find room for machine code within 1 GB of itself; loaded after the runtime's large
        // reservations it often finds none and runs interpreted. Preloaded, it sits among the first libraries.
        const string lib = "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
        if (!(Environment.GetEnvironmentVariable("LD_PRELOAD") ?? "").Contains("libluajit", StringComparison.Ordinal) && File.Exists(lib))
        {
            var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
            var all = Environment.GetCommandLineArgs(); // [0] is the entry assembly
            if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(all[0]);
            foreach (var a in all.Skip(1)) psi.ArgumentList.Add(a);
            psi.Environment["LD_PRELOAD"] = lib;
            using var child = System.Diagnostics.Process.Start(psi)!;
            child.WaitForExit();
            return child.ExitCode;
        }
        switch (args.FirstOrDefault())
        {
            case "lua-quick":
                LuaQuickRuns.Breakdown();
                return 0;
            case "lua-jitprobe":
                LuaQuickRuns.JitProbe();
                return 0;
        }
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
