using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Update;

/// <summary>What the updater handed to the screen, in order, with the arguments that matter.</summary>
public sealed class RecordingFlow : IUpdateFlow
{
    private readonly List<string> _calls = new();

    public IReadOnlyList<string> Calls => _calls;

    public bool IsUpdatePanelOpen { get; set; } = true;

    /// <summary>What <see cref="StartRun"/> does (the start-up driver's content step in a real run).</summary>
    public Action? OnStartRun { get; set; }

    public string? NoWifiContent { get; private set; }

    public UpdateFileInfo? FailedEntry { get; private set; }

    public int? PreparedTotal { get; private set; }

    public List<DownloadProgress> Progress { get; } = new();

    /// <summary>True once the updater reached an end: a box, a hand-back or the content being current.</summary>
    public bool Ended => _calls.Any(c => c is "A" or "B" or "C" or "D" or "E" or "ShowUpdateResource" or "StartRun" or "PanelAndStartRun" or "OnResourceInited");

    /// <summary>Forgets the calls so far (before a retry).</summary>
    public void Clear() => _calls.Clear();

    public void ShowDownVersionError() => _calls.Add("A");
    public void ShowUpdateBigVersion() => _calls.Add("B");
    public void ShowUpdateResource() => _calls.Add("ShowUpdateResource");

    public void StartRun()
    {
        _calls.Add("StartRun");
        OnStartRun?.Invoke();
    }

    public void ShowPanelAndStartRun() => _calls.Add("PanelAndStartRun");
    public void ShowDownContrastFileError() => _calls.Add("C");

    public void ShowNoWifiTip(string? content)
    {
        NoWifiContent = content;
        _calls.Add("D");
    }

    public void ShowDownloadFileError(UpdateFileInfo failed)
    {
        FailedEntry = failed;
        _calls.Add("E");
    }

    public void PrepareDownload(int total) => PreparedTotal = total;
    public void ShowDownloadProgress(DownloadProgress progress) => Progress.Add(progress);
    public void OnResourceInited() => _calls.Add("OnResourceInited");
}

/// <summary>The component the updater's tasks run on.</summary>
public sealed class TaskOwner : Component
{
}

/// <summary>
/// A client host with its storage paths set, the updater on a "GameManager" object and a recording
/// flow. Tests that use it touch the client's statics and the downloader's class-wide state.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public UpdateFixture(UpdateSettings? settings = null, DeviceInfo? device = null, ManualClock? clock = null)
    {
        Client = new ClientTestHost(device, clock: clock);
        AppConst.InitPath(Client.Paths);
        Owner = new SceneObject("GameManager", Host).Add<TaskOwner>();
        Op = new UpdateOperation(Owner, Flow, settings ?? new UpdateSettings { DownloadStallTimeout = TimeSpan.FromSeconds(5) });
    }

    public ClientTestHost Client { get; }
    public EngineHost Host => Client.Host;
    public MemoryLogSink Log => Client.Log;
    public RecordingFlow Flow { get; } = new();
    public TaskOwner Owner { get; }
    public UpdateOperation Op { get; }

    public string Bundle => AppConst.RESOURCES_DATA_BUNDLE_PATH!;
    public string Package => AppConst.STREAMING_ASSETS_PATH!;

    public void WriteBundle(string path, string text)
    {
        var full = Bundle + path;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public void WritePackage(string path, string text)
    {
        var full = Package + path;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    public string ReadBundle(string path) => File.ReadAllText(Bundle + path);

    /// <summary>Frames until the condition holds, against a wall-clock deadline (real sockets and threads).</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("the condition did not hold in time; flow: " + string.Join(",", Flow.Calls)
                + "\nlog:\n" + string.Join("\n", Log.Lines()));
    }

    /// <summary>Files under the bundle folder, relative, sorted.</summary>
    public List<string> BundleFiles() =>
        Directory.Exists(Bundle)
            ? Directory.EnumerateFiles(Bundle, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Bundle, f)).Order(StringComparer.Ordinal).ToList()
            : [];

    public void Dispose()
    {
        Op.StopDownload();
        Client.Dispose();
    }
}
