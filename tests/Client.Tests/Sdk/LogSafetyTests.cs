/*
 * Plays login, an account switch, role reports, a payment and a host message through one kit, then
 * searches the collected log lines for the planted secrets. The checks for two login calls and the
 * order of 6.5 come first: they prove the flow ran, as a silent log would pass the search too.
 */
using FrameworkX;
using Velmoranth.Platform;

namespace Velmoranth.Client.Tests.Sdk;

[Collection(ClientStaticsCollection.Name)]
public sealed class LogSafetyTests
{
    [Fact]
    public void After_login_switch_role_reports_and_pay_no_log_line_holds_a_token_a_pay_body_or_an_extension_value()
    {
        using var kit = new SdkKit().LoggedIn();
        AppConst.CanDebug = true;   // the debug-gated lines too
        const string body = "G7|SECRET-NAME|SECRET-DESC|pack|1|650|650|35|2|iap.g7|http://cb/SECRET|120";

        kit.Clock.Advance(TimeSpan.FromSeconds(4));
        kit.Send(InterfaceMessageName.LOGIN_TO_SERVER);
        kit.Send(InterfaceMessageName.SDK_ROLE_ENTER_GAME, "5|1|1700000000");
        kit.Send(InterfaceMessageName.SDK_SET_ORDER_EXTENSION_INFO, "{\"data\":{\"sign\":\"SECRET-SIGN\",\"extension\":\"SECRET-EXT\"}}");
        kit.Send(InterfaceMessageName.SDK_JUMP_TO_PAY, body);
        kit.Channel.SwitchAccount(new StandInAccount { UserId = "2", UserName = "b", Token = "tok-SECOND-SECRET" });
        // 120 frames of 0.05 s make 6 simulated seconds, in which the answers to the sends above
        // can arrive and be logged before the search.
        kit.Host.RunFrames(120, 0.05f);
        kit.Platform.Messages.Send(FrameworkX.SDK.SDKManager.ObjectName, "OnMessage", "{\"type\":\"t\",\"token\":\"" + SdkKit.Token + "\"}");
        kit.Frame();

        Assert.Equal(2, kit.LuaCalls("SDKManager.LoginCall").Count());
        Assert.Contains(kit.ChannelCalls, c => c.StartsWith("channel.pay(G7, 6.5, 1", StringComparison.Ordinal));
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains(SdkKit.Token) || l.Contains("SECRET") || l.Contains(body));
    }
}
