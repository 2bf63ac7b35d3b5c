namespace Velmoranth.Platform.PathFinding;

/// <summary>Where a path request is: made, waiting in the finder's queue, being searched, searched (the
/// result waits for the next tick), or returned to its callback.</summary>
public enum PathState
{
    Created,
    Queued,
    Searching,
    Searched,
    Returned,
}
