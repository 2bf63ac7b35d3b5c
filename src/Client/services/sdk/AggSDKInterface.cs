/*
 * Carries login, logout, role data and payments between the game and an aggregator-style SDK.
 * Requests go out through an AggSDKInterface adapter: SDKInterfaceAndroid forwards them by method
 * name to the phone host's activity, with role and payment data as JSON, while SDKInterfaceDefault
 * throws. Answers do not return through those calls. AggSDKCallback receives them as host messages
 * and raises OnLoginSuc or OnLogout on whichever adapter Instance holds at that moment, so an
 * adapter must be assigned there before its subscribers can hear anything.
 */
using System.Text.Json;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Platform.Phone;

namespace FrameworkX.SDK;

/// <summary>Role data for the aggregator-style adapter.</summary>
public sealed class AggExtraGameData
{
    public const int TYPE_SELECT_SERVER = 1;
    public const int TYPE_CREATE_ROLE = 2;
    public const int TYPE_ENTER_GAME = 3;
    public const int TYPE_LEVEL_UP = 4;
    public const int TYPE_EXIT_GAME = 5;

    /// <summary>
    /// SubmitGameData serializes this class with default options, so each property name is the JSON
    /// key the host reads; renaming a property changes the message.
    /// </summary>
    public int dataType { get; set; }
    public string roleID { get; set; } = "";
    public string roleName { get; set; } = "";
    public string roleLevel { get; set; } = "";
    public int serverID { get; set; }
    public string serverName { get; set; } = "";
    public int moneyNum { get; set; }
    public string roleCreateTime { get; set; } = "";
    public string roleLevelUpTime { get; set; } = "";
}

/// <summary>A payment for the aggregator-style adapter.</summary>
public sealed class AggPayParams
{
    /// <summary>
    /// Pay sends these properties as JSON under their exact names, so they are part of the message
    /// format too.
    /// </summary>
    public string productId { get; set; } = "";
    public string productName { get; set; } = "";
    public string productDesc { get; set; } = "";
    public int price { get; set; }
    public int buyNum { get; set; }
    public int coinNum { get; set; }
    public string serverId { get; set; } = "";
    public string serverName { get; set; } = "";
    public string roleId { get; set; } = "";
    public string roleName { get; set; } = "";
    public int roleLevel { get; set; }
    public string vip { get; set; } = "";
    public string orderID { get; set; } = "";
    public string extension { get; set; } = "";
}

/// <summary>A login reported by the aggregator-style SDK.</summary>
public sealed class AggLoginResult
{
    /// <summary>
    /// True only when the message holds "true". A missing value gives false here without counting
    /// as a failure: parseLoginResult reports Failed only for "false", so such a login still
    /// reaches Lua.
    /// </summary>
    public bool isSuc { get; set; }
    public bool isSwitchAccount { get; set; }
    /// <summary>
    /// Empty when the message lacks the member, as with the other texts here; a JSON number 42
    /// arrives as "42".
    /// </summary>
    public string userID { get; set; } = "";
    public string sdkUserID { get; set; } = "";
    public string username { get; set; } = "";
    public string sdkUsername { get; set; } = "";
    public string token { get; set; } = "";
}

/// <summary>
/// The aggregator-style adapter (dormant: nothing in the system sets <see cref="Instance"/>). Its callback
/// component raises <see cref="OnLoginSuc"/> and <see cref="OnLogout"/>.
/// </summary>
public abstract class AggSDKInterface
{
    /// <summary>The adapter of this run; nothing in the system sets it.</summary>
    public static AggSDKInterface? Instance
    {
        // Stored in the current AppFacade's composition, so it changes with that composition and
        // is null until assigned.
        get => AppFacade.Instance.Composition.AggSdk;
        set => AppFacade.Instance.Composition.AggSdk = value;
    }

    public event Action<AggLoginResult>? OnLoginSuc;
    public event Action? OnLogout;

    /// <summary>
    /// An event can be invoked only inside its declaring class, so AggSDKCallback goes through
    /// these two methods. Handlers run synchronously, and without subscribers nothing happens.
    /// </summary>
    internal void RaiseLoginSuc(AggLoginResult result) => OnLoginSuc?.Invoke(result);
    internal void RaiseLogout() => OnLogout?.Invoke();

    public abstract void Init();
    public abstract void Login();
    public abstract void LoginCustom(string customData);
    public abstract void SwitchLogin();
    public abstract bool Logout();
    public abstract bool ShowAccountCenter();
    public abstract void SubmitGameData(AggExtraGameData data);
    public abstract bool SDKExit();
    public abstract void Pay(AggPayParams data);
    public abstract bool IsSupportExit();
    public abstract bool IsSupportAccountCenter();
    public abstract bool IsSupportLogout();
    public abstract int GetCurrChannel();
    /// <summary>
    /// These two have harmless defaults, so an adapter without parameters need not override them.
    /// </summary>
    public virtual void SetParam(string key, string value) { }
    public virtual string GetSDKParam(string key) => "";

