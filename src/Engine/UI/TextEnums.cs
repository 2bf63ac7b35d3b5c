namespace Velmoranth.Engine.UI;

/// <summary>Where text (or children of a layout group) sit in their rect: nine positions.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

/// <summary>What text does at the right edge of its rect.</summary>
public enum HorizontalWrapMode { Wrap, Overflow }

/// <summary>What text does at the bottom edge of its rect.</summary>
public enum VerticalWrapMode { Truncate, Overflow }

public static class TextAnchorExtensions
{
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;

    /// <summary>1 upper, 0.5 middle, 0 lower.</summary>
    public static float Vertical(this TextAnchor a) => 1f - ((int)a / 3) * 0.5f;
}
