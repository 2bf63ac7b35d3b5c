namespace Velmoranth.Platform.Channel;

/// <summary>A channel account: the channel's user id and name, the login token, the channel id and the
/// channel's message (an error text on failures).</summary>
public sealed class ChannelUser
{
    public string UserId { get; set; } = "";
    public string UserName { get; set; } = "";
    public string Token { get; set; } = "";
    public int ChannelId { get; set; }
    public string Msg { get; set; } = "";
}

/// <summary>What the channel says when something failed.</summary>
public sealed class ChannelError
{
    public string Msg { get; set; } = "";
}

/// <summary>The outcome of a payment: the channel's order id, the game's order id and the extra parameter
/// the game gave with the order.</summary>
public sealed class ChannelPayResult
{
    public string OrderId { get; set; } = "";
    public string CpOrderId { get; set; } = "";
    public string ExtraParam { get; set; } = "";
}

/// <summary>One order the game asks the channel to charge. Price and amount are in currency units.</summary>
public sealed class ChannelOrder
{
    public string GoodsId { get; set; } = "";
    public string GoodsName { get; set; } = "";
    public string GoodsDesc { get; set; } = "";
    public string QuantifierName { get; set; } = "";
    public string CpOrderId { get; set; } = "";
    public string CallbackUrl { get; set; } = "";
    public string ExtraParams { get; set; } = "";
    public double Price { get; set; }
    public double Amount { get; set; }
    public int Count { get; set; }
}

/// <summary>The role facts the game reports to the channel.</summary>
public sealed class ChannelRole
{
    public string ServerName { get; set; } = "";
    public string ServerId { get; set; } = "";
    public string RoleName { get; set; } = "";
    public string RoleId { get; set; } = "";
    public string RoleBalance { get; set; } = "";
    public string VipLevel { get; set; } = "";
    public string RoleLevel { get; set; } = "";
    public string PartyName { get; set; } = "";
    public string RoleCreateTime { get; set; } = "";
    public string Profession { get; set; } = "";
    public string Gender { get; set; } = "";
    public string RolePower { get; set; } = "";
    public string PartyId { get; set; } = "";
    public string ProfessionId { get; set; } = "";
    public string PartyRoleId { get; set; } = "";
    public string PartyRoleName { get; set; } = "";
    public string FriendList { get; set; } = "";

    public override string ToString() =>
        $"ChannelRole(server {ServerId} {ServerName}, role {RoleId} {RoleName}, level {RoleLevel}, vip {VipLevel}, balance {RoleBalance}, " +
        $"created {RoleCreateTime}, party {PartyId} {PartyName}, profession {ProfessionId} {Profession}, power {RolePower}, gender {Gender})";
}
