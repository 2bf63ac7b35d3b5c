namespace Velmoranth.Benchmarks.Paired;

/// <summary>The figures of one pair's rounds. Times are the median seconds per operation; bytes are those
/// allocated on the measuring thread per operation, over every round.</summary>
public sealed record PairedResult(
    PairedBenchmark Pair,
    double[] Ratios,
    double[] Allowed,
    double WorkSeconds,
    double AnchorSeconds,
    double WorkBytes,
    double AnchorBytes)
{
    /// <summary>The line of the sides' condition, when they have one.</summary>
    public string? Condition { get; init; }

    /// <summary>False when the condition failed: the figures do not count.</summary>
    public bool ConditionHolds { get; init; } = true;

    /// <summary>Median of the per-round ratios work / anchor.</summary>
    public double Ratio => Median(Ratios);

    /// <summary>Work bytes per operation over the anchor's; infinite when only the work allocates.</summary>
    public double AllocationRatio => AnchorBytes > 0 ? WorkBytes / AnchorBytes : WorkBytes > 0 ? double.PositiveInfinity : 1;

    /// <summary>The goals that were not met, empty when every goal holds (or the pair has none).</summary>
    public IReadOnlyList<string> Misses
    {
        get
        {
            var misses = new List<string>();
            if (!ConditionHolds) misses.Add("condition");
            // per round: work / (goal x anchor + allowance) <= 1; without an allowance that is ratio <= goal
            if (Pair.Goal is not null && Median(Allowed) > 1) misses.Add("time");
            if (Pair.MaxWorkTime is { } max && WorkSeconds > max.TotalSeconds) misses.Add("time per op");
            if (Pair.AllocationGoal is { } a && AllocationRatio > a) misses.Add("allocations");
            if (Pair.MaxWorkBytes is { } b && WorkBytes > b) misses.Add("bytes per op");
            return misses;
        }
    }

    /// <summary>True when the pair states any goal.</summary>
    public bool HasGoal => Pair.Goal is not null || Pair.MaxWorkTime is not null || Pair.AllocationGoal is not null || Pair.MaxWorkBytes is not null;

    internal static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
