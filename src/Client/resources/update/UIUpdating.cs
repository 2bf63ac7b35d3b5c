using System.Globalization;
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX.UI;

/// <summary>
/// The full-screen panel of the hot update and the Lua source load: a progress bar with a prompt line, the
/// logo, and a promotion group shown to a new player once. The updater shows it with
/// <c>UIManager.Show&lt;UIUpdating&gt;</c>, sets its progress through <c>UIManager.Get&lt;UIUpdating&gt;</c>
/// and Lua closes it with <c>UIManager.Close&lt;UIUpdating&gt;</c>.
/// </summary>
public class UIUpdating : UIBase
{
    public const string Bundle = "ui/hotupdate";
    public const string AssetName = "HotUpdatePanel";

    /// <summary>Width of the full bar in canvas units.</summary>
    public const float FullBarWidth = 772.7f;

    /// <summary>The user-scoped preference that marks the promotion as seen.</summary>
    public const string FirstLoginKey = "QUESSAONLINE2_LOGIN_ENTER";

    public RectTransform? transProgress;
    public Text? textPrompt;
    /// <summary>The value of a full bar.</summary>
    public int maxProgress = 1;
    public Image? imgLogo;
    public RectTransform? transLogo;

    public UIUpdating()
    {
        uiBundle = Bundle;
        uiAssetName = AssetName;
    }

    public override void Show(Action? callback) => Load(callback);

    public override void Awake()
    {
        transProgress = FindPath("go_loading_progress_bar/tran_progress")?.Transform as RectTransform;
        textPrompt = FindPath("go_loading_progress_bar/text_updating")?.Get<Text>();
        var logo = FindPath("_img_logo");
        imgLogo = logo?.Get<Image>();
        transLogo = logo?.Transform as RectTransform;
        if (transProgress is null) Missing("go_loading_progress_bar/tran_progress");
        if (textPrompt is null) Missing("go_loading_progress_bar/text_updating");

        SetLabel("firstLogin/Labels/chaungjue", CSLanguage.TIP_CREATE_ROLE_FINISH_FILI);
        SetLabel("firstLogin/Labels/vip", CSLanguage.TIP_CREATE_ROLE_FINISH_FILI_ENTITY);
        var firstLogin = FindPath("firstLogin");
        if (firstLogin is not null)
        {
            firstLogin.SetActive(!Util.HasKey(FirstLoginKey));
            Util.SetInt(FirstLoginKey, 1);
        }

        SetProgress(0, "");
        FitLogo();
    }

    private void SetLabel(string path, string text)
    {
        var label = FindPath(path)?.Get<Text>();
        if (label is not null) label.Content = text;
    }

    // The logo keeps the width the template gives it and takes its picture's proportions.
    private void FitLogo()
    {
        if (imgLogo is null || transLogo is null || imgLogo.Sprite is null) return;
        float oldWidth = transLogo.Rect.Width;
        imgLogo.SetNativeSize();
        float newWidth = transLogo.Rect.Width;
        if (!(newWidth > 0)) return;
        float s = oldWidth / newWidth;
        transLogo.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Sets the bar to min(1, value / <see cref="maxProgress"/>) of its full width (its height stays)
    /// and the prompt line. With no maximum (0 or less) the bar is full for any value above 0.</summary>
    public void SetProgress(float value, string? prompt)
    {
        float ratio = maxProgress > 0 ? value / maxProgress : (value > 0 ? 1 : 0);
        ratio = Math.Clamp(float.IsNaN(ratio) ? 0 : ratio, 0f, 1f);
        if (transProgress is not null) transProgress.SizeDelta = new Vector2(ratio * FullBarWidth, transProgress.SizeDelta.Y);
        if (textPrompt is not null) textPrompt.Content = prompt ?? "";
    }

    /// <summary>Sets the value of a full bar; with <paramref name="fillToMax"/> also shows that value, which
    /// fills the bar, with the prompt.</summary>
    public void SetMax(int value, bool fillToMax = false, string? prompt = null)
    {
        maxProgress = value;
        if (fillToMax) SetProgress(value, prompt);
    }

    /// <summary>Shows the download of file <paramref name="fileNumber"/> of <paramref name="fileCount"/> at a
    /// speed in MB/s: the bar at that file and the prompt "正在下载文件:(n/m) x.xxmb/s".</summary>
    public void SetDownloadProgress(int fileNumber, int fileCount, double speedMBps)
    {
        var prompt = string.Format(CultureInfo.InvariantCulture, CSLanguage.TIP_LOADING_FILES_FORMAT, fileNumber, fileCount, speedMBps);
        SetProgress(fileNumber, prompt);
    }

    /// <summary>The bar's width now, in canvas units.</summary>
    public float ProgressWidth => transProgress?.SizeDelta.X ?? 0;
}
