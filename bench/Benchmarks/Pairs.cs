using Velmoranth.Benchmarks.Lua;
using Velmoranth.Benchmarks.Paired;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Every goal stated as a ratio, as a pair run in alternating rounds ("paired" on the command line). A pair
/// reuses its BenchmarkDotNet class: setup, the two methods, cleanup. Pairs without a goal report their
/// ratio only.
/// </summary>
public static class Pairs
{
    public static IReadOnlyList<PairedBenchmark> All { get; } =
    [
        new()
        {
            Name = "engine-loop", WorkLabel = "RunFrame, 10,000 objects x 3 components", AnchorLabel = "plain loop, 30,000 calls", Goal = 3,
            Setup = () => { var b = new EngineLoopBenchmark(); b.Setup(); return new(b.EngineFrame, b.PlainLoop, b.Cleanup); },
        },
        new()
        {
            Name = "bundle-load", WorkLabel = "load 20 MB bundle, read 2,000 entries", AnchorLabel = "File.ReadAllBytes", Goal = 2, Rounds = 12,
            Setup = () => { var b = new BundleLoadBenchmark(); b.Setup(); return new(() => b.LoadAndReadEveryEntry(), () => b.ReadAllBytes(), b.Cleanup); },
        },
        new()
        {
            Name = "download", WorkLabel = "download pass, 20 files of 5 MB", AnchorLabel = "curl --parallel-max 4", Rounds = 6,
            Goal = 1.5, GoalAllowance = TimeSpan.FromSeconds(0.3),   // the workers' 60 ms pauses, 5 per worker
            Setup = () => { var b = new DownloadBenchmark { Files = "20x5MB" }; b.Setup(); return new(b.DownloadPass, b.Curl, b.Cleanup); },
        },
        new()
        {
            Name = "call-by-name", WorkLabel = "Util.CallMethod(\"Bench\", \"Sum\", 1, 2)", AnchorLabel = "LuaState.CallFunction", MaxWorkTime = TimeSpan.FromMicroseconds(1),
            Setup = () =>
            {
                var b = new CallByNameBenchmark();
                b.Build();
                return new(b.UtilCallMethod, b.LuaStateCallFunction, b.Cleanup) { Condition = () => JitReport.Check(b.State) };
            },
        },
        Lua("lua-to-cs", "Lua loop calling the generated binding", "the same loop calling a raw C function", LuaLoop,
            h => new(() => h.RunBound.Call(LuaLoop), () => h.RunRaw.Call(LuaLoop), h.Dispose)),
        Lua("cs-to-lua", "InvokeFunction(\"Bench.Sum\", 1, 2)", "raw lua_pcall of a held reference", 1,
            h => new(() => h.State.InvokeFunction<double, double, double>("Bench.Sum", 1, 2), () => h.RawPCall(1, 2), h.Dispose)),
        Lua("lua-userdata", "bound userdata made and collected", "raw C userdata made and collected", LuaLoop,
            h => new(() => h.MakeBound.Call(LuaLoop), () => h.MakeRaw.Call(LuaLoop), h.Dispose)),
    ];

    private const int LuaLoop = 100_000;

    private static PairedBenchmark Lua(string name, string work, string anchor, long operations, Func<LuaBenchHost, PairedSides> sides) => new()
    {
        Name = name, WorkLabel = work, AnchorLabel = anchor, WorkOperations = operations, AnchorOperations = operations,
        Setup = () =>
        {
            var h = new LuaBenchHost();
            return sides(h) with { Condition = () => JitReport.Check(h.State) };
        },
    };
}
