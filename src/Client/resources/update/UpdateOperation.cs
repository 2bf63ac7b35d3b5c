using System.Collections;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The start-up hot updater: the version check and the version record (this file), the first-run copy,
/// the file list comparison and the download pass (UpdateOperation.Content.cs). Runs on the main thread
/// as resumable tasks on the component it is given; everything the player sees goes through the
/// <see cref="IUpdateFlow"/>. Not visible to Lua.
/// </summary>
public partial class UpdateOperation
{
    public const string FILES_NAME = "files.txt";
    public const string MASTER_URL_KEY = "Android_Master";

    /// <summary>The server's record; nothing until a version query succeeded, then kept for the run.</summary>
    public GameVersionInfo? remoteVersionInfo;

    /// <summary>The link table of "versionUrl.txt", filled and cleared by <see cref="OpenDownLoadUrl"/>.</summary>
    public readonly Dictionary<string, string> urlDict = new(StringComparer.Ordinal);

    /// <summary>The component the updater's resumable tasks run on (the <c>GameManager</c>).</summary>
    public readonly Component runner;

    private readonly IUpdateFlow _flow;
    private readonly UpdateSettings _settings;

    public UpdateOperation(Component runner, IUpdateFlow flow, UpdateSettings settings)
    {
        this.runner = runner ?? throw new ArgumentNullException(nameof(runner));
        _flow = flow ?? throw new ArgumentNullException(nameof(flow));
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _localFiles = "";
    }

    public UpdateSettings Settings => _settings;

    private EngineHost Host => runner.Host;

    private static string BundleFolder => AppConst.RESOURCES_DATA_BUNDLE_PATH
        ?? throw new InvalidOperationException("the storage paths are not set (AppConst.InitPath)");

    /// <summary>The stored copy of the version record in the bundle folder.</summary>
    public static string StoredVersionFile => BundleFolder + AppConst.VERSION_FILE_NAME;

    /// <summary>The version check: reinstall check, local record, version query over the endpoints in
    /// order, then box A, box B, or the content step (through the flow).</summary>
    public IEnumerator loadVersion()
    {
        var host = Host;
        var log = host.Log;
        log.Info("Load HotUpdate VersionCheck");

        var appVersion = host.Device.ApplicationVersion;
        if (host.Preferences.GetString(AppConst.GAME_VERSION, "") != appVersion)
        {
            log.Info("重复安装 删除本地文件");
            DeleteBundleDataFile();
        }
        host.Preferences.SetString(AppConst.GAME_VERSION, appVersion);

        GameVersionInfo? local = null;
        foreach (var location in LocalRecordLocations())
        {
            var read = EngineWebRequest.Get(location, host);
            read.MaxBytes = _settings.MaxRecordBytes;
            read.Send();
            while (!read.IsDone) yield return Wait.EndOfFrame;
            if (read.Error is not null)
            {
                Util.LogError("localwww 加载错误:" + read.Error);
                continue;
            }
            Util.Log("localversionUrl:" + location + " Content :" + read.Text);
            local = GameVersionInfo.Parse(read.Text, out var why);
            if (local is not null) break;
            // A damaged stored copy must not look like a new application: the package copy is read instead.
            log.Error("local version record " + location + " cannot be used: " + why);
        }
        if (local is null)
        {
            _flow.ShowDownVersionError();
            yield break;
        }

        var endpoints = VersionQuery.BuildEndpoints(_settings.VersionEndpoints, host.Clock.GetUtcNow());
        var queries = endpoints.Select(e => VersionQuery.QueryUrl(e, appVersion, host.Device.DeviceId)).ToList();
        log.Error("Application.version:" + appVersion);
        remoteVersionInfo = null;

        foreach (var query in queries)
        {
            var url = VersionQuery.WithCacheBuster(query, host.Clock);
            Util.Log("downurl:" + url);
            var request = EngineWebRequest.Get(url, host);
            request.MaxBytes = _settings.MaxRecordBytes;
            request.Send();
            while (!request.IsDone) yield return Wait.EndOfFrame;
            var error = request.Error;
            if (error is null)
            {
                var record = GameVersionInfo.Parse(request.Text, out var why);
                if (record is not null)
                {
                    remoteVersionInfo = record;
                    break;
                }
                error = why;
            }
            log.Error("load url error! > " + url + ", msg:" + error);
        }

        var remote = remoteVersionInfo;
        if (remote is null)
        {
            _flow.ShowDownVersionError();
            yield break;
        }

        var threads = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
        if (threads is not null && threads.isSuspend) threads.ResumeThread();

        AppConst.ServerListUrl = remote.serverlist_url;
        AppConst.NoticeUrl = remote.notice_url;
        AppConst.ResourcesVersion = remote.res_version;
        AppConst.CodeVersion = remote.code_version;
        AppConst.AssetVersion = appVersion;

        if (!string.Equals(local.code_version, remote.code_version, StringComparison.Ordinal))
        {
            Util.Log("大版本更新");
            DeleteBundleDataFile();
            _flow.ShowUpdateBigVersion();
        }
        else if (!string.Equals(local.res_version, remote.res_version, StringComparison.Ordinal))
        {
            _flow.ShowUpdateResource();
        }
        else
        {
            Util.Log("走正常流程!");
            _flow.StartRun();
        }
    }

