using System.Text.Json;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Platform;

namespace FrameworkX.SDK;

/// <summary>
/// The aggregator-style SDK's callback component on the object "(aggsdk_callback)", kept across scene loads.
/// A login that reports "isSuc" false does not log Lua in; the adapter's event still hears of it.
/// </summary>
public sealed class AggSDKCallback : Component, IHostMessageReceiver
{
    public const string ObjectName = "(aggsdk_callback)";

    private static readonly object s_lock = new();

    /// <summary>The one callback component: found on its object by name, or made with it.</summary>
    public static AggSDKCallback InitCallback()
    {
        var host = ClientHost.Current;
        host.Log.Error("Callback->InitCallback");
        lock (s_lock)
        {
            if (host.Objects.Find(ObjectName)?.Get<AggSDKCallback>() is { } found) return found;
            var obj = host.Objects.Find(ObjectName) ?? new SceneObject(ObjectName, host);
            host.Scenes.KeepAcrossLoads(obj);
            return obj.Add<AggSDKCallback>();
        }
    }

    public bool ReceiveHostMessage(string method, string text)
    {
        switch (method)
        {
            case "OnInitSuc":
                Host.Log.Info("SDK Callback->OnInitSuc");
                Util.CallMethodV2("SDKManager.UseSDK", true);
                return true;
            case "OnLoginSuc":
                OnLoginSuc(text);
                return true;
            case "OnSwitchLogin":
            case "OnLogout":
                Host.Log.Info("SDK Callback->" + method);
                AggSDKInterface.Instance?.RaiseLogout();
                return true;
            case "OnPaySuc":
                return true;
            default:
                return false;
        }
    }

    private void OnLoginSuc(string text)
    {
        Host.Log.Info("SDK Callback->OnLoginSuc:");
        if (parseLoginResult(text) is not { } result)
        {
            Host.Log.Info("SDK The data parse error.");
            return;
        }
        // a login the SDK says failed only reaches the adapter: Lua is not logged in with it
        if (!result.Failed) Util.CallMethodV2("SDKManager.LoginCall", result.Login.userID, result.Login.token);
        AggSDKInterface.Instance?.RaiseLoginSuc(result.Login);
    }

    /// <summary>The login in the text: "isSuc" and "isSwitchAccount" hold "true" or "false", the rest texts;
    /// members may be missing. Failed when "isSuc" says "false"; nothing when the text is no JSON object.</summary>
    internal static (AggLoginResult Login, bool Failed)? parseLoginResult(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            string Text(string name) =>
                root.TryGetProperty(name, out var v) ? (v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : v.GetRawText()) : "";
            var login = new AggLoginResult
            {
                isSuc = Text("isSuc") == "true",
                isSwitchAccount = Text("isSwitchAccount") == "true",
                userID = Text("userID"),
                sdkUserID = Text("sdkUserID"),
                username = Text("username"),
                sdkUsername = Text("sdkUsername"),
                token = Text("token"),
            };
            return (login, Text("isSuc") == "false");
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
