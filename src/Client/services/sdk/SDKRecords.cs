namespace FrameworkX.SDK;

/// <summary>One pay request, built per "SDK_JUMP_TO_PAY". Amounts are in hundredths of the currency unit.</summary>
public sealed class SDKPayInfo
{
    public string Uid = "";
    public string type = "";
    public string ProductId = "";
    public string ProductName = "";
    public string ProductDesc = "";
    public string ProductUnit = "";
    public int ProductQuantity;
    public int TotalAmount;
    public int PayAmount;
    public string RoleId = "";
    public string RoleName = "";
    public string RoleLevel = "";
    public string RoleVipLevel = "";
    public string RoleGuildName = "";
    public string RoleCreateTime = "";
    public string ServerId = "";
    public string ServerName = "";
    public string ZoneId = "";
    public string CustomInfo = "";
    public string GameCallBackURL = "";
    public string GameTradeNo = "";
    public string VirtualCurrencyBalance = "";
    public string IAPID = "";

    public SDKPayInfo() => Uid = AppConst.UserId;
}

/// <summary>One role report to the channel.</summary>
public sealed class SDKRoleInfo
{
    public string Uid = "";
    public string RoleId = "";
    public string nowTime = "";
    public string roleSex = "";
    public string RoleCreateTime = "";
    public string RoleLevel = "";
    public string RoleVipLevel = "";
    public string ServerId = "";
    public string ZoneId = "";
    public string RoleName = "";
    public string ServerName = "";
    public string ZoneName = "";
    public string GuildName = "";
    public string GuildID = "";
    public string GameRolePower = "0";
    public string ProfessionId = "";
    public string ProfessionName = "";
    public string partyRoleId = "";
    public string partyRoleName = "";
    public string friendlist = "";
}

/// <summary>The order server's reply to an order-id request.</summary>
public sealed class RequestOrderResult
{
    public string code = "";
    public string msg = "";
}
