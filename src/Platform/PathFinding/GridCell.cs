namespace Velmoranth.Platform.PathFinding;

/// <summary>A cell of the walk grid by its column (x) and row (z).</summary>
public readonly record struct GridCell(int X, int Z);
