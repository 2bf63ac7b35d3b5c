using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests;

/// <summary>A headless engine host on a manual clock with in-memory preferences and a log a test can
/// read, and a fresh client composition behind the facade; the client's statics are reset when it is made
/// and when it goes away.</summary>
public sealed class ClientTestHost : IDisposable
{
    public const string FirstScene = "start";

    private readonly string _root;

    public ClientTestHost(DeviceInfo? device = null, ScreenInfo? screen = null, ManualClock? clock = null, ClientSettings? settings = null)
    {
        ClientStatics.ResetForTests();
        Composition = AppFacade.Start(new ClientComposition(settings)).Composition;
        _root = Path.Combine(Path.GetTempPath(), "velmoranth-client-tests-" + Guid.NewGuid().ToString("N")[..12]);
        Paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "install"));
        Host = new EngineHost(new EngineHostOptions
        {
            Clock = clock ?? new ManualClock(),
            Paths = Paths,
            Device = device ?? new DeviceInfo(),
            Screen = screen ?? new ScreenInfo(),
            InMemoryPreferences = true,
        });
        Host.Log.AddSink(new WithoutBridgeStartLine(Log));
        Host.Scenes.Register(FirstScene, GameEntrance.BuildFirstScene);
        // A client at rest: its storage folders exist (so the start-up writes no folder lines) and the update
        // road waits before its panel. Tests of the start-up road open it again (Seams).
        Directory.CreateDirectory(Path.Combine(Paths.PersistentDataPath, AppConst.AppName, AppConst.AssetDirname));
        Seams.ShowLoadingUI = static (_, _) => { };
    }

    /// <summary>What the client of this host is put together from.</summary>
    public ClientComposition Composition { get; }

    /// <summary>The game manager's hooks of <see cref="Composition"/>.</summary>
    internal FrameworkX.Manager.GameManagerSeams Seams => Composition.Seams;

    public EngineHost Host { get; }

    public AppPaths Paths { get; }

    public MemoryLogSink Log { get; } = new();

    public PreferenceStore Prefs => Host.Preferences;

    /// <summary>Loads the first scene and runs one frame, in which the boot component starts. The engine
    /// logs a failing hook instead of throwing, so an error line here fails the test.</summary>
    public ClientTestHost Boot()
    {
        Host.Scenes.Load(FirstScene);
        Host.RunFrame(1f / 30f);
        var errors = Log.Lines(LogLevel.Error).ToList();
        if (errors.Count > 0) throw new InvalidOperationException("boot logged errors:\n" + string.Join("\n", errors));
        return this;
    }

    /// <summary>Every line but the one the channel SDK bridge writes at error level at every start (the
    /// blanked diff URL), which would read as a fault in every test that checks for none; the bridge's own
    /// tests add a sink of their own.</summary>
    private sealed class WithoutBridgeStartLine(MemoryLogSink inner) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            if (entry.Level == LogLevel.Error && entry.Text == "AppConst.RemoteDiffResourceURL:") return;
            inner.Write(in entry);
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        ClientStatics.ResetForTests();
        try { Directory.Delete(_root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }
}
