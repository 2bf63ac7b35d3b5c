/*
 * Starts a version server and a content server on free loopback ports for each test and checks
 * over HTTP what they answer. xUnit builds a new instance per test, so InitializeAsync gives each
 * one its own temp root and server pair, and DisposeAsync stops the servers before it deletes the
 * root. A typical test lays out files with Folder, passes the folder to _servers.Publish, reads
 * the record from VersionUrl and follows its res_web_url to the content. RawGet takes the place of
 * HttpClient where the path has to reach the server exactly as written.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Velmoranth.DevServer;

namespace Velmoranth.Tools.Tests;

public sealed class DevServerHttpTests : IAsyncLifetime
{
    /// <summary>
    /// Shared by the tests so they reuse one connection pool; the timeout turns a hung server into
    /// a failed test.
    /// </summary>
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromSeconds(30) };
    /// <summary>
    /// Twelve hex digits of a new GUID keep the folders of concurrent tests and runs apart.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "velmoranth-devserver-" + Guid.NewGuid().ToString("N")[..12]);
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private HttpServers _servers = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_root);
        // Lies one level above the content folders, where a path that climbs out of one would
        // land. Its text is what the traversal test searches the replies for.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "SECRET");
        // Port 0 lets the system pick a free port, so tests take the real address from VersionUrl
        // and ContentPort.
        _servers = await HttpServers.StartAsync(new HttpServerOptions { VersionPort = 0, ContentPort = 0 });
    }

    public async Task DisposeAsync()
    {
        // The servers stop before the delete, because a file still held open can make the delete
        // fail. A leftover temp folder after an IOException does not fail the test.
        await _servers.DisposeAsync();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Gives 32 lowercase hex digits, the form the list and filesMD5 use; the tests compare digests
    /// as text, so case matters.
    /// </summary>
    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>A content folder with the files and a files.txt listing them (or the given list text).</summary>
    private string Folder(string name, Dictionary<string, string> files, string? list = null)
    {
        var dir = Path.Combine(_root, name);
        foreach (var (path, text) in files)
        {
            // A key may contain subfolders, as in ui/font.ab, so the parent of each file is
            // created first.
            var full = Path.Combine(dir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, text);
        }
        // Covers a call with no files, where the loop above creates no folder and writing
        // files.txt would fail.
        Directory.CreateDirectory(dir);
        // One line per file, path then | then digest, joined by \n without a final newline. The
        // digest is taken over UTF-8 bytes without a byte order mark, which is what
        // File.WriteAllText put on disk, so the two agree.
        list ??= string.Join("\n", files.Select(f => f.Key + "|" + Md5(Encoding.UTF8.GetBytes(f.Value))));
        File.WriteAllText(Path.Combine(dir, "files.txt"), list);
        return dir;
    }

    private async Task<JsonElement> QueryVersion()
    {
        var text = await s_http.GetStringAsync(_servers.VersionUrl + "?version=1.0.0&platform=Android&channel=1&dev_id=x&v=120000");
        // Clone copies the element out of its document, so callers can keep it without regard to
        // the document's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    [Fact]
    public async Task Version_query_answers_the_whole_record_of_the_published_list()
    {
        var dir = Folder("v1", new() { ["ui/font.ab"] = "font", ["luacode.ab"] = "code" });
        var configFile = Path.Combine(_root, "version.json");
        // Sets only five of the fifteen members; the others asserted below come from defaults or
        // from the publish itself.
        File.WriteAllText(configFile, "{\"code_version\":\"2.0\",\"res_version\":\"7\",\"describute\":\"新版本\",\"info\":\"下载{0}\",\"memory\":\"3MB\"}");
        _servers.Publish(dir, VersionConfig.Load(configFile));

        var record = await QueryVersion();

        // Compares names as a sequence, so a missing, extra, renamed or moved member fails the
        // test.
        Assert.Equal(
            ["version_down_url", "version_down_url_ex", "server_version", "code_version", "update_res", "res_version", "res_web_url",
             "serverlist_url", "ios_link", "android_link", "describute", "notice_url", "info", "memory", "filesMD5"],
            record.EnumerateObject().Select(p => p.Name));
        Assert.Equal("2.0", record.GetProperty("code_version").GetString());
        Assert.Equal("7", record.GetProperty("res_version").GetString());
        // The config file does not mention update_res, so true is the value a record carries
        // without it.
        Assert.True(record.GetProperty("update_res").GetBoolean());
        Assert.Equal("新版本", record.GetProperty("describute").GetString());
        var baseUrl = record.GetProperty("res_web_url").GetString()!;
        // The first publish on a fresh server gets number 1 in its path.
        Assert.Equal($"http://127.0.0.1:{_servers.ContentPort}/content/1/", baseUrl);
        var list = await s_http.GetByteArrayAsync(baseUrl + "files.txt?v=120000");
        // Compared as bytes, because filesMD5 is a digest of the list exactly as served; a changed
        // line ending would break it.
        Assert.Equal(File.ReadAllBytes(Path.Combine(dir, "files.txt")), list);
        Assert.Equal(Md5(list), record.GetProperty("filesMD5").GetString());
        // The v query value plays no part in finding the file; the path alone has to match a
        // listed entry.
        Assert.Equal("font", await s_http.GetStringAsync(baseUrl + "ui/font.ab?v=0102"));
    }

    [Fact]
    public async Task Version_config_with_an_unknown_or_computed_member_is_refused()
    {
        var file = Path.Combine(_root, "bad.json");
        // filesMD5 is computed from the published list, so a config that sets it is refused
        // instead of being overridden.
        File.WriteAllText(file, "{\"code_version\":\"1\",\"filesMD5\":\"x\"}");
        Assert.Throws<InvalidDataException>(() => VersionConfig.Load(file));
        // update_res has to be a JSON boolean; the string "yes" is refused although the member
        // name is known.
        File.WriteAllText(file, "{\"update_res\":\"yes\"}");
        Assert.Throws<InvalidDataException>(() => VersionConfig.Load(file));
        var response = await s_http.GetAsync(_servers.VersionUrl);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);   // nothing published yet
    }

    /// <summary>
    /// The targets cover a file on disk but not in the list, plain and percent-encoded dots,
    /// slashes and backslashes, the bare folder, a publish number that does not exist, and a rooted
    /// path after a double slash.
    /// </summary>
    [Theory]
    [InlineData("/content/1/unlisted.ab")]
    [InlineData("/content/1/../secret.txt")]
    [InlineData("/content/1/../../secret.txt")]
    [InlineData("/content/1/%2e%2e/secret.txt")]
    [InlineData("/content/1/%2e%2e%2fsecret.txt")]
    [InlineData("/content/1/ui%2f..%2f..%2fsecret.txt")]
    [InlineData("/content/1/..%5csecret.txt")]
    [InlineData("/content/1/")]
    [InlineData("/content/9/ui/font.ab")]
    [InlineData("/content/1/ui/font.ab/../../../secret.txt")]
    [InlineData("/content/1//etc/passwd")]
    public async Task Only_listed_files_are_served(string target)
    {
        var dir = Folder("v1", new() { ["ui/font.ab"] = "font" });
        // Written after Folder made files.txt, so it exists inside the published folder without
        // being listed. That shows the list decides what is served, not the disk.
        File.WriteAllText(Path.Combine(dir, "unlisted.ab"), "SECRET");
        _servers.Publish(dir);

        var (status, body) = await RawGet(_servers.ContentPort, target);

        // Any status but 200 will do, since the cases may be turned down at different stages.
        Assert.NotEqual(200, status);
        Assert.DoesNotContain("SECRET", body);
        // Text that a Unix passwd file contains, for the target that points at /etc/passwd.
        Assert.DoesNotContain("root:", body);
    }

    /// <summary>
    /// Each case pairs one faulty list line with a fragment the error message must contain, so a
    /// refusal for a different reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt|0123456789abcdef0123456789abcdef", "climbs out")]
    [InlineData("/etc/passwd|0123456789abcdef0123456789abcdef", "rooted")]
    [InlineData("ui\\font.ab|0123456789abcdef0123456789abcdef", "\\")]
    [InlineData("missing.ab|0123456789abcdef0123456789abcdef", "missing")]
    [InlineData("ui/font.ab|0123456789abcdef0123456789abcdef", "digest")]
    public void Bad_content_is_refused_and_the_current_pair_stays(string line, string why)
    {
        var good = _servers.Publish(Folder("good", new() { ["ui/font.ab"] = "font" }));
        // ui/font.ab really exists here with the text font, so in the last case only the digest is
        // wrong, and in the backslash case only the separator.
        var dir = Folder("bad", new() { ["ui/font.ab"] = "font" }, list: line);

        var e = Assert.Throws<InvalidDataException>(() => _servers.Publish(dir));

        Assert.Contains(why, e.Message);
        // Same compares references: a failed publish must leave the very object of the earlier one
        // in place, not an equal copy.
        Assert.Same(good, _servers.Publisher.Current);
    }

    /// <summary>
    /// Publishes in the background while a client reads, to catch a record that is paired with
    /// another publish's list.
    /// </summary>
    [Fact]
    public async Task A_publish_swaps_record_and_list_together_and_older_versions_stay_reachable()
    {
        // Both folders hold x.ab with different text, plus one file the other lacks, so a list
        // alone tells which folder it came from.
        var dirs = new[]
        {
            Folder("a", new() { ["x.ab"] = "version a", ["a-only.ab"] = "a" }),
            Folder("b", new() { ["x.ab"] = "version b", ["b/only.ab"] = "b" }),
        };
        var lists = dirs.Select(d => File.ReadAllText(Path.Combine(d, "files.txt"))).ToHashSet();
        _servers.Publish(dirs[0]);
        var first = await QueryVersion();

        using var stop = new CancellationTokenSource();
        var publisher = Task.Run(() =>
        {
            for (int i = 1; i <= 60 && !stop.IsCancellationRequested; i++)
            {
                // Odd rounds publish folder b and even rounds folder a, so each publish changes
                // the content: 1 gives b, 2 gives a.
                _servers.Publish(dirs[i % 2]);
                Thread.Sleep(2);
            }
        });
        int checks = 0;
        // Runs until the publisher is done and at least 20 checks are made, so a fast publisher
        // cannot leave the loop nearly untested.
        while (!publisher.IsCompleted || checks < 20)
        {
            var record = await QueryVersion();
            var baseUrl = record.GetProperty("res_web_url").GetString()!;
            var list = await s_http.GetByteArrayAsync(baseUrl + "files.txt");
            // The publisher may swap between these requests. The digest still matches because the
            // record's URL names its own publish, not the latest one.
            Assert.Equal(record.GetProperty("filesMD5").GetString(), Md5(list));
            Assert.Contains(Encoding.UTF8.GetString(list), lists);
            var x = await s_http.GetStringAsync(baseUrl + "x.ab");
            Assert.Equal(Encoding.UTF8.GetString(list).Contains("a-only.ab") ? "version a" : "version b", x);
            checks++;
        }
        // Rethrows an exception from a background publish, which would otherwise go unnoticed.
        await publisher;

        // A client that got the first record still finds its list and files.
        var firstBase = first.GetProperty("res_web_url").GetString()!;
        Assert.Equal(first.GetProperty("filesMD5").GetString(), Md5(await s_http.GetByteArrayAsync(firstBase + "files.txt")));
        Assert.Equal("version a", await s_http.GetStringAsync(firstBase + "x.ab"));
    }

    // A request sent byte for byte, so no client normalises the path first.
    private static async Task<(int Status, string Body)> RawGet(int port, string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its reply; without it
        // ReadToEndAsync would wait on a kept-open connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var text = await reader.ReadToEndAsync();
        // The status is the second word of the first line: "HTTP/1.1 404 Not Found" gives 404.
        var status = int.Parse(text.Split(' ')[1]);
        // The body starts after the blank line, so 4 skips \r\n\r\n; a reply without a blank line
        // counts as an empty body.
        int bodyAt = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyAt < 0 ? "" : text[(bodyAt + 4)..]);
    }

    [Fact]
    public async Task A_source_folder_rebuilt_after_publishing_does_not_change_what_is_served()
    {
        var dir = Folder("v1", new() { ["ui/font.ab"] = "font" });
        var published = _servers.Publish(dir);
        // File and list are both rewritten and agree with each other, so the old answers below can
        // only come from what was captured at publish time.
        File.WriteAllText(Path.Combine(dir, "ui/font.ab"), "rebuilt");
        File.WriteAllText(Path.Combine(dir, "files.txt"), "ui/font.ab|" + Md5(Encoding.UTF8.GetBytes("rebuilt")));

        Assert.Equal("font", await s_http.GetStringAsync(published.ResWebUrl + "ui/font.ab"));
        Assert.Equal(published.FileList, await s_http.GetByteArrayAsync(published.ResWebUrl + "files.txt"));
    }

    [Fact]
    public async Task Hosted_service_starts_the_servers_from_the_Http_settings()
    {
        var dir = Folder("v1", new() { ["a.ab"] = "a" });
        var builder = Host.CreateApplicationBuilder(new HostApplicationBuilderSettings { Args = [] });
        // The switch mappings turn names such as --version-port into configuration keys, so this
        // follows the same route as real command-line arguments.
        builder.Configuration.AddCommandLine(["--version-port=0", "--content-port=0", "--content=" + dir], HttpServerOptions.SwitchMappings.ToDictionary());
        builder.AddHttpServers();
        using var host = builder.Build();
        await host.StartAsync();
        try
        {
            // Read after StartAsync, because the service has no servers until it has started.
            var servers = host.Services.GetRequiredService<HttpServersService>().Servers!;
            var record = JsonDocument.Parse(await s_http.GetStringAsync(servers.VersionUrl)).RootElement;
            Assert.Equal("a", await s_http.GetStringAsync(record.GetProperty("res_web_url").GetString() + "a.ab"));
        }
        finally { await host.StopAsync(); }
    }

    /// <summary>
    /// Each case breaks one setting: a port below 0, a port above 65535, a base URL that is not
    /// http, and a relative one.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, null)]
    [InlineData(0, 70000, null)]
    [InlineData(0, 0, "ftp://127.0.0.1/content/")]
    [InlineData(0, 0, "content/")]
    public void Bad_settings_are_refused_by_name(int versionPort, int contentPort, string? baseUrl)
    {
        var o = new HttpServerOptions { VersionPort = versionPort, ContentPort = contentPort, ContentBaseUrl = baseUrl };
        var e = Assert.Throws<ArgumentException>(o.Validate);
        Assert.Contains("setting Http:", e.Message);
    }

    [Fact]
    public async Task The_order_route_answers_a_fresh_order_id_per_form_and_refuses_one_without_a_good_id()
    {
        var url = _servers.OrderServer + OrderDesk.Path;
        // Sends the pairs as a URL-encoded form and returns status and body without throwing on an
        // error status, so a refusal can be asserted.
        async Task<(HttpStatusCode, string)> Post(params (string, string)[] fields)
        {
            using var reply = await s_http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Item1, f.Item2))));
            return (reply.StatusCode, await reply.Content.ReadAsStringAsync());
        }

        var (s1, first) = await Post(("Id", "G7"), ("uid", "u"), ("serverId", "s"), ("zoneId", "z"));
        // The same form again: its msg has to differ from the first, so the id cannot be derived
        // from the fields alone.
        var (_, second) = await Post(("Id", "G7"), ("uid", "u"), ("serverId", "s"), ("zoneId", "z"));
        var (s3, _) = await Post(("uid", "u"));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.BadRequest), (s1, s3));
        var a = JsonDocument.Parse(first).RootElement;
        Assert.Equal("0", a.GetProperty("code").GetString());
        Assert.NotEqual(a.GetProperty("msg").GetString(), JsonDocument.Parse(second).RootElement.GetProperty("msg").GetString());
        // Three forms were posted, but the refused one leaves no order behind.
        Assert.Equal(2, _servers.Orders.Count);
    }
}
