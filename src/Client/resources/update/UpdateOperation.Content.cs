using System.Collections;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX;

public partial class UpdateOperation
{
    /// <summary>Files copied out of the package on the first start, in this order.</summary>
    public static readonly IReadOnlyList<string> FirstRunFiles = ["all_proto.pb", "luacode.ab", "luadata.ab", "trelgame.png"];

    /// <summary>Entries of the local list by path; the first entry of a path wins.</summary>
    public readonly Dictionary<string, UpdateFileInfo> m_dicLocal = new(StringComparer.Ordinal);

    /// <summary>Entries of the server list in their order, duplicates and malformed lines kept.</summary>
    public readonly List<UpdateFileInfo> m_lstRemote = new();

    /// <summary>The entries to download in this pass, in server-list order, each path once.</summary>
    public readonly List<UpdateFileInfo> lstCurDownload = new();

    /// <summary>The local list text, edited entry by entry into the new local list; "" outside a comparison.</summary>
    public string _localFiles;

    public int downloadTotalCount;

    /// <summary>Files of the running pass whose transfer finished (refreshed every frame of the pass).</summary>
    public int downloadingNum;

    private DownloadPass? _pass;
    private ResumableTask? _downloadTask;
    private LocalListEdit? _listEdit;

    /// <summary>The running download pass, whose progress the panel reads; nothing between passes.</summary>
    public DownloadPass? CurrentPass => _pass;

    /// <summary>True when the bundle folder does not exist or has no "files.txt".</summary>
    public static bool IsFirstLoad =>
        !Directory.Exists(BundleFolder) || !File.Exists(BundleFolder + FILES_NAME);

    /// <summary>The content base URL: the override setting, else the record's <c>res_web_url</c>.</summary>
    public string ContentBaseUrl => _settings.ContentBase(remoteVersionInfo);

    /// <summary>The first-run copy from the package folder (a plain folder on the desktop). The local
    /// "files.txt" is written last, so a copy cut short is done again at the next start.</summary>
    public IEnumerator OnExtractResource()
    {
        var log = Host.Log;
        log.Warning("OnExtractResource: copying the first-run files");
        var bundle = BundleFolder;
        var package = AppConst.STREAMING_ASSETS_PATH ?? "";
        if (Directory.Exists(bundle)) Directory.Delete(bundle, recursive: true);
        Directory.CreateDirectory(bundle);

        byte[] list;
        try { list = File.ReadAllBytes(package + FILES_NAME); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error("files error :" + e.Message);
            list = [];
        }

        foreach (var name in FirstRunFiles)
        {
            Util.Log("lstfile :" + name);
            var source = package + name;
            try
            {
                if (Directory.Exists(source))
                {
                    foreach (var file in Directory.EnumerateFiles(source))
                    {
                        var fileName = Path.GetFileName(file);
                        if (fileName.EndsWith(".meta", StringComparison.Ordinal)) continue;
                        CopyInto(file, bundle + name + "/" + fileName);
                    }
                }
                else CopyInto(source, bundle + name);
                log.Error("dataPath + path :" + bundle + name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Error("www_map_data error :" + e.Message);
            }
            log.Warning("www_map_data  copy done !");
            yield return null;
        }

        UpdateFiles.WriteAllBytes(bundle + FILES_NAME, list);
        bool update = remoteVersionInfo?.update_res ?? false;
        log.Warning("解包完成 ----- :" + (update ? "True" : "False"));
        StartCheckUpdateGame(update);
        yield return Wait.Seconds(0.1f);
    }

    private static void CopyInto(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(source, target, overwrite: true);
    }

    /// <summary>True: the list comparison as a task on the updater's component; false: the content is current.</summary>
    public void StartCheckUpdateGame(bool update)
    {
        if (update) runner.StartTask(ContrastResource());
        else _flow.OnResourceInited();
    }

    /// <summary>The list comparison: nothing to do when the local list's digest is the record's
    /// <c>filesMD5</c>; otherwise the server list is fetched, checked against <c>filesMD5</c> and compared,
    /// and the changed files are downloaded (after box D on mobile data).</summary>
    public IEnumerator ContrastResource()
    {
        var host = Host;
        var log = host.Log;
        log.Warning("ContrastResource ----");
        var remote = remoteVersionInfo;
        if (remote is null)
        {
            log.Error("ContrastResource: there is no version record from the server");
            _flow.ShowDownContrastFileError();
            yield break;
        }
        if (!remote.update_res)
        {
            log.Warning("资源配置不更新,所以直接跑本地资源");
            Finish();
            yield break;
        }

        var bundle = BundleFolder;
        log.Error("dataPath:" + bundle);
        var localText = ReadLocalList(bundle + FILES_NAME);
        if (string.Equals(MD5.md5string(localText), remote.filesMD5, StringComparison.Ordinal))
        {
            Util.Log("11版本对比文件一致不需要对比");
            Finish();
            yield break;
        }

        var url = ContentBaseUrl + FILES_NAME + "?v=" + VersionQuery.LocalTime(host.Clock, "hhmmss");
        Util.LogError("LoadUpdate---->>>" + url);
        var request = EngineWebRequest.Get(url, host);
        request.MaxBytes = _settings.MaxRecordBytes;
        yield return request.Send();
        if (request.Error is not null)
        {
            log.Error("file list " + url + " cannot be fetched: " + request.Error);
            _flow.ShowDownContrastFileError();
            yield break;
        }
        var digest = MD5.md5bytes(request.Bytes);
        if (!string.Equals(digest, remote.filesMD5, StringComparison.Ordinal))
        {
            log.Error("file list " + url + " has the digest " + digest + ", the version record says " + remote.filesMD5);
            _flow.ShowDownContrastFileError();
            yield break;
        }

        Directory.CreateDirectory(bundle);
        Util.Log(bundle + FILES_NAME);
        _localFiles = localText;
        FillLocal(localText);
        FillRemote(request.Text);
        Util.Log("版本对比文件不一致，需要对比");
        var refused = ContrastList(bundle);
        if (refused is not null)
        {
            _flow.ShowDownloadFileError(refused);
            yield break;
        }

        Util.Log("开始下载,总数:" + lstCurDownload.Count);
        downloadTotalCount = lstCurDownload.Count;
        if (lstCurDownload.Count > 0)
        {
            if (!_flow.IsUpdatePanelOpen) _flow.ShowPanelAndStartRun();
            else if (host.Device.Reachability == NetworkReachability.CarrierData) _flow.ShowNoWifiTip(MobileDataQuestion(remote));
            else startDownload();
            yield break;
        }
        yield return Wait.EndOfFrame;
        Finish();
    }

    private string ReadLocalList(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Warning("the local file list " + path + " cannot be read (" + e.Message + "): every server entry counts as new");
            return "";
        }
    }

