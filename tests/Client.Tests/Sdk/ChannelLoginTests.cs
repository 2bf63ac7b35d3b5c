/*
 * Checks how a channel login travels to the game server login. The listener keeps the account the
 * channel reports, and when Lua sends LOGIN_TO_SERVER it either calls SDKManager.LoginCall with
 * account, token and channel id, or opens the channel login again if the token is gone. Requests
 * less than three wall clock seconds after the listener's creation or the last login are dropped,
 * so most tests advance the kit's clock before they send. Lua calls, channel calls and log lines
 * are recorded and compared, and tokens must stay out of the log.
 */
using FrameworkX;
using Velmoranth.Platform;

namespace Velmoranth.Client.Tests.Sdk;

[Collection(ClientStaticsCollection.Name)]
public sealed class ChannelLoginTests
{
    private const string LoginCall = "SDKManager.LoginCall";

    [Fact]
    public void A_channel_login_keeps_the_account_with_the_configured_prefix_and_tells_Lua()
    {
        using var kit = new SdkKit().LoggedIn();

        Assert.Equal(["SDKManager.PlatformLoginFinishCall(sim_10001, " + SdkKit.Token + ")"], kit.LuaCalls("SDKManager.PlatformLoginFinishCall"));
        Assert.Equal(("sim_10001", 1), (kit.Listener.m_userInfo.UserId, kit.Listener.m_userInfo.ChannelId));
        Assert.Contains("title: onLoginSuccess, message: uid: sim_10001 ,username: tester, msg: ", kit.AllLines.Lines());
    }

    /// <summary>
    /// In the last row 1 is too early and 3.1 logs in. 5 comes only 1.9 seconds later and is
    /// dropped, and 6.2 is 3.1 seconds after the last login and passes. A dropped request therefore
    /// does not restart the wait, or 6.2 would be dropped too.
    /// </summary>
    public static TheoryData<float[], int> Throttle => new()
    {
        // seconds of wall clock after the listener was made at which Lua asks for "LOGIN_TO_SERVER"; LoginCalls
        { [1f], 0 },
        { [2.9f], 0 },
        { [3.1f], 1 },
        { [3.1f, 4.1f], 1 },          // 1 second apart: one login
        { [3.1f, 6.2f], 2 },
        { [1f, 3.1f, 5f, 6.2f], 2 },
    };

    [Theory]
    [MemberData(nameof(Throttle))]
    public void Logins_to_the_game_are_three_wall_clock_seconds_apart_counted_from_the_listeners_creation(float[] at, int calls)
    {
        using var kit = new SdkKit().LoggedIn();
        // Read before any request is sent, while it still holds the moment the listener was made.
        var made = kit.Listener.m_lastLogin;

        foreach (var s in at)
        {
            // The times count from the listener's creation, not from the previous request, so the
            // clock moves only by what is left.
            var wait = made + TimeSpan.FromSeconds(s) - kit.Clock.GetUtcNow();
            if (wait > TimeSpan.Zero) kit.Clock.Advance(wait);
            kit.Send(InterfaceMessageName.LOGIN_TO_SERVER);
        }

        Assert.Equal(calls, kit.LuaCalls(LoginCall).Count());
        Assert.All(kit.LuaCalls(LoginCall), c => Assert.Equal(LoginCall + "(sim_10001, " + SdkKit.Token + ", 1)", c));
    }

    [Fact]
    public void The_throttle_ignores_game_time()
    {
        using var kit = new SdkKit().LoggedIn();
        kit.Host.Time.TimeScale = 10f;
        kit.Frame(0.1f);   // a whole second of game time, a tenth of wall clock

        kit.Send(InterfaceMessageName.LOGIN_TO_SERVER);

        Assert.Empty(kit.LuaCalls(LoginCall));
    }

    /// <summary>
    /// A body that is too short leaves the token alone: "1|0" clears it for a new role and "1" does
    /// not, while entering the game needs three parts, so "5|1" is not enough.
    /// </summary>
    public static TheoryData<string, object?, bool> Clearing => new()
    {
        // what Lua sends after the login, its body, whether the token goes
        { InterfaceMessageName.LOGIN_CLEAR_TOKEN, null, true },
        { InterfaceMessageName.SDK_CREATE_ROLE, "1|0", true },
        { InterfaceMessageName.SDK_ROLE_ENTER_GAME, "5|1|1700000000", true },
        { InterfaceMessageName.SDK_CHANGE_ACCOUNT, null, true },
        { InterfaceMessageName.SDK_CREATE_ROLE, "1", false },           // a short body sends nothing and clears nothing
        { InterfaceMessageName.SDK_ROLE_ENTER_GAME, "5|1", false },
        { InterfaceMessageName.SDK_ROLE_LEVEL_UP, "6|1", false },
    };

