using System.Collections;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The bundle store's asynchronous loader: one request per bundle key with any number of callers, the
/// requests of missing dependencies started at once, a bundle itself started by the first tick in which all
/// its dependencies are loaded, and requests finished from the store's per-frame tick. Reads local files
/// only: the bundle folder first, the package folder otherwise. Main thread only.
/// </summary>
public class AssetBundleDownload
{
    // Kept for the scripts' view of the class; the loader runs on the main thread and never takes it.
    internal readonly object m_objLock = new();
    private BundleManifest? manifest;
    private readonly OrderedDictionary<string, AssetBundleDownloadInfo> m_Downloading = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Bundle?> bundles;
    private readonly Dictionary<string, Bundle> tmpCache;
    private readonly Component _owner;

    /// <param name="owner">The store's component: file loads run as its resumable tasks.</param>
    /// <param name="loaded">The store's table of loaded bundles (shared, written here).</param>
    /// <param name="retired">The store's table of retired bundles (shared, evicted from here).</param>
    public AssetBundleDownload(Component owner, Dictionary<string, Bundle?> loaded, Dictionary<string, Bundle> retired)
    {
        _owner = owner;
        bundles = loaded;
        tmpCache = retired;
    }

    /// <summary>Raised with the path of every bundle file a request starts to load.</summary>
    internal event Action<string>? FileLoadStarted;

    /// <summary>The manifest the dependency lists come from.</summary>
    public void SetManifest(BundleManifest? value) => manifest = value;

    /// <summary>The open request of a key, or nothing.</summary>
    internal AssetBundleDownloadInfo? GetRequest(string key) => m_Downloading.GetValueOrDefault(key);

    internal int OpenRequestCount => m_Downloading.Count;

    /// <summary>Opens or joins the request of <paramref name="key"/> (used unchanged). A new request waits for
    /// the next tick; the missing dependencies' requests start now.</summary>
    public void AddLoadAssetbundle(string key, Action<object?, string>? callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (m_Downloading.TryGetValue(key, out var open))
        {
            if (callback is not null) open.m_event += callback;
            return;
        }
        string[]? dependencies = null;
        if (manifest is not null)
        {
            dependencies = manifest.DependenciesOf(key);
            foreach (var name in dependencies)
                if (!bundles.ContainsKey(name) && !m_Downloading.ContainsKey(name)) OpenDependency(name);
        }
        m_Downloading.Add(key, new AssetBundleDownloadInfo(key) { dependencies = dependencies, m_event = callback });
    }

    /// <summary>The tick: starts the requests whose dependencies are loaded, then completes the finished ones
    /// in the order they were found.</summary>
    public void updateDownloading()
    {
        if (m_Downloading.Count == 0) return;
        var finished = new List<AssetBundleDownloadInfo>();
        List<string>? vanished = null;
        foreach (var (_, info) in m_Downloading)
        {
            if (info.Bundle is not null || info.BLoadError)
            {
                finished.Add(info);
                continue;
            }
            if (info.IsDownloading)
            {
                // A load stopped with the store's object would otherwise keep its callers waiting for ever.
                if (info.LoadTask is { IsDone: true })
                {
                    info.BLoadError = true;
                    finished.Add(info);
                }
                continue;
            }
            switch (CheckDependencies(info, ref vanished))
            {
                case DependencyState.Ready:
                    StartLoad(info);
                    break;
                case DependencyState.Failed:
                    info.BLoadError = true;
                    finished.Add(info);
                    break;
            }
        }
        if (vanished is not null)
            foreach (var name in vanished)
                if (!bundles.ContainsKey(name) && !m_Downloading.ContainsKey(name)) OpenDependency(name);

        // Completing a failure can fail waiting dependents; they are appended and completed in this pass.
        for (int i = 0; i < finished.Count; i++)
        {
            var info = finished[i];
            m_Downloading.Remove(info.m_bundlename);
            Complete(info, finished);
            info.m_event = null;
        }
    }

    private void OpenDependency(string name)
    {
        var info = new AssetBundleDownloadInfo(name);
        m_Downloading.Add(name, info);
        StartLoad(info);
    }

