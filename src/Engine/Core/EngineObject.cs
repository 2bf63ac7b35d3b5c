namespace Velmoranth.Engine;

/// <summary>
/// Base of everything the engine owns and can destroy: scene objects, components and assets.
/// A destroyed object stays reachable from managed code but reads as destroyed.
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>Unique for the process; never reused.</summary>
    public int InstanceId { get; } = Interlocked.Increment(ref s_nextId);

    public virtual string Name { get; set; } = "";

    /// <summary>True once the object was destroyed; every caller that keeps a reference checks it.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True for a live object; false for null or a destroyed one.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;

    /// <summary>Runs once when an object that is neither a scene object nor a component (an asset) is
    /// destroyed through the host; frees what the object holds.</summary>
    protected internal virtual void ReleaseDestroyed() { }
}
