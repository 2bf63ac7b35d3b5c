namespace Velmoranth.Benchmarks.Paired;

/// <summary>
/// A case and its anchor, measured in alternating rounds in one process (work, anchor, anchor, work, ...),
/// so that each round's ratio compares the two at the same moment: these machines change speed by nearly
/// 2x within seconds, which a ratio of runs made at different moments cannot tell from the code. The goals
/// are checked on the median of the per-round figures.
/// </summary>
public sealed record PairedBenchmark
{
    /// <summary>The name the command line selects it by ("engine-loop").</summary>
    public required string Name { get; init; }

    /// <summary>What one call of the work does, for the result line.</summary>
    public required string WorkLabel { get; init; }

    /// <summary>What one call of the anchor does.</summary>
    public required string AnchorLabel { get; init; }

    /// <summary>Builds the state once and gives the two sides; called before the warm-up.</summary>
    public required Func<PairedSides> Setup { get; init; }

    /// <summary>Highest median of work time / anchor time; none when the pair only reports.</summary>
    public double? Goal { get; init; }

    /// <summary>Time the goal grants on top of <see cref="Goal"/> times the anchor (a fixed cost of the work).</summary>
    public TimeSpan GoalAllowance { get; init; }

    /// <summary>Highest work time per operation, whatever the anchor took.</summary>
    public TimeSpan? MaxWorkTime { get; init; }

    /// <summary>Highest ratio of the work's bytes allocated per operation to the anchor's.</summary>
    public double? AllocationGoal { get; init; }

    /// <summary>Highest bytes the work allocates per operation (0: none).</summary>
    public double? MaxWorkBytes { get; init; }

    /// <summary>Operations one call of the work makes (a loop of N calls counts N), for the per-operation figures.</summary>
    public long WorkOperations { get; init; } = 1;

    /// <summary>Operations one call of the anchor makes.</summary>
    public long AnchorOperations { get; init; } = 1;

    /// <summary>Rounds of each side; the command line's --rounds overrides it.</summary>
    public int Rounds { get; init; } = 20;

    /// <summary>Each round repeats its side until at least this long.</summary>
    public TimeSpan MinRoundTime { get; init; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Each side runs at least this long before the rounds (the .NET JIT's tiers, caches).</summary>
    public TimeSpan WarmupTime { get; init; } = TimeSpan.FromMilliseconds(300);
}
