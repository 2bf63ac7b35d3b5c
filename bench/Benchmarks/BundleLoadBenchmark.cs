using BenchmarkDotNet.Attributes;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Loading a 20 MB bundle of 2,000 text assets of about 10 KB each and reading every entry, beside a plain
/// read of the same file. Goal: the bundle load stays within twice the plain read.
/// </summary>
[MemoryDiagnoser]
public class BundleLoadBenchmark
{
    private const int Entries = 2_000;
    private const int EntrySize = 10_240;
    private string _path = "";

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(20_000);
        var w = new BundleWriter();
        var payload = new byte[EntrySize];
        for (int i = 0; i < Entries; i++)
        {
            rng.NextBytes(payload);
            w.AddText($"assets/lua/data/table{i:D4}.lua.bytes", payload);
        }
        _path = Path.Combine(Path.GetTempPath(), "vm-bench-" + Guid.NewGuid().ToString("N") + ".ab");
        File.WriteAllBytes(_path, w.ToArray());
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(_path);

    [Benchmark(Baseline = true)]
    public long ReadAllBytes() => File.ReadAllBytes(_path).Length;

    /// <summary>Load, then every entry's bytes by name, without copies.</summary>
    [Benchmark]
    public long LoadAndReadEveryEntry()
    {
        var b = Bundle.FromFile(_path)!;
        long sum = 0;
        foreach (var name in b.Names)
        {
            var span = b.Get<TextAsset>(name)!.Data.Span;
            sum += span.Length + span[^1];
        }
        b.Unload(withObjects: true);
        return sum;
    }

    /// <summary>The same with a copy of every entry, as the Lua source cache keeps them.</summary>
    [Benchmark]
    public long LoadAndCopyEveryEntry()
    {
        var b = Bundle.FromFile(_path)!;
        long sum = 0;
        foreach (var name in b.Names) sum += b.Get<TextAsset>(name)!.ToArray().Length;
        b.Unload(withObjects: true);
        return sum;
    }
}
