using System.Collections;
using Velmoranth.Engine;
using Velmoranth.Platform.Channel;

namespace FrameworkX.SDK;

/// <summary>
/// The listener of the channel aggregator, on the bridge's object: it keeps the channel account, throttles
/// logins to the game and turns the aggregator's callbacks into calls of the Lua module "SDKManager". The
/// token is never written to a log.
/// </summary>
public class ChannelEventHandle : ChannelListenerBase
{
    /// <summary>Least time between two accepted logins to the game, on the wall clock.</summary>
    public static readonly TimeSpan LoginInterval = TimeSpan.FromSeconds(3);

    /// <summary>Game time an account switch waits before it logs in to the game.</summary>
    public const float SwitchDelay = 3f;

    /// <summary>Hidden by <see cref="onOk"/>; set when the component is placed in a scene.</summary>
    public SceneObject? messageBox;

    public ChannelUser m_userInfo = new();

    /// <summary>When the last login to the game was accepted; the component's creation at first.</summary>
    public DateTimeOffset m_lastLogin;

    private ChannelAggregator Aggregator => ChannelAggregator.Of(Host);

    protected override void OnCreate() => m_lastLogin = Host.Clock.GetUtcNow();

    private void showLog(string title, string message) => Host.Log.Info("title: " + title + ", message: " + message);

    // The account as it may be logged: never the token.
    private static string AccountText(ChannelUser user) => "uid: " + user.UserId + " ,username: " + user.UserName + ", msg: " + user.Msg;

    private void SetUserInfo(ChannelUser user)
    {
        int type = Aggregator.GetChannelType();
        m_userInfo = new ChannelUser
        {
            UserId = Aggregator.GetConfigValue("channel") + user.UserId,
            UserName = user.UserName,
            Token = user.Token,
            ChannelId = type == 0 ? 9999 : type,
            Msg = user.Msg,
        };
        showLog("onLoginSuccess", AccountText(m_userInfo));
        Host.Log.Info("ChannelType " + ChannelSdk.Text(m_userInfo.ChannelId));
    }

    /// <summary>Logs in to the game with the channel account: without a token the channel's login opens
    /// instead; within <see cref="LoginInterval"/> of the last accepted login the call is ignored.</summary>
    public void LoginToServer()
    {
        if (string.IsNullOrEmpty(m_userInfo.Token) || m_userInfo.ChannelId == 0)
        {
            Aggregator.Login();
            return;
        }
        var now = Host.Clock.GetUtcNow();
        if (now - m_lastLogin < LoginInterval) return;
        m_lastLogin = now;
        showLog("LoginToServer", "111111");
        var channel = ChannelSdk.Text(m_userInfo.ChannelId);
        Host.Log.Info("ChannelID:" + channel);
        Util.CallMethodV2("SDKManager.LoginCall", m_userInfo.UserId, m_userInfo.Token, m_userInfo.ChannelId);
        SDKManager.Instance?.InitCrashReport(m_userInfo.UserId, channel);
        Host.Log.Info("LoginToServer");
    }

    public override void onInitSuccess()
    {
        showLog("onInitSuccess", "");
        Host.Log.Info("onInitSuccess");
        Util.CallMethodV2("SDKManager.UseSDK", true);
    }

    public override void onInitFailed(ChannelError error) => showLog("onInitFailed", "msg: " + error.Msg);

    public override void onLoginSuccess(ChannelUser user)
    {
        SetUserInfo(user);
        Util.CallMethodV2("SDKManager.PlatformLoginFinishCall", m_userInfo.UserId, m_userInfo.Token);
    }

    public override void onSwitchAccountSuccess(ChannelUser user)
    {
        Util.CallMethodV2("SDKManager.LogoutCall");
        showLog("onLoginSuccess", AccountText(user));
        Host.Log.Info("onLoginSuccess uid: " + AccountText(user));
        StartTask(SwitchAccount(user));
    }

    private IEnumerator SwitchAccount(ChannelUser user)
    {
        SetUserInfo(user);
        yield return Wait.Seconds(SwitchDelay);
        LoginToServer();
    }

    public override void onLoginFailed(ChannelError error) => showLog("onLoginFailed", "msg: " + error.Msg);

    public override void onLogoutSuccess()
    {
        showLog("onLogoutSuccess", "");
        Util.CallMethodV2("SDKManager.LogoutCall");
        m_userInfo.Token = "";
    }

    public override void onPaySuccess(ChannelPayResult result)
    {
        showLog("onPaySuccess", PayText(result));
        var parts = result.ExtraParam.Split('|');
        if (parts.Length > 4) SDKManager.Instance?.OnPaySuccess(parts[4]);
    }

    public override void onPayFailed(ChannelPayResult result) => showLog("onPayFailed", PayText(result));

    public override void onPayCancel(ChannelPayResult result) => showLog("onPayCancel", PayText(result));

    private static string PayText(ChannelPayResult r) => "orderId: " + r.OrderId + ", cpOrderId: " + r.CpOrderId + " ,extraParam" + r.ExtraParam;

    public override void onExitSuccess()
    {
        showLog("onExitSuccess", "");
        Aggregator.ExitGame();
    }

    // ---- for controls placed in the scene with the listener ----

    public void onExitConfirm() => Aggregator.ShowExitDialog();
    public void onShowToolbar() => Aggregator.ShowToolbar(5);
    public void onHideToolbar() => Aggregator.HideToolbar();
    public void onEnterUserCenter() => Aggregator.CallFunction(102);
    public void onEnterBBS() => Aggregator.CallFunction(101);
    public void onEnterCustomer() => Aggregator.CallFunction(108);
    public void onUserId() => showLog("onUserId", Aggregator.GetChannelUserId());
    public void onChannelType() => showLog("onChannelType", ChannelSdk.Text(Aggregator.GetChannelType()));
    public void onFuctionSupport(int code) => showLog("onFuctionSupport", code + ": " + Aggregator.IsFunctionSupported(code));
    public void onGetConfigValue(string key) => showLog("onGetConfigValue", key + ": " + Aggregator.GetConfigValue(key));
    public void onOk() => messageBox?.SetActive(false);

    public void onPauseGame()
    {
        Host.Time.TimeScale = 0f;
        Aggregator.CallFunction(107);
    }

    public void onResumeGame() => Host.Time.TimeScale = 1f;
}
