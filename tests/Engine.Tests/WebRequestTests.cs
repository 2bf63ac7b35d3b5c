/*
 * Runs web requests against a loopback server, temporary folders and bad addresses, and checks the
 * reply, error text and status they end with. A request is made with Get or PostForm, may have its
 * limits set, and is then sent; it ends by a reply, an error, a time limit, an abort or the host's
 * disposal. Most tests step host frames until the request is done, either through RunInTask or
 * with RunUntil. Where the host is gone, or frames are not needed, they spin on IsDone instead.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class WebRequestTests
{
    /// <summary>
    /// Upper bound for each wait, so that a request which never ends fails its test and does not
    /// hang the run.
    /// </summary>
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(20);

    /// <summary>Runs the request as a resumable task on a component, as the system does, and steps
    /// frames until the task has seen it finish.</summary>
    private static EngineWebRequest RunInTask(TestHost t, EngineWebRequest request)
    {
        var h = t.Make("requester").Add<Holder>();
        // Stays at -1 until the routine resumes after its yield, so a positive value proves that
        // the task itself saw the request finish, not just that IsDone was set.
        int finishedInFrame = -1;
        IEnumerator Routine()
        {
            yield return request.Send();
            finishedInFrame = t.Host.Time.FrameCount;
        }
        h.StartTask(Routine());
        Assert.True(t.Host.RunUntil(() => finishedInFrame > 0, Deadline), "the request did not finish in time");
        Assert.True(request.IsDone);
        return request;
    }

    [Fact]
    public void Get_reads_the_reply_text_bytes_and_status()
    {
        // The escaped character takes three bytes in UTF-8, so Text and Bytes differ in length and
        // a wrong decoding would show.
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("{\"res_version\":\"7\"} \u4e2d"));
        using var t = new TestHost();
        var req = RunInTask(t, EngineWebRequest.Get(server.Url("/version/check_version.php?version=1.0&v=101010"), t.Host));

        Assert.Null(req.Error);
        Assert.Equal(200, req.StatusCode);
        Assert.Equal("{\"res_version\":\"7\"} \u4e2d", req.Text);
        Assert.Equal(Encoding.UTF8.GetBytes(req.Text), req.Bytes);
        var seen = Assert.Single(server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("/version/check_version.php?version=1.0&v=101010", seen.Target);
    }

    [Fact]
    public void Post_sends_the_form_urlencoded_in_field_order()
    {
        using var server = new LoopbackHttpServer(r => LoopbackHttpServer.Reply.Text("order:" + r.BodyText));
        using var t = new TestHost();
        var form = new WebForm();
        form.AddField("role", "7");
        form.AddField("name", "a b&c=\u00e9");
        // A null value is still sent, as a name with nothing after the equals sign.
        form.AddField("empty", null);
        var req = RunInTask(t, EngineWebRequest.PostForm(server.Url("/order"), form, t.Host));

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.StartsWith("application/x-www-form-urlencoded", seen.Headers["Content-Type"]);
        // The space becomes a plus, "&" and "=" become %26 and %3D so they cannot split the field,
        // and the accented letter becomes its two UTF-8 bytes, %C3%A9.
        Assert.Equal("role=7&name=a+b%26c%3D%C3%A9&empty=", seen.BodyText);
        Assert.Equal("order:" + seen.BodyText, req.Text);
        Assert.Equal(seen.BodyText, form.Encode());
    }

    [Fact]
    public void An_http_error_status_is_an_error_with_the_body_kept()
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("no such page", 404, "Not Found"));
        using var t = new TestHost();
        var req = RunInTask(t, EngineWebRequest.Get(server.Url("/missing"), t.Host));
        // Error carries the status line, while StatusCode and Text stay readable, so a caller can
        // tell a server's refusal from a failed connection, which leaves status 0.
        Assert.Equal("HTTP/1.1 404 Not Found", req.Error);
        Assert.Equal(404, req.StatusCode);
        Assert.Equal("no such page", req.Text);
    }

    [Fact]
    public void A_refused_connection_gives_an_error_and_no_reply()
    {
        // Port 0 lets the system pick a free port. Stopping the listener then leaves a port number
        // that should refuse connections.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();   // nothing listens there now
        using var t = new TestHost();
        var req = RunInTask(t, EngineWebRequest.Get($"http://127.0.0.1:{port}/x", t.Host));
        Assert.False(string.IsNullOrEmpty(req.Error));
        Assert.Equal(0, req.StatusCode);
        Assert.Equal("", req.Text);
        Assert.Empty(req.Bytes);
    }

    [Fact]
    public void A_request_past_its_time_limit_on_the_host_clock_ends_with_an_error()
    {
        using var server = new LoopbackHttpServer(_ => null);   // never answers
        using var t = new TestHost();
        var req = EngineWebRequest.Get(server.Url("/slow"), t.Host);
        // Checks the default limit before it is replaced with a shorter one.
        Assert.Equal(TimeSpan.FromSeconds(30), req.Timeout);
        req.Timeout = TimeSpan.FromSeconds(5);
        req.Send();
        // The limit is fixed once the request is sent; a later change throws.
        Assert.Throws<InvalidOperationException>(() => req.Timeout = TimeSpan.FromSeconds(1));
        // Waits until the server has the request, so the timeout below hits one that is truly in
        // flight.
        Assert.True(t.Host.RunUntil(() => server.Requests.Count == 1, Deadline));

        // The limit runs on the host clock, which the test moves by hand: 4.9 s stays under the 5
        // s limit, and the next 0.2 s carries it past.
        t.Frame(4.9f);
        Assert.Equal(1, t.Clock.PendingTimers);   // the time limit has not fired yet
        Assert.False(req.IsDone);
        t.Frame(0.2f);
        Assert.Equal(0, t.Clock.PendingTimers);
        // The timer firing only starts the ending, so the request gets more frames to finish
        // before its error is read.
        Assert.True(t.Host.RunUntil(() => req.IsDone, Deadline));
        Assert.Equal("request timed out after 5 s", req.Error);
        Assert.Equal("", req.Text);
    }

    [Fact]
    public void Aborting_or_disposing_the_host_ends_a_request_in_flight()
    {
        using var server = new LoopbackHttpServer(_ => null);
        // Not a using declaration, because disposing the host in mid-test is part of what is
        // checked.
        var t = new TestHost();
        var aborted = EngineWebRequest.Get(server.Url("/a"), t.Host).Send();
        var orphan = EngineWebRequest.Get(server.Url("/b"), t.Host).Send();
        // Both requests must have reached the server, or they would not be in flight when they are
        // ended.
        Assert.True(t.Host.RunUntil(() => server.Requests.Count == 2, Deadline));
        aborted.Abort();
        Assert.True(t.Host.RunUntil(() => aborted.IsDone, Deadline));
        Assert.Equal("request aborted", aborted.Error);
        t.Dispose();
        // The host can no longer run frames, so this waits on the request alone; it must end
        // without them.
        Assert.True(SpinWait.SpinUntil(() => orphan.IsDone, Deadline));
        Assert.Contains("shutting down", orphan.Error);
    }

    [Theory]
    [InlineData("replied")]
    [InlineData("aborted in flight")]
    [InlineData("host disposed")]
    [InlineData("refused at once")]
    [InlineData("aborted before sending")]
    public void Every_way_a_request_ends_releases_its_cancellation(string ending)
    {
        // Only /quick is answered, so a request to /hang stays open until the test ends it.
        using var server = new LoopbackHttpServer(r => r.Target == "/quick" ? LoopbackHttpServer.Reply.Text("ok") : null);
        var t = new TestHost();
        try
        {
            var req = EngineWebRequest.Get(server.Url(ending == "replied" ? "/quick" : "/hang"), t.Host);
            switch (ending)
            {
                case "aborted before sending": req.Abort(); break;
                // Replaces the request made above, which is never sent. The scheme is not
                // supported, so this one ends with no connection made.
                case "refused at once": req = EngineWebRequest.Get("ftp://127.0.0.1/x", t.Host).Send(); break;
                default:
                    req.Send();
                    if (ending == "replied") break;
                    // The two in-flight endings wait for the server to see the request first;
                    // "replied" has left the switch by then and simply waits for its answer.
                    Assert.True(t.Host.RunUntil(() => server.Requests.Count == 1, Deadline));
                    if (ending == "host disposed") t.Dispose();
                    else req.Abort();
                    break;
            }
            Assert.True(SpinWait.SpinUntil(() => req.IsDone, Deadline));
            // Waited for separately from IsDone, as the release need not be visible at the same
            // moment.
            Assert.True(SpinWait.SpinUntil(() => req.ReleasedCancellation, Deadline));
            req.Abort();
            req.Dispose();   // both do nothing once it has ended
        }
        finally { t.Dispose(); }
    }

    /// <summary>
    /// Races Abort against the end of a very short file read, many times over, to show that Abort
    /// does not throw when the request's cancellation is being released.
    /// </summary>
    [Fact]
    public void Aborting_while_the_request_finishes_never_meets_a_released_source()
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        Directory.CreateDirectory(paths.PersistentDataPath);
        var file = Path.Combine(paths.PersistentDataPath, "small.txt");
        File.WriteAllText(file, "x");
        using var t = new TestHost(paths);
        var requests = new List<EngineWebRequest>();
        for (int i = 0; i < 300; i++)
        {
            var req = EngineWebRequest.Get("file://" + file, t.Host).Send();
            // Spreads the abort over different moments: a third of the requests wait first, from
            // 10 spins at i = 1 up to 2980 at i = 298, and the others abort straight after Send.
            if (i % 3 == 1) Thread.SpinWait(i * 10);
            req.Abort();   // lands before, during or after the read's finish
            requests.Add(req);
        }
        Assert.True(SpinWait.SpinUntil(() => requests.All(r => r.IsDone && r.ReleasedCancellation), Deadline));
        // Either the read won and there is no error, or the abort won. Any other text would mean
        // the race leaked out as a failure of its own.
        Assert.All(requests, r => Assert.True(r.Error is null or "request aborted", r.Error));
    }

    /// <summary>
    /// The reply is ten bytes long, so a bound of 10 lets it through and 9 does not: the bound is
    /// inclusive, and works the same for http and file sources.
    /// </summary>
    [Theory]
    [InlineData("http", 10, null)]
    [InlineData("http", 9, "the reply is larger than 9 bytes")]
    [InlineData("file", 10, null)]
    [InlineData("file", 9, "the reply is larger than 9 bytes")]
    public void A_size_bound_ends_a_longer_reply_with_an_error(string source, long maxBytes, string? error)
    {
        using var server = new LoopbackHttpServer(_ => LoopbackHttpServer.Reply.Text("0123456789"));
        using var dir = new TempFolder();
        var paths = dir.Paths();
        var file = Path.Combine(paths.PersistentDataPath, "ten.txt");
        Directory.CreateDirectory(paths.PersistentDataPath);
        File.WriteAllText(file, "0123456789");
        using var t = new TestHost(paths);
        var req = EngineWebRequest.Get(source == "http" ? server.Url("/ten") : "file://" + file, t.Host);
        req.MaxBytes = maxBytes;

        RunInTask(t, req);

        Assert.Equal(error, req.Error);
        // A reply over the bound leaves no partial text behind.
        Assert.Equal(error is null ? "0123456789" : "", req.Text);
    }

    [Theory]
    [InlineData("package", "ANDROID/game_version.txt")]
    [InlineData("package", "ANDROID/sub dir/files.txt")]
    [InlineData("data", "velmoranth/ab/game_version.txt")]
    public void File_urls_read_inside_the_package_and_data_folders(string root, string relative)
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        var basePath = root == "package" ? paths.StreamingAssetsPath : paths.PersistentDataPath;
        var file = Path.Combine(basePath, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // The file starts with a UTF-8 byte order mark, which must be dropped from Text but kept
        // in Bytes.
        File.WriteAllBytes(file, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"code_version\":\"1\"}")]);
        using var t = new TestHost(paths);

        var req = RunInTask(t, EngineWebRequest.Get("file://" + file, t.Host));

        Assert.Null(req.Error);
        Assert.Equal("{\"code_version\":\"1\"}", req.Text);
        // The content is plain ASCII, one byte per character, so the total is 3 + 20 = 23.
        Assert.Equal(3 + req.Text.Length, req.Bytes.Length);
        // A file read has no HTTP status, so the code stays 0 even on success.
        Assert.Equal(0, req.StatusCode);
    }

    /// <summary>
    /// The cases cover an absolute path elsewhere, the install folder itself, climbing out with
    /// "..", the same climb percent-encoded, and a sibling folder whose path merely begins with the
    /// data folder's path.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/hostname")]
    [InlineData("file://{install}/outside.txt")]
    [InlineData("file://{package}../../outside.txt")]
    [InlineData("file://{package}%2e%2e/%2e%2e/outside.txt")]
    [InlineData("file://{data}-evil/x.txt")]
    public void File_urls_outside_those_folders_are_refused(string pattern)
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        Directory.CreateDirectory(paths.DataPath);
        // The file really exists, so an empty Text below comes from the refusal and not from a
        // missing file.
        File.WriteAllText(Path.Combine(paths.DataPath, "outside.txt"), "secret");
        using var t = new TestHost(paths);
        // The patterns write their own slash after {install} but none after {package}, hence the
        // trimming of the one and not the other.
        var url = pattern.Replace("{install}", paths.DataPath.TrimEnd('/')).Replace("{package}", paths.PackagePath).Replace("{data}", paths.PersistentDataPath);

        var req = EngineWebRequest.Get(url, t.Host).Send();

        // No frame has been run: the refusal is complete by the time Send returns.
        Assert.True(req.IsDone);
        Assert.Contains("outside the package and data folders", req.Error);
        Assert.Equal("", req.Text);
        Assert.True(t.Log.Contains("only files inside the package and data folders are read", LogLevel.Warning));
    }

    [Theory]
    [InlineData("file://{package}missing.txt", "file not found")]
    [InlineData("ftp://127.0.0.1/file", "unsupported URL scheme \"ftp\"")]
    [InlineData("/etc/hostname", "invalid URL")]
    [InlineData("no url at all", "invalid URL")]
    [InlineData("file://otherhost/share/x", "names another machine")]
    public void Bad_urls_end_at_once_with_an_error_text(string pattern, string error)
    {
        using var dir = new TempFolder();
        var paths = dir.Paths();
        using var t = new TestHost(paths);
        var req = EngineWebRequest.Get(pattern.Replace("{package}", paths.PackagePath), t.Host).Send();
        Assert.True(t.Host.RunUntil(() => req.IsDone, Deadline));
        Assert.Contains(error, req.Error);
    }

    [Fact]
    public void A_request_reads_as_unfinished_until_sent()
    {
        using var t = new TestHost();
        // Nothing is contacted at this address, because the request is aborted before it is sent
        // and the later Send leaves it ended.
        var req = EngineWebRequest.Get("http://127.0.0.1:1/", t.Host);
        Assert.False(req.IsDone);
        Assert.Null(req.Error);
        Assert.Equal("", req.Text);
        req.Abort();
        Assert.True(req.IsDone);
        Assert.Equal("request aborted", req.Error);
        Assert.Same(req, req.Send());   // sending twice does nothing
    }
}
