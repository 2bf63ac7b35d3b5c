namespace Velmoranth.Engine;

/// <summary>
/// A part of the engine that keeps its state on one host and works in slots of the frame: the canvas UI,
/// and later animation, particles, tweens, cameras and audio. Added with <see cref="SubsystemTable.Add{T}"/>
/// (or made on first use with <see cref="SubsystemTable.Get{T}"/>); in <see cref="OnAttached"/> it names its
/// slots with <see cref="RunIn"/> and the component kinds it wants to hear of with <see cref="Watch{T}"/>.
/// An exception in any of its calls is logged and ends only that call.
/// </summary>
public abstract class EngineSubsystem
{
    /// <summary>The host this subsystem belongs to; set before <see cref="OnAttached"/> runs.</summary>
    public EngineHost Host { get; private set; } = null!;

    /// <summary>The name log lines give it.</summary>
    public virtual string Name => GetType().Name;

    internal void Attach(EngineHost host)
    {
        if (Host is not null) throw new InvalidOperationException($"subsystem {Name} already belongs to a host");
        Host = host;
        OnAttached();
    }

    /// <summary>Runs once, when the subsystem is added to its host: declare slots and watched kinds here.</summary>
    protected virtual void OnAttached() { }

    /// <summary>Runs <see cref="Run"/> in <paramref name="phase"/> every frame, at <paramref name="priority"/>
    /// inside the slot (lower first; the engine's own work is at 0, ties in the order they were declared).</summary>
    protected void RunIn(FramePhase phase, int priority = PhasePriority.Engine) => Host.Subsystems.Schedule(this, phase, priority);

    /// <summary>Asks to be told of components of kind <typeparamref name="T"/> (subtypes included) being
    /// added and destroyed.</summary>
    protected void Watch<T>() where T : Component => Host.Subsystems.Watch(this, typeof(T));

    /// <summary>The subsystem's work in one of the slots it named.</summary>
    protected internal virtual void Run(FramePhase phase) { }

    /// <summary>A component of a watched kind was added to an object (before its creation hook, and before a
    /// template sets its fields).</summary>
    protected internal virtual void OnComponentAdded(Component component) { }

    /// <summary>A component of a watched kind was destroyed (after its destroy hook).</summary>
    protected internal virtual void OnComponentRemoved(Component component) { }
}
