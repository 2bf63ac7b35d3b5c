using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX.UI;

/// <summary>
/// The message box of the hot update: a content text, a title, an OK button and an optional cancel button,
/// with a close button. OK reports 0; cancel and close report 1.
/// </summary>
public class UIMessageBox : UIBase
{
    public const string Bundle = "ui/messagebox";
    public const string AssetName = "messageBoxPanel";

    /// <summary>The OK button's x when the cancel button shows beside it.</summary>
    public const float OkayXWithCancel = 70f;

    public Text? textContent;
    public Text? textTitle;
    public Text? textOkay;
    public Text? textCancel;
    public SceneObject? objOk;
    public SceneObject? objCancel;

    /// <summary>Hears the button pressed: 0 for OK, 1 for cancel or close.</summary>
    public Action<int>? actionCallback;

    public UIMessageBox()
    {
        uiBundle = Bundle;
        uiAssetName = AssetName;
    }

    public override void Show(Action? callback) => Load(callback);

    public override void Awake()
    {
        textContent = FindChild("text_Content")?.Get<Text>();
        textTitle = FindChild("_text_hint")?.Get<Text>();
        objOk = FindChild("btn_Okay");
        objCancel = FindChild("btn_Cancel");
        var close = FindChild("btn_close");
        textOkay = objOk?.Find("Text")?.Get<Text>();
        textCancel = objCancel?.Find("Text")?.Get<Text>();
        if (textContent is null) Missing("text_Content");
        if (textTitle is null) Missing("_text_hint");
        if (textOkay is null) Missing("btn_Okay/Text");
        if (textCancel is null) Missing("btn_Cancel/Text");
        OnClick(objOk, "btn_Okay", 0);
        OnClick(objCancel, "btn_Cancel", 1);
        OnClick(close, "btn_close", 1);
    }

    private void OnClick(SceneObject? obj, string name, int result)
    {
        var button = obj?.Get<Button>();
        if (button is null)
        {
            Missing(name);
            return;
        }
        button.OnClick.Add(() => actionCallback?.Invoke(result));
    }

    public void registerCallback(Action<int>? callback) => actionCallback = callback;

    /// <summary>Sets the content, the title and the OK label. With a cancel text the cancel button shows with
    /// it and OK moves to x = 70; without one the cancel button hides and OK is centred (x = 0). The buttons'
    /// y stays.</summary>
    public void setContent(string? content, string? title, string? okText, string? cancelText)
    {
        if (textContent is not null) textContent.Content = content ?? "";
        if (textTitle is not null) textTitle.Content = title ?? "";
        if (textOkay is not null) textOkay.Content = okText ?? "";
        float okX;
        if (cancelText is not null)
        {
            if (textCancel is not null) textCancel.Content = cancelText;
            objCancel?.SetActive(true);
            okX = OkayXWithCancel;
        }
        else
        {
            objCancel?.SetActive(false);
            okX = 0;
        }
        if (objOk?.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(okX, rt.AnchoredPosition.Y);
    }
}
