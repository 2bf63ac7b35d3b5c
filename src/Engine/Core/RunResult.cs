namespace Velmoranth.Engine;

/// <summary>Why a host loop stopped.</summary>
public enum StopReason
{
    /// <summary>The game asked to quit (<see cref="ApplicationState.Quit"/>).</summary>
    Quit = 0,

    /// <summary>The caller's frame limit was reached.</summary>
    FrameLimit = 1,

    /// <summary>The user closed the window.</summary>
    WindowClosed = 2,

    /// <summary>No window could be opened; no frame ran.</summary>
    NoWindow = 3,
}

/// <summary>What a host loop did: how many frames it ran and why it stopped.</summary>
public readonly record struct RunResult(int Frames, StopReason Reason);
