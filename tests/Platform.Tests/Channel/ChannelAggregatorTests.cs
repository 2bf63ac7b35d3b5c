/*
 * Tests the configurable channel and phone services that run on an `EngineHost`. In the channel
 * tests, `Start` installs a `StandInConfig` and a recording listener; requests made on the
 * `ChannelAggregator` are then answered from the configured outcome, and the answer travels as a
 * queued message that reaches the listener when a frame runs. A manual outcome is held back until
 * the test or a panel button answers it. The phone tests call bridge and activity methods directly
 * and read the result, the exception or the recorded calls.
 */
using Velmoranth.Engine;
using Velmoranth.Platform.Channel;
using Velmoranth.Platform.Phone;

namespace Velmoranth.Platform.Tests.Channel;

public sealed class ChannelAggregatorTests : IDisposable
{
    /// <summary>Writes down every callback with what it carried.</summary>
    private sealed class Listener : ChannelListenerBase
    {
        /// <summary>
        /// Callbacks are kept as text in order of arrival, so a single comparison checks which ones
        /// came, in what sequence and with what data.
        /// </summary>
        public readonly List<string> Got = new();
        public override void onInitSuccess() => Got.Add("init");
        public override void onInitFailed(ChannelError e) => Got.Add("init failed: " + e.Msg);
        public override void onLoginSuccess(ChannelUser u) => Got.Add($"login {u.UserId} {u.UserName} {u.Token} {u.ChannelId}");
        public override void onSwitchAccountSuccess(ChannelUser u) => Got.Add($"switch {u.UserId}");
        public override void onLoginFailed(ChannelError e) => Got.Add("login failed: " + e.Msg);
        public override void onLogoutSuccess() => Got.Add("logout");
        public override void onFailed(string text) => Got.Add("failed: " + text);
        public override void onPaySuccess(ChannelPayResult r) => Got.Add($"paid {r.OrderId} {r.CpOrderId} {r.ExtraParam}");
        public override void onPayFailed(ChannelPayResult r) => Got.Add("pay failed " + r.OrderId);
        public override void onPayCancel(ChannelPayResult r) => Got.Add("pay cancelled " + r.OrderId);
        public override void onExitSuccess() => Got.Add("exit");
    }

    private readonly MemoryLogSink _log = new();
    private readonly EngineHost _host;
    private readonly Listener _listener;

