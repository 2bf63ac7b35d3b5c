/*
 * Runs the network manager against a real Lua state, first with events queued by hand and then
 * with the sample login script talking to an in-process dev server. Make wires up the host, the
 * facade and the Lua state, and the tests define Network functions in Lua that record what they
 * receive into global tables. Events pass from AddEvent through the manager's queue to
 * Network.OnSocket when UpdateEvent or one of the host's drain helpers runs. Eval then reads the
 * Lua globals back for the assertions. In the login tests the script moves forward solely as
 * events are drained, so the test has to keep draining until NetLogin.state reaches the value it
 * waits for.
 */
using System.Text;
using FrameworkX;
using FrameworkX.Manager;
using GameNet;
using Microsoft.Extensions.Logging.Abstractions;
using Velmoranth.DevServer;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Net;

/// <summary>Socket events into a real Lua state, and the sample login flow against the dev server in-process.</summary>
[Collection(ClientStaticsCollection.Name)]
public class NetworkManagerLuaTests
{
    /// <summary>
    /// Thirty-two hex digits, so 16 bytes once converted. The server takes the text and the client
    /// the bytes, and both must come from this constant or the two ends could not read each other's
    /// frames.
    /// </summary>
    private const string KeyHex = "3a1f5c7e9b0d2468ace13579bdf02468";
    private const string IV = "netlogin-test-iv";

    private static NetSocketSettings ServerSettings => new(Convert.FromHexString(KeyHex), IV);

    private static async Task<GameTcpServer> StartServer()
    {
        // Port 0 lets the system pick a free port, so the real number has to be read from
        // server.Port after the start.
        var server = new GameTcpServer(new GameTcpServerOptions { Port = 0, CipherKey = KeyHex, CipherIV = IV }, NullLogger<GameTcpServer>.Instance);
        await server.StartAsync(CancellationToken.None);
        return server;
    }

    /// <summary>A manager registered in the facade whose Lua calls go to a real state.</summary>
    private static (ManagerHost Host, NetTestLua Lua) Make(NetSocketSettings? settings = null)
    {
        var h = new ManagerHost(settings);
        AppFacade.Instance.AddManager(ManagerName.Network, h.Manager);
        var lua = new NetTestLua().RouteNetworkCalls();
        lua.State.SetGlobal("__netmgr", h.Manager);
        // Keeps a Network table or LuaHelper that the state already has, and fills in what is
        // missing. The fallback GetNetManager returns the __netmgr global set just above, so that
        // global must be set before a script calls it.
        lua.Run("""
            Network = Network or {}
            if LuaHelper == nil then LuaHelper = { GetNetManager = function() return __netmgr end } end
            """);
        // The caller owns both objects. The tests declare the host's using first, so the Lua state
        // is disposed before the host.
        return (h, lua);
    }

    /// <summary>
    /// ReadInt is expected to give the body length stored in iServerDataLength, not a number
    /// decoded from the body. The three characters of the second row take three UTF-8 bytes each,
    /// hence 9, and the empty buffer gives 0.
    /// </summary>
    public static TheoryData<int, string?, int, string> Deliveries => new()
    {
        // id, body (null: the empty write buffer of a connect event), what ReadInt gives, what ReadBuffer gives
        { 1006, "hello", 5, "hello" },
        { 42, "角色名", 9, "角色名" },
        { Protocal.Connect, null, 0, "" },
    };

    [Theory]
    [MemberData(nameof(Deliveries))]
    public void Lua_gets_the_id_and_a_ByteBuffer_it_can_read(int id, string? body, int readInt, string readBuffer)
    {
        var (h, lua) = Make();
        using var _ = h;
        using var __ = lua;
        lua.Run("""
            got = {}
            function Network.OnSocket(id, buffer)
                local isBuffer = getmetatable(buffer) == ByteBuffer
                local n = buffer:ReadInt()
                got[#got + 1] = { id = id, isBuffer = isBuffer, n = n, body = buffer:ReadBuffer() }
            end
            """);
        // Queues from a second thread, as socket I/O does, while delivery happens on the test's
        // thread. Join makes sure that the event is in the queue before the single UpdateEvent
        // below.
        var t = new Thread(() =>
        {
            var b = body is null ? new ByteBuffer() : new ByteBuffer(Encoding.UTF8.GetBytes(body)) { iServerDataLength = Encoding.UTF8.GetByteCount(body) };
            NetworkManager.AddEvent(id, b);
        });
        t.Start();
        t.Join();

        h.Manager.UpdateEvent();

        Assert.Equal(1, lua.Eval<int>("#got"));
        Assert.Equal(id, lua.Eval<int>("got[1].id"));
        Assert.True(lua.Eval<bool>("got[1].isBuffer"));
        Assert.Equal(readInt, lua.Eval<int>("got[1].n"));
        // Read as bytes and decoded here, because a Lua string is a byte sequence and the body may
        // hold text outside ASCII.
        Assert.Equal(readBuffer, Encoding.UTF8.GetString(lua.Eval<byte[]>("got[1].body")!));
    }

