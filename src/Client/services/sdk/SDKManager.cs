using System.Globalization;
using System.Text.Json;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Platform;
using Velmoranth.Platform.Phone;

namespace FrameworkX.SDK;

/// <summary>
/// The one bridge between the Lua game layer and the channel SDK, on a scene object of the start scene that
/// lives for the run (<see cref="Instance"/>). Lua drives it with the interface messages routed here
/// (<see cref="Route"/>); it answers through the Lua module "SDKManager" and Lua notifications. Towards the
/// device it goes through the channel adapter (<see cref="sdk"/>), the phone host's bridge class and, for order
/// ids, the order server. Login tokens, pay bodies and extension values are never logged. Main thread only.
/// </summary>
public partial class SDKManager : Component, IHostMessageReceiver
{
    /// <summary>Name of the scene object that carries the bridge; the host addresses its messages to it.</summary>
    public const string ObjectName = "SDKManager";

    /// <summary>The application identifier the crash report is started with.</summary>
    public const string ApplicationIdentifier = "com.test.corbastilen";

    /// <summary>Path of the order-id request below the order server's address.</summary>
    public const string OrderPath = "/cgi-bin/sdk_trade_make";

    public SdkBase sdk = null!;
    public Dictionary<string, Action<JsonElement>> m_dicCallBack = new(StringComparer.Ordinal);
    public bool m_bInitCrashReport;
    public bool m_bInitPlatform;
    public string curAnalyticsOrder = "";
    public string curOrderId = "";
    public string curGoodId = "";
    public string curExtensitionInfo = "";
    public HostClass? javaInterface;
    public string iosIdentifier = "";
    public string pupjson = "";

    // the create time of the last "SDK_ROLE_ENTER_GAME", for level-up reports
    private string _roleCreateTime = "";
    private bool _orderPending;

    /// <summary>The bridge of this run, or nothing before the start scene made it (or after it went).</summary>
    public static SDKManager? Instance =>
        AppFacade.Instance.Composition.SdkManager is { } m && EngineObject.IsAlive(m) ? m : null;

    /// <summary>Where the random parts of order and analytics ids come from.</summary>
    internal Random Ids { get; set; } = new();


    public string CurExtensitionInfo
    {
        get => curExtensitionInfo;
        set => curExtensitionInfo = value ?? "";
    }

    public string CurOrderId
    {
        get => curOrderId;
        set => curOrderId = value ?? "";
    }

    /// <summary>Makes the bridge's object (kept across loads) with the bridge on it; after <see cref="AppConst.InitPath"/>.</summary>
    internal static SDKManager Create(EngineHost host)
    {
        var obj = new SceneObject(ObjectName, host);
        host.Scenes.KeepAcrossLoads(obj);
        return obj.Add<SDKManager>();
    }

    protected override void OnCreate()
    {
        AppFacade.Instance.Composition.SdkManager = this;
        m_bInitCrashReport = true;
        sdk = ChannelSdk.Instance;
        ResetVoiceFolder();
        try
        {
            javaInterface = PhoneHost.Of(Host).GetClass(PhoneHost.BridgeClass);
            javaInterface.CallStatic("Init", SceneObject.Name);
            javaInterface.CallStatic("InitVoice");
        }
        catch (HostCallException e)
        {
            Host.Log.Error("SDKManager: the host bridge failed: " + e.Message);
        }
        AppConst.RemoteDiffResourceURL = "";
        Host.Log.Error("AppConst.RemoteDiffResourceURL:" + AppConst.RemoteDiffResourceURL);
    }

    protected override void OnDestroyed()
    {
        SendMessage(new Dictionary<string, object?> { ["type"] = "ReleaseSDK" });
        VoiceRelease();
        if (javaInterface is not null)
        {
            Host.Log.Info("Dispose javaInterface");
            javaInterface.Dispose();
            javaInterface = null;
        }
        var composition = AppFacade.Instance.Composition;
        if (ReferenceEquals(composition.SdkManager, this)) composition.SdkManager = null;
    }

