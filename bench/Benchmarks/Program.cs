using Velmoranth.Benchmarks.Lua;
using Velmoranth.Benchmarks.Paired;

namespace Velmoranth.Benchmarks;

public static class Program
{
    /// <summary>BenchmarkDotNet suites; "paired [names] [--rounds N] [--list]" runs each case beside its
    /// anchor in alternating rounds in this process; "lua-quick" and "lua-jitprobe" run the stopwatch passes
    /// of the Lua layer.</summary>
    public static int Main(string[] args)
    {
        switch (args.FirstOrDefault())
        {
            case "paired":
                return PairedRunner.RunCommandLine(Pairs.All, args[1..], Console.Out);
            case "lua-quick":
                LuaQuickRuns.Breakdown();
                return 0;
            case "lua-jitprobe":
                LuaQuickRuns.JitProbe();
                return 0;
        }
        // BenchmarkDotNet finds this project from the current folder: start it from the repository's,
        // wherever the command was given.
        var root = RepositoryRoot();
        if (root is not null) Environment.CurrentDirectory = root;
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>The folder holding Velmoranth.sln above this program's binaries; null when there is none.</summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Velmoranth.sln"))) return dir.FullName;
        }
        return null;
    }
}
