using BenchmarkDotNet.Attributes;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Cost of one frame of the player loop over 10,000 scene objects with 3 per-frame components each,
/// beside a plain loop making the same 30,000 calls. Goal: the frame within 3 times the plain loop.
/// </summary>
[MemoryDiagnoser]
public class EngineLoopBenchmark
{
    private const int ObjectCount = 10_000;

    private EngineHost _host = null!;
    private BenchPart[] _parts = null!;

    public abstract class BenchPart : Component
    {
        public int Value;

        /// <summary>The same work as the update hook, for the plain loop.</summary>
        public abstract void Work();
    }

    public sealed class Mover : BenchPart
    {
        protected override void OnUpdate() => Value += 1;
        public override void Work() => Value += 1;
    }

    public sealed class Counter : BenchPart
    {
        protected override void OnUpdate() => Value += 2;
        public override void Work() => Value += 2;
    }

    public sealed class Flipper : BenchPart
    {
        protected override void OnUpdate() => Value ^= 1;
        public override void Work() => Value ^= 1;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        var parts = new List<BenchPart>(ObjectCount * 3);
        _host.Scenes.Register("Bench", h =>
        {
            for (int i = 0; i < ObjectCount; i++)
            {
                var o = new SceneObject("o" + i, h);
                parts.Add(o.Add<Mover>());
                parts.Add(o.Add<Counter>());
                parts.Add(o.Add<Flipper>());
            }
        });
        _host.Scenes.Load("Bench");
        _host.RunFrames(2, 1f / 60f);   // past the start hooks
        _parts = parts.ToArray();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark(Baseline = true, Description = "plain loop, 30,000 calls")]
    public void PlainLoop()
    {
        var parts = _parts;
        for (int i = 0; i < parts.Length; i++) parts[i].Work();
    }

    [Benchmark(Description = "RunFrame, 10,000 objects x 3 components")]
    public void EngineFrame() => _host.RunFrame(1f / 60f);
}
