using System.Globalization;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The screens of the hot update: the update panel and the message boxes A to E, with the hand-backs to
/// the start-up driver. The updater decides what to show; this class shows it and routes the choices.
/// In every box the first button reports 0, the second button and the close button 1.
/// </summary>
public sealed class UpdateFlow : IUpdateFlow
{
    private readonly EngineHost _host;
    private readonly Action _reloadUrl;
    private readonly Action _startRun;
    private readonly Action _onResourceInited;

    public UpdateFlow(EngineHost host, Action reloadUrl, Action startRun, Action onResourceInited)
    {
        _host = host;
        _reloadUrl = reloadUrl;
        _startRun = startRun;
        _onResourceInited = onResourceInited;
    }

    /// <summary>The updater whose record box B shows and whose download box D starts; set once it is made.</summary>
    public UpdateOperation? Operation { get; set; }

    /// <summary>Asks the bundle store for the manifest, so panel and box templates load with their
    /// dependencies; calls back at once when it is loaded already (or there is no store).</summary>
    public void ResourceInit(Action callback)
    {
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (store is null || !EngineObject.IsAlive(store)) callback();
        else store.InitABManifestWithoutLuaCode(callback);
    }

    /// <summary>Shows the update panel at the start of the version check, then calls back.</summary>
    public void showLoadingUI(Action callback) => ResourceInit(() => UIManager.Show<UIUpdating>(() =>
    {
        var panel = UIManager.Get<UIUpdating>();
        panel?.SetMax(1, false, "");
        panel?.SetProgress(0, CSLanguage.TIP_LOADING_VERSION_FILE);
        callback();
    }));

    public void ShowDownVersionError() => ResourceInit(() =>
        // The quit button comes first in this box; either choice closes it.
        ShowBox(CSLanguage.TIP_SERVER_LINK_ERROR, CSLanguage.TIP_EXIT, CSLanguage.TIP_RELOAD, result =>
        {
            UIManager.Close<UIMessageBox>();
            if (result == 0) Quit();
            else _reloadUrl();
        }));

    public void ShowUpdateBigVersion()
    {
        var record = Operation?.remoteVersionInfo;
        if (record is null)
        {
            _host.Log.Error("remoteVersionInfo is null");
            return;
        }
        ResourceInit(() => ShowBox(record.describute, CSLanguage.TIP_LOAD, CSLanguage.TIP_EXIT, result =>
        {
            // The box stays open after "下载".
            if (result == 0) Operation?.OpenDownLoadUrl();
            else Quit();
        }));
    }

    public void ShowUpdateResource() => ResourceInit(() => UIManager.Show<UIUpdating>(_startRun));

    public void StartRun() => _startRun();

    public bool IsUpdatePanelOpen => UIManager.Get<UIUpdating>() is not null;

    public void ShowPanelAndStartRun() => UIManager.Show<UIUpdating>(_startRun);

    public void ShowDownContrastFileError() =>
        ShowBox(CSLanguage.TIP_LOADVERSION_ERROR, CSLanguage.TIP_RELOAD, CSLanguage.TIP_EXIT, ReloadOrKill);

    public void ShowNoWifiTip(string? content) =>
        ShowBox(content ?? CSLanguage.TIP_NOWIFI_LOAD_TIP, CSLanguage.TIP_SURE, CSLanguage.TIP_EXIT, result =>
        {
            if (result == 0)
            {
                UIManager.Close<UIMessageBox>();
                Operation?.startDownload();
            }
            else Quit();
        }, filled: () => _host.Log.Error("显示提示面板"));

    public void ShowDownloadFileError(UpdateFileInfo failed) =>
        ShowBox(CSLanguage.LOAD_FILE_ERROR + "\n" + failed.m_strPath, CSLanguage.TIP_RELOAD, CSLanguage.TIP_EXIT, ReloadOrKill);

    public void PrepareDownload(int total)
    {
        var panel = UIManager.Get<UIUpdating>();
        panel?.SetMax(total, false, "");
        panel?.SetProgress(0, CSLanguage.TIP_PREPARE_LOAD);
    }

    public void ShowDownloadProgress(DownloadProgress progress) =>
        UIManager.Get<UIUpdating>()?.SetProgress(progress.Done, string.Format(CultureInfo.InvariantCulture,
            CSLanguage.TIP_LOADING_FILES_FORMAT, progress.Done + 1, progress.Total, progress.SpeedMiB));

    public void OnResourceInited() => _onResourceInited();

    private void ReloadOrKill(int result)
    {
        if (result == 0)
        {
            Util.LogError("重新加载!");
            UIManager.Close<UIMessageBox>();
            _startRun();
        }
        else
        {
            Util.LogError("Kill App");
            Quit();
        }
    }

    private void Quit() => _host.Application.Quit();

    private static void ShowBox(string content, string first, string second, Action<int> onChoice, Action? filled = null) =>
        UIManager.Show<UIMessageBox>(() =>
        {
            var box = UIManager.Get<UIMessageBox>();
            if (box is null) return;
            box.registerCallback(onChoice);
            box.setContent(content, CSLanguage.TIP_PROMPT, first, second);
            filled?.Invoke();
        });
}
