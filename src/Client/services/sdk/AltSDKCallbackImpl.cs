/*
 * Receives the callbacks of a second SDK wrapper and writes a banner line to the client log for
 * each. Three of them go further: init success and login success call Lua's SDKManager module
 * directly, and doExit sends a quit message through the C# SDKManager. The object keeps no state,
 * so callbacks do not depend on one another here.
 */
using Velmoranth.Client;
using Velmoranth.Platform.Channel;

namespace FrameworkX.SDK;

/// <summary>The other SDK wrapper's callback object: every callback logs its banner; init, login and exit
/// reach Lua. The login's auth text is never logged.</summary>
public sealed class AltSDKCallbackImpl : IAltSdkCallback
{
    private const string Bar = "==========================";

    /// <summary>
    /// Looks up the current host for each line rather than keeping one, so logging follows a change
    /// of host.
    /// </summary>
    private static void Log(string text) => ClientHost.Current.Log.Info(text);

    private static void Banner(string name) => Log(Bar + name + Bar);

    public void onInitSuccess(string code, string msg, string channelCode)
    {
        Banner(nameof(onInitSuccess));
        Log("code:" + code);
        Log("msg:" + msg);
        Log("channelCode:" + channelCode);
        // The same Lua call the other SDK listeners make once their SDK is ready. It runs before
        // the "end" banner, so that banner is missing if the call throws.
        Util.CallMethodV2("SDKManager.UseSDK", true);
        Log(Bar + "end" + Bar);
    }

    public void onLoginSuccess(string code, string authInfo)
    {
        Banner(nameof(onLoginSuccess));
        Log("code:" + code);
        // Lua gets the code and the auth text in the positions where AggSDKCallback passes userID
        // and token, so the order of the arguments matters.
        Util.CallMethodV2("SDKManager.LoginCall", code, authInfo);
    }

    public void doExit(string msg)
    {
        Banner(nameof(doExit));
        // Only notifies Lua by message name; msg is neither logged nor passed on.
        SDKManager.NotifyLuaName(InterfaceMessageName.QUIT_GAME);
    }

    /// <summary>
    /// From here on each callback logs just its own name: msg is dropped and Lua hears nothing, so
    /// a failed or cancelled login or payment leaves only the banner. Using nameof keeps the logged
    /// name in step when a method is renamed.
    /// </summary>
    public void onInitFail(string msg) => Banner(nameof(onInitFail));
    public void onLoginFail(string msg) => Banner(nameof(onLoginFail));
    public void onLoginCancel(string msg) => Banner(nameof(onLoginCancel));
    public void onSubmitScoreSuccess(string msg) => Banner(nameof(onSubmitScoreSuccess));
    public void onSubmitScoreFail(string msg) => Banner(nameof(onSubmitScoreFail));
    public void onSubmitAchievementSuccess(string msg) => Banner(nameof(onSubmitAchievementSuccess));
    public void onSubmitAchievementFail(string msg) => Banner(nameof(onSubmitAchievementFail));
    public void onLogoutFinish(string msg) => Banner(nameof(onLogoutFinish));
    public void onPaySuccess(string msg) => Banner(nameof(onPaySuccess));
    public void onPayFail(string msg) => Banner(nameof(onPayFail));
    public void onPayCancel(string msg) => Banner(nameof(onPayCancel));
    public void onPayOthers(string msg) => Banner(nameof(onPayOthers));
    public void onPayProgress(string msg) => Banner(nameof(onPayProgress));
    public void onNoChannelExiter(string msg) => Banner(nameof(onNoChannelExiter));
    public void dealWithNotificationMessage(string msg) => Banner(nameof(dealWithNotificationMessage));
    public void dealWithCustomMessage(string msg) => Banner(nameof(dealWithCustomMessage));
    public void dealWithDeviceToken(string msg) => Banner(nameof(dealWithDeviceToken));
    public void launchApp(string msg) => Banner(nameof(launchApp));
    public void openUrl(string msg) => Banner(nameof(openUrl));
    public void openActivity(string msg) => Banner(nameof(openActivity));
    public void dealWithCustomAction(string msg) => Banner(nameof(dealWithCustomAction));
    public void onExchangeGiftCodeFinish(string msg) => Banner(nameof(onExchangeGiftCodeFinish));
    public void onSendCaptchaFinish(string msg) => Banner(nameof(onSendCaptchaFinish));
    public void onBindMobileFinish(string msg) => Banner(nameof(onBindMobileFinish));
}
