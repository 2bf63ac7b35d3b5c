/*
 * Translates the game's SDK operations into calls on the channel aggregator, converting role and
 * payment data into the aggregator's own types. Account state lives not here but in the
 * ChannelEventHandle component on the SDKManager's object, which Init registers as listener and
 * which stores the user and token on login. Init and the operations that touch the account
 * therefore need a live SDKManager.
 */
using System.Globalization;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Platform.Channel;

namespace FrameworkX.SDK;

/// <summary>
/// The adapter in use: it forwards every operation to the channel aggregator through the listener component
/// (<see cref="listener"/>), which also takes the aggregator's callbacks. One per run (<see cref="Instance"/>).
/// </summary>
public sealed class ChannelSdk : SdkBase
{
    private ChannelEventHandle? _channelEventHandle;

    /// <summary>The adapter of this run, made on first use.</summary>
    public static ChannelSdk Instance => AppFacade.Instance.Composition.ChannelSdk;

    private static EngineHost Host => ClientHost.Current;

    private static ChannelAggregator Aggregator => ChannelAggregator.Of(Host);

    /// <summary>The <see cref="ChannelEventHandle"/> on the bridge's object, added when it has none.</summary>
    public ChannelEventHandle listener
    {
        get
        {
            // The cached component can die with its object, so it is checked on each access. Get
            // comes before Add so that an existing listener, with its stored account and login
            // time, is reused.
            if (EngineObject.IsAlive(_channelEventHandle)) return _channelEventHandle!;
            var owner = SDKManager.Instance?.SceneObject
                ?? throw new InvalidOperationException("the channel adapter needs the SDKManager's object");
            return _channelEventHandle = owner.Get<ChannelEventHandle>() ?? owner.Add<ChannelEventHandle>();
        }
    }

    public override void Init()
    {
        Host.Log.Info("Channel Init");
        // The listener is registered before Init so that the init callbacks have a receiver.
        Aggregator.SetListener(listener);
        Aggregator.Init();
    }

    public override void onLogin() => Aggregator.Login();

    /// <summary>
    /// May open the channel's login instead, or do nothing, depending on the listener's token and
    /// the time since its last accepted login.
    /// </summary>
    public override void LoginToServer() => listener.LoginToServer();

    public override void onLogout()
    {
        // The token is blanked without waiting for onLogoutSuccess, so a LoginToServer in between
        // opens the channel login rather than reusing the old account.
        Aggregator.Logout();
        listener.m_userInfo.Token = "";
    }

    public override bool IsSupportExit() => Aggregator.IsHaveExitDialog();

    /// <summary>
    /// Returns the raw type, whereas the listener stores 9999 as the account's ChannelId when the
    /// type is 0.
    /// </summary>
    public override int GetChannelID() => Aggregator.GetChannelType();

    public override void onExit()
    {
        Host.Log.Info("OnExit");
        // Without a channel exit dialog this only logs; IsSupportExit tells the caller beforehand
        // which case applies.
        if (Aggregator.IsHaveExitDialog()) Aggregator.ShowExitDialog();
    }

    public override void onExitCancel() { }

    public override void ClearToken() => listener.m_userInfo.Token = "";

    public override void onCreatRole(SDKRoleInfo info) => Aggregator.CreateRole(RoleOf(info));

    public override void onEnterGame(SDKRoleInfo info)
    {
        var role = RoleOf(info);
        Host.Log.Info("onEnterGame start");
        Host.Log.Info(role.ToString());
        Aggregator.EnterGame(role);
        Host.Log.Info("onEnterGame over");
    }

    public override void onUpdateRoleInfo(SDKRoleInfo info)
    {
        Host.Log.Info("onUpdateRoleInfo start");
        Aggregator.UpdateRole(RoleOf(info));
        Host.Log.Info("onUpdateRoleInfo over");
    }

    /// <summary>
    /// The channel's order for a pay request. Amounts are hundredths, so the channel gets them divided by 100
    /// exactly (650 is 6.50, never 6). A quantity of 0 orders 1.
    /// </summary>
    public override void onPay(SDKPayInfo info)
    {
        // Checked first, so that no order ID is created when there is no manager.
        var manager = SDKManager.Instance ?? throw new InvalidOperationException("paying needs the SDKManager");
        // Amount comes from TotalAmount and Price from PayAmount, each converted alone: 1950 and
        // 650 give 19.5 and 6.5. Count is not multiplied in, and only a quantity of exactly 0 is
        // replaced.
        var order = new ChannelOrder
        {
            GoodsId = info.ProductId,
            GoodsName = info.ProductName,
            GoodsDesc = info.ProductDesc,
            QuantifierName = info.ProductUnit,
            ExtraParams = manager.CurExtensitionInfo,
            Count = info.ProductQuantity == 0 ? 1 : info.ProductQuantity,
            Amount = Units(info.TotalAmount),
            Price = Units(info.PayAmount),
            CpOrderId = manager.CreateOrderID(),
        };
        // Built from the pay request with its real currency balance, unlike RoleOf, which sends
        // "0"; the guild, profession and friend fields set there are left unset here.
        var role = new ChannelRole
        {
            RoleBalance = info.VirtualCurrencyBalance,
            RoleId = info.RoleId,
            RoleLevel = info.RoleLevel,
            RoleName = info.RoleName,
            PartyName = info.RoleGuildName,
            ServerId = info.ServerId,
            ServerName = info.ServerName,
            VipLevel = info.RoleVipLevel,
            RoleCreateTime = info.RoleCreateTime,
        };
        Aggregator.Pay(order, role);
    }

    // Decimal division keeps 650 as 6.5 and 655 as the double nearest 6.55.
    private static double Units(int hundredths) => (double)(hundredths / 100m);

    private static ChannelRole RoleOf(SDKRoleInfo info) => new()
    {
        RoleBalance = "0",
        RoleId = info.RoleId,
        RoleLevel = info.RoleLevel,
        RoleName = info.RoleName,
        PartyName = info.GuildName,
        ServerId = info.ServerId,
        ServerName = info.ServerName,
        VipLevel = info.RoleVipLevel,
        RoleCreateTime = info.RoleCreateTime,
        Gender = info.roleSex,
        RolePower = info.GameRolePower,
        PartyId = info.GuildID,
        ProfessionId = info.ProfessionId,
        Profession = info.ProfessionName,
        PartyRoleId = info.partyRoleId,
        PartyRoleName = info.partyRoleName,
        FriendList = info.friendlist,
    };

    /// <summary>
    /// The invariant culture keeps the digits and sign the same under any device language; the
    /// listener uses this text for logs and the crash report's channel.
    /// </summary>
    internal static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);
}
