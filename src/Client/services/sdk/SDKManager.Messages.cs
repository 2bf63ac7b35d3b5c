using System.Globalization;
using System.Text.Json;
using FrameworkX.Manager;
using Velmoranth.Client;

namespace FrameworkX.SDK;

public partial class SDKManager
{
    private static readonly string[] s_names =
    [
        InterfaceMessageName.LOAD_LOGIN_FINISH, InterfaceMessageName.LOGIN_TO_PLATFORM, InterfaceMessageName.LOGIN_TO_SERVER,
        InterfaceMessageName.LOGIN_CLEAR_TOKEN, InterfaceMessageName.LOGIN_ACCOUNT_INFO, InterfaceMessageName.SDK_CHANGE_ACCOUNT,
        InterfaceMessageName.ENTER_GAME_SUCCESS, InterfaceMessageName.SDK_SET_IP, InterfaceMessageName.SDK_SHOW_USERCENTER,
        InterfaceMessageName.SDK_REQUEST_ORIDERID, InterfaceMessageName.SDK_SET_GAME_ORDERID, InterfaceMessageName.SDK_SET_ORDER_EXTENSION_INFO,
        InterfaceMessageName.SDK_JUMP_TO_PAY, InterfaceMessageName.SDK_CREATE_ROLE, InterfaceMessageName.SDK_ROLE_ENTER_GAME,
        InterfaceMessageName.SDK_ROLE_LEVEL_UP, InterfaceMessageName.CLEAR_IOS_RECHARGE_IPA,
    ];

    /// <summary>True for the interface messages this bridge executes.</summary>
    internal static bool IsSdkMessage(string name) => Array.IndexOf(s_names, name) >= 0;

    /// <summary>
    /// Executes one of the interface messages routed to the bridge on <see cref="Instance"/>; false when the
    /// name is not one of them. A text body of another kind is refused without effect; without a bridge the
    /// message is logged by name and dropped.
    /// </summary>
    internal static bool Route(string name, object? body)
    {
        if (!IsSdkMessage(name)) return false;
        if (Instance is not { } sdk)
        {
            ClientHost.Current.Log.Warning(name + ": there is no SDKManager");
            return true;
        }
        sdk.Execute(name, body);
        return true;
    }

    private void Execute(string name, object? body)
    {
        var text = body as string;
        switch (name)
        {
            case InterfaceMessageName.LOAD_LOGIN_FINISH: InitPlatform(); return;
            case InterfaceMessageName.LOGIN_TO_PLATFORM: LoginPlatform(); return;
            case InterfaceMessageName.LOGIN_TO_SERVER: LoginToServer(); return;
            case InterfaceMessageName.LOGIN_CLEAR_TOKEN: ClearToken(); return;
            case InterfaceMessageName.ENTER_GAME_SUCCESS: EnterGameSuccess(); return;
            case InterfaceMessageName.SDK_SHOW_USERCENTER:
                Host.Log.Info(name);
                ShowUserCenterPlatfrom();
                return;
            case InterfaceMessageName.SDK_CHANGE_ACCOUNT:
                Host.Log.Info(name);
                LogoutPlatform();
                return;
            case InterfaceMessageName.CLEAR_IOS_RECHARGE_IPA: ClearIOSIPA(); return;
        }
        if (text is null)
        {
            Host.Log.Error(name + ": the body is no text");
            return;
        }
        switch (name)
        {
            case InterfaceMessageName.LOGIN_ACCOUNT_INFO: InitCrashReport(text, ApplicationIdentifier); break;
            case InterfaceMessageName.SDK_SET_IP: SetIP(text); break;
            case InterfaceMessageName.SDK_REQUEST_ORIDERID:
                Util.Log(name);
                RequestOrder(text);
                break;
            case InterfaceMessageName.SDK_SET_GAME_ORDERID:
                Util.Log("Game Cur Orider ID:" + text);
                CurOrderId = text;
                break;
            case InterfaceMessageName.SDK_SET_ORDER_EXTENSION_INFO: SetOrderExtension(text); break;
            case InterfaceMessageName.SDK_JUMP_TO_PAY: PayFromBody(text); break;
            case InterfaceMessageName.SDK_CREATE_ROLE: CreateRoleFromBody(text); break;
            case InterfaceMessageName.SDK_ROLE_ENTER_GAME: EnterGameFromBody(text); break;
            case InterfaceMessageName.SDK_ROLE_LEVEL_UP: LevelUpFromBody(text); break;
        }
    }