    /// <summary>
    /// Hands back the same object, not a copy; later changes to it show in both references.
    /// </summary>
    public AggPayParams reqOrder(AggPayParams data) => data;

    public void RequestOrderCallBack(string text) { }
}

/// <summary>The aggregator-style adapter over the host's current activity, by method name. A host call that
/// fails is logged at error level and gives false, 0 or nothing.</summary>
public sealed class SDKInterfaceAndroid : AggSDKInterface
{
    private readonly HostActivity _activity;
    private readonly EngineLog _log;

    public SDKInterfaceAndroid() : this(ClientHost.Current) { }

    public SDKInterfaceAndroid(EngineHost host)
    {
        // The activity is read once, at construction; an adapter made earlier keeps its old
        // activity if the host's current one changes.
        _activity = PhoneHost.Of(host).CurrentActivity;
        _log = host.Log;
    }

    /// <summary>
    /// True means only that the host call raised no HostCallException, not that the login or
    /// payment succeeded. Other exception types pass through to the caller.
    /// </summary>
    private bool Call(string method, params object?[] args)
    {
        try
        {
            _activity.Call(method, args);
            return true;
        }
        catch (HostCallException e)
        {
            _log.Error("SDKInterfaceAndroid: " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// On a failed call the default stands in for the answer: false for bool, 0 for int, null for
    /// string. Callers therefore cannot tell a failure from a real false or 0.
    /// </summary>
    private T? Ask<T>(string method, params object?[] args)
    {
        try { return _activity.Call<T>(method, args); }
        catch (HostCallException e)
        {
            _log.Error("SDKInterfaceAndroid: " + e.Message);
            return default;
        }
    }

    // Calls the method only when the host says it is supported; whether it was called.
    private bool IfSupported(string ask, string method) => Ask<bool>(ask) && Call(method);

    public override void Init() { }
    public override void Login() => Call("login");
    public override void LoginCustom(string customData) => Call("loginCustom", customData);
    public override void SwitchLogin() => Call("switchLogin");
    /// <summary>
    /// Makes up to two host calls: "isSupportLogout" first, and "logout" only if that gave true. A
    /// false result can mean unsupported, a failed question or a failed logout.
    /// </summary>
    public override bool Logout() => IfSupported("isSupportLogout", "logout");
    public override bool ShowAccountCenter() => IfSupported("isSupportAccountCenter", "showAccountCenter");

    public override void SubmitGameData(AggExtraGameData data)
    {
        var json = JsonSerializer.Serialize(data);
        // Logged before the call, so the data appears in the log even when the host call then
        // fails.
        _log.Error("SubmitGameData :" + json);
        Call("submitExtraData", json);
    }

    public override bool SDKExit() => IfSupported("isSupportExit", "exit");
    /// <summary>
    /// The success flag is dropped, so the caller learns of a failed host call only from the log.
    /// </summary>
    public override void Pay(AggPayParams data) => Call("pay", JsonSerializer.Serialize(data));
    public override bool IsSupportExit() => Ask<bool>("isSupportExit");
    public override bool IsSupportAccountCenter() => Ask<bool>("isSupportAccountCenter");
    public override bool IsSupportLogout() => Ask<bool>("isSupportLogout");
    public override int GetCurrChannel() => Ask<int>("getCurrChannel");
    public override void SetParam(string key, string value) => Call("setParam", key, value);

    public override string GetSDKParam(string key)
    {
        _log.Error(key);
        // A failed call or a null answer becomes an empty string, so callers never receive null.
        return Ask<string>("getParam", key) ?? "";
    }
}

/// <summary>The aggregator-style adapter where there is no SDK: every operation fails as not implemented.</summary>
public sealed class SDKInterfaceDefault : AggSDKInterface
{
    /// <summary>
    /// Builds the exception instead of throwing it, so that "throw No()" also compiles as the body
    /// of members that must return a value. Construction of the adapter succeeds; the first
    /// operation fails.
    /// </summary>
    private static NotImplementedException No() => new("there is no aggregator SDK here");

    public override void Init() => throw No();
    public override void Login() => throw No();
    public override void LoginCustom(string customData) => throw No();
    public override void SwitchLogin() => throw No();
    public override bool Logout() => throw No();
    public override bool ShowAccountCenter() => throw No();
    public override void SubmitGameData(AggExtraGameData data) => throw No();
    public override bool SDKExit() => throw No();
    public override void Pay(AggPayParams data) => throw No();
    public override bool IsSupportExit() => throw No();
    public override bool IsSupportAccountCenter() => throw No();
    public override bool IsSupportLogout() => throw No();
    public override int GetCurrChannel() => throw No();
    public override void SetParam(string key, string value) => throw No();
    public override string GetSDKParam(string key) => throw No();
}
