/*
 * Checks what the SDK bridge makes of the pipe-separated bodies Lua sends for payments and role
 * events, and of the JSON texts for order extensions and payment results. Most tests send an
 * interface message through the kit and read the simulated channel's recorded calls or the log.
 * Where the channel's record shows too little, a spy takes the place of the bridge's sdk and
 * captures the info object itself. Player fills the static AppConst fields that requests and
 * reports draw on, so it runs before the send.
 */
using FrameworkX;
using Velmoranth.Engine;
using Velmoranth.Platform;

namespace Velmoranth.Client.Tests.Sdk;

/// <summary>
/// The tests write static state such as AppConst, and xUnit does not run tests of one collection in
/// parallel, so they can't overwrite each other's player.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class PayAndRoleTests
{
    private static void Player()
    {
        AppConst.UserId = "u77";
        AppConst.RoleId = "r5";
        AppConst.RoleName = "Ayla";
        AppConst.ServerId = "s3";
        AppConst.ServerName = "North";
        AppConst.ZoneId = "z1";
        AppConst.ZoneName = "Zone One";
    }

    /// <summary>
    /// Twelve fields in fixed order: goods id, name, description, unit, quantity, total amount, pay
    /// amount, role level, VIP level, IAP id, callback URL, currency balance. The amounts are whole
    /// hundredths, so 600 stands for 6 units.
    /// </summary>
    private static string Body(string quantity = "1", string total = "600", string pay = "600") =>
        $"G7|Gem pack|Sixty gems|pack|{quantity}|{total}|{pay}|35|2|iap.g7|http://cb/|120";

    /// <summary>
    /// The order's amount comes from the total: with 1999 as total and 600 as pay amount the
    /// channel gets 19.99. The count is passed beside it and does not multiply it.
    /// </summary>
    public static TheoryData<string, string> Orders => new()
    {
        // pay body; the channel's order: goods id, amount, count (price from the pay amount)
        { Body(), "G7, 6, 1" },
        { Body(quantity: "0"), "G7, 6, 1" },                  // count 0 orders 1
        { Body(total: "650", pay: "650"), "G7, 6.5, 1" },     // hundredths sent exactly, not 6
        { Body(quantity: "3", total: "1999"), "G7, 19.99, 3" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_pay_body_becomes_the_channels_order_with_amounts_in_units(string body, string order)
    {
        using var kit = new SdkKit().Init();
        Player();

        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, body);

        var pay = Assert.Single(kit.ChannelCalls, c => c.StartsWith("channel.pay(", StringComparison.Ordinal));
        Assert.StartsWith("channel.pay(" + order + ", ", pay);
        Assert.EndsWith(", r5)", pay);
    }

    [Fact]
    public void The_pay_request_carries_the_body_and_the_player_and_a_fresh_analytics_id_each_time()
    {
        using var kit = new SdkKit().Init();
        Player();
        FrameworkX.SDK.SDKPayInfo? seen = null;
        var sdk = kit.Sdk;
        // The spy replaces the channel after Init, so onPay hands over the whole request and
        // nothing goes to the simulated channel.
        sdk.sdk = new Spy(i => seen = i);

        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, Body());
        var first = sdk.curAnalyticsOrder;
        var firstExtension = sdk.CurExtensitionInfo;
        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, Body());

        Assert.NotNull(seen);
        Assert.Equal(("u77", "Recharge", "G7", "Gem pack", "Sixty gems", "pack"), (seen.Uid, seen.type, seen.ProductId, seen.ProductName, seen.ProductDesc, seen.ProductUnit));
        Assert.Equal((1, 600, 600, "35", "2"), (seen.ProductQuantity, seen.TotalAmount, seen.PayAmount, seen.RoleLevel, seen.RoleVipLevel));
        Assert.Equal(("iap.g7", "http://cb/", "120"), (seen.IAPID, seen.GameCallBackURL, seen.VirtualCurrencyBalance));
        Assert.Equal(("r5", "Ayla", "s3", "North", "z1", "", ""), (seen.RoleId, seen.RoleName, seen.ServerId, seen.ServerName, seen.ZoneId, seen.RoleGuildName, seen.GameTradeNo));
        // 14 clock digits and 5 random ones. No frame runs between the two sends, so the clock
        // part stays the same and the random digits tell the two ids apart.
        Assert.Equal(19, first.Length);
        Assert.Equal("G7|s3|r5|u77|" + first, firstExtension);
        Assert.NotEqual(first, sdk.curAnalyticsOrder);
        Assert.Equal("G7|s3|r5|u77|" + sdk.curAnalyticsOrder, sdk.CurExtensitionInfo);
        // The spy keeps the latest request, so this compares with the second extension, not the
        // first.
        Assert.Equal(sdk.CurExtensitionInfo, seen.CustomInfo);
    }

    private sealed class Spy(Action<FrameworkX.SDK.SDKPayInfo> pay) : FrameworkX.SDK.SdkBase
    {
        public override void Init() { }
        public override void onPay(FrameworkX.SDK.SDKPayInfo info) => pay(info);
    }

    /// <summary>
    /// The body must have all twelve fields, and quantity and amounts must be whole numbers: "6.00"
    /// is refused although it reads as a price. The preset "kept" shows that a refused body is
    /// turned down before the extension is rebuilt.
    /// </summary>
    [Theory]
    [InlineData("G7|a|b|c|1|600|600|35|2|iap|url")]          // 11 fields
    [InlineData("G7|a|b|c|one|600|600|35|2|iap|url|120")]    // a quantity that is no number
    [InlineData("G7|a|b|c|1|6.00|600|35|2|iap|url|120")]
    [InlineData("G7|a|b|c|1|600||35|2|iap|url|120")]         // an empty amount
    public void A_pay_body_that_does_not_fit_pays_nothing_and_keeps_the_extension(string body)
    {
        using var kit = new SdkKit().Init();
        kit.Sdk.CurExtensitionInfo = "kept";

        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, body);
        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, 42);   // no text at all

        Assert.DoesNotContain(kit.ChannelCalls, c => c.StartsWith("channel.pay", StringComparison.Ordinal));
        Assert.Equal("kept", kit.Sdk.CurExtensitionInfo);
        Assert.Contains(kit.AllLines.Lines(LogLevel.Error), l => l.StartsWith("SDK_JUMP_TO_PAY refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The extra parameter has the layout of the pay request's extension: goods, server, role,
    /// user, analytics id. Split at the bars, the first case has a fifth part to report, while four
    /// parts or an empty text have none and the success is just logged.
    /// </summary>
    public static TheoryData<string, bool> PaySuccesses => new()
    {
        // the extra parameter the channel hands back; whether the analytics id is reported
        { "G7|s3|r5|u77|20260304130509123", true },
        { "G7|s3|r5|u77", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(PaySuccesses))]
    public void A_payment_success_reports_the_fifth_part_of_its_extra_parameter(string extra, bool reported)
    {
        using var kit = new SdkKit().Init();

        // Goes straight to the listener, not through the frame's message slot, so the log can be
        // checked without running a frame.
        kit.Listener.ReceiveHostMessage("onPaySuccess", "{\"orderId\":\"CH1\",\"cpOrderId\":\"cp\",\"extraParam\":\"" + extra + "\"}");

        Assert.Equal(reported, kit.AllLines.Contains("Analytics 完成订单"));
        Assert.Contains("title: onPaySuccess, message: orderId: CH1, cpOrderId: cp ,extraParam" + extra, kit.AllLines.Lines());
    }

    [Fact]
    public void A_paid_order_round_trip_through_the_simulated_channel()
    {
        using var kit = new SdkKit().Init();
        Player();

        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, Body());
        // The channel's answer arrives in this frame. It hands back the extension sent with the
        // order, whose fifth part is the analytics id, and so the completed order is reported.
        kit.Frame();

        Assert.Contains("title: onPaySuccess, message: orderId: CH000001, cpOrderId: ", string.Join("\n", kit.AllLines.Lines()));
        Assert.True(kit.AllLines.Contains("Analytics 完成订单"));
    }

    public static TheoryData<int, string, string> LevelUps => new()
    {
        // channel type, body; the reported level, VIP, power, profession id and name
        { 259, "40|3|9000|7|Mage", "level 40, vip 3, power 9000, profession 7 Mage" },
        { 240, "40|3|9000|7|Mage", "level 40, vip 3, power 9000, profession 7 Mage" },
        { 1, "40|3|9000|7|Mage", "level 40, vip 3, power 0, profession  " },
        { 259, "40|3|9000|7", "level 40, vip 3, power 0, profession  " },      // 4 fields: not more than 4
        { 259, "40|3", "level 40, vip 3, power 0, profession  " },
    };

    /// <summary>
    /// Level and VIP come from the first two fields on any of these types. Power falls back to 0
    /// and the profession to an empty id and name, which leaves the two blanks in the expected
    /// text.
    /// </summary>
    [Theory]
    [MemberData(nameof(LevelUps))]
    public void A_level_up_reports_power_and_profession_only_with_five_fields_on_types_259_and_240(int type, string body, string expected)
    {
        using var kit = new SdkKit(new StandInConfig { ChannelType = type }).Init();
        Player();

        kit.Send(InterfaceMessageName.SDK_ROLE_LEVEL_UP, body);

        var report = Assert.Single(kit.ChannelCalls, c => c.StartsWith("channel.updateRole", StringComparison.Ordinal));
        var (level, vip, power, profession) = Parts(report);
        Assert.Equal(expected, $"level {level}, vip {vip}, power {power}, profession {profession}");
        Assert.Contains("created ,", report);   // before any entering of the game: an empty create time
    }

    /// <summary>
    /// Cuts each value out of the channel's text between its label and the next separator. The
    /// profession is ended by ", power" because it holds two values, id and name, and is followed
    /// by the power.
    /// </summary>
    private static (string, string, string, string) Parts(string report)
    {
        string Between(string a, string b)
        {
            int i = report.IndexOf(a, StringComparison.Ordinal) + a.Length;
            return report[i..report.IndexOf(b, i, StringComparison.Ordinal)];
        }
        return (Between("level ", ","), Between("vip ", ","), Between("power ", ","), Between("profession ", ", power"));
    }

    [Fact]
    public void Role_reports_take_the_player_and_the_create_time_a_new_role_gets_from_the_host_clock()
    {
        // Init runs a frame of 1/30 s, so the clock stands slightly past 1772629510 when the role
        // is created and the rounding brings it back to that second.
        using var kit = new SdkKit(start: DateTimeOffset.FromUnixTimeSeconds(1_772_629_510)).Init();
        Player();

        kit.Send(InterfaceMessageName.SDK_CREATE_ROLE, "1|0");
        kit.Send(InterfaceMessageName.SDK_ROLE_ENTER_GAME, "5|1|1700000000");
        // This body has no create time. The report repeats 1700000000, which the bridge kept from
        // the third field of the enter-game body; that one had replaced the clock time of the new
        // role.
        kit.Send(InterfaceMessageName.SDK_ROLE_LEVEL_UP, "6|1");

        // "Role(" also finds the enterGame call, through its ChannelRole( argument.
        var roles = kit.ChannelCalls.Where(c => c.Contains("Role(", StringComparison.Ordinal)).ToList();
        Assert.Equal(3, roles.Count);
        Assert.StartsWith("channel.createRole(ChannelRole(server s3 North, role r5 Ayla, level 1, vip 0, balance 0, created 1772629510,", roles[0]);
        Assert.StartsWith("channel.enterGame(ChannelRole(server s3 North, role r5 Ayla, level 5, vip 1, balance 0, created 1700000000,", roles[1]);
        Assert.StartsWith("channel.updateRole(ChannelRole(server s3 North, role r5 Ayla, level 6, vip 1, balance 0, created 1700000000,", roles[2]);
        Assert.Contains("onEnterGame start", kit.AllLines.Lines());
        Assert.Contains("onUpdateRoleInfo over", kit.AllLines.Lines());
    }

    [Theory]
    [InlineData(1_772_629_508_500, "1772629508")]   // .5 to the even second
    [InlineData(1_772_629_509_500, "1772629510")]
    [InlineData(1_772_629_509_499, "1772629509")]
    public void A_new_roles_time_is_the_unix_time_rounded_half_to_even(long ms, string expected)
    {
        var at = DateTimeOffset.FromUnixTimeMilliseconds(ms);
        using var kit = new SdkKit(start: at - TimeSpan.FromSeconds(1));
        // Advances by what is left up to the wanted instant, so the clock stands at the exact
        // millisecond even if booting moved it within the spare second.
        kit.Clock.Advance(at - kit.Clock.GetUtcNow());
        FrameworkX.SDK.SDKRoleInfo? seen = null;
        kit.Sdk.sdk = new RoleSpy(r => seen = r);

        kit.Sdk.CreateRoleFromBody("1|0");

        Assert.Equal(expected, seen!.RoleCreateTime);
    }

    private sealed class RoleSpy(Action<FrameworkX.SDK.SDKRoleInfo> created) : FrameworkX.SDK.SdkBase
    {
        public override void Init() { }
        public override void onCreatRole(FrameworkX.SDK.SDKRoleInfo info) => created(info);
    }

    /// <summary>
    /// The walk over the data object's members logs each name and ends at "extension", so "after"
    /// is not logged. The value is kept as JSON text, here an object with its braces.
    /// </summary>
    [Fact]
    public void The_extension_is_the_JSON_of_the_data_members_extension_and_the_walk_logs_names_only()
    {
        using var kit = new SdkKit();

        kit.Send(InterfaceMessageName.SDK_SET_ORDER_EXTENSION_INFO, "{\"data\":{\"a\":\"SECRET-A\",\"extension\":{\"k\":\"SECRET-E\"},\"after\":1}}");

        Assert.Equal("{\"k\":\"SECRET-E\"}", kit.Sdk.CurExtensitionInfo);
        Assert.Equal(["key:a", "key:extension"], kit.AllLines.Lines(LogLevel.Error).Where(l => l.StartsWith("key:", StringComparison.Ordinal)));
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains("SECRET"));
    }

    /// <summary>
    /// In turn: text that can't be parsed, data that is an array, data without an extension, and a
    /// root that is no object. Each must leave the earlier extension in place and must not throw.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"data\":[1]}")]
    [InlineData("{\"data\":{\"a\":1}}")]
    [InlineData("[]")]
    public void An_extension_text_without_data_extension_changes_nothing(string text)
    {
        using var kit = new SdkKit();
        kit.Sdk.CurExtensitionInfo = "kept";

        kit.Send(InterfaceMessageName.SDK_SET_ORDER_EXTENSION_INFO, text);

        Assert.Equal("kept", kit.Sdk.CurExtensitionInfo);
    }

    [Fact]
    public void Lua_sets_the_order_id_and_clearing_the_store_purchase_empties_its_preferences()
    {
        using var kit = new SdkKit();
        kit.Host.Preferences.SetString("QUESSA2IOSIPA_STAR", "x");
        kit.Sdk.pupjson = "receipt";

        kit.Send(InterfaceMessageName.SDK_SET_GAME_ORDERID, "ORD-1");
        kit.Send(InterfaceMessageName.CLEAR_IOS_RECHARGE_IPA);

        Assert.Equal("ORD-1", kit.Sdk.CurOrderId);
        // The second key was not set before, and "none" would come back for a missing key. Empty
        // strings for both show that clearing writes an empty text and does not delete the keys.
        Assert.Equal(("", "", ""), (kit.Sdk.pupjson, kit.Host.Preferences.GetString("QUESSA2IOSIPA_STAR", "none"), kit.Host.Preferences.GetString("QUESSA2IOSIPAJSON_STAR", "none")));
    }
}
