/*
 * Drives order requests from the client's interface messages over HTTP to a local dev server and
 * back to Lua. Kit points the client's settings at that server, a test picks how the server
 * answers through Orders.Mode, and Wait runs host frames until the reply has shown its effect.
 * xUnit builds a new instance for each test, so InitializeAsync gives each one its own servers,
 * and mode and request count don't carry over.
 */
using FrameworkX;
using Velmoranth.DevServer;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Sdk;

/// <summary>Order ids from the dev server's order route, headless.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class OrderServerTests : IAsyncLifetime
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);
    private const string Notice = "LuaInterfaceManager.OnMessage2(SDK_REQUEST_ORDER_RETURN, ";

    private HttpServers _servers = null!;

    public async Task InitializeAsync() => _servers = await HttpServers.StartAsync(new HttpServerOptions { VersionPort = 0, ContentPort = 0 });

    public async Task DisposeAsync() => await _servers.DisposeAsync();

    /// <summary>
    /// The address goes into the settings first because the SdkKit constructor already boots the
    /// client. The player's ids are static fields of AppConst, set after the boot and before a
    /// request reads them.
    /// </summary>
    private SdkKit Kit()
    {
        var settings = new ClientSettings();
        settings.Set("orderServer", _servers.OrderServer);
        var kit = new SdkKit(settings: settings);
        AppConst.UserId = "u77";
        AppConst.ServerId = "s3";
        AppConst.ZoneId = "z1";
        return kit;
    }

    /// <summary>
    /// The reply comes over a real connection, so a fixed number of frames would not do: frames run
    /// until the condition holds, and false after 20 s fails the caller's assertion.
    /// </summary>
    private static bool Wait(SdkKit kit, Func<bool> done) => kit.Host.RunUntil(done, Deadline);

    [Fact]
    public void A_good_id_gets_a_fresh_order_id_and_Lua_hears_of_it()
    {
        using var kit = Kit();

        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G7");
        Assert.True(Wait(kit, () => kit.LuaCalls("LuaInterfaceManager.OnMessage2").Any()));
        // Read before the second request, whose reply overwrites curOrderId. That request also has
        // to wait for the first reply, since a request sent while one is pending is refused.
        var first = kit.Sdk.curOrderId;
        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G8");
        Assert.True(Wait(kit, () => kit.LuaCalls("LuaInterfaceManager.OnMessage2").Count() == 2));

        Assert.Equal([Notice + "G7)", Notice + "G8)"], kit.LuaCalls("LuaInterfaceManager.OnMessage2"));
        Assert.StartsWith("DEV", first);
        Assert.NotEqual(first, kit.Sdk.curOrderId);
        Assert.Equal("G8", kit.Sdk.curGoodId);
        Assert.Contains("RequestOrder good_id:G7  AppConst.UserId：u77  AppConst.ServerId:s3   AppConst.ZoneId:z1", kit.AllLines.Lines());
    }

    [Fact]
    public void A_failure_code_still_sets_the_order_id_and_notifies()
    {
        using var kit = Kit();
        _servers.Orders.Mode = OrderMode.FailureCode;

        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G7");

        Assert.True(Wait(kit, () => kit.LuaCalls("LuaInterfaceManager.OnMessage2").Any()));
        Assert.StartsWith("DEV", kit.Sdk.curOrderId);
    }

    [Theory]
    [InlineData(OrderMode.Empty, "the order server's reply is no JSON object")]
    [InlineData(OrderMode.NotJson, "the order server's reply is no JSON object")]
    [InlineData(OrderMode.Error, "the order server failed")]
    public void A_failed_or_unreadable_reply_is_no_answer_and_the_order_id_stays(OrderMode mode, string line)
    {
        using var kit = Kit();
        kit.Sdk.CurOrderId = "kept";
        _servers.Orders.Mode = mode;

        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G7");

        // Failure gives Lua no notice, so the logged error is the sign that the reply was handled.
        // Checking for the kept id and the missing notice any earlier would pass without proving
        // anything.
        Assert.True(Wait(kit, () => kit.AllLines.Contains(line, LogLevel.Error)));
        Assert.Equal("kept", kit.Sdk.curOrderId);
        Assert.Empty(kit.LuaCalls("LuaInterfaceManager.OnMessage2"));
        Assert.DoesNotContain(kit.AllLines.Lines(), l => l.Contains("busy"));   // the body is not logged
        // the next request goes out again
        _servers.Orders.Mode = OrderMode.Normal;
        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G9");
        Assert.True(Wait(kit, () => kit.LuaCalls("LuaInterfaceManager.OnMessage2").Any()));
        Assert.Equal([Notice + "G9)"], kit.LuaCalls("LuaInterfaceManager.OnMessage2"));
    }

    /// <summary>
    /// The 300 ms delay and the lack of a frame between the two sends keep G7 pending when G8
    /// arrives. The refusal is logged within the send itself, before any frame runs, and the
    /// server's count of 1 shows that G8 did not reach it.
    /// </summary>
    [Fact]
    public void A_request_while_one_is_pending_is_refused_and_the_first_reply_keeps_its_good_id()
    {
        using var kit = Kit();
        _servers.Orders.Mode = OrderMode.Delay;
        _servers.Orders.Delay = TimeSpan.FromMilliseconds(300);

        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G7");
        kit.Send(InterfaceMessageName.SDK_REQUEST_ORIDERID, "G8");

        Assert.Contains("RequestOrder good_id:G8 refused: an order request is pending", kit.AllLines.Lines(LogLevel.Error));
        Assert.True(Wait(kit, () => kit.LuaCalls("LuaInterfaceManager.OnMessage2").Any()));
        Assert.Equal([Notice + "G7)"], kit.LuaCalls("LuaInterfaceManager.OnMessage2"));
        Assert.Equal(1, _servers.Orders.Count);
    }
}
