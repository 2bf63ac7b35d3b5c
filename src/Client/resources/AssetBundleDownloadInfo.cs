using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>One open request of <see cref="AssetBundleDownload"/>: a bundle key and everyone waiting for it.</summary>
public class AssetBundleDownloadInfo
{
    public AssetBundleDownloadInfo(string bundleName) => m_bundlename = bundleName;

    /// <summary>The bundle key, which is also the file name relative to the bundle and package folders.</summary>
    public readonly string m_bundlename;

    /// <summary>Every waiting caller, in the order they asked.</summary>
    public Action<object?, string>? m_event;

    /// <summary>The manifest's full dependency list of the key; nothing for a request made only for a
    /// dependency and when no manifest is set.</summary>
    public string[]? dependencies;

    /// <summary>The loaded bundle once the file load finished with one.</summary>
    public Bundle? Bundle;

    /// <summary>The file load has been started.</summary>
    public bool IsDownloading;

    /// <summary>The request finished without a bundle.</summary>
    public bool BLoadError;

    /// <summary>The file load, so that one stopped with its component still finishes the request.</summary>
    internal ResumableTask? LoadTask;
}