    // ---- order ids ----

    /// <summary>
    /// Asks the order server for an order id for <paramref name="goodId"/>. Its reply sets <see cref="curOrderId"/>
    /// from "msg" (whatever "code" says) and notifies Lua with the good id. A failed reply, or one that is no JSON
    /// object, is no answer: an error line, the order id kept, no notification. A request while one is pending
    /// is refused with a log line and changes nothing (its reply would carry the wrong good id).
    /// </summary>
    public void RequestOrder(string goodId)
    {
        ArgumentNullException.ThrowIfNull(goodId);
        if (_orderPending)
        {
            Host.Log.Error("RequestOrder good_id:" + goodId + " refused: an order request is pending");
            return;
        }
        var http = AppFacade.Instance.GetManager<HttpManager>(ManagerName.Http);
        if (http is null || !IsAlive(http))
        {
            Host.Log.Error("RequestOrder good_id:" + goodId + ": there is no " + ManagerName.Http);
            return;
        }
        Host.Log.Info("RequestOrder good_id:" + goodId + "  AppConst.UserId：" + AppConst.UserId + "  AppConst.ServerId:" + AppConst.ServerId
            + "   AppConst.ZoneId:" + AppConst.ZoneId);
        curGoodId = goodId;
        var fields = new Dictionary<string, string>
        {
            ["Id"] = goodId,
            ["uid"] = AppConst.UserId,
            ["serverId"] = AppConst.ServerId,
            ["zoneId"] = AppConst.ZoneId,
        };
        http.HttpPost(AppFacade.Instance.Composition.Settings.OrderServer.TrimEnd('/') + OrderPath, fields, RequestOrderCallBack);
        _orderPending = true;
    }

