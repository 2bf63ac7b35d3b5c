namespace Velmoranth.Benchmarks.Paired;

/// <summary>What a pair's setup hands the runner: the measured work, its anchor, and what to release after.
/// Both sides run on the same state, built once.</summary>
/// <param name="Work">One call of the measured case.</param>
/// <param name="Anchor">One call of what its goal is stated against.</param>
/// <param name="Cleanup">Runs once after the last round.</param>
public sealed record PairedSides(Action Work, Action Anchor, Action? Cleanup = null);
