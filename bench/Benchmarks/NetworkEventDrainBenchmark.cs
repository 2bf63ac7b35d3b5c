using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using FrameworkX.Manager;
using GameNet;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Benchmarks;

/// <summary>
/// The main thread's share of the socket events: one <see cref="NetworkManager.UpdateEvent"/> that hands
/// 10,000 queued events to a real Lua "Network.OnSocket", which reads one int from each buffer. The queue
/// is filled before each measured drain. Goal: under 20 ms per drain.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
[SimpleJob(launchCount: 1, warmupCount: 5, iterationCount: 30, invocationCount: 1)]
public class NetworkEventDrainBenchmark
{
    private const int Events = 10_000;

    private EngineHost _host = null!;
    private NetworkManager _manager = null!;
    private LuaState _lua = null!;
    private LuaFunction _count = null!;

    [GlobalSetup]
    public void Setup()
    {
        var tmp = Path.GetTempPath();
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true, MakeCurrent = false, Paths = new AppPaths(tmp, tmp) });
        _lua = new LuaState(new LuaStateOptions { Log = (_, _) => { } });
        global::Velmoranth.Client.LuaGenerated.LuaBindings.Register(_lua);
        _lua.DoString("""
            Network = { sum = 0, n = 0 }
            function Network.OnSocket(id, buffer)
                Network.sum = Network.sum + buffer:ReadInt()
                Network.n = Network.n + 1
            end
            function Network.Count() local n = Network.n Network.n = 0 return n end
            """, "bench");
        _count = _lua.GetFunction("Network.Count")!;
        Lua.JitReport.Print(_lua);
        // the composition's call by name goes straight to this state
        FrameworkX.AppFacade.Instance.Composition.Lua = _lua;
        _manager = new SceneObject("GameManager", _host).Add<NetworkManager>();
    }

    [IterationSetup]
    public void Fill()
    {
        var body = new byte[4];
        for (int i = 0; i < Events; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(body, i);
            NetworkManager.AddEvent(1008, new ByteBuffer((byte[])body.Clone()));
        }
    }

    [IterationCleanup]
    public void Check()
    {
        int n = _count.Invoke<int>();
        if (n != Events) throw new InvalidOperationException($"Lua got {n} of {Events} events");
    }

    [Benchmark(Description = "drain 10,000 events into Lua")]
    public void Drain() => _manager.UpdateEvent();

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _count.Dispose();
        _lua.Dispose();
    }
}
