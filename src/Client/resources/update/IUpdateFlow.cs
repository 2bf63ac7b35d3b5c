namespace FrameworkX;

/// <summary>
/// What the hot updater hands to the screen and the start-up driver: the update panel, the message
/// boxes A to E and the hand-backs to <c>GameManager</c>. The updater decides; an implementation only
/// shows (with the <c>CSLanguage</c> texts) and calls back. Every call comes on the main thread.
/// </summary>
public interface IUpdateFlow
{
    /// <summary>Box A: the version server cannot be reached (also a local record that cannot be read).
    /// "退出" quits; "重新加载" runs <see cref="UpdateOperation.loadVersion"/> again (<c>GameManager.ReloadURL</c>).</summary>
    void ShowDownVersionError();

    /// <summary>Box B: a new application is needed (the bundle folder is already emptied). Content:
    /// <see cref="UpdateOperation.remoteVersionInfo"/>.<c>describute</c>; "下载" calls
    /// <see cref="UpdateOperation.OpenDownLoadUrl"/> and leaves the box open; "退出" quits. Without a
    /// server record only the engine-log error line "remoteVersionInfo is null" is written.</summary>
    void ShowUpdateBigVersion();

    /// <summary>The content version changed: load the manifest, show the update panel, then <see cref="StartRun"/>.</summary>
    void ShowUpdateResource();

    /// <summary><c>GameManager.StartRun</c>: the content step (first-run copy or list comparison).</summary>
    void StartRun();

    /// <summary>Whether the update panel is open (the content step needs it before downloading).</summary>
    bool IsUpdatePanelOpen { get; }

    /// <summary>The panel is not open when files must be downloaded: show it, then <see cref="StartRun"/>.</summary>
    void ShowPanelAndStartRun();

    /// <summary>Box C: the server's file list cannot be fetched, or what came does not match the
    /// record's <c>filesMD5</c>. "重新加载" closes the box and calls <see cref="StartRun"/>; "退出" quits.</summary>
    void ShowDownContrastFileError();

    /// <summary>Box D: files to download while on mobile data. <paramref name="content"/> is the
    /// record's <c>info</c> with <c>memory</c> put in, or nothing when <c>info</c> is empty (then the
    /// box shows <c>CSLanguage.TIP_NOWIFI_LOAD_TIP</c>). "确定" closes the box and calls
    /// <see cref="UpdateOperation.startDownload"/>; "退出" quits. Log "显示提示面板" at error level once filled.</summary>
    void ShowNoWifiTip(string? content);

    /// <summary>Box E: a file of the update failed (transfer, digest, move, or a list entry whose path is
    /// refused). Content "{0}\n{1}" of <c>CSLanguage.LOAD_FILE_ERROR</c> and <paramref name="failed"/>'s
    /// path. "重新加载" closes the box and calls <see cref="StartRun"/>; "退出" quits.</summary>
    void ShowDownloadFileError(UpdateFileInfo failed);

    /// <summary>Start of a download pass: the panel's maximum is <paramref name="total"/> (default-maximum
    /// flag off, empty prompt) and its progress 0 with <c>CSLanguage.TIP_PREPARE_LOAD</c>.</summary>
    void PrepareDownload(int total);

    /// <summary>Every frame of a download pass: progress value <see cref="DownloadProgress.Done"/> and the
    /// text <c>CSLanguage.TIP_LOADING_FILES_FORMAT</c> with Done + 1, Total and SpeedMiB.</summary>
    void ShowDownloadProgress(DownloadProgress progress);

    /// <summary>The content is current: <c>GameManager.OnResourceInited</c> (which saves the version record).</summary>
    void OnResourceInited();
}
