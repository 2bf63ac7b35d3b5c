using System.Text.Json;
using Velmoranth.Engine;

namespace Velmoranth.Platform.Channel;

/// <summary>
/// The base of the component that receives the channel aggregator's callbacks. The aggregator sends them as
/// host messages of JSON text to this component's object; the base turns each into the handler of its name
/// below, with the record read from the text (camel-case members, missing ones empty). A text that is no
/// JSON object is logged by the method's name and dropped. The handlers do nothing here.
/// </summary>
public abstract class ChannelListenerBase : Component, IHostMessageReceiver
{
    private static readonly JsonSerializerOptions s_json = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    // The host message names, in the order of the handlers.
    public const string InitSuccess = "onInitSuccess";
    public const string InitFailed = "onInitFailed";
    public const string LoginSuccess = "onLoginSuccess";
    public const string SwitchAccountSuccess = "onSwitchAccountSuccess";
    public const string LoginFailed = "onLoginFailed";
    public const string LogoutSuccess = "onLogoutSuccess";
    public const string Success = "onSuccess";
    public const string Failed = "onFailed";
    public const string PaySuccess = "onPaySuccess";
    public const string PayFailed = "onPayFailed";
    public const string PayCancel = "onPayCancel";
    public const string ExitSuccess = "onExitSuccess";
    public const string PrivacyAgreed = "onPrivacyAgreed";
    public const string PrivacyRefused = "onPrivacyRefused";

    internal static string ToJson<T>(T record) => JsonSerializer.Serialize(record, s_json);

    public bool ReceiveHostMessage(string method, string text)
    {
        switch (method)
        {
            case InitSuccess: onInitSuccess(); return true;
            case InitFailed: return With<ChannelError>(method, text, onInitFailed);
            case LoginSuccess: return With<ChannelUser>(method, text, onLoginSuccess);
            case SwitchAccountSuccess: return With<ChannelUser>(method, text, onSwitchAccountSuccess);
            case LoginFailed: return With<ChannelError>(method, text, onLoginFailed);
            case LogoutSuccess: onLogoutSuccess(); return true;
            case Success: onSuccess(text); return true;
            case Failed: onFailed(text); return true;
            case PaySuccess: return With<ChannelPayResult>(method, text, onPaySuccess);
            case PayFailed: return With<ChannelPayResult>(method, text, onPayFailed);
            case PayCancel: return With<ChannelPayResult>(method, text, onPayCancel);
            case ExitSuccess: onExitSuccess(); return true;
            case PrivacyAgreed: onPrivacyAgreed(); return true;
            case PrivacyRefused: onPrivacyRefused(); return true;
            default: return false;
        }
    }

    private bool With<T>(string method, string text, Action<T> handler) where T : class
    {
        T? record = null;
        try
        {
            if (text.TrimStart().StartsWith('{')) record = JsonSerializer.Deserialize<T>(text, s_json);
        }
        catch (JsonException) { }
        if (record is null)
        {
            // the text may hold an account's token: only the method is named
            Host.Log.Error($"channel callback {method}: the text is no record");
            return true;
        }
        handler(record);
        return true;
    }

    public virtual void onInitSuccess() { }
    public virtual void onInitFailed(ChannelError error) { }
    public virtual void onLoginSuccess(ChannelUser user) { }
    public virtual void onSwitchAccountSuccess(ChannelUser user) { }
    public virtual void onLoginFailed(ChannelError error) { }
    public virtual void onLogoutSuccess() { }
    public virtual void onSuccess(string text) { }
    public virtual void onFailed(string text) { }
    public virtual void onPaySuccess(ChannelPayResult result) { }
    public virtual void onPayFailed(ChannelPayResult result) { }
    public virtual void onPayCancel(ChannelPayResult result) { }
    public virtual void onExitSuccess() { }
    public virtual void onPrivacyAgreed() { }
    public virtual void onPrivacyRefused() { }
}
