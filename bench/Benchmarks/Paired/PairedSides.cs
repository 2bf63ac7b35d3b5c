namespace Velmoranth.Benchmarks.Paired;

/// <summary>What a pair's setup hands the runner: the measured work, its anchor, and what to release after.
/// Both sides run on the same state, built once.</summary>
/// <param name="Work">One call of the measured case.</param>
/// <param name="Anchor">One call of what its goal is stated against.</param>
/// <param name="Cleanup">Runs once after the last round.</param>
public sealed record PairedSides(Action Work, Action Anchor, Action? Cleanup = null)
{
    /// <summary>Checked after the last round, before the cleanup: a line for the result and whether the
    /// figures count (the Lua pairs: the JIT was on and compiled). A pair whose condition fails misses.</summary>
    public Func<(string Text, bool Holds)>? Condition { get; init; }

    /// <summary>Runs before every call of the work, outside its time and allocations (the objects a
    /// destroying case takes apart each call).</summary>
    public Action? PrepareWork { get; init; }

    /// <summary>Runs before every call of the anchor, outside its time and allocations.</summary>
    public Action? PrepareAnchor { get; init; }
}
