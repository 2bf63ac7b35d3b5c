using BenchmarkDotNet.Attributes;
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Benchmarks;

/// <summary>
/// A call from C# into Lua by dotted name with two numbers, as the system makes it: through
/// <c>Util.CallMethod</c> (facade lookup, "{0}.{1}" with "(Clone)" removed) and <c>LuaManager.CallFunction</c>,
/// beside the Lua layer's own call. Goal: under 1 microsecond per call.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
[MemoryDiagnoser]
public class CallByNameBenchmark
{
    private EngineHost _host = null!;
    private LuaManager _lua = null!;

    [GlobalSetup]
    public void Setup()
    {
        Build();
        Lua.JitReport.Print(State);
    }

    /// <summary>The host, the Lua manager and the Bench table, without the JIT report.</summary>
    public void Build()
    {
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true });
        _ = new SceneObject(Facade.GameManagerObjectName, _host);
        _lua = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua)!;
        _lua.lua!.DoString("Bench = { n = 0, Sum = function(a, b) Bench.n = a + b end, Add = function(a, b) return a + b end }", "bench");
    }

    /// <summary>The Lua manager's state.</summary>
    public LuaState State => _lua.lua!;

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true)]
    public void LuaStateCallByName() => _lua.lua!.CallByName("Bench.Sum", LuaValues.Of(1, 2));

    [Benchmark]
    public void LuaManagerCallFunction() => _lua.CallFunction("Bench.Sum", 1, 2);

    [Benchmark]
    public void UtilCallMethod() => Util.CallMethod("Bench", "Sum", 1, 2);

    [Benchmark]
    public void UtilCallMethodOfAClone() => Util.CallMethod("Bench(Clone)", "Sum", 1, 2);

    [Benchmark]
    public void UtilCallMethodV2() => Util.CallMethodV2("Bench.Sum", 1, 2);

    [Benchmark]
    public int UtilInvokeMethod() => Util.InvokeMethod<int, int, int>("Bench", "Add", 1, 2);
}
