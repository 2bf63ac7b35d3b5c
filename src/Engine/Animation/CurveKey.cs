namespace Velmoranth.Engine;

/// <summary>
/// One key of a <see cref="KeyCurve"/>: a value at a time and the slopes (value per second) the curve
/// leaves the key with (<see cref="OutTangent"/>) and arrives at it with (<see cref="InTangent"/>). An
/// infinite tangent on either side of a span holds the span's first value until the next key (a step).
/// </summary>
public readonly record struct CurveKey(float Time, float Value, float InTangent = 0f, float OutTangent = 0f);