    private void Finish()
    {
        CleanTempResources();
        _flow.OnResourceInited();
    }

    /// <summary>The local list: for each path the first line with two fields and a non-empty path.</summary>
    public void FillLocal(string text)
    {
        m_dicLocal.Clear();
        foreach (var line in text.Split('\n'))
        {
            var info = new UpdateFileInfo(line);
            if (info.m_strPath.Length == 0) continue;
            m_dicLocal.TryAdd(info.m_strPath, info);
        }
    }

    /// <summary>The server list: every non-empty line in order; a line without two fields gives an
    /// entry without path, which the comparison skips.</summary>
    public void FillRemote(string text)
    {
        m_lstRemote.Clear();
        foreach (var line in text.Split('\n'))
        {
            if (line.Replace("\r", "").Length == 0) continue;
            m_lstRemote.Add(new UpdateFileInfo(line));
        }
    }

    /// <summary>
    /// Compares <see cref="m_lstRemote"/> with <see cref="m_dicLocal"/>: every server entry whose digest
    /// differs goes to <see cref="lstCurDownload"/> and is written into <see cref="_localFiles"/> (the
    /// first line of its path gets the new digest, a new path is appended after a LF). A path is taken
    /// once, at its first entry. An entry whose path would leave the bundle folder stops the comparison
    /// and is returned.
    /// </summary>
    public UpdateFileInfo? ContrastList(string bundleFolder)
    {
        lstCurDownload.Clear();
        _listEdit = null;
        var edit = new LocalListEdit(_localFiles);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var entry in m_lstRemote)
        {
            var path = entry.m_strPath;
            if (path.Length == 0 || entry.m_strMd5.Length == 0) continue;
            if (path.Contains(AppConst.VERSION_FILE_NAME, StringComparison.Ordinal)) continue;
            if (!seen.Add(path))
            {
                Host.Log.Warning("the file list names " + path + " again; its first entry is used");
                continue;
            }
            var localMd5 = m_dicLocal.TryGetValue(path, out var local) ? local.m_strMd5 : "";
            if (string.Equals(localMd5, entry.m_strMd5, StringComparison.Ordinal)) continue;
            if (UpdatePaths.Resolve(bundleFolder, path, out var reason) is null)
            {
                Host.Log.Error("下载文件错误! " + path + ": " + reason + "; the update is refused");
                lstCurDownload.Clear();
                return entry;
            }
            edit.Add(path, entry.m_strMd5, inPlace: localMd5.Length > 0);
            lstCurDownload.Add(entry);
        }
        _localFiles = edit.Final;
        _listEdit = edit;
        return null;
    }

    /// <summary>Box D's text: the record's <c>info</c> with <c>memory</c> in place of "{0}" (a plain
    /// replacement: other braces stay as they are), or nothing when <c>info</c> is empty.</summary>
    public static string? MobileDataQuestion(GameVersionInfo remote) =>
        string.IsNullOrEmpty(remote.info) ? null : remote.info.Replace("{0}", remote.memory ?? "", StringComparison.Ordinal);

    /// <summary>Starts the download pass as a resumable task on the updater's component.</summary>
    public void startDownload()
    {
        _downloadTask = runner.StartTask(_startDownload());
    }

    /// <summary>Ends a running download pass from outside (the updater's component goes away): the
    /// workers stop, transfers still running end, and no target is half-written.</summary>
    public void StopDownload()
    {
        _downloadTask?.Stop();
        _downloadTask = null;
        _pass?.Abort();
        _pass = null;
    }

    private IEnumerator _startDownload()
    {
        if (!_flow.IsUpdatePanelOpen)
        {
            _flow.ShowPanelAndStartRun();
            yield break;
        }
        var host = Host;
        var bundle = BundleFolder;
        var contentBase = ContentBaseUrl;
        _flow.PrepareDownload(lstCurDownload.Count);

        var items = new List<DownloadItem>(lstCurDownload.Count);
        foreach (var entry in lstCurDownload)
        {
            var target = UpdatePaths.Resolve(bundle, entry.m_strPath, out var reason);
            if (target is null)
            {
                host.Log.Error("下载文件错误! " + entry.m_strPath + ": " + reason);
                _flow.ShowDownloadFileError(entry);
                yield break;
            }
            var url = contentBase + entry.m_strPath + "?v=" + VersionQuery.LocalTime(host.Clock, "mmss");
            items.Add(new DownloadItem(entry, url, target));
        }

        var edit = _listEdit ?? throw new InvalidOperationException("a download pass follows a list comparison");
        var listFile = bundle + FILES_NAME;
        // Before any file moves, the list stops naming the files of the pass; each names its new digest
        // once it has landed. So the list describes the disk at every instant, also after a kill.
        edit.BeginPass();
        if (!TryWriteList(edit, listFile)) yield break;
        var pass = new DownloadPass(items, _settings.DownloadStallTimeout, host, _settings.MaxFileBytes, item =>
        {
            edit.Landed(item.Entry.m_strPath);
            try { edit.Write(listFile); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The file stays unlisted, so the next comparison fetches it again.
                host.Log.Error("the file list " + listFile + " cannot be written: " + e.Message);
            }
        });
        _pass = pass;
        downloadingNum = 0;
        yield return pass.Run(progress =>
        {
            downloadingNum = progress.Done;
            _flow.ShowDownloadProgress(progress);
        });
        if (_pass != pass) yield break;   // stopped from outside
        _pass = null;
        _downloadTask = null;

        if (!pass.Succeeded)
        {
            // Files that did not arrive are untouched: their old lines come back.
            edit.EndPass();
            TryWriteList(edit, listFile, showBox: false);
            var failed = pass.FailedItem ?? items[0];
            host.Log.Error("the download pass failed at " + failed.Entry.m_strPath + ": " + pass.FailedReason);
            _flow.ShowDownloadFileError(failed.Entry);
            yield break;
        }
        yield return Wait.EndOfFrame;
        try { UpdateFiles.WriteAllText(listFile, _localFiles); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            host.Log.Error("the file list " + listFile + " cannot be written: " + e.Message);
            _flow.ShowDownloadFileError(new UpdateFileInfo(FILES_NAME, ""));
            yield break;
        }
        CleanTempResources();
        _flow.OnResourceInited();
    }

    // Writes the list for the pass's state; a failure is logged and, when asked, shown as box E.
    private bool TryWriteList(LocalListEdit edit, string listFile, bool showBox = true)
    {
        try
        {
            edit.Write(listFile);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("the file list " + listFile + " cannot be written: " + e.Message);
            if (showBox) _flow.ShowDownloadFileError(new UpdateFileInfo(FILES_NAME, ""));
            return false;
        }
    }

    /// <summary>The end of the content step: retires the bundles loaded before the content changed on disk
    /// (<see cref="ResourceManager.CleanCacheData"/>) and forgets the edited list text.</summary>
    public void CleanTempResources()
    {
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (store is not null && EngineObject.IsAlive(store)) store.CleanCacheData();
        _localFiles = "";
        _listEdit = null;
    }
}
