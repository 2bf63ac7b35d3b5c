using Velmoranth.Engine;

namespace Velmoranth.Platform;

/// <summary>
/// What every stand-in of this project is handed to reach the client without knowing it: the host's
/// message queue (host messages to named objects and callbacks, delivered on the main thread in order, in
/// the host-messages slot of every frame), the clock, the configuration the simulated SDKs answer by and the
/// journal of the calls they received. One per host, made by the client at boot.
/// </summary>
public sealed class PlatformServices
{
    private PlatformServices(EngineHost host, TimeProvider? work)
    {
        Host = host;
        Messages = host.Subsystems.Get(static h => new HostMessageQueue(h));
        Clock = new PlatformClock(host, work);
    }

    /// <summary>The host's services, made on first use (on the main thread). <paramref name="work"/> replaces
    /// the clock's work timer; it can only be given when the services are made.</summary>
    public static PlatformServices Of(EngineHost host, TimeProvider? work = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        // Looked up first: the lookup is on per-frame paths, and making the closure costs an allocation.
        var services = host.Subsystems.Find<PlatformServices>() ?? host.Subsystems.Get(h => new PlatformServices(h, work));
        if (work is not null && services.Clock.Work != work)
            throw new InvalidOperationException("the platform services of this host were made with another work timer");
        return services;
    }

    public EngineHost Host { get; }

    public HostMessageQueue Messages { get; }

    public PlatformClock Clock { get; }

    /// <summary>How the simulated host and SDKs of this host answer; set it before they are first used.</summary>
    public StandInConfig Config { get; set; } = new();

    /// <summary>Every call the stand-ins of this host received.</summary>
    public CallJournal Calls { get; } = new();
}
