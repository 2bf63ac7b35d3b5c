using Velmoranth.Client;

namespace FrameworkX.SDK;

/// <summary>The channel adapter <see cref="SDKManager"/> talks to the channel SDK through; the defaults
/// below are what an adapter does for an operation it leaves alone.</summary>
public abstract class SdkBase
{
    public abstract void Init();
    public virtual void onLogin() { }
    public virtual void LoginToServer() { }
    public virtual void onLogout() { }
    public virtual bool IsSupportExit() => false;
    public virtual int GetChannelID() => 1;
    public virtual void onExit() { }
    public virtual void onExitCancel() { }
    public virtual void ClearToken() { }
    public virtual void onCreatRole(SDKRoleInfo info) { }
    public virtual void onEnterGame(SDKRoleInfo info) { }
    public virtual void onUpdateRoleInfo(SDKRoleInfo info) { }
    public virtual void onPay(SDKPayInfo info) { }
    public virtual bool IsSupportUserCenter() => false;

    /// <summary>Nothing takes the text: the adapter only says it got it.</summary>
    public virtual void SendMessage(string text) => ClientHost.Current.Log.Error("SendMessage???" + GetType().Name);

    /// <summary>The pay callback URL from Lua "SDKManager.GetPayCallBkURL", or "".</summary>
    public virtual string GetPayBackURL()
    {
        var url = Util.InvokeMethodV2<string>("SDKManager.GetPayCallBkURL");
        if (string.IsNullOrEmpty(url)) return "";
        ClientHost.Current.Log.Error("GetPayBackURL:" + url);
        return url;
    }

    public virtual bool IsSupportLogout() => false;
    public virtual void SetIP(string text) { }
    public virtual void ShowUserCenterPlatfrom() { }
    public virtual void HandleNotComplete() { }
    public virtual void InitVTQ() { }
    public virtual void EnterGameSuccess() { }
    public virtual int GetCurrentSDKChannelID() => 50;
    public virtual int GetCurrentSDKType() => GetChannelID();
    public virtual void SDKReleaseResource() { }
    public virtual void SDKRoleVipUp(string text) { }
    public virtual void ShowGameGMCenter() { }
    public virtual void ClearIOSIPA() { }

    /// <summary>The store product id of pay number <paramref name="number"/> from Lua "SDKManager.GetIAPID", or "".</summary>
    public string GetPayID(int number)
    {
        var id = Util.InvokeMethodV2<int, string>("SDKManager.GetIAPID", number);
        var log = ClientHost.Current.Log;
        if (string.IsNullOrEmpty(id))
        {
            log.Error("GetPayID Not Exsist!!!! " + number.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return "";
        }
        log.Info("GetPayID:" + id);
        return id;
    }
}

/// <summary>The adapter for a build without a channel SDK: it does nothing of its own.</summary>
public sealed class NoSdk : SdkBase
{
    public override void Init() { }
}