    [Fact]
    public void A_Lua_error_in_OnSocket_is_logged_and_the_remaining_events_are_delivered()
    {
        var (h, lua) = Make();
        using var _ = h;
        using var __ = lua;
        lua.Run("""
            got = {}
            function Network.OnSocket(id, buffer)
                if id == 2 then error("boom on " .. id) end
                got[#got + 1] = id
            end
            """);
        // Event 2 raises its error before the append, so got ends up as 1, 3, 4, and the gap marks
        // the one failed call.
        for (int id = 1; id <= 4; id++) NetworkManager.AddEvent(id, new ByteBuffer());

        h.Manager.UpdateEvent();

        Assert.Equal("1,3,4", lua.Eval<string>("table.concat(got, ',')"));
        Assert.Contains(h.Log.Lines(LogLevel.Error), l => l.Contains("Network.OnSocket failed for event 2") && l.Contains("boom on 2"));
    }

    [Fact]
    public void Lua_queues_drains_and_calls_through_the_bound_manager()
    {
        var (h, lua) = Make();
        using var _ = h;
        using var __ = lua;
        // The written buffer is turned into bytes and wrapped again, since the handler needs a
        // buffer opened for reading. The script drains by itself through UpdateEvent, so the test
        // makes no drain of its own.
        lua.Run("""
            got = {}
            function Network.OnSocket(id, buffer) got[#got + 1] = id .. ':' .. buffer:ReadString() end
            function Network.Twice(a, b) return a * 2, b end
            local b = ByteBuffer.New()
            b:WriteString('queued by Lua')
            NetworkManager.AddEvent(Protocal.Disconnect, ByteBuffer.New(b:ToBytes()))
            local mgr = LuaHelper.GetNetManager()
            mgr:UpdateEvent()
            twice = mgr:CallMethod('Twice', 21, 'x')
            local m = ByteBuffer.New()
            m:WriteShort(1005)
            sent = mgr:SendMessage(m)
            closed = mgr:CloseCurConnect()
            ids = { Protocal.Connect, Protocal.Exception, Protocal.Disconnect, Protocal.ConnectPlayerServer }
            """);

        Assert.Equal("100003:queued by Lua", lua.Eval<string>("got[1]"));
        // CallMethod hands its results back as a list that Lua indexes from 1: 21 doubled is 42 in
        // the first place.
        Assert.Equal(42, lua.Eval<int>("twice[1]"));
        // No connection was ever made, so both the send and the close answer false instead of
        // raising an error in the script.
        Assert.False(lua.Eval<bool>("sent"));
        Assert.False(lua.Eval<bool>("closed"));
        Assert.Equal("100001,100002,100003,100004", lua.Eval<string>("table.concat(ids, ',')"));
    }

    [Fact]
    public void OnInit_from_Lua_drops_the_events_queued_before_it_and_keeps_those_queued_inside_Network_Start()
    {
        var (h, lua) = Make();
        using var _ = h;
        using var __ = lua;
        // Event 7 is in the queue when OnInit runs, and Network.Start adds 8 from inside OnInit.
        // Getting just 8 proves that the queue is cleared before Start is called; clearing it
        // afterwards would lose whatever Start had queued.
        NetworkManager.AddEvent(7, new ByteBuffer());   // before Lua took over
        lua.Run("""
            got = {}
            function Network.Start() NetworkManager.AddEvent(8, ByteBuffer.New()) end
            function Network.OnSocket(id) got[#got + 1] = id end
            LuaHelper.GetNetManager():OnInit()
            """);

        h.Manager.UpdateEvent();

        Assert.Equal("8", lua.Eval<string>("table.concat(got, ',')"));
    }

    /// <summary>
    /// The empty role name in the first row checks that the server's default is given. The second
    /// row sends names outside ASCII to check that they survive the trip in both directions.
    /// </summary>
    public static TheoryData<string, string, string, string> Logins => new()
    {
        // where the address comes from, account, role name asked for, role name given
        { "NetLogin defaults", "player", "", GameTcpServer.DefaultRoleName },
        { "AppConst", "阿明", "勇者", "勇者" },
    };

