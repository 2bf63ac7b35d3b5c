namespace Velmoranth.Engine;

/// <summary>What a host is made with. Defaults give a headless host with a manual clock and no files.</summary>
public sealed class EngineHostOptions
{
    /// <summary>Wall clock; a <see cref="ManualClock"/> when not given.</summary>
    public TimeProvider? Clock { get; init; }

    /// <summary>Base folders; when not given, a temporary folder per host, deleted when the host is disposed.</summary>
    public AppPaths? Paths { get; init; }

    /// <summary>File of the preference store; "prefs.json" under the persistent data folder when not given.
    /// Set <see cref="InMemoryPreferences"/> to keep preferences off the disk.</summary>
    public string? PreferencesFile { get; init; }

    public bool InMemoryPreferences { get; init; }

    public DeviceInfo? Device { get; init; }

    public ScreenInfo? Screen { get; init; }

    /// <summary>Log sinks added before anything else, so lines written while the host is made (a
    /// corrupt preference file) reach them.</summary>
    public IReadOnlyList<ILogSink>? LogSinks { get; init; }

    /// <summary>Becomes <see cref="EngineHost.Current"/> when created (default true).</summary>
    public bool MakeCurrent { get; init; } = true;
}
