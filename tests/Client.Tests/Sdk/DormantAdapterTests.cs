using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.SDK;
using Velmoranth.Engine;
using Velmoranth.Platform;

namespace Velmoranth.Client.Tests.Sdk;

/// <summary>
/// The shared collection keeps these tests from running beside others in it, which matters because
/// they replace the static AggSDKInterface.Instance and use other single instances.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class DormantAdapterTests
{
    [Fact]
    public void A_listener_placed_in_a_scene_keeps_its_object_across_a_scene_switch_and_still_answers()
    {
        using var kit = new SdkKit();
        // The second object is the control: it must vanish with the town, which proves that the
        // scene was really left and that the listener stayed for its own reason.
        kit.Host.Scenes.Register("town", h =>
        {
            new SceneObject("placed", h).Add<TovrinListener>();
            new SceneObject("townOnly", h);
        });
        kit.Host.Scenes.Register("field", h => new SceneObject("fieldOnly", h));
        kit.Host.Scenes.Load("town");
        kit.Frame();
        kit.Frame();
        Assert.NotNull(kit.Host.Objects.Find("townOnly"));

        kit.Host.Scenes.Load("field");
        kit.Frame();
        kit.Frame();
        // The object was created as "placed", yet the message goes to "TovrinListener", because
        // the listener renames its object. An answer after the switch shows that both the object
        // and its name survived.
        kit.Platform.Messages.Send("TovrinListener", "TovrinInitSuccess", "ok");
        kit.Platform.Messages.Send("TovrinListener", "OnMessage", "{\"type\":\"tovrin\"}");
        kit.Frame();

        Assert.Null(kit.Host.Objects.Find("townOnly"));
        Assert.NotNull(kit.Host.Objects.Find("fieldOnly"));
        // The whole list of Lua calls is compared, so OnMessage must only write to the log.
        Assert.Equal(["SDKManager.UseSDK(True)"], kit.Calls);
        Assert.Contains("tovrin init suc:ok", kit.AllLines.Lines());
        Assert.Contains("SDKManager.OnMessage type:tovrin", kit.AllLines.Lines());
    }

    /// <summary>
    /// An empty last column means that no Lua call may follow. The login rows carry a token that
    /// must not appear in the log, and the "not json" row must end in a log line, not an exception.
    /// </summary>
    public static TheoryData<string, string, string, string> ListenerMessages => new()
    {
        // listener, method, text; what follows: Lua calls and log lines (" / " between them)
        { nameof(TovrinListener), "ShowCirclePanel", "open", "LuaInterfaceManager.OnMessage2(IOS_CIRCLEPANEL_STATE, open)" },
        { nameof(TovrinListener), "ShowCirclePanel", "", "" },
        { nameof(TovrinListener), "TovrinLoginSuccess", "a|b|" + SdkKit.Token, "" },
        { nameof(TovrinListener), "onLoginSuccess", "{\"userToken\":\"" + SdkKit.Token + "\"}", "" },
        { nameof(TovrinListener), "OnLog", "hello", "NSLog:hello" },
        { nameof(MarlSDKListener), "MarlSDKInitSuccess", "v2", "SDKManager.UseSDK(True) / MarlSDK init suc:v2" },
        { nameof(MarlSDKListener), "onLoginSuccess", "{\"userId\":\"1\",\"userToken\":\"" + SdkKit.Token + "\"}", "=================" },
        { nameof(MarlSDKListener), "RechargeSuccess", "{\"extraParam\":\"x\"}", "Analytics 完成订单" },   // no "orderId": reported empty
        { nameof(MarlSDKListener), "RechargeSuccess", "not json", "MarlSDKListener.RechargeSuccess: the text is no JSON object" },
        { nameof(MarlSDKListener), "onLogoutSuccess", "", "SDKManager.LogoutCall / onLogoutSuccess" },
        { nameof(OskelSDKListener), "OnInitSuccess", "v3", "SDKManager.UseSDK(True) / oskel init suc:v3" },
        { nameof(OskelSDKListener), "OnLoginSuccess", "{\"userToken\":\"" + SdkKit.Token + "\"}", "=================" },
        { nameof(OskelSDKListener), "RechargeSuccess", "{\"cpOrderId\":\"cp\",\"orderId\":\"o\"}", "Analytics 完成订单" },
        { nameof(OskelSDKListener), "ShowCirclePanel", "closed", "LuaInterfaceManager.OnMessage2(IOS_CIRCLEPANEL_STATE, closed)" },
    };

    // A listener of that class on an object of another name (it renames the object).
    private static SceneObject Place(SdkKit kit, string listener)
    {
        // Names other than the first two fall through to OskelSDKListener, so a new listener class
        // needs its own arm. The cast on the first arm gives the switch a common type, which it
        // needs because the result is discarded.
        var obj = new SceneObject("any", kit.Host);
        _ = listener switch
        {
            nameof(TovrinListener) => (SdkListenerBase)obj.Add<TovrinListener>(),
            nameof(MarlSDKListener) => obj.Add<MarlSDKListener>(),
            _ => obj.Add<OskelSDKListener>(),
        };
        return obj;
    }

    [Theory]
    [MemberData(nameof(ListenerMessages))]
    public void The_listeners_host_messages(string listener, string method, string text, string expected)
    {
        using var kit = new SdkKit();
        var obj = Place(kit, listener);
        Assert.Equal(listener, obj.Name);
        // Lines logged while the listener was being placed are skipped below, so only what the
        // message caused is compared.
        int lines = kit.AllLines.Entries.Count;

        kit.Platform.Messages.Send(listener, method, text);
        kit.Frame();

        // Lua calls and new log lines go into one list, and each expected part must be somewhere
        // in it. Order is not checked, nor are extra entries. "SDKManager.LogoutCall /
        // onLogoutSuccess", for example, needs one Lua call and one log line.
        var seen = kit.Calls.Concat(kit.AllLines.Entries.Skip(lines).Select(e => e.Text)).ToList();
        foreach (var part in expected.Split(" / ", StringSplitOptions.RemoveEmptyEntries)) Assert.Contains(part, seen);
        // A row that expects nothing still allows log lines; only Lua calls are forbidden.
        if (expected.Length == 0) Assert.Empty(kit.Calls);
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains(SdkKit.Token));
        // A row that expects nothing would also pass if its message went nowhere, so no warning
        // may speak of a dropped one.
        Assert.DoesNotContain(kit.AllLines.Lines(LogLevel.Warning), l => l.Contains("dropped"));
    }

    /// <summary>
    /// The message name differs by listener: two of them answer to onExitGame and one to
    /// onExitSuccess.
    /// </summary>
    [Theory]
    [InlineData(nameof(TovrinListener), "onExitGame")]
    [InlineData(nameof(OskelSDKListener), "onExitGame")]
    [InlineData(nameof(MarlSDKListener), "onExitSuccess")]
    public void The_listeners_exit_messages_end_the_application(string listener, string method)
    {
        using var kit = new SdkKit();
        Place(kit, listener);

        kit.Platform.Messages.Send(listener, method, "");
        kit.Frame();

        Assert.True(kit.Host.Application.QuitRequested);
    }

    /// <summary>
    /// Each member of the JSON is a method the activity has, and its value is what the call
    /// returns. A null value is a method that exists but returns nothing, while an absent member is
    /// a missing method: "exit" works below and "showAccountCenter" does not.
    /// </summary>
    private static StandInConfig Activity(string json) => StandInConfig.Parse("{ \"activity\": " + json + " }");

    [Fact]
    public void The_android_adapter_calls_the_activity_by_name_only_where_it_is_supported()
    {
        using var kit = new SdkKit(Activity("""{ "isSupportLogout": false, "isSupportExit": true, "exit": null, "isSupportAccountCenter": true }"""));
        var android = new SDKInterfaceAndroid(kit.Host);

        Assert.False(android.Logout());
        Assert.True(android.SDKExit());
        Assert.False(android.ShowAccountCenter());   // supported, but the activity has no "showAccountCenter"

        // The exact list shows the gate. After isSupportLogout gives false no logout call follows,
        // while isSupportExit gives true and exit is called. The missing showAccountCenter is
        // still recorded, because the attempt is made before it fails.
        var host = kit.Platform.Calls.Of("host").Where(c => c.StartsWith("host.activity", StringComparison.Ordinal));
        Assert.Equal(["host.activity.isSupportLogout", "host.activity.isSupportExit", "host.activity.exit",
            "host.activity.isSupportAccountCenter", "host.activity.showAccountCenter"], host);
        Assert.Contains("SDKInterfaceAndroid: the activity has no method showAccountCenter", kit.AllLines.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_failed_host_call_logs_and_gives_false_0_or_nothing()
    {
        using var kit = new SdkKit(Activity("""{ "getCurrChannel": "seven" }"""));
        var android = new SDKInterfaceAndroid(kit.Host);

        // getCurrChannel exists but returns text that is no number, so it gives 0. The other three
        // methods are absent and give the empty value of their type.
        Assert.Equal((false, 0, "", false), (android.IsSupportExit(), android.GetCurrChannel(), android.GetSDKParam("k"), android.IsSupportLogout()));
        android.Login();
        android.SetParam("k", "v");

        // One error for each failed call: the four in the tuple, then Login and SetParam.
        Assert.Equal(6, kit.AllLines.Lines(LogLevel.Error).Count(l => l.StartsWith("SDKInterfaceAndroid: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void Role_data_and_pay_JSON_keep_their_member_order()
    {
        using var kit = new SdkKit(Activity("""{ "submitExtraData": null, "pay": null }"""));
        var android = new SDKInterfaceAndroid(kit.Host);

        android.SubmitGameData(new AggExtraGameData { dataType = AggExtraGameData.TYPE_ENTER_GAME, roleID = "r", serverID = 3, moneyNum = 9 });
        android.Pay(new AggPayParams { productId = "G7", price = 600, buyNum = 1, roleLevel = 35, extension = "e" });

        // The JSON is compared as text, so a moved or renamed member fails. Members left unset are
        // written out and not skipped, as "" for text and 0 for numbers: coinNum is 0 because the
        // order never sets it.
        const string role = """{"dataType":3,"roleID":"r","roleName":"","roleLevel":"","serverID":3,"serverName":"","moneyNum":9,"roleCreateTime":"","roleLevelUpTime":""}""";
        const string pay = """{"productId":"G7","productName":"","productDesc":"","price":600,"buyNum":1,"coinNum":0,"serverId":"","serverName":"","roleId":"","roleName":"","roleLevel":35,"vip":"","orderID":"","extension":"e"}""";
        Assert.Contains("host.activity.submitExtraData(" + role + ")", kit.Platform.Calls.Of("host"));
        Assert.Contains("host.activity.pay(" + pay + ")", kit.Platform.Calls.Of("host"));
        Assert.Contains("SubmitGameData :" + role, kit.AllLines.Lines(LogLevel.Error));
    }

    [Fact]
    public void The_default_adapter_is_not_implemented_and_the_plain_operations_pass_through()
    {
        var d = new SDKInterfaceDefault();
        // Login is passed as a method, not called here, so that the assertion can catch what it
        // throws.
        Assert.Throws<NotImplementedException>(d.Login);
        Assert.Throws<NotImplementedException>(() => d.GetSDKParam("k"));
        var pay = new AggPayParams();
        Assert.Same(pay, d.reqOrder(pay));
    }

    /// <summary>
    /// Lua and the adapter's event judge a missing "isSuc" differently: the event reports False,
    /// but Lua is still logged in, because only an explicit "false" stops it. Text that cannot be
    /// parsed raises no event and logs nobody in.
    /// </summary>
    public static TheoryData<string, bool, string> Logins => new()
    {
        // the login text; whether Lua is logged in; what the adapter's event saw
        { "{\"isSuc\":\"true\",\"userID\":\"u1\",\"token\":\"" + SdkKit.Token + "\"}", true, "True u1" },
        { "{\"isSuc\":\"false\",\"userID\":\"u1\",\"token\":\"" + SdkKit.Token + "\"}", false, "False u1" },
        { "{\"userID\":\"u1\"}", true, "False u1" },          // missing members: as the original, Lua logs in
        { "not json", false, "" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public void The_callback_logs_Lua_in_unless_the_login_says_it_failed(string text, bool loggedIn, string evented)
    {
        using var kit = new SdkKit();
        var adapter = new SDKInterfaceDefault();
        // The callback hands its results to this static instance, so it has to be set before the
        // message is delivered.
        AggSDKInterface.Instance = adapter;
        var seen = new List<string>();
        adapter.OnLoginSuc += r => seen.Add(r.isSuc + " " + r.userID);
        var callback = AggSDKCallback.InitCallback();
        // A second call returns the same callback, so one message is not answered twice.
        Assert.Same(callback, AggSDKCallback.InitCallback());

        kit.Platform.Messages.Send(AggSDKCallback.ObjectName, "OnLoginSuc", text);
        kit.Frame();

        Assert.Equal(loggedIn, kit.LuaCalls("SDKManager.LoginCall").Any());
        Assert.Equal(evented, string.Join(",", seen));
        // The parse error must be logged exactly when no event was raised, which is the "not json"
        // row.
        Assert.Equal(evented.Length == 0, kit.AllLines.Contains("SDK The data parse error."));
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains(SdkKit.Token));
    }

    [Fact]
    public void The_callbacks_logout_and_switch_reach_the_adapter_and_init_reaches_Lua()
    {
        using var kit = new SdkKit();
        var adapter = new SDKInterfaceDefault();
        AggSDKInterface.Instance = adapter;
        int logouts = 0;
        adapter.OnLogout += () => logouts++;
        AggSDKCallback.InitCallback();

        foreach (var m in new[] { "OnInitSuc", "OnSwitchLogin", "OnLogout", "OnPaySuc" }) kit.Platform.Messages.Send(AggSDKCallback.ObjectName, m, "");
        kit.Frame();

        // OnSwitchLogin and OnLogout both raise the adapter's logout event, which makes two. Of
        // the four messages only OnInitSuc makes a Lua call.
        Assert.Equal(2, logouts);
        Assert.Equal(["SDKManager.UseSDK(True)"], kit.Calls);
    }

    [Fact]
    public void The_other_wrappers_callbacks_log_their_banners_and_reach_Lua_without_the_auth_text()
    {
        using var kit = new SdkKit();
        var alt = new AltSDKCallbackImpl();

        // These methods are called directly and not through host messages, so no frame is needed
        // before the results are read.
        alt.onInitSuccess("0", "fine", "ch9");
        alt.onLoginSuccess("0", "auth-" + SdkKit.Token);
        alt.onPayFail("x");
        alt.doExit("bye");

        // Lua must receive the full auth text, while the log check at the end forbids the token in
        // it.
        Assert.Equal(["SDKManager.UseSDK(True)", "SDKManager.LoginCall(0, auth-" + SdkKit.Token + ")", "LuaInterfaceManager.OnMessage(QUIT_GAME)"], kit.Calls);
        var lines = kit.AllLines.Lines().ToList();
        Assert.Contains("==========================onInitSuccess==========================", lines);
        Assert.Contains("channelCode:ch9", lines);
        Assert.Contains("==========================end==========================", lines);
        Assert.Contains("==========================onPayFail==========================", lines);
        Assert.DoesNotContain(lines, l => l.Contains(SdkKit.Token));
    }

    /// <summary>
    /// A configured player name stands for a successful sign-in, and an empty one for a failed one.
    /// </summary>
    [Theory]
    [InlineData("G:hero", true)]
    [InlineData("", false)]
    public void The_game_centre_sign_in_tells_Lua_the_players_id_a_frame_later(string player, bool success)
    {
        using var kit = new SdkKit(new StandInConfig { GameCentrePlayer = player });
        var centre = GameCenterManager.Instance;
        Assert.Same(centre, GameCenterManager.Instance);

        centre.Start();
        // Start only begins the sign-in; its answer arrives with the next frame, so nothing may
        // have reached Lua yet.
        Assert.Empty(kit.Calls);
        kit.Frame();
        centre.ReportScore("board", 10);
        centre.ReportProgress("first", 50);
        centre.LoadAchievements();
        // The answers to the two reports and the achievement list also need a frame before their
        // lines are in the log.
        kit.Frame();

        Assert.Equal(success ? ["LuaInterfaceManager.OnMessage2(GAMECENTER_LOGIN_CALLBACK, G:hero)"] : [], kit.Calls);
        var lines = kit.AllLines.Lines().ToList();
        Assert.Contains("*** HandleAuthenticated: success = " + success, lines);
        Assert.Contains("*** HandleScoreReported: success = " + success, lines);
        // The 50 reported for "first" comes back in the loaded achievements only if the sign-in
        // worked; otherwise the line must be absent.
        Assert.Equal(success, lines.Contains("* achievement = first 50%"));
    }

    [Fact]
    public void The_crash_report_callback_is_made_once_and_does_nothing()
    {
        // Both reads must give the same object. The handler call after it has no assertion, so it
        // passes as long as nothing is thrown.
        Assert.Same(CallbackDelegate.Instance, CallbackDelegate.Instance);
        CallbackDelegate.Instance.OnLogCallbackHandler("m", "s", LogLevel.Error);
    }
}