    public ChannelAggregatorTests()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true, LogSinks = [_log] });
        // The scene object's name is the address that messages are sent to, so it must match the
        // name used with `Send` further down.
        _listener = new SceneObject("Listener", _host).Add<Listener>();
    }

    public void Dispose() => _host.Dispose();

    private ChannelAggregator Start(StandInConfig config)
    {
        // The configuration goes in before the aggregator is fetched, so no request can be
        // answered from an earlier one. Setting the listener is itself recorded as a channel call.
        PlatformServices.Of(_host).Config = config;
        var channel = ChannelAggregator.Of(_host);
        channel.SetListener(_listener);
        return channel;
    }

    /// <summary>
    /// Each access builds a new order. `CpOrderId` and `ExtraParams` are filled because a
    /// successful payment hands them back to the listener.
    /// </summary>
    private static ChannelOrder Order => new() { GoodsId = "G7", CpOrderId = "cp1", ExtraParams = "a|b", Amount = 6.5, Count = 1 };

    /// <summary>
    /// A cancelled login has no callback of its own: it arrives as a failed login with a different
    /// message.
    /// </summary>
    public static TheoryData<Outcome, string> Logins => new()
    {
        { Outcome.Success, "login 7 seven tok 3" },
        { Outcome.Failure, "login failed: login failed" },
        { Outcome.Cancel, "login failed: login cancelled" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void Answers_come_as_host_messages_a_frame_later_as_configured(Outcome outcome, string expected)
    {
        var channel = Start(new StandInConfig { ChannelType = 3, Login = outcome, Account = new() { UserId = "7", UserName = "seven", Token = "tok" } });

        channel.Init();
        channel.Login();
        // Still empty, although both requests have been made: the answers are queued and the frame
        // below delivers them in request order.
        Assert.Empty(_listener.Got);
        _host.RunFrame(0.02f);

        Assert.Equal(["init", expected], _listener.Got);
        Assert.Equal(["channel.setListener(Listener)", "channel.init", "channel.login"], PlatformServices.Of(_host).Calls.Of("channel"));
    }

    /// <summary>
    /// Order numbers are given when `Pay` is called, so two waiting payments can be told apart.
    /// `Answer("pay", ...)` settles the oldest one first: the cancel goes to CH000001 and the
    /// success to CH000002.
    /// </summary>
    [Fact]
    public void A_manual_outcome_waits_for_its_answer()
    {
        var channel = Start(new StandInConfig { Pay = Outcome.Manual, Exit = Outcome.Manual });

        channel.Pay(Order, new ChannelRole());
        channel.Pay(Order, new ChannelRole());
        channel.ShowExitDialog();
        _host.RunFrame(0.02f);
        Assert.Empty(_listener.Got);
        Assert.Equal(["pay:CH000001", "pay:CH000002", "exit"], channel.Pending);

        Assert.True(channel.Answer("pay", Outcome.Cancel));
        Assert.True(channel.Answer("pay", Outcome.Success));
        // A failed exit is reported through the general `onFailed` callback, which is why the
        // expected text starts with "failed:".
        Assert.True(channel.Answer("exit", Outcome.Failure));
        // No login is waiting, so there is nothing to answer and the call returns false.
        Assert.False(channel.Answer("login", Outcome.Success));
        _host.RunFrame(0.02f);

        Assert.Equal(["pay cancelled CH000001", "paid CH000002 cp1 a|b", "failed: exit failed"], _listener.Got);
    }

    /// <summary>
    /// The panel test reads this font from the system, so it needs the file at this path.
    /// </summary>
    private const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    [Fact]
    public void With_a_font_the_channels_own_panel_asks_for_each_waiting_answer_in_turn()
    {
        var channel = Start(new StandInConfig { Login = Outcome.Manual, Pay = Outcome.Manual });
        channel.PanelFont = FontAsset.Load(FontPath);
        // Looks the panel up afresh on each call, so it reads whichever request is being shown
        // after a button press.
        string Title() => _host.Objects.Find(ChannelAggregator.PanelObjectName)!.Find("Box/Title")!.Get<Velmoranth.Engine.UI.Text>()!.Content;

        channel.Login();
        channel.Pay(new ChannelOrder { GoodsName = "Gems", Count = 2, Amount = 6.5 }, new ChannelRole());
        Assert.Equal("Channel login: tester", Title());
        _host.Objects.Find(ChannelAggregator.PanelObjectName)!.Find("Box/Button Log in")!.Get<Velmoranth.Engine.UI.Button>()!.Press();
        // The payment was already waiting, and its panel appears as soon as the login is answered,
        // without a frame in between.
        Assert.Equal("Channel pay: Gems x2, 6.5", Title());
        _host.Objects.Find(ChannelAggregator.PanelObjectName)!.Find("Box/Button Cancel")!.Get<Velmoranth.Engine.UI.Button>()!.Press();
        _host.RunFrame(0.02f);

        Assert.Equal(["login 10001 tester token-10001 1", "pay cancelled CH000001"], _listener.Got);
        // With nothing left to answer, the panel is gone from the scene.
        Assert.Null(_host.Objects.Find(ChannelAggregator.PanelObjectName));
    }

    /// <summary>
    /// The missing font affects just the panel: the login still waits in `Pending` and can be
    /// answered from code.
    /// </summary>
    [Fact]
    public void Without_a_font_no_panel_shows()
    {
        var channel = Start(new StandInConfig { Login = Outcome.Manual });
        channel.Login();
        Assert.Null(_host.Objects.Find(ChannelAggregator.PanelObjectName));
        Assert.Equal(["login"], channel.Pending);
    }

    /// <summary>
    /// A key missing from `Values` gives an empty string rather than an error, and a function
    /// number is supported if `Functions` lists it, so 101 is and 108 is not.
    /// </summary>
    [Fact]
    public void The_channels_facts_come_from_the_configuration()
    {
        var channel = Start(new StandInConfig { ChannelType = 259, ExitDialog = true, Values = new() { ["channel"] = "ch_" }, Functions = [101] });

        Assert.Equal((259, true, "ch_", "", true, false), (channel.GetChannelType(), channel.IsHaveExitDialog(), channel.GetConfigValue("channel"),
            channel.GetConfigValue("other"), channel.IsFunctionSupported(101), channel.IsFunctionSupported(108)));
        channel.ShowToolbar(5);
        Assert.Equal(5, channel.ToolbarPlace);
        channel.ExitGame();
        Assert.True(_host.Application.QuitRequested);
    }

    /// <summary>
    /// Sends two unreadable texts, one that is not JSON and one cut off in the middle, then a valid
    /// logout. The logout must still arrive, so a bad message does not block the queue. The log
    /// names the callback but leaves out the text, which could hold a login token.
    /// </summary>
    [Fact]
    public void A_text_that_is_no_record_is_logged_by_the_method_only()
    {
        Start(new StandInConfig());
        var queue = PlatformServices.Of(_host).Messages;

        queue.Send("Listener", ChannelListenerBase.LoginSuccess, "token=SECRET");
        queue.Send("Listener", ChannelListenerBase.LoginSuccess, "{\"token\":");
        queue.Send("Listener", ChannelListenerBase.LogoutSuccess, "");
        _host.RunFrame(0.02f);

        Assert.Equal(["logout"], _listener.Got);
        Assert.Equal(2, _log.Lines(LogLevel.Error).Count(l => l == "channel callback onLoginSuccess: the text is no record"));
        Assert.DoesNotContain(_log.Lines(), l => l.Contains("SECRET"));
    }

    [Fact]
    public void The_config_file_reads_camel_case_members_and_outcome_names()
    {
        var path = Path.Combine(Path.GetTempPath(), "standin-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, """
            { "channelType": 0, "exitDialog": true, "pay": "Cancel", "account": { "userId": "9", "token": "t" },
              "activity": { "isSupportLogout": false, "getCurrChannel": 12 } }
            """);
        try
        {
            var c = StandInConfig.Load(path);
            // Members absent from the JSON keep their defaults: `Login` stays `Success` and the
            // user name stays `tester`, even though the account object is given in part.
            Assert.Equal((0, true, Outcome.Cancel, Outcome.Success, "9", "t", "tester"), (c.ChannelType, c.ExitDialog, c.Pay, c.Login, c.Account.UserId, c.Account.Token, c.Account.UserName));
            Assert.Equal(12, c.Activity["getCurrChannel"].GetInt32());
            File.WriteAllText(path, "{ \"pay\": \"Maybe\" }");
            // An outcome name that does not exist rejects the file instead of falling back to a
            // default.
            Assert.Throws<InvalidDataException>(() => StandInConfig.Load(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}

/// <summary>
/// Each test gets its own host, so bridge state, configuration and the recorded calls start fresh.
/// </summary>
public sealed class PhoneHostTests : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_bridge_class_takes_Init_and_InitVoice_and_refuses_everything_else()
    {
        var phone = PhoneHost.Of(_host);
        var bridge = phone.GetClass(PhoneHost.BridgeClass);

        bridge.CallStatic("Init", "SDKManager");
        bridge.CallStatic("InitVoice");
        // `Init` exists but needs its target name, so a wrong argument list fails in the same way
        // as an unknown method or class.
        Assert.Throws<HostCallException>(() => bridge.CallStatic("Init"));
        Assert.Throws<HostCallException>(() => bridge.CallStatic("Pay", "x"));
        Assert.Throws<HostCallException>(() => phone.GetClass("com.other.Thing"));
        bridge.Dispose();
        // This same call worked before the dispose, so the failure comes from the released handle.
        Assert.Throws<HostCallException>(() => bridge.CallStatic("InitVoice"));

        // The refused calls changed nothing: the target is still the one from the first `Init`.
        Assert.Equal(("SDKManager", true), (phone.BridgeTarget, phone.VoiceStarted));
        Assert.Contains("host." + PhoneHost.BridgeClass + ".release", PlatformServices.Of(_host).Calls.Of("host"));
    }

    [Fact]
    public void Activity_methods_answer_from_the_configuration_and_a_missing_or_mistyped_one_fails()
    {
        PlatformServices.Of(_host).Config = StandInConfig.Parse("""{ "activity": { "isSupportExit": true, "getCurrChannel": 12, "getParam": "v", "login": null } }""");
        var activity = PhoneHost.Of(_host).CurrentActivity;

        Assert.True(activity.Call<bool>("isSupportExit"));
        Assert.Equal(12, activity.Call<int>("getCurrChannel"));
        Assert.Equal("v", activity.Call<string>("getParam", "key"));
        // A null in the configuration marks a method that exists but returns nothing, so this call
        // passes, while `logout`, which has no entry, fails below.
        activity.Call("login");
        // The configured 12 is not converted to a bool; asking for the wrong type is an error, not
        // a default.
        Assert.Throws<HostCallException>(() => activity.Call<bool>("getCurrChannel"));
        Assert.Throws<HostCallException>(() => activity.Call("logout"));
        // The argument does not affect the configured answer, but it is kept in the call record.
        Assert.Contains("host.activity.getParam(key)", PlatformServices.Of(_host).Calls.Of("host"));
    }
}
