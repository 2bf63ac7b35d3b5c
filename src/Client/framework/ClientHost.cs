using Velmoranth.Engine;

namespace Velmoranth.Client;

/// <summary>The engine host the system's static classes work against (the current one).</summary>
internal static class ClientHost
{
    public static EngineHost Current =>
        EngineHost.Current ?? throw new InvalidOperationException("no engine host is running");

    /// <summary>The host's clock, or the system clock when no host runs (time stamps need no world).</summary>
    public static TimeProvider Clock => EngineHost.Current?.Clock ?? TimeProvider.System;
}
