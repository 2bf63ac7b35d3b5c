namespace Velmoranth.Engine;

/// <summary>Which local axis a capsule runs along.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }
