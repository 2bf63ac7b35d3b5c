using System.Globalization;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.Net;

/// <summary>HTTP requests through the manager's tasks against a loopback server.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class HttpManagerTests : IDisposable
{
    private static readonly TimeSpan Deadline = SocketTestKit.Deadline;

    private readonly ManualClock _clock = new();
    private readonly ClientTestHost _test;
    private readonly HttpManager _http;
    private readonly List<(string Text, string? Error)> _native = new();

    public HttpManagerTests()
    {
        _test = new ClientTestHost(clock: _clock);
        _http = new SceneObject(Facade.GameManagerObjectName, _test.Host).Add<HttpManager>();
    }

    public void Dispose() => _test.Dispose();

    private void Native(string text, string? error) => _native.Add((text, error));

    private bool RunUntil(Func<bool> condition) => _test.Host.RunUntil(condition, Deadline);

    private NetTestLua Lua()
    {
        var lua = new NetTestLua();
        lua.State.SetGlobal("http", _http);
        lua.Run("replies = {} function reply(text, err) replies[#replies + 1] = { text = text, err = err } end");
        return lua;
    }

    public static TheoryData<string, string, string> GetForms => new()
    {
        // how the request is started, the path given, what the server is asked for before the random part
        { "HttpStart", "/v", "/v?random=" },
        { "HttpStart", "/v?a=1", "/v?a=1?random=" },   // a second "?" on a URL with a query
        { "HttpStartForLua", "/v", "/v?random=" },
        { "HttpStartForLua query", "/v", "/v?k=x&n=2" },
    };

    [Theory]
    [MemberData(nameof(GetForms))]
    public void A_GET_asks_for_the_final_URL_and_calls_back_once_with_the_reply(string form, string path, string expectedTarget)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("reply 回复"));
        using var lua = Lua();
        lua.State.SetGlobal("url", server.Url(path));
        switch (form)
        {
            case "HttpStart": _http.HttpStart(server.Url(path), Native); break;
            case "HttpStartForLua": lua.Run("http:HttpStartForLua(url, reply)"); break;
            default: lua.Run("http:HttpStartForLua(url, 'k=x&n=2', reply)"); break;
        }

        bool native = form == "HttpStart";
        Assert.True(RunUntil(() => native ? _native.Count > 0 : lua.Eval<int>("#replies") > 0));
        _test.Host.RunFrames(3);

        var target = Assert.Single(server.Requests).Target;
        if (form.EndsWith("query")) Assert.Equal(expectedTarget, target);
        else
        {
            Assert.StartsWith(expectedTarget, target);
            var r = double.Parse(target[expectedTarget.Length..], NumberStyles.Float, CultureInfo.InvariantCulture);
            Assert.InRange(r, 0, 1);
        }
        if (native) Assert.Equal([("reply 回复", (string?)null)], _native);
        else
        {
            Assert.Equal(1, lua.Eval<int>("#replies"));
            Assert.Equal("reply 回复", lua.Eval<string>("replies[1].text"));
            Assert.True(lua.Eval<bool>("replies[1].err == nil"));
        }
        Assert.Empty(_http.dicHttpRequestResult);
        Assert.Empty(_http.dicHttpRequestLua);
    }

    [Fact]
    public void A_POST_sends_the_fields_as_a_form_to_the_URL_unchanged()
    {
        using var server = new LoopbackHttpServer(s => LoopbackHttpServer.Reply.Text("order=42"));
        var fields = new Dictionary<string, string> { ["uid"] = "7", ["name"] = "勇者 & co", ["empty"] = "" };

        _http.HttpPost(server.Url("/cgi-bin/sdk_trade_make?x=1"), fields, Native);

        Assert.True(RunUntil(() => _native.Count > 0));
        var seen = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/cgi-bin/sdk_trade_make?x=1"), (seen.Method, seen.Target));
        Assert.StartsWith("application/x-www-form-urlencoded", seen.ContentType);
        Assert.Equal("uid=7&name=%E5%8B%87%E8%80%85+%26+co&empty=", seen.BodyText);
        Assert.Equal([("order=42", (string?)null)], _native);
    }

    [Fact]
    public void A_POST_from_Lua_takes_a_table_and_a_Lua_function_as_the_callback()
    {
        using var server = new LoopbackHttpServer(s => LoopbackHttpServer.Reply.Text("got " + s.BodyText));
        using var lua = Lua();
        lua.State.SetGlobal("url", server.Url("/p"));

        int references = lua.State.ReferenceCount;

        lua.Run("http:HttpPost(url, { k = 'v' }, reply)");

        Assert.True(RunUntil(() => lua.Eval<int>("#replies") == 1));
        Assert.Equal("got k=v", lua.Eval<string>("replies[1].text"));
        Assert.True(lua.Eval<bool>("replies[1].err == nil"));
        Assert.Equal(references, lua.State.ReferenceCount);   // the callback's function was released
    }

    public static TheoryData<string, string, string?> Outcomes => new()
    {
        // what the server does, the text and the error the callback gets (error: a fragment, or null)
        { "empty 200", "", null },
        { "text 200", "fine", null },
        { "404 with a body", "missing", "404" },
        { "nobody listening", "", "" },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void A_failed_request_is_told_apart_from_an_empty_reply(string serverDoes, string text, string? error)
    {
        using var server = new LoopbackHttpServer(_ => serverDoes switch
        {
            "empty 200" => LoopbackHttpServer.Reply.Text(""),
            "text 200" => LoopbackHttpServer.Reply.Text("fine"),
            _ => LoopbackHttpServer.Reply.Text("missing", 404),
        });
        int port = serverDoes == "nobody listening" ? FreePort() : server.Port;
        using var lua = Lua();
        lua.State.SetGlobal("url", $"http://127.0.0.1:{port}/q");

        _http.HttpStart($"http://127.0.0.1:{port}/n", Native);
        lua.Run("http:HttpStartForLua(url, 'a=1', reply)");

        Assert.True(RunUntil(() => _native.Count == 1 && lua.Eval<int>("#replies") == 1));
        var (gotText, gotError) = _native[0];
        Assert.Equal(text, gotText);
        Assert.Equal(text, lua.Eval<string>("replies[1].text"));
        if (error is null)
        {
            Assert.Null(gotError);
            Assert.True(lua.Eval<bool>("replies[1].err == nil"));
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(gotError));
            Assert.Contains(error, gotError);
            Assert.Equal(gotError, lua.Eval<string>("replies[1].err"));
        }
    }

    [Theory]
    [InlineData("GET")]
    [InlineData("POST")]
    public void A_hung_request_ends_with_an_error_once_the_time_limit_has_passed(string method)
    {
        using var hold = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ =>
        {
            hold.Wait(Deadline);
            return null;
        });
        _test.Composition.HttpTimeout = TimeSpan.FromSeconds(20);
        if (method == "GET") _http.HttpStart(server.Url("/slow"), Native);
        else _http.HttpPost(server.Url("/slow"), new Dictionary<string, string> { ["a"] = "1" }, Native);
        Assert.True(Poll.Until(() => server.Requests.Count == 1));

        _clock.Advance(TimeSpan.FromSeconds(19));
        _test.Host.RunFrames(3, 0);
        Assert.Empty(_native);

        _clock.Advance(TimeSpan.FromSeconds(2));
        Assert.True(RunUntil(() => _native.Count == 1));
        hold.Set();
        Assert.Equal("", _native[0].Text);
        Assert.Contains("timed out", _native[0].Error);
    }

    [Fact]
    public void Replies_go_by_URL_to_each_of_several_waiting_callbacks()
    {
        using var release = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(s =>
        {
            release.Wait(Deadline);   // all three are in flight together
            return LoopbackHttpServer.Reply.Text("reply of " + s.Target.Split('?')[0]);
        });
        using var lua = Lua();
        var got = new List<string>();
        _http.HttpStart(server.Url("/a"), (t, _) => got.Add("native " + t));
        _http.HttpPost(server.Url("/b"), new Dictionary<string, string>(), (t, _) => got.Add("post " + t));
        lua.State.SetGlobal("url", server.Url("/c"));
        lua.Run("http:HttpStartForLua(url, reply)");
        Assert.True(Poll.Until(() => server.Requests.Count == 3));
        Assert.Equal(2, _http.dicHttpRequestResult.Count);
        Assert.Single(_http.dicHttpRequestLua);

        release.Set();
        Assert.True(RunUntil(() => got.Count == 2 && lua.Eval<int>("#replies") == 1));

        Assert.Equal(["native reply of /a", "post reply of /b"], got.Order());
        Assert.Equal("reply of /c", lua.Eval<string>("replies[1].text"));
        Assert.Empty(_http.dicHttpRequestResult);
        Assert.Empty(_http.dicHttpRequestLua);
    }

    [Fact]
    public void A_GET_and_a_POST_pending_under_the_same_URL_each_get_their_own_reply()
    {
        using var server = new LoopbackHttpServer(s => LoopbackHttpServer.Reply.Text(s.Method + " reply"));
        using var lua = Lua();
        var url = server.Url("/same");
        lua.State.SetGlobal("url", server.Url(""));

        _http.HttpPost(url + "?q=1", new Dictionary<string, string>(), Native);
        lua.Run("http:HttpStartForLua(url .. '/same', 'q=1', reply)");

        Assert.True(RunUntil(() => _native.Count == 1 && lua.Eval<int>("#replies") == 1));
        Assert.Equal("POST reply", _native[0].Text);
        Assert.Equal("GET reply", lua.Eval<string>("replies[1].text"));
    }

    [Fact]
    public void Starting_a_URL_that_is_pending_is_an_error_and_leaves_the_pending_request_alone()
    {
        using var hold = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ =>
        {
            hold.Wait(Deadline);
            return LoopbackHttpServer.Reply.Text("first");
        });
        using var lua = Lua();
        lua.State.SetGlobal("url", server.Url("/dup"));
        _http.HttpPost(server.Url("/dup"), new Dictionary<string, string>(), Native);
        lua.Run("http:HttpStartForLua(url, 'x=1', reply)");

        Assert.Throws<InvalidOperationException>(() => _http.HttpPost(server.Url("/dup"), new Dictionary<string, string>(), Native));
        var e = Assert.Throws<LuaException>(() => lua.Run("http:HttpStartForLua(url, 'x=1', reply)"));
        Assert.Contains("already pending", e.Message);

        hold.Set();
        Assert.True(RunUntil(() => _native.Count == 1 && lua.Eval<int>("#replies") == 1));
        Assert.Equal("first", _native[0].Text);
    }

    [Fact]
    public void A_released_Lua_function_is_not_called_and_its_entry_is_removed()
    {
        using var hold = new ManualResetEventSlim();
        using var server = new LoopbackHttpServer(_ =>
        {
            hold.Wait(Deadline);
            return LoopbackHttpServer.Reply.Text("late");
        });
        using var lua = Lua();
        lua.State.SetGlobal("url", server.Url("/r"));
        lua.Run("http:HttpStartForLua(url, 'z=1', reply)");
        _http.dicHttpRequestLua.Values.Single().Dispose();

        hold.Set();
        Assert.True(RunUntil(() => _http.dicHttpRequestLua.Count == 0));
        Assert.Equal(0, lua.Eval<int>("#replies"));
    }

    public static TheoryData<string, string[]> LoggedUrls => new()
    {
        // the URL asked for, texts that must not reach any log line
        { "/login?token=abc123&uid=7", ["abc123", "uid=7", "token"] },
        { "/pay?sign=f00d&session=s1#frag", ["f00d", "session", "frag"] },
    };

    [Theory]
    [MemberData(nameof(LoggedUrls))]
    public void Logged_URLs_carry_no_query_and_post_bodies_and_replies_are_not_logged(string pathAndQuery, string[] secrets)
    {
        AppConst.CanDebug = true;
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("reply-token-xyz"));
        var withUser = $"http://player:pw-777@127.0.0.1:{server.Port}{pathAndQuery}";

        _http.HttpStart(withUser, Native);
        _http.HttpPost(server.Url(pathAndQuery), new Dictionary<string, string> { ["password"] = "hunter2" }, Native);
        Assert.True(RunUntil(() => _native.Count == 2));

        var lines = _test.Log.Lines().ToArray();
        Assert.Contains(lines, l => l == $"HttpStart :http://127.0.0.1:{server.Port}{pathAndQuery[..pathAndQuery.IndexOf('?')]}?...");
        foreach (var secret in secrets.Concat(["pw-777", "player:", "hunter2", "reply-token-xyz"]))
            Assert.DoesNotContain(lines, l => l.Contains(secret));
    }


    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>What the HTTP manager writes of a URL; no client runs, so these run in parallel.</summary>
public sealed class HttpLogUrlTests
{
    [Theory]
    [InlineData("https://a.example:8443/p/q?token=1", "https://a.example:8443/p/q?...")]
    [InlineData("http://u:p@h/x", "http://h/x")]
    [InlineData("http://h/x@y?z", "http://h/x@y?...")]
    [InlineData("http://h#token", "http://h")]
    [InlineData("no scheme?x", "no scheme?...")]
    [InlineData("", "")]
    public void LogUrl_keeps_scheme_host_port_and_path(string url, string logged) =>
        Assert.Equal(logged, HttpManager.LogUrl(url));
}
