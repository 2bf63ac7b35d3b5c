using System.Text.Json;
using Velmoranth.Engine;
using Velmoranth.Platform;
using Velmoranth.Platform.Channel;

namespace FrameworkX.SDK;

/// <summary>
/// The base of the dormant receivers of other channel SDKs' host messages. Each names its object after its
/// class when it is made and keeps it across scene loads, so the host can address it; "OnMessage" goes to the
/// bridge's host message handler and "OnLog" to the error log. Nothing in the system makes them.
/// </summary>
public abstract class SdkListenerBase : Component, IHostMessageReceiver
{
    protected override void OnCreate()
    {
        SceneObject.Name = GetType().Name;
        Host.Scenes.KeepAcrossLoads(SceneObject.Transform.Root.SceneObject);
    }

    public bool ReceiveHostMessage(string method, string text)
    {
        switch (method)
        {
            case "OnMessage":
                SDKManager.Instance?.OnMessage(text);
                return true;
            case "OnLog":
                Host.Log.Error("NSLog:" + text);
                return true;
            default:
                return Handle(method, text);
        }
    }

    /// <summary>This listener's own messages; false for a method it does not have.</summary>
    protected abstract bool Handle(string method, string text);

    protected static void UseSDK() => Util.CallMethodV2("SDKManager.UseSDK", true);

    protected static void ShowCirclePanel(string text)
    {
        if (!string.IsNullOrEmpty(text)) SDKManager.NotifyLua("IOS_CIRCLEPANEL_STATE", text);
    }

    /// <summary>The text members of a JSON object ("" for a missing one), or nothing when the text is no JSON
    /// object (logged by the method's name: the text may hold a token).</summary>
    protected Dictionary<string, string>? Members(string method, string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
            {
                var members = new Dictionary<string, string>(StringComparer.Ordinal);
                foreach (var m in doc.RootElement.EnumerateObject())
                    members[m.Name] = m.Value.ValueKind == JsonValueKind.String ? m.Value.GetString() ?? "" : m.Value.GetRawText();
                return members;
            }
        }
        catch (JsonException) { }
        Host.Log.Error(GetType().Name + "." + method + ": the text is no JSON object");
        return null;
    }

    protected static string Of(Dictionary<string, string> members, string name) => members.TryGetValue(name, out var v) ? v : "";

    /// <summary>The account of a login message (members "userId", "userToken", "userName", "msg").</summary>
    protected ChannelUser? Account(string method, string text) => Members(method, text) is { } m
        ? new ChannelUser { UserId = Of(m, "userId"), Token = Of(m, "userToken"), UserName = Of(m, "userName"), Msg = Of(m, "msg") }
        : null;
}

public sealed class TovrinListener : SdkListenerBase
{
    protected override bool Handle(string method, string text)
    {
        switch (method)
        {
            case "TovrinInitSuccess":
                Host.Log.Info("tovrin init suc:" + text);
                UseSDK();
                return true;
            case "TovrinLoginSuccess":
                _ = text.Split('|');
                return true;
            case "ShowCirclePanel": ShowCirclePanel(text); return true;
            case "RechargeSuccess": return true;
            case "onLoginSuccess":
                Account(method, text);
                return true;
            case "onExitGame":
                Host.Application.Quit();
                return true;
            default: return false;
        }
    }
}

public sealed class MarlSDKListener : SdkListenerBase
{
    public ChannelUser m_userInfo = new();

    protected override bool Handle(string method, string text)
    {
        switch (method)
        {
            case "MarlSDKInitSuccess":
                Host.Log.Info("MarlSDK init suc:" + text);
                UseSDK();
                return true;
            case "MarlSDKLoginSuccess":
                _ = text.Split('|');
                return true;
            case "RechargeSuccess":
                if (Members(method, text) is { } pay) SDKManager.Instance?.OnPaySuccess(Of(pay, "orderId"));
                return true;
            case "onLoginSuccess":
                if (Account(method, text) is not null) Host.Log.Error("=================");
                return true;
            case "onExitSuccess":
                Host.Log.Error("onExitGame5555");
                ChannelAggregator.Of(Host).ExitGame();
                return true;
            case "onLogoutSuccess":
                Host.Log.Error("onLogoutSuccess");
                Util.CallMethodV2("SDKManager.LogoutCall");
                m_userInfo.Token = "";
                return true;
            default: return false;
        }
    }
}

public sealed class OskelSDKListener : SdkListenerBase
{
    protected override bool Handle(string method, string text)
    {
        switch (method)
        {
            case "OnInitSuccess":
                Host.Log.Info("oskel init suc:" + text);
                UseSDK();
                return true;
            case "ShowCirclePanel": ShowCirclePanel(text); return true;
            case "OnLoginSuccess":
                if (Account(method, text) is not null) Host.Log.Error("=================");
                return true;
            case "RechargeSuccess":
                if (Members(method, text) is { } pay) SDKManager.Instance?.OnPaySuccess(Of(pay, "cpOrderId"));
                return true;
            case "onExitGame":
                Host.Log.Error("onExitGame");
                Host.Application.Quit();
                return true;
            default: return false;
        }
    }
}