    [Theory]
    [MemberData(nameof(Clearing))]
    public void Without_a_token_the_login_to_the_game_opens_the_channel_login_instead(string message, object? body, bool cleared)
    {
        using var kit = new SdkKit().LoggedIn();
        // Five seconds get past the throttle, so the token alone decides the outcome.
        kit.Clock.Advance(TimeSpan.FromSeconds(5));
        kit.Send(message, body);
        // Counted after the message, so channel logins opened up to here do not blur the result.
        int logins = kit.ChannelCalls.Count(c => c == "channel.login");

        kit.Send(InterfaceMessageName.LOGIN_TO_SERVER);

        // With the token gone there is no game login and one more channel login; with it kept, one
        // game login and no new channel login.
        Assert.Equal(cleared ? 0 : 1, kit.LuaCalls(LoginCall).Count());
        Assert.Equal(logins + (cleared ? 1 : 0), kit.ChannelCalls.Count(c => c == "channel.login"));
    }

    [Fact]
    public void Channel_type_0_logs_in_with_channel_id_9999_while_the_SDK_type_stays_0()
    {
        var config = new StandInConfig { ChannelType = 0 };
        using var kit = new SdkKit(config).LoggedIn();
        kit.Clock.Advance(TimeSpan.FromSeconds(5));

        kit.Send(InterfaceMessageName.LOGIN_TO_SERVER);

        // Only the id handed to Lua becomes 9999. The stored app info and the SDK object keep
        // their own values.
        Assert.Equal([LoginCall + "(sim_10001, token-10001, 9999)"], kit.LuaCalls(LoginCall));
        Assert.Equal("0", AppConst.GetAppInfoByKey("SDKType"));
        Assert.Equal("50", AppConst.GetAppInfoByKey("ChannelID"));
        Assert.Equal(0, kit.Sdk.sdk.GetChannelID());
    }

    [Fact]
    public void An_account_switch_logs_out_then_logs_the_new_account_in_after_three_seconds_of_game_time()
    {
        using var kit = new SdkKit().LoggedIn();
        kit.Clock.Advance(TimeSpan.FromSeconds(5));
        kit.Send(InterfaceMessageName.LOGIN_TO_SERVER);
        // At half speed game time and wall clock drift apart, which shows which of them the delay
        // follows.
        kit.Host.Time.TimeScale = 0.5f;

        kit.Channel.SwitchAccount(new StandInAccount { UserId = "20002", UserName = "second", Token = "tok-SECOND" });
        kit.Frame();
        Assert.Equal(["SDKManager.LogoutCall"], kit.LuaCalls("SDKManager.LogoutCall"));
        Assert.Equal("sim_20002", kit.Listener.m_userInfo.UserId);   // taken at once
        kit.Host.RunFrames(58, 0.1f);                                 // 2.9 s of game time, 5.8 s of wall clock
        // The one call is the first account's login from before the switch.
        Assert.Single(kit.LuaCalls(LoginCall));

        // Three more frames add 0.15 s of game time, which takes the wait past three seconds.
        kit.Host.RunFrames(3, 0.1f);

        Assert.Equal(LoginCall + "(sim_20002, tok-SECOND, 1)", kit.LuaCalls(LoginCall).Last());
        Assert.Equal(2, kit.LuaCalls(LoginCall).Count());
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains("tok-SECOND") || l.Contains(SdkKit.Token));
    }

    [Fact]
    public void A_logout_from_the_channel_tells_Lua_and_drops_the_token()
    {
        using var kit = new SdkKit().LoggedIn();

        kit.Send(InterfaceMessageName.SDK_CHANGE_ACCOUNT);
        kit.Frame();

        Assert.Contains("SDK_CHANGE_ACCOUNT", kit.AllLines.Lines());
        Assert.Equal(["SDKManager.LogoutCall"], kit.LuaCalls("SDKManager.LogoutCall"));
        Assert.Equal("", kit.Listener.m_userInfo.Token);
    }

    [Fact]
    public void Failed_init_and_login_are_only_logged()
    {
        // LoggedIn still runs its steps here, but both outcomes are failures, so nothing may reach
        // Lua.
        using var kit = new SdkKit(new StandInConfig { Init = Outcome.Failure, Login = Outcome.Cancel }).LoggedIn();

        Assert.Empty(kit.Calls);
        Assert.Contains("title: onInitFailed, message: msg: init failed", kit.AllLines.Lines());
        Assert.Contains("title: onLoginFailed, message: msg: login cancelled", kit.AllLines.Lines());
    }
}