    // The stored copy when it exists, then the package copy.
    private static IEnumerable<string> LocalRecordLocations()
    {
        var stored = StoredVersionFile;
        if (File.Exists(stored)) yield return "file://" + stored;
        var package = (AppConst.STREAMING_ASSETS_PATH ?? "") + AppConst.VERSION_FILE_NAME;
        yield return package.Contains("file://", StringComparison.Ordinal) ? package : "file://" + package;
    }

    /// <summary>Writes the server's record as the stored "game_version.txt" (whole file replaced through
    /// a temporary file); nothing without a record.</summary>
    public void saveVersionFile()
    {
        var remote = remoteVersionInfo;
        if (remote is null) return;
        UpdateFiles.WriteAllText(StoredVersionFile, remote.ToJson());
    }

    public void DeleteBundleDataFile()
    {
        Util.Log("DeleteBundleDataFile Begin!");
        clearFolder(BundleFolder);
    }

    /// <summary>Empties the folder (which stays): read-only files are made writable first; a linked
    /// folder loses only its link, never what it points at.</summary>
    public void clearFolder(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo dir && dir.LinkTarget is null)
            {
                if (dir.EnumerateFileSystemInfos().Any()) clearFolder(dir.FullName);
                dir.Delete();
                Util.Log("Clear Folder Folders" + dir.FullName);
            }
            else
            {
                if (entry is FileInfo && entry.Attributes.HasFlag(FileAttributes.ReadOnly)) entry.Attributes = FileAttributes.Normal;
                entry.Delete();
                Util.Log("Clear Folder Files" + entry.FullName);
            }
        }
    }

    /// <summary>Reads "versionUrl.txt" of the bundle folder into <see cref="urlDict"/> (a missing or
    /// unreadable file leaves it empty) and returns the text.</summary>
    public string DicUrlLocal()
    {
        string text;
        try { text = File.ReadAllText(BundleFolder + AppConst.VERSION_URL); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
        ParseUrlTable(text, urlDict);
        return text;
    }

    /// <summary>Lines of key|URL separated by LF; CR removed, empty lines and lines without exactly two
    /// fields skipped, a later key replacing an earlier one.</summary>
    public static void ParseUrlTable(string text, Dictionary<string, string> into)
    {
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Replace("\r", "");
            if (line.Length == 0) continue;
            var fields = line.Split('|');
            if (fields.Length != 2) continue;
            into[fields[0]] = fields[1];
        }
    }

    /// <summary>The "下载" action of box B: opens the record's <c>android_link</c>, then the page stored
    /// under "Android_Master" in "versionUrl.txt".</summary>
    public void OpenDownLoadUrl()
    {
        DicUrlLocal();
        var remote = remoteVersionInfo;
        if (remote is not null) AppConst.OpenOutURL(remote.android_link);
        if (urlDict.TryGetValue(MASTER_URL_KEY, out var master)) AppConst.OpenOutURL(master);
        else Host.Log.Error("配置url中不包含 urlkey =" + MASTER_URL_KEY);
        urlDict.Clear();
    }
}
