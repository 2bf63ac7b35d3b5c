using Velmoranth.Engine;

namespace Velmoranth.Platform.Channel;

/// <summary>
/// The simulated channel SDK aggregator of the phone host. The game sets a listener component and calls the
/// operations below; the aggregator answers as the configuration says (<see cref="StandInConfig"/>), with host
/// messages of JSON text to the listener's object, so every answer arrives in a later host-messages slot, never
/// inside the call. A request whose outcome is <see cref="Outcome.Manual"/> waits until <see cref="Answer"/>,
/// which the channel's own panels call in the window (<see cref="PanelFont"/>).
/// Every operation is recorded in the journal under "channel".
/// </summary>
public sealed class ChannelAggregator
{
    internal const string Service = "channel";

    private readonly EngineHost _host;
    private readonly PlatformServices _platform;
    private readonly List<string> _pending = new();
    private readonly Dictionary<string, ChannelPayResult> _pendingPays = new(StringComparer.Ordinal);
    private readonly ChannelPanels _panels;
    private readonly Dictionary<string, string> _payTexts = new(StringComparer.Ordinal);
    private string? _listener;
    private ChannelUser? _user;
    private int _orders;

    /// <summary>The requests a manual outcome holds.</summary>
    public const string InitRequest = "init", LoginRequest = "login", PayRequest = "pay", ExitRequest = "exit";

    private ChannelAggregator(EngineHost host)
    {
        _host = host;
        _platform = PlatformServices.Of(host);
        _panels = new ChannelPanels(host, this);
    }

