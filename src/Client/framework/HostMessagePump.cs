using Velmoranth.Engine;
using Velmoranth.Platform;

namespace FrameworkX;

/// <summary>
/// The client's end of the platform stand-ins: it makes the host's <see cref="PlatformServices"/> and
/// delivers their host messages and callbacks every frame. It is the first component of the boot object,
/// so the delivery comes before the managers' own updates.
/// </summary>
public sealed class HostMessagePump : Component
{
    /// <summary>What the stand-ins are handed: the message queue and the clock.</summary>
    public PlatformServices Platform { get; private set; } = null!;

    protected override void OnCreate() => Platform = new PlatformServices(Host);

    protected override void OnUpdate() => Platform.Messages.Deliver();
}
