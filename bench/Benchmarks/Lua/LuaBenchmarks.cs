using BenchmarkDotNet.Attributes;
using Velmoranth.Lua;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>A Lua loop calling a two-number static method: the generated binding (BenchMath.Add) against a
/// raw C lua_CFunction doing the same, loaded into the same state. Figures are per call.</summary>
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class LuaToCSharpBenchmarks
{
    private const int N = 100_000;
    private LuaBenchHost _h = null!;

    [GlobalSetup]
    public void Setup()
    {
        _h = new LuaBenchHost();
        JitReport.Print(_h.State);
    }

    [GlobalCleanup] public void Cleanup() => _h.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void RawCFunction() => _h.RunRaw.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void GeneratedBinding() => _h.RunBound.Call(N);
}

/// <summary>C# calling the Lua function Bench.Sum with two numbers: by dotted name through the layer, against
/// a raw lua_pcall of a held function reference.</summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class CSharpToLuaBenchmarks
{
    private LuaBenchHost _h = null!;

    [GlobalSetup]
    public void Setup()
    {
        _h = new LuaBenchHost();
        JitReport.Print(_h.State);
    }

    [GlobalCleanup] public void Cleanup() => _h.Dispose();

    [Benchmark(Baseline = true)]
    public double RawPCall() => _h.RawPCall(1, 2);

    [Benchmark]
    public double InvokeByDottedName() => _h.State.InvokeByName<LuaValues<double, double>, double>("Bench.Sum", LuaValues.Of(1.0, 2.0));
}

/// <summary>Creating 100,000 userdata in Lua and collecting them: bound objects (C# object, handle, identity
/// table, __gc into C#) against raw C userdata with a C __gc.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class UserdataBenchmarks
{
    private const int N = 100_000;
    private LuaBenchHost _h = null!;

    [GlobalSetup]
    public void Setup()
    {
        _h = new LuaBenchHost();
        JitReport.Print(_h.State);
    }

    [GlobalCleanup] public void Cleanup() => _h.Dispose();

    [Benchmark(Baseline = true)]
    public void RawUserdata() => _h.MakeRaw.Call(N);

    [Benchmark]
    public void BoundUserdata() => _h.MakeBound.Call(N);
}