    /// <summary>The host's aggregator, made on first use (on the main thread).</summary>
    public static ChannelAggregator Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Subsystems.Get(static h => new ChannelAggregator(h));
    }

    private StandInConfig Config => _platform.Config;

    /// <summary>Requests waiting for an answer, oldest first.</summary>
    public IReadOnlyList<string> Pending => _pending.ToArray();

    /// <summary>Name of the object of the channel's own panel while one shows.</summary>
    public const string PanelObjectName = "ChannelPanel";

    /// <summary>The font of the channel's own panels, which ask for the answers of waiting requests; without
    /// one (headless) no panel shows and only <see cref="Answer"/> answers them.</summary>
    public FontAsset? PanelFont { get; set; }

    internal string ConfiguredAccountName => Config.Account.UserName;

    internal string PendingPayText(string request) => _payTexts.TryGetValue(request, out var t) ? t : "";

    /// <summary>Toolbar shown, at which place.</summary>
    public int? ToolbarPlace { get; private set; }

    private void Record(string operation, params string[] args) => _platform.Calls.Add(Service, operation, args);

    public void SetListener(ChannelListenerBase listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        Record("setListener", listener.Name);
        _listener = listener.Name;
    }

    public void Init()
    {
        Record("init");
        Resolve(InitRequest, Config.Init);
    }

    public void Login()
    {
        Record("login");
        Resolve(LoginRequest, Config.Login);
    }

    public void Logout()
    {
        Record("logout");
        _user = null;
        Reply(ChannelListenerBase.LogoutSuccess, "{}");
    }

    public void Pay(ChannelOrder order, ChannelRole role)
    {
        ArgumentNullException.ThrowIfNull(order);
        ArgumentNullException.ThrowIfNull(role);
        Record("pay", order.GoodsId, order.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture),
            order.Count.ToString(System.Globalization.CultureInfo.InvariantCulture), order.CpOrderId, role.RoleId);
        var result = new ChannelPayResult { OrderId = "CH" + (++_orders).ToString("D6"), CpOrderId = order.CpOrderId, ExtraParam = order.ExtraParams };
        _pendingPays[result.OrderId] = result;
        _payTexts[PayRequest + ":" + result.OrderId] = order.GoodsName + " x" + order.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + ", " + ChannelPanels.Money(order.Amount);
        Resolve(PayRequest + ":" + result.OrderId, Config.Pay);
    }

    public void CreateRole(ChannelRole role) => Record("createRole", role.ToString());

    public void EnterGame(ChannelRole role) => Record("enterGame", role.ToString());

    public void UpdateRole(ChannelRole role) => Record("updateRole", role.ToString());

    /// <summary>The channel shows its own exit dialog.</summary>
    public bool IsHaveExitDialog()
    {
        Record("isHaveExitDialog");
        return Config.ExitDialog;
    }

    /// <summary>Shows the channel's exit dialog; its outcome ends in "onExitSuccess" (success), "onFailed"
    /// (failure) or nothing (cancel).</summary>
    public void ShowExitDialog()
    {
        Record("showExitDialog");
        Resolve(ExitRequest, Config.Exit);
    }

    /// <summary>Ends the application through the channel.</summary>
    public void ExitGame()
    {
        Record("exitGame");
        _host.Application.Quit();
    }

    public int GetChannelType()
    {
        Record("getChannelType");
        return Config.ChannelType;
    }

    public string GetConfigValue(string key)
    {
        Record("getConfigValue", key);
        return Config.Values.TryGetValue(key, out var v) ? v : "";
    }

    public void ShowToolbar(int place)
    {
        Record("showToolbar", place.ToString(System.Globalization.CultureInfo.InvariantCulture));
        ToolbarPlace = place;
    }

    public void HideToolbar()
    {
        Record("hideToolbar");
        ToolbarPlace = null;
    }

    public void CallFunction(int code) => Record("callFunction", code.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public string GetChannelUserId()
    {
        Record("getChannelUserId");
        return _user?.UserId ?? "";
    }

    public bool IsFunctionSupported(int code)
    {
        Record("isFunctionSupported", code.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Config.Functions.Contains(code);
    }

    /// <summary>The player switched accounts in the channel's own screens: the new account arrives as
    /// "onSwitchAccountSuccess".</summary>
    public void SwitchAccount(StandInAccount account)
    {
        ArgumentNullException.ThrowIfNull(account);
        Record("switchAccount", account.UserId);
        _user = UserOf(account);
        Reply(ChannelListenerBase.SwitchAccountSuccess, ChannelListenerBase.ToJson(_user));
    }

    /// <summary>Answers the oldest waiting request that starts with <paramref name="request"/> ("init", "login",
    /// "pay", "exit"); false when none waits.</summary>
    public bool Answer(string request, Outcome outcome)
    {
        if (outcome == Outcome.Manual) throw new ArgumentException("an answer is success, failure or cancel", nameof(outcome));
        int i = _pending.FindIndex(p => p == request || p.StartsWith(request + ":", StringComparison.Ordinal));
        if (i < 0) return false;
        var key = _pending[i];
        _pending.RemoveAt(i);
        _payTexts.Remove(key);
        Resolve(key, outcome);
        ShowPanels();
        return true;
    }

    private void Resolve(string request, Outcome outcome)
    {
        if (outcome == Outcome.Manual)
        {
            _pending.Add(request);
            ShowPanels();
            return;
        }
        bool ok = outcome == Outcome.Success;
        switch (request.Split(':')[0])
        {
            case InitRequest:
                if (ok) Reply(ChannelListenerBase.InitSuccess, "{}");
                else Reply(ChannelListenerBase.InitFailed, ChannelListenerBase.ToJson(new ChannelError { Msg = "init " + Word(outcome) }));
                break;
            case LoginRequest:
                if (ok)
                {
                    _user = UserOf(Config.Account);
                    Reply(ChannelListenerBase.LoginSuccess, ChannelListenerBase.ToJson(_user));
                }
                else Reply(ChannelListenerBase.LoginFailed, ChannelListenerBase.ToJson(new ChannelError { Msg = "login " + Word(outcome) }));
                break;
            case PayRequest:
                if (!_pendingPays.Remove(request[(PayRequest.Length + 1)..], out var result)) return;
                Reply(outcome switch
                {
                    Outcome.Success => ChannelListenerBase.PaySuccess,
                    Outcome.Cancel => ChannelListenerBase.PayCancel,
                    _ => ChannelListenerBase.PayFailed,
                }, ChannelListenerBase.ToJson(result));
                break;
            case ExitRequest:
                if (ok) Reply(ChannelListenerBase.ExitSuccess, "{}");
                else if (outcome == Outcome.Failure) Reply(ChannelListenerBase.Failed, "exit failed");
                break;
        }
    }

    private void ShowPanels()
    {
        if (PanelFont is { } font) _panels.Refresh(font);
    }

    private static string Word(Outcome o) => o == Outcome.Cancel ? "cancelled" : "failed";

    private ChannelUser UserOf(StandInAccount a) =>
        new() { UserId = a.UserId, UserName = a.UserName, Token = a.Token, ChannelId = Config.ChannelType };

    private void Reply(string method, string json)
    {
        if (_listener is null)
        {
            _host.Log.Warning($"channel aggregator: {method} has no listener");
            return;
        }
        _platform.Messages.Send(_listener, method, json);
    }
}
