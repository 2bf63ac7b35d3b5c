namespace Velmoranth.Platform.Channel;

/// <summary>
/// The callback interface of the other channel SDK wrapper: the wrapper makes an implementation as its
/// callback object and calls it on the main thread. Only init, login and exit carry what the game uses; the
/// rest pass the wrapper's text along.
/// </summary>
public interface IAltSdkCallback
{
    void onInitSuccess(string code, string msg, string channelCode);
    void onInitFail(string msg);
    void onLoginSuccess(string code, string authInfo);
    void onLoginFail(string msg);
    void onLoginCancel(string msg);
    void onSubmitScoreSuccess(string msg);
    void onSubmitScoreFail(string msg);
    void onSubmitAchievementSuccess(string msg);
    void onSubmitAchievementFail(string msg);
    void onLogoutFinish(string msg);
    void onPaySuccess(string msg);
    void onPayFail(string msg);
    void onPayCancel(string msg);
    void onPayOthers(string msg);
    void onPayProgress(string msg);
    void onNoChannelExiter(string msg);
    void doExit(string msg);
    void dealWithNotificationMessage(string msg);
    void dealWithCustomMessage(string msg);
    void dealWithDeviceToken(string msg);
    void launchApp(string msg);
    void openUrl(string msg);
    void openActivity(string msg);
    void dealWithCustomAction(string msg);
    void onExchangeGiftCodeFinish(string msg);
    void onSendCaptchaFinish(string msg);
    void onBindMobileFinish(string msg);
}