    private enum DependencyState { Ready, Waiting, Failed }

    private DependencyState CheckDependencies(AssetBundleDownloadInfo info, ref List<string>? vanished)
    {
        if (info.dependencies is null) return DependencyState.Ready;
        var state = DependencyState.Ready;
        foreach (var name in info.dependencies)
        {
            if (bundles.TryGetValue(name, out var loaded) && EngineObject.IsAlive(loaded)) continue;
            if (m_Downloading.ContainsKey(name))
            {
                state = DependencyState.Waiting;
                continue;
            }
            // Recorded without a live bundle: nothing will bring it, so the dependent fails.
            if (bundles.ContainsKey(name)) return DependencyState.Failed;
            // Unloaded since the request was opened: ask for it again.
            (vanished ??= new List<string>()).Add(name);
            state = DependencyState.Waiting;
        }
        return state;
    }

    private void StartLoad(AssetBundleDownloadInfo info)
    {
        info.IsDownloading = true;
        var key = info.m_bundlename;
        var inBundleFolder = ResourceManager.FileUnder(AppConst.RESOURCES_DATA_BUNDLE_PATH, key);
        string? path;
        if (inBundleFolder is not null && File.Exists(inBundleFolder))
            path = OperatingSystem.IsWindows() ? inBundleFolder.Replace('/', '\\') : inBundleFolder;
        else
            path = ResourceManager.FileUnder(AppConst.STREAMING_LOADFROMfILE_PATH, key);
        if (path is null)
        {
            _owner.Host.Log.Error("load bundle:" + key + " refused: not a path inside the bundle folders");
            info.BLoadError = true;
            return;
        }
        FileLoadStarted?.Invoke(path);
        info.LoadTask = _owner.StartTask(LoadFile(info, path));
    }

    private IEnumerator LoadFile(AssetBundleDownloadInfo info, string path)
    {
        var request = Bundle.FromFileAsync(path, _owner.Host);
        yield return request;
        info.Bundle = request.Bundle;
        if (info.Bundle is null)
        {
            _owner.Host.Log.Error("load bundle file failed: " + path);
            info.BLoadError = true;
        }
    }

    private void Complete(AssetBundleDownloadInfo info, List<AssetBundleDownloadInfo> finished)
    {
        var key = info.m_bundlename;
        if (info.Bundle is { } bundle)
        {
            if (tmpCache.Remove(key, out var retired) && EngineObject.IsAlive(retired)) retired.Unload(true);
            // A key recorded without a live bundle takes the new one.
            if (!bundles.TryGetValue(key, out var old) || !EngineObject.IsAlive(old))
            {
                bundles[key] = bundle;
                _owner.Host.Scenes.AddBundle(bundle);
            }
            Call(info.m_event, bundle, "", key);
        }
        else
        {
            Util.LogWarning("load bundle:" + key + " error, => ");
            FailDependents(key, finished);
            Call(info.m_event, null, "error", key);
        }
    }

    /// <summary>Requests still waiting for <paramref name="key"/> can never start: they fail with it.</summary>
    private void FailDependents(string key, List<AssetBundleDownloadInfo> finished)
    {
        if (bundles.TryGetValue(key, out var loaded) && EngineObject.IsAlive(loaded)) return;
        foreach (var (_, info) in m_Downloading)
        {
            if (info.IsDownloading || info.BLoadError || info.Bundle is not null) continue;
            if (info.dependencies is null || Array.IndexOf(info.dependencies, key) < 0) continue;
            info.BLoadError = true;
            finished.Add(info);
        }
    }

    /// <summary>Calls every caller on its own, so that one that throws does not keep the others waiting.</summary>
    private void Call(Action<object?, string>? callers, object? result, string error, string key)
    {
        if (callers is null) return;
        foreach (var caller in callers.GetInvocationList())
        {
            try { ((Action<object?, string>)caller)(result, error); }
            catch (Exception e) { _owner.Host.Log.Error("load bundle:" + key + " caller failed: " + e); }
        }
    }
}