    [Theory]
    [MemberData(nameof(Logins))]
    public async Task The_sample_login_flow_started_in_Network_Start_logs_in_enters_echoes_and_bursts(
        string addressFrom, string account, string roleName, string expectedRole)
    {
        await using var server = await StartServer();
        var (h, lua) = Make(ServerSettings);
        using var _ = h;
        using var __ = lua;
        if (addressFrom == "AppConst")
        {
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = server.Port;
        }
        lua.State.SetGlobal("__account", account);
        lua.State.SetGlobal("__role", roleName);
        // In the AppConst row the default port is set to 1, where the dev server does not listen,
        // so the login can succeed only if the script prefers the address in AppConst.
        lua.State.SetGlobal("__port", addressFrom == "AppConst" ? 1 : server.Port);
        // NetLogin.Log is replaced before OnInit starts the flow, so NetLog also holds the first
        // lines. The two Network functions forward to the script, which is how drained events
        // drive the login.
        lua.Run("""
            local NetLogin = require "Logic.NetLogin"
            NetLog = {}
            NetLogin.Log = function(s) NetLog[#NetLog + 1] = s end
            NetLogin.DefaultPort = __port
            function Network.Start() NetLogin.Start({ account = __account, password = "s3cret-pw", roleName = __role }) end
            function Network.OnSocket(id, buffer) NetLogin.OnSocket(id, buffer) end
            """);

        // the connect made inside "Network.Start" must not be lost
        h.Manager.OnInit();
        Assert.True(h.DrainUntil(() => lua.Eval<string>("NetLogin.state") == "in game"), "state: " + lua.Eval<string>("NetLogin.state"));

        Assert.Equal(expectedRole, lua.Eval<string>("NetLogin.roleName"));
        Assert.True(lua.Eval<int>("NetLogin.roleId") >= GameTcpServer.FirstRoleId);
        // In the defaults row this test sets NetLogin.DefaultPort alone, so the value found here
        // must have been stored by the script.
        Assert.Equal(server.Port, AppConst.SocketPort);
        Assert.Null(h.Manager.PreSocket);   // the login connection was closed once in game

        lua.Run("NetLogin.Echo('ping 你好')");
        // lastEcho stays nil until the answer has been drained, so a non-null value means that the
        // round trip is complete.
        Assert.True(h.DrainUntil(() => lua.Eval<byte[]>("NetLogin.lastEcho") is not null));
        Assert.Equal("ping 你好", Encoding.UTF8.GetString(lua.Eval<byte[]>("NetLogin.lastEcho")!));

        lua.Run("NetLogin.Burst(1000)");
        Assert.True(h.DrainUntil(() => lua.Eval<int>("NetLogin.burstReceived") == 1000));

        // The doubled backslash passes the escape on to Lua, which turns it into the line break
        // between the joined entries.
        var log = lua.Eval<string>("table.concat(NetLog, '\\n')")!;
        Assert.Contains("logging in as " + account, log);
        Assert.Contains("in game as " + expectedRole, log);
        Assert.Contains("burst of 1000 frames received", log);
        // The password goes into NetLogin.Start, so both the script's own lines and the host's log
        // are searched for it.
        Assert.DoesNotContain("s3cret-pw", log);
        Assert.DoesNotContain(h.Log.Lines(), l => l.Contains("s3cret-pw"));
    }

    [Theory]
    [InlineData(false, Protocal.Disconnect, "connection closed by the server")]
    [InlineData(true, Protocal.Exception, "connection lost")]
    public async Task A_game_link_the_server_ends_reaches_the_flow(bool reset, int expectedId, string expectedLine)
    {
        await using var server = await StartServer();
        var (h, lua) = Make(ServerSettings);
        using var _ = h;
        using var __ = lua;
        lua.State.SetGlobal("__port", server.Port);
        // The id is recorded before NetLogin handles the event, so when the state turns to
        // "closed" the last entry of ids is the event that caused it. The flow is started directly
        // here, without OnInit, so nothing clears the queue.
        lua.Run("""
            local NetLogin = require "Logic.NetLogin"
            NetLog = {} ids = {}
            NetLogin.Log = function(s) NetLog[#NetLog + 1] = s end
            NetLogin.DefaultPort = __port
            function Network.OnSocket(id, buffer) ids[#ids + 1] = id NetLogin.OnSocket(id, buffer) end
            NetLogin.Start()
            """);
        Assert.True(h.DrainUntil(() => lua.Eval<string>("NetLogin.state") == "in game"));

        lua.State.SetGlobal("__reset", reset);
        lua.Run("NetLogin.Close(__reset)");

        // Waiting for the state, not for an id, also proves that the script reacted to the event.
        // The last id and the last log line must then belong to the same ending: Disconnect
        // without a reset, Exception with one.
        Assert.True(h.DrainUntil(() => lua.Eval<string>("NetLogin.state") == "closed"));
        Assert.Equal(expectedId, lua.Eval<int>("ids[#ids]"));
        Assert.Contains(expectedLine, lua.Eval<string>("NetLog[#NetLog]"));
    }
}