    internal void RequestOrderCallBack(string text, string? error)
    {
        _orderPending = false;
        if (error is not null)
        {
            Host.Log.Error("RequestOrder: the order server failed, no order id");
            return;
        }
        RequestOrderResult? result = null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object)
                result = new RequestOrderResult { code = Member(doc.RootElement, "code"), msg = Member(doc.RootElement, "msg") };
        }
        catch (JsonException) { }
        if (result is null)
        {
            Host.Log.Error("RequestOrder: the order server's reply is no JSON object, no order id");
            return;
        }
        curOrderId = result.msg;
        NotifyLua(InterfaceMessageName.SDK_REQUEST_ORDER_RETURN, curGoodId);
    }

    private static string Member(JsonElement obj, string name) =>
        !obj.TryGetProperty(name, out var v) ? ""
        : v.ValueKind == JsonValueKind.String ? v.GetString() ?? ""
        : v.ValueKind is JsonValueKind.Null ? "" : v.GetRawText();

    internal static void NotifyLuaName(string name)
    {
        var im = AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface);
        if (im is not null && IsAlive(im)) im.SendMessageToLua(name);
        else Util.CallMethodV2("LuaInterfaceManager.OnMessage", name);
    }

    internal static void NotifyLua(string name, string data)
    {
        var im = AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface);
        if (im is not null && IsAlive(im)) im.SendMessageToLua2(name, data);
        else Util.CallMethodV2("LuaInterfaceManager.OnMessage2", name, data);
    }

    // ---- pay ----

    /// <summary>Takes the "extension" member of the text's "data" object as the pay extension (its JSON text).
    /// The members before it are logged by name only: their values are the player's.</summary>
    public void SetOrderExtension(string json)
    {
        Util.Log("Game SDK_SET_ORDER_EXTENSION_INFO");
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object) return;
            foreach (var member in data.EnumerateObject())
            {
                Host.Log.Error("key:" + member.Name);
                if (member.Name == "extension")
                {
                    CurExtensitionInfo = member.Value.GetRawText();
                    return;
                }
            }
        }
        catch (JsonException)
        {
            Host.Log.Error("SDK_SET_ORDER_EXTENSION_INFO: the text is no JSON");
        }
    }

    /// <summary>Builds the pay request from the 12 fields of an "SDK_JUMP_TO_PAY" body and pays it; a body with
    /// fewer fields, or whose quantity or amounts are no decimal integers, is refused and changes nothing.</summary>
    public void PayFromBody(string body)
    {
        Host.Log.Info("SDK_JUMP_TO_PAY");
        var f = body.Split('|');
        if (f.Length < 12)
        {
            Host.Log.Error($"SDK_JUMP_TO_PAY refused: {f.Length} fields, 12 expected");
            return;
        }
        if (!Whole(f[4], out int quantity) || !Whole(f[5], out int total) || !Whole(f[6], out int pay))
        {
            Host.Log.Error("SDK_JUMP_TO_PAY refused: the quantity and amounts must be whole numbers");
            return;
        }
        var info = new SDKPayInfo
        {
            Uid = AppConst.UserId,
            type = "Recharge",
            ProductId = f[0],
            ProductName = f[1],
            ProductDesc = f[2],
            ProductUnit = f[3],
            ProductQuantity = quantity,
            TotalAmount = total,
            PayAmount = pay,
            RoleId = AppConst.RoleId,
            RoleName = AppConst.RoleName,
            RoleLevel = f[7],
            RoleVipLevel = f[8],
            ServerId = AppConst.ServerId,
            ServerName = AppConst.ServerName,
            ZoneId = AppConst.ZoneId,
            IAPID = f[9],
            GameCallBackURL = f[10],
            VirtualCurrencyBalance = f[11],
        };
        CurExtensitionInfo = string.Format(CultureInfo.InvariantCulture, "{0}|{1}|{2}|{3}", info.ProductId, AppConst.ServerId, AppConst.RoleId, AppConst.UserId);
        info.CustomInfo = CurExtensitionInfo;
        Pay(info);
    }

    private static bool Whole(string s, out int value) =>
        int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>Gives the request a fresh analytics id (appended to its extension) and hands it to the adapter.</summary>
    public void Pay(SDKPayInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        Host.Log.Error("AnalyticsVirtualCurrency------payinfo");
        curAnalyticsOrder = GeneratorAnalyticsOrderID();
        info.CustomInfo += "|" + curAnalyticsOrder;
        CurExtensitionInfo += "|" + curAnalyticsOrder;
        sdk.onPay(info);
    }

    // ---- role reports ----

    private SDKRoleInfo? RoleFromBody(string name, string body, int fields, out string[] f)
    {
        f = body.Split('|');
        if (f.Length < fields)
        {
            Host.Log.Error($"{name} refused: {f.Length} fields, {fields} expected");
            return null;
        }
        return new SDKRoleInfo
        {
            Uid = AppConst.UserId,
            RoleId = AppConst.RoleId,
            RoleLevel = f[0],
            RoleVipLevel = f[1],
            ServerId = AppConst.ServerId,
            ZoneId = AppConst.ZoneId,
            RoleName = AppConst.RoleName,
            ServerName = AppConst.ServerName,
            ZoneName = AppConst.ZoneName,
        };
    }

    /// <summary>A new role: its create time is now (Unix seconds, to the nearest, ties to even); then the token is cleared.</summary>
    public void CreateRoleFromBody(string body)
    {
        if (RoleFromBody(InterfaceMessageName.SDK_CREATE_ROLE, body, 2, out _) is not { } info) return;
        var seconds = (Host.Clock.GetUtcNow() - DateTimeOffset.UnixEpoch).TotalSeconds;
        info.RoleCreateTime = Math.Round(seconds, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
        SDKCreateRole(info);
        ClearToken();
    }

    /// <summary>Entering the game: the create time from the body is kept for level-up reports; then the token is cleared.</summary>
    public void EnterGameFromBody(string body)
    {
        if (RoleFromBody(InterfaceMessageName.SDK_ROLE_ENTER_GAME, body, 3, out var f) is not { } info) return;
        info.RoleCreateTime = f[2];
        _roleCreateTime = f[2];
        SDKRoleEnterGame(info);
        ClearToken();
    }

    /// <summary>A level change: power and profession count only with more than 4 fields on SDK type 259 or 240.</summary>
    public void LevelUpFromBody(string body)
    {
        if (RoleFromBody(InterfaceMessageName.SDK_ROLE_LEVEL_UP, body, 2, out var f) is not { } info) return;
        info.RoleCreateTime = _roleCreateTime;
        if (f.Length > 4 && GetCurrentSDKType() is 259 or 240)
        {
            info.GameRolePower = f[2];
            info.ProfessionId = f[3];
            info.ProfessionName = f[4];
        }
        SDKRoleLevelUp(info);
    }

    public void SDKCreateRole(SDKRoleInfo info) => sdk.onCreatRole(info);

    public void SDKRoleEnterGame(SDKRoleInfo info) => sdk.onEnterGame(info);

    public void SDKRoleLevelUp(SDKRoleInfo info) => sdk.onUpdateRoleInfo(info);
}