    // The voice folder starts empty every run. Only a real folder under the persistent data folder is
    // emptied; a link in its place is removed, never followed.
    private void ResetVoiceFolder()
    {
        var path = AppConst.VOICE_RESOURCE_PATH;
        if (string.IsNullOrEmpty(path)) return;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Host.Paths.PersistentDataPath)) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            Host.Log.Error("SDKManager: the voice folder is not under the persistent data folder, left alone");
            return;
        }
        try
        {
            var entry = new FileInfo(full);
            if (entry.LinkTarget is not null) File.Delete(full);
            else if (Directory.Exists(full)) Directory.Delete(full, recursive: true);
            else return;
            Directory.CreateDirectory(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Host.Log.Error("SDKManager: the voice folder could not be emptied: " + e.Message);
        }
    }

    /// <summary>Host messages: "OnMessage" with a JSON text.</summary>
    public bool ReceiveHostMessage(string method, string text)
    {
        if (method != "OnMessage") return false;
        OnMessage(text);
        return true;
    }

    /// <summary>The host message handler: the handler registered for the text's "type", if any. Only the type
    /// is logged; the text can carry a login token.</summary>
    public void OnMessage(string? json)
    {
        JsonElement message;
        try
        {
            using var doc = JsonDocument.Parse(json ?? "");
            message = doc.RootElement.Clone();
        }
        catch (JsonException)
        {
            Host.Log.Error("SDKManager.OnMessage: the text is no JSON");
            return;
        }
        string? type = message.ValueKind == JsonValueKind.Object && message.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String
            ? t.GetString()
            : null;
        Host.Log.Info("SDKManager.OnMessage type:" + (type ?? "(none)"));
        if (type is not null && m_dicCallBack.TryGetValue(type, out var handler)) handler(message);
    }

    /// <summary>Serialises the table to JSON and hands it to the adapter.</summary>
    public void SendMessage(IReadOnlyDictionary<string, object?> table)
    {
        ArgumentNullException.ThrowIfNull(table);
        sdk.SendMessage(JsonSerializer.Serialize(table));
    }

    // ---- platform, login, account ----

    /// <summary>Starts the channel SDK and then the voice SDK, once per run.</summary>
    public void InitPlatform()
    {
        if (m_bInitPlatform) return;
        m_bInitPlatform = true;
        sdk.Init();
        VoiceInit();
    }

    public void LoginPlatform() => sdk.onLogin();

    public void LoginToServer() => sdk.LoginToServer();

    public void LogoutPlatform() => sdk.onLogout();

    public void ClearToken() => sdk.ClearToken();

    public void InitCrashReport(string? user, string? identifier) =>
        Host.Log.Info("CrashReport Init:" + user + " " + identifier);

    public void EnterGameSuccess()
    {
        sdk.EnterGameSuccess();
        sdk.HandleNotComplete();
    }

    public void SetIP(string? text) => sdk.SetIP(text ?? "");

    public void ShowUserCenterPlatfrom() => sdk.ShowUserCenterPlatfrom();

    public bool IsSupportExit() => sdk.IsSupportExit();

    public void ExitPlatform() => sdk.onExit();

    public int GetCurrentSDKChannelID() => sdk.GetCurrentSDKChannelID();

    public int GetCurrentSDKType() => sdk.GetCurrentSDKType();

    public void ClearIOSIPA()
    {
        sdk.ClearIOSIPA();
        iosIdentifier = "";
        pupjson = "";
        Host.Preferences.SetString("QUESSA2IOSIPA_STAR", "");
        Host.Preferences.SetString("QUESSA2IOSIPAJSON_STAR", "");
    }

    // ---- queries the adapter and AppConst use ----

    /// <summary>The statistics code of <paramref name="number"/> from Lua, or "".</summary>
    public string GetSTATID(int number)
    {
        var code = Util.InvokeMethodV2<int, string>("SDKManager.GetKoreaStatCode", number);
        if (string.IsNullOrEmpty(code))
        {
            Host.Log.Info("GetSTATID Not Exsist!!!! " + number.ToString(CultureInfo.InvariantCulture));
            return "";
        }
        Host.Log.Info("GetSTATID: " + code);
        return code;
    }

    /// <summary>The shop charge id of a store product id from Lua, or 0.</summary>
    public int GetShopIDByIAPID(string? iapId)
    {
        var id = Util.InvokeMethodV2<string?, int>("SDKManager.GetChargeIDByIAPID", iapId);
        if (id == 0)
        {
            Host.Log.Info("GetShopIDByIAPID Not Exsist!!!! " + iapId);
            return 0;
        }
        Host.Log.Info("GetShopIDByIAPID: " + id.ToString(CultureInfo.InvariantCulture));
        return id;
    }

    /// <summary>The channel reported a payment of the analytics order <paramref name="analyticsOrderId"/>.</summary>
    public void OnPaySuccess(string? analyticsOrderId) => Host.Log.Info("Analytics 完成订单");

    // ---- ids ----

    /// <summary>The analytics order id: local date and 24-hour time to the second, then a random 10000-99998 (19 characters).</summary>
    public string GeneratorAnalyticsOrderID()
    {
        var now = Host.Clock.GetLocalNow();
        return string.Format(CultureInfo.InvariantCulture, "{0:yyyy}{1:MM}{2:dd}{3:HH}{4:mm}{5:ss}{6}", now, now, now, now, now, now, Ids.Next(10000, 99999));
    }

    /// <summary>The game's order number for the channel: local date and 12-hour time ("hh", as the channel's
    /// side reads it), then two randoms 10000-99998 drawn one after the other (24 characters).</summary>
    public string CreateOrderID()
    {
        var now = Host.Clock.GetLocalNow();
        int first = Ids.Next(10000, 99999);
        int second = Ids.Next(10000, 99999);
        return now.ToString("yyyyMMddhhmmss", CultureInfo.InvariantCulture)
            + first.ToString(CultureInfo.InvariantCulture) + second.ToString(CultureInfo.InvariantCulture);
    }
}
