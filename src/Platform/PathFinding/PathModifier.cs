namespace Velmoranth.Platform.PathFinding;

/// <summary>Changes requests before they are queued and results after they are searched. A requester runs
/// its modifiers by descending <see cref="Priority"/>.</summary>
public abstract class PathModifier
{
    public abstract int Priority { get; }

    /// <summary>Before the request is queued.</summary>
    public virtual void PreProcess(GridPath path) { }

    /// <summary>On a successful result, before the requester hands it on.</summary>
    public virtual void Apply(GridPath path) { }
}
