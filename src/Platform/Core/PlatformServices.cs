using Velmoranth.Engine;

namespace Velmoranth.Platform;

/// <summary>
/// What every stand-in of this project is handed to reach the client without knowing it: the host's
/// message queue (host messages to named objects and callbacks, delivered on the main thread in order)
/// and the clock. The client makes one per host at boot and drains <see cref="Messages"/> every frame.
/// </summary>
public sealed class PlatformServices
{
    public PlatformServices(EngineHost host, TimeProvider? work = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Host = host;
        Messages = new HostMessageQueue(host);
        Clock = new PlatformClock(host, work);
    }

    public EngineHost Host { get; }

    public HostMessageQueue Messages { get; }

    public PlatformClock Clock { get; }
}
