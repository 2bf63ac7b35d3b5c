using System.Text;
using Velmoranth.Benchmarks.Paired;

namespace Velmoranth.Benchmarks.Tests;

/// <summary>The paired runner is what every ratio goal is judged by: its order of rounds, its per-operation
/// figures and its verdicts. Nothing here measures time.</summary>
public class PairedRunnerTests
{
    /// <summary>No warm-up time and no round time: two warm-up calls a side per half, then one call a side a
    /// round, so the order of calls is fixed.</summary>
    private static PairedBenchmark Pair(string name, Func<PairedSides> setup, double? maxWorkBytes = null) => new()
    {
        Name = name, WorkLabel = "work", AnchorLabel = "anchor", Setup = setup, MaxWorkBytes = maxWorkBytes,
        WarmupTime = TimeSpan.Zero, MinRoundTime = TimeSpan.Zero, Rounds = 4,
    };

    [Fact]
    public void Rounds_alternate_the_sides_and_bytes_are_counted_per_operation_of_each_side()
    {
        var calls = new StringBuilder();
        bool cleaned = false;
        var pair = Pair("p", () => new PairedSides(
            () => { calls.Append('W'); GC.KeepAlive(new byte[1000]); },
            () => calls.Append('A'),
            () => cleaned = true)) with { WorkOperations = 10 };

        var r = PairedRunner.Run(pair, rounds: null, TextWriter.Null);

        // warm-up W W | A A | W W | A A, then rounds W A | A W | W A | A W
        Assert.Equal("WWAAWWAA" + "WAAWWAAW", calls.ToString());
        Assert.True(cleaned);
        Assert.Equal(4, r.Ratios.Length);
        Assert.InRange(r.WorkBytes, 100, 110);   // one 1,000-byte array (plus its header) per 10 operations
        Assert.Equal(0, r.AnchorBytes);
    }

    [Fact]
    public void A_side_prepared_before_each_call_is_measured_without_its_preparing()
    {
        var calls = new StringBuilder();
        var pair = Pair("p", () => new PairedSides(() => calls.Append('W'), () => calls.Append('A'))
        {
            PrepareWork = () => { calls.Append('p'); GC.KeepAlive(new byte[1000]); },
        });

        var r = PairedRunner.Run(pair, rounds: null, TextWriter.Null);

        // warm-up pW pW | A A | pW pW | A A, then rounds pW A | A pW | pW A | A pW
        Assert.Equal("pWpWAApWpWAA" + "pWAApWpWAApW", calls.ToString());
        Assert.Equal(0, r.WorkBytes);   // the preparing's array is not the work's
    }

    public static TheoryData<string, PairedBenchmark, double[], double, double, bool, string> Verdicts => new()
    {
        // name, pair, allowed per round (work / (goal x anchor + allowance)), work s/op, work B/op, condition, misses
        { "within the goal", Goal(g => g with { Goal = 2 }), [0.5, 0.9, 1.2], 1e-6, 0, true, "" },
        { "median over the goal", Goal(g => g with { Goal = 2 }), [0.9, 1.1, 1.2], 1e-6, 0, true, "time" },
        { "slower than the time per op", Goal(g => g with { MaxWorkTime = TimeSpan.FromMicroseconds(1) }), [1, 1, 1], 2e-6, 0, true, "time per op" },
        { "allocates where the anchor does not", Goal(g => g with { AllocationGoal = 1.2 }), [1, 1, 1], 1e-6, 8, true, "allocations" },
        { "more bytes than allowed", Goal(g => g with { MaxWorkBytes = 0 }), [1, 1, 1], 1e-6, 8, true, "bytes per op" },
        { "condition failed, no goal", Goal(g => g), [1, 1, 1], 1e-6, 0, false, "condition" },
    };

    private static PairedBenchmark Goal(Func<PairedBenchmark, PairedBenchmark> with) => with(Pair("p", () => new(() => { }, () => { })));

    [Theory]
    [MemberData(nameof(Verdicts))]
    public void A_pair_misses_exactly_the_goals_its_figures_break(string name, PairedBenchmark pair, double[] allowed, double workSeconds, double workBytes, bool holds, string misses)
    {
        var r = new PairedResult(pair, allowed, allowed, workSeconds, 1e-6, workBytes, 0) { ConditionHolds = holds };
        Assert.True(string.Join(",", r.Misses) == misses, $"{name}: missed \"{string.Join(",", r.Misses)}\"");
    }

    [Fact]
    public void The_command_line_filters_counts_verdicts_and_fails_on_a_miss()
    {
        var passes = Pair("alloc-free", () => new(() => { }, () => { }), maxWorkBytes: 0);
        var interpreted = Pair("lua-like", () => new(() => { }, () => { }) { Condition = () => ("JIT OFF", false) });
        PairedBenchmark[] pairs = [passes, interpreted];

        var output = new StringWriter();
        Assert.Equal(1, PairedRunner.RunCommandLine(pairs, ["--rounds", "2"], output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains("2 rounds", lines[0]);
        Assert.Contains("goal <= 0 B/op: PASS", lines[0]);
        Assert.Contains("MISS (condition)", lines[1]);
        Assert.EndsWith("| JIT OFF", lines[1]);
        Assert.Equal("paired: 2 pairs, 1 PASS, 1 MISS, 0 without a goal", lines[2]);

        output = new StringWriter();
        Assert.Equal(0, PairedRunner.RunCommandLine(pairs, ["free"], output));
        Assert.EndsWith("1 PASS, 0 MISS, 0 without a goal", output.ToString().Trim());
        Assert.Equal(2, PairedRunner.RunCommandLine(pairs, ["nothing"], TextWriter.Null));
        Assert.Equal(2, PairedRunner.RunCommandLine(pairs, ["--rounds", "0"], TextWriter.Null));
        Assert.Equal(2, PairedRunner.RunCommandLine(pairs, ["--rounds"], TextWriter.Null));
    }
}
