namespace Velmoranth.Platform.Tweening;

/// <summary>How a tween goes on after reaching its end ("looptype": "once", "loop", "backandforth").</summary>
public enum TweenLoop
{
    /// <summary>Stops at the end and completes.</summary>
    Once,

    /// <summary>Starts again from the start value; never completes.</summary>
    Loop,

    /// <summary>Runs back to the start value, then forth again; never completes.</summary>
    BackAndForth,
}
