using FrameworkX;
using FrameworkX.UI;
using Velmoranth.BundleBuilder;
using Velmoranth.DevServer;
using Velmoranth.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Velmoranth.EndToEnd.Tests;

/// <summary>
/// The dev server's HTTP side in-process on free ports, publishing a build of a copy of the repository's
/// content, and an install whose package folder was written from that same content before any change.
/// Tests change the copy, <see cref="Rebuild"/> and <see cref="Publish"/>, then run clients against it.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    private readonly string _root;

    private UpdateRig(string root, HttpServers servers)
    {
        _root = root;
        Servers = servers;
    }

    public HttpServers Servers { get; private set; }

    /// <summary>The login and game server, once <see cref="StartGameServerAsync"/> ran.</summary>
    public GameTcpServer? GameServer { get; private set; }

    public string Source => Path.Combine(_root, "content");
    public string ServerContent => Path.Combine(_root, "server");
    public string DataRoot => Path.Combine(_root, "data");
    public string InstallRoot => Path.Combine(_root, "install");
    public string PackageFolder => Path.Combine(InstallRoot, AppPaths.PackageFolderName, AppPaths.PlatformFolderName);

    /// <summary>The client's bundle folder (below the data root).</summary>
    public string BundleFolder => Path.Combine(DataRoot, AppConst.AppName, AppConst.AssetDirname);

    public static async Task<UpdateRig> StartAsync()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmoranth-e2e-" + Guid.NewGuid().ToString("N")[..12]);
        CopyFolder(RepositoryContent.Source, Path.Combine(root, "content"));
        var servers = await HttpServers.StartAsync(new HttpServerOptions { VersionPort = 0, ContentPort = 0 });
        var rig = new UpdateRig(root, servers);
        rig.Rebuild();
        PackageWriter.Write(rig.Source, rig.ServerContent, rig.PackageFolder, Path.Combine(rig.Source, "version.json"));
        rig.Publish();
        return rig;
    }

    public void Rebuild() => ContentBuilder.Build(new BuildOptions { ContentDir = Source, OutDir = ServerContent });

    public PublishedContent Publish(VersionConfig? config = null) => Servers.Publish(ServerContent, config);

    /// <summary>Copies the current build aside (to publish it again after later rebuilds) and returns its folder.</summary>
    public string KeepBuild(string name)
    {
        var folder = Path.Combine(_root, name);
        CopyFolder(ServerContent, folder);
        return folder;
    }

    /// <summary>Starts the login and game server on a free port with the client's default cipher and
    /// publishes a record whose login server is that one.</summary>
    public async Task StartGameServerAsync()
    {
        var defaults = new Velmoranth.Client.ClientSettings();
        GameServer = new GameTcpServer(new GameTcpServerOptions
        {
            Port = 0,
            CipherKey = Convert.ToHexStringLower(defaults.SocketCipherKey),
            CipherIV = System.Text.Encoding.ASCII.GetString(defaults.SocketCipherIv),
        }, Microsoft.Extensions.Logging.Abstractions.NullLogger<GameTcpServer>.Instance);
        await GameServer.StartAsync(CancellationToken.None);
        Publish(new VersionConfig { serverlist_url = "tcp://127.0.0.1:" + GameServer.Port });
    }

    /// <summary>Files ending in ".tmp" anywhere below the data root.</summary>
    public List<string> TempFiles() => Directory.Exists(DataRoot)
        ? Directory.EnumerateFiles(DataRoot, "*.tmp", SearchOption.AllDirectories).ToList()
        : [];

    /// <summary>Every entry of the bundle folder's list (the first of its path) is there with the listed digest.</summary>
    public void AssertBundleFolderMatchesItsList()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in File.ReadAllLines(Path.Combine(BundleFolder, "files.txt")))
        {
            var fields = line.Split('|');
            if (fields.Length != 2 || fields[0].Length == 0 || !seen.Add(fields[0])) continue;
            var file = Path.Combine(BundleFolder, fields[0]);
            Assert.True(File.Exists(file), fields[0] + " is listed but missing");
            Assert.True(fields[1] == Md5(file), line + " does not describe the file in the bundle folder");
        }
    }

    public static string Md5(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));

    /// <summary>Appends a line to a Lua script of the content copy (made when it is not there).</summary>
    public void AppendLua(string module, string line)
    {
        var file = Path.Combine(Source, "lua", module.Replace('.', '/') + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.AppendAllText(file, "\n" + line + "\n");
    }

    public ClientRun StartClient(string reachability = "wifi", string? versionEndpoint = null, string? contentBaseUrl = null,
        IReadOnlyDictionary<string, string>? more = null)
    {
        var settings = new Velmoranth.Client.ClientSettings();
        settings.Set("persistentDataPath", DataRoot);
        settings.Set("installRoot", InstallRoot);
        settings.Set("versionEndpoints", versionEndpoint ?? Servers.VersionUrl);
        settings.Set("networkReachability", reachability);
        settings.Set("downloadStallTimeout", "10");
        if (contentBaseUrl is not null) settings.Set("contentBaseUrl", contentBaseUrl);
        foreach (var (key, value) in more ?? new Dictionary<string, string>()) settings.Set(key, value);
        return new ClientRun(settings);
    }

    /// <summary>Starts the servers again on the given version port (after a test stopped them).</summary>
    public async Task RestartServersAsync(int versionPort)
    {
        await Servers.DisposeAsync();
        Servers = await HttpServers.StartAsync(new HttpServerOptions { VersionPort = versionPort, ContentPort = 0 });
        Publish();
    }

    public async ValueTask DisposeAsync()
    {
        if (GameServer is not null) await GameServer.DisposeAsync();
        await Servers.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}

/// <summary>A headless client on the real clock with the real first scene, stepped frame by frame
/// against a wall-clock deadline; the client's statics are reset around it.</summary>
internal sealed class ClientRun : IDisposable
{
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    public ClientRun(Velmoranth.Client.ClientSettings settings)
    {
        Velmoranth.Client.ClientStatics.ResetForTests();
        AppFacade.Start(new Velmoranth.Client.ClientComposition(settings));
        Host = new EngineHost(settings.ToHostOptions());
        Host.Log.AddSink(Log);
        Host.Scenes.Register(GameEntrance.FirstSceneName, GameEntrance.BuildFirstScene);
        Host.Scenes.Load(GameEntrance.FirstSceneName);
    }

    public EngineHost Host { get; }

    public MemoryLogSink Log { get; } = new();

    public string AllLines => string.Join("\n", Log.Lines());

    /// <summary>Runs frames until the condition holds; fails with the log when the deadline passes first.</summary>
    public void RunUntil(Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Deadline) Assert.Fail("the client did not reach \"" + what + "\" in time:\n" + AllLines);
            Host.RunFrame(1f / 60f);
        }
    }

    /// <summary>A left click at the screen point, through the pointer as the window gives it: one frame with
    /// the button down, one with it up.</summary>
    public void Click(System.Numerics.Vector2 at)
    {
        foreach (bool down in new[] { true, false })
        {
            var s = new InputSnapshot { MousePosition = at };
            s.MouseButtons[0] = down;
            Host.SetInput(s);
            Host.RunFrame(1f / 60f);
        }
    }

    public bool LuaStarted => Log.Contains("start Lua: done", LogLevel.Info);

    public void RunUntilLuaStarted() => RunUntil(() => LuaStarted, "start Lua: done");

    /// <summary>The text of the open message box, or nothing.</summary>
    public string? BoxText => UIManager.Get<UIMessageBox>()?.textContent?.Content;

    public string RunUntilBox()
    {
        RunUntil(() => BoxText is not null, "a message box");
        return BoxText!;
    }

    /// <summary>Paths named by the download workers' lines, in the order they started.</summary>
    public List<string> Downloaded() => Log.Lines()
        .Where(l => l.Contains("个文件,url=", StringComparison.Ordinal))
        .Select(l =>
        {
            var url = l[(l.IndexOf("url=", StringComparison.Ordinal) + 4)..l.IndexOf(",file=", StringComparison.Ordinal)];
            var path = url[..url.IndexOf('?')];
            // ".../content/{generation}/{path}"
            var afterContent = path[(path.IndexOf("/content/", StringComparison.Ordinal) + "/content/".Length)..];
            return afterContent[(afterContent.IndexOf('/') + 1)..];
        })
        .Order(StringComparer.Ordinal)
        .ToList();

    public void Dispose()
    {
        Host.Dispose();
        Velmoranth.Client.ClientStatics.ResetForTests();
    }
}
