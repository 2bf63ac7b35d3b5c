using System.Diagnostics;
using System.Text;
using FrameworkX;
using Velmoranth.BundleBuilder;
using Velmoranth.Client;
using Velmoranth.DevServer;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Desktop.Tests.Client;

/// <summary>
/// The real client with its first scene, in this process, in a window of the virtual screen: its install
/// is written from the repository's content, and the dev server's HTTP and game sides (in this process
/// too, on free ports) serve the same build when <see cref="StartServersAsync"/> ran. A probe acts from
/// inside the player loop; helper programs (xdotool) are ended with the run. The client's statics are
/// reset around it.
/// </summary>
internal sealed class ClientInWindow : IAsyncDisposable
{
    public const int Width = 1136;
    public const int Height = 640;

    private readonly string _root = Directory.CreateTempSubdirectory("velmoranth-window-client-").FullName;
    private readonly List<Process> _helpers = new();
    private HttpServers? _http;
    private GameTcpServer? _game;

    public ClientInWindow(string title)
    {
        Title = title;
        var content = RepositoryContent.Source;
        ContentBuilder.Build(new BuildOptions { ContentDir = content, OutDir = ServerContent });
        PackageWriter.Write(content, ServerContent, Path.Combine(_root, "install", AppPaths.PackageFolderName, AppPaths.PlatformFolderName),
            Path.Combine(content, "version.json"));
    }

    public string Title { get; }

    private string ServerContent => Path.Combine(_root, "server");

    /// <summary>The version endpoint the client asks; a closed port until the servers run.</summary>
    public string VersionEndpoint { get; private set; } = "http://127.0.0.1:9/version/check_version.php";

    public MemoryLogSink Log { get; } = new();

    public EngineHost? Host { get; private set; }

    public async Task StartServersAsync()
    {
        _http = await HttpServers.StartAsync(new HttpServerOptions { VersionPort = 0, ContentPort = 0 });
        var defaults = new ClientSettings();
        _game = new GameTcpServer(new GameTcpServerOptions
        {
            Port = 0,
            CipherKey = Convert.ToHexStringLower(defaults.SocketCipherKey),
            CipherIV = Encoding.ASCII.GetString(defaults.SocketCipherIv),
        }, Microsoft.Extensions.Logging.Abstractions.NullLogger<GameTcpServer>.Instance);
        await _game.StartAsync(CancellationToken.None);
        _http.Publish(ServerContent, new VersionConfig { serverlist_url = "tcp://127.0.0.1:" + _game.Port });
        VersionEndpoint = _http.VersionUrl;
    }

    /// <summary>Runs the client in a window until it stops; <paramref name="each"/> runs every frame.</summary>
    public RunResult Run(Action<EngineHost> each, int maxFrames = 3000)
    {
        ClientStatics.ResetForTests();
        var settings = new ClientSettings();
        settings.Set("persistentDataPath", Path.Combine(_root, "data"));
        settings.Set("installRoot", Path.Combine(_root, "install"));
        settings.Set("versionEndpoints", VersionEndpoint);
        AppFacade.Start(new ClientComposition(settings));
        var host = new EngineHost(settings.ToHostOptions());
        Host = host;
        host.Log.AddSink(Log);
        host.Scenes.Register(GameEntrance.FirstSceneName, GameEntrance.BuildFirstScene);
        host.Scenes.Load(GameEntrance.FirstSceneName);
        var probe = new SceneObject("probe", host).Add<FrameProbe>();
        host.Scenes.KeepAcrossLoads(probe.SceneObject);
        probe.Each = p => each(p.Host);
        var runner = new DesktopRunner(host, Width, Height, Title) { MaxFrames = maxFrames };
        var result = runner.Run();
        Assert.True(result.Reason != StopReason.NoWindow, $"no window: {runner.NoWindowReason}");
        return result;
    }

    /// <summary>The centre of a UI object in the window's pixels (y down from the top row).</summary>
    public (int X, int Y) WindowPoint(SceneObject target)
    {
        var centre = CanvasSystem.Of(Host!)!.ScreenBounds((RectTransform)target.Transform).Center;
        return ((int)MathF.Round(centre.X), (int)MathF.Round(Height - 1 - centre.Y));
    }

    /// <summary>Starts a helper program, ended with the run when it is still going.</summary>
    public Process Start(string program, params string[] args)
    {
        var p = ChildProcess.Start(program, args);
        _helpers.Add(p);
        return p;
    }

    /// <summary>Starts xdotool on the client's window: the arguments follow the window's focus.</summary>
    public void Xdotool(params string[] args) =>
        Start("xdotool", ["search", "--sync", "--name", Title, "windowfocus", "--sync", "%1", .. args]);

    /// <summary>Clicks the object's centre with a plain xdotool click (press and release at once).</summary>
    public void Click(SceneObject target)
    {
        var (x, y) = WindowPoint(target);
        Xdotool("mousemove", "--window", "%1", x.ToString(), y.ToString(), "sleep", "0.1", "mousedown", "1", "sleep", "0.15", "mouseup", "1");
    }

    public string AllLines => string.Join("\n", Log.Lines());

    public async ValueTask DisposeAsync()
    {
        foreach (var p in _helpers)
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        Host?.Dispose();
        ClientStatics.ResetForTests();
        if (_game is not null) await _game.DisposeAsync();
        if (_http is not null) await _http.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
