/*
 * Drives the client through updates that are refused, fail halfway or need an answer, and compares
 * the message shown with the files left on disk. A typical test lets a first client fill the
 * bundle folder, publishes a changed build, spoils one thing about it and starts a second client
 * on the same folder. The rig holds the servers, the published content and that folder, so the
 * order of publishing, spoiling and starting decides what is tested. Cases the dev server cannot
 * produce use a TinyServer, with the client's version endpoint pointed at it.
 */
using System.Net;
using System.Net.Sockets;
using FrameworkX;
using FrameworkX.UI;
using Velmoranth.DevServer;
using Velmoranth.Engine;

namespace Velmoranth.EndToEnd.Tests;

/// <summary>The update road's refusals and questions as the player sees them: the message boxes A to E,
/// and what the bundle folder holds afterwards.</summary>
public sealed class UpdateFailureTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test gets a rig of its own
    /// and its published versions do not reach the others.
    /// </summary>
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    private string BundleFile(string path) => Path.Combine(_rig.BundleFolder, path);

    /// <summary>
    /// Answers the open message box by calling its callback with a button index, without a click.
    /// It needs a box on screen, so call it after RunUntilBox. In the tests here 1 retries after a
    /// failed link and 0 agrees to the download.
    /// </summary>
    private static void Choose(int button) => UIManager.Get<UIMessageBox>()!.actionCallback!(button);

    [Fact]
    public void A_download_with_a_wrong_digest_shows_box_E_and_keeps_the_old_file_and_list()
    {
        // The first client is disposed before the second one starts; only the bundle folder it
        // filled carries over.
        using (var first = _rig.StartClient()) first.RunUntilLuaStarted();
        var oldCode = File.ReadAllBytes(BundleFile("luacode.ab"));
        var oldList = File.ReadAllBytes(BundleFile("files.txt"));

        _rig.AppendLua("Logic.Network", "print(\"next version\")");
        _rig.Rebuild();
        var published = _rig.Publish(new VersionConfig { res_version = "2" });
        // The served copy no longer has the listed digest (a damaged mirror).
        File.WriteAllBytes(published.Files["luacode.ab"], [1, 2, 3, 4]);

        using var client = _rig.StartClient();
        Assert.Equal(CSLanguage.LOAD_FILE_ERROR + "\nluacode.ab", client.RunUntilBox());
        Assert.Equal(oldCode, File.ReadAllBytes(BundleFile("luacode.ab")));
        Assert.Equal(oldList, File.ReadAllBytes(BundleFile("files.txt")));
        Assert.Empty(Directory.EnumerateFiles(_rig.BundleFolder, "*.tmp", SearchOption.AllDirectories));
        Assert.False(client.LuaStarted);
    }

    [Fact]
    public void After_a_pass_whose_second_file_failed_a_server_back_on_the_old_list_gets_one_consistent_set()
    {
        using (var first = _rig.StartClient()) first.RunUntilLuaStarted();
        var oldBuild = _rig.KeepBuild("old-build");

        _rig.AppendLua("Logic.Network", "print(\"next version\")");
        _rig.AppendLua("Data.Extra", "return {}");
        _rig.Rebuild();
        var published = _rig.Publish(new VersionConfig { res_version = "2" });
        var oldList = File.ReadAllLines(Path.Combine(oldBuild, "files.txt"));
        // Whole lines are compared, so a path counts as changed when its digest differs or when it
        // is new. Each line is then cut at the bar: "a.ab|12ef" becomes "a.ab". The order of the
        // new list is kept, which is what makes the last entry the last file of the pass.
        var changed = File.ReadAllLines(Path.Combine(_rig.ServerContent, "files.txt")).Except(oldList).Select(l => l[..l.IndexOf('|')]).ToList();
        // With fewer than two changed files nothing would have been stored before the failure, and
        // the test would prove nothing about a half-finished pass.
        Assert.True(changed.Count >= 2, "the change touches " + string.Join(", ", changed));
        // The served copy of the pass's last file no longer has the listed digest.
        File.WriteAllBytes(published.Files[changed[^1]], [1, 2, 3, 4]);

        using (var failing = _rig.StartClient())
        {
            Assert.Equal(CSLanguage.LOAD_FILE_ERROR + "\n" + changed[^1], failing.RunUntilBox());
            // Downloaded includes the file whose digest was refused, so the whole set is expected
            // here, though only the files before the last were kept.
            Assert.Equal(changed, failing.Downloaded());
        }
        _rig.AssertBundleFolderMatchesItsList();

        // The server goes back to the old content: what the failed pass brought in is fetched back.
        _rig.Servers.Publish(oldBuild);
        using var back = _rig.StartClient();
        back.RunUntilLuaStarted();
        // The last file was never replaced and still fits the old list, so just the ones before it
        // have to be fetched again.
        Assert.Equal(changed[..^1], back.Downloaded());
        Assert.False(back.Log.Contains("next version", LogLevel.Info), back.AllLines);
        _rig.AssertBundleFolderMatchesItsList();
        foreach (var line in oldList)
        {
            var bar = line.IndexOf('|');
            Assert.Equal(line[(bar + 1)..], UpdateRig.Md5(BundleFile(line[..bar])));
        }
        Assert.Empty(Directory.EnumerateFiles(_rig.BundleFolder, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task An_oversized_version_record_shows_box_A_and_leaves_nothing_behind()
    {
        // A record the parser would take, made huge by white space.
        const long filler = 64L << 20;
        // Trailing white space goes first, so that the cut by one character on the next line
        // removes the closing brace and nothing else.
        var record = System.Text.Encoding.UTF8.GetString(_rig.Servers.Publisher.Current!.VersionRecord).TrimEnd();
        // The filler of 67108864 line feeds stands between the last value and the closing brace,
        // where JSON allows white space. The record stays well-formed, which leaves its size as
        // the reason for refusal.
        await using var server = await TinyServer.StartFloodAsync(record[..^1], filler, "}");

        using var client = _rig.StartClient(versionEndpoint: server.BaseUrl + "version");
        Assert.Equal(CSLanguage.TIP_SERVER_LINK_ERROR, client.RunUntilBox());
        Assert.Contains(client.Log.Lines(LogLevel.Error), l => l.StartsWith("load url error! > ", StringComparison.Ordinal)
            && l.EndsWith("larger than " + UpdateSettings.DefaultMaxRecordBytes + " bytes", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_rig.BundleFolder));
        Assert.Empty(_rig.TempFiles());
    }

    [Fact]
    public void An_oversized_file_shows_box_E_and_leaves_nothing_of_it_behind()
    {
        static Dictionary<string, string> Bound(int bytes) => new() { ["maxFileBytes"] = bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) };

        // On the first run: the font bundle is over the bound, the rest arrives.
        const string big = "ui/font.ab";
        // Guards the premise: if the font bundle shrank below 1048576 bytes, the bound would no
        // longer stop it.
        Assert.True(new FileInfo(_rig.Servers.Publisher.Current!.Files[big]).Length > 1 << 20);
        using (var first = _rig.StartClient(more: Bound(1 << 20)))
        {
            Assert.Equal(CSLanguage.LOAD_FILE_ERROR + "\n" + big, first.RunUntilBox());
            Assert.Contains(first.Log.Lines(LogLevel.Error), l => l.Contains("the file is larger than 1048576 bytes", StringComparison.Ordinal));
            Assert.False(first.LuaStarted);
        }
        Assert.False(File.Exists(BundleFile(big)));
        Assert.Empty(_rig.TempFiles());
        _rig.AssertBundleFolderMatchesItsList();
        // A run without the lowered bound completes the same folder, which also gives the second
        // half of the test its starting state.
        using (var mended = _rig.StartClient()) mended.RunUntilLuaStarted();

        // On an update whose only file is over the bound: the folder stays as it was, its list too.
        var oldCode = File.ReadAllBytes(BundleFile("luacode.ab"));
        var oldList = File.ReadAllBytes(BundleFile("files.txt"));
        _rig.AppendLua("Logic.Network", "print(\"next version\")");
        _rig.Rebuild();
        _rig.Publish(new VersionConfig { res_version = "2" });
        using var update = _rig.StartClient(more: Bound(1024));
        Assert.Equal(CSLanguage.LOAD_FILE_ERROR + "\nluacode.ab", update.RunUntilBox());
        Assert.Equal(["luacode.ab"], update.Downloaded());
        Assert.Equal(oldCode, File.ReadAllBytes(BundleFile("luacode.ab")));
        Assert.Equal(oldList, File.ReadAllBytes(BundleFile("files.txt")));
        Assert.Empty(_rig.TempFiles());
    }

    [Fact]
    public void A_list_that_does_not_match_the_record_shows_box_C_and_downloads_nothing()
    {
        // Taken before the new version is published, because Current moves on with it and the old
        // content address is needed below.
        var original = _rig.Servers.Publisher.Current!;
        _rig.AppendLua("Logic.Network", "print(\"next version\")");
        _rig.Rebuild();
        _rig.Publish(new VersionConfig { res_version = "2" });

        // The record is the new one; the content base still serves the old list.
        using var client = _rig.StartClient(contentBaseUrl: original.ResWebUrl);
        Assert.Equal(CSLanguage.TIP_LOADVERSION_ERROR, client.RunUntilBox());
        Assert.Empty(client.Downloaded());
        Assert.False(client.LuaStarted);
    }

    [Fact]
    public async Task With_the_server_down_box_A_shows_and_its_retry_works_once_the_server_is_up()
    {
        int port = FreePort();
        // The client keeps this endpoint for its whole life, so the servers must later come up on
        // the very same port for the retry to reach them.
        using var client = _rig.StartClient(versionEndpoint: $"http://127.0.0.1:{port}{HttpServers.VersionPath}");
        Assert.Equal(CSLanguage.TIP_SERVER_LINK_ERROR, client.RunUntilBox());
        Assert.False(File.Exists(BundleFile("files.txt")));

        await _rig.RestartServersAsync(port);
        Choose(1);   // "重新加载"
        client.RunUntilLuaStarted();
        Assert.Null(UIManager.Get<UIMessageBox>());
        Assert.NotEmpty(client.Downloaded());
    }

    [Fact]
    public void On_carrier_data_box_D_asks_first_and_its_yes_starts_the_download()
    {
        // The {0} in the text is filled with the memory value, which gives the message expected
        // below.
        _rig.Publish(new VersionConfig { info = "将下载{0}的更新", memory = "3MB" });
        using var client = _rig.StartClient(reachability: "mobile");
        Assert.Equal("将下载3MB的更新", client.RunUntilBox());
        Assert.Empty(client.Downloaded());

        Choose(0);
        client.RunUntilLuaStarted();
        Assert.NotEmpty(client.Downloaded());
    }

    [Fact]
    public void A_new_code_version_shows_box_B_with_the_record_text_and_downloads_nothing()
    {
        _rig.Publish(new VersionConfig { code_version = "2.0.0", describute = "请下载新版本" });
        using var client = _rig.StartClient();
        Assert.Equal("请下载新版本", client.RunUntilBox());
        Assert.Empty(client.Downloaded());
        Assert.False(client.LuaStarted);
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}

/// <summary>Peers the client must not follow: a list entry that leaves the bundle folder, an HTTPS
/// version server whose certificate is not trusted.</summary>
public sealed class UnsafePeerTests : IAsyncLifetime
{
    private UpdateRig _rig = null!;

    public async Task InitializeAsync() => _rig = await UpdateRig.StartAsync();

    public async Task DisposeAsync() => await _rig.DisposeAsync();

    /// <summary>
    /// Builds the JSON by joining strings without escaping, so the arguments must hold no quotes or
    /// backslashes.
    /// </summary>
    private static byte[] Record(string resWebUrl, string filesMd5) => System.Text.Encoding.UTF8.GetBytes(
        "{\"code_version\":\"1.0.0\",\"update_res\":true,\"res_version\":\"1\",\"res_web_url\":\"" + resWebUrl
        + "\",\"filesMD5\":\"" + filesMd5 + "\"}");

    /// <summary>
    /// Three ways out of the folder: straight to the parent, through a subfolder and then up twice,
    /// and by an absolute path.
    /// </summary>
    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("ui/../../escape.ab")]
    [InlineData("/tmp/escape.ab")]
    public async Task A_list_entry_that_leaves_the_bundle_folder_is_refused_with_box_E(string path)
    {
        var payload = new byte[] { 9, 9, 9 };
        var list = System.Text.Encoding.UTF8.GetBytes(path + "|" + Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(payload)) + "\n");
        // The list carries the payload's true digest, and the payload is also served where "../"
        // leads from "/c/". For the relative paths neither a wrong digest nor a missing reply can
        // explain the refusal.
        var replies = new Dictionary<string, byte[]> { ["/c/files.txt"] = list, ["/c/escape.ab"] = payload, ["/escape.ab"] = payload };
        await using var server = await TinyServer.StartAsync(replies);
        // The record names the server's own address, which is known only after the start, so it is
        // added to the live replies now.
        replies["/version"] = Record(server.BaseUrl + "c/", Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(list)));

        using var client = _rig.StartClient(versionEndpoint: server.BaseUrl + "version");
        Assert.Equal(CSLanguage.LOAD_FILE_ERROR + "\n" + path, client.RunUntilBox());
        // Nothing counts as downloaded, unlike after a digest failure: the path is turned down
        // before any fetch.
        Assert.Empty(client.Downloaded());
        Assert.False(File.Exists(Path.Combine(_rig.DataRoot, AppConst.AppName, "escape.ab")));
        Assert.False(File.Exists("/tmp/escape.ab"));
    }

    [Fact]
    public async Task An_HTTPS_version_server_with_an_untrusted_certificate_is_refused_with_box_A()
    {
        var replies = new Dictionary<string, byte[]>();
        using var cert = TinyServer.SelfSigned();
        await using var server = await TinyServer.StartAsync(replies, cert);
        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl);
        // The record is a valid one that points at the rig's real content, so a client that
        // accepted the certificate would go on to download and fail the checks below.
        replies["/version"] = Record(_rig.Servers.Publisher.Current!.ResWebUrl, _rig.Servers.Publisher.Current!.FilesMd5);

        using var client = _rig.StartClient(versionEndpoint: server.BaseUrl + "version");
        Assert.Equal(CSLanguage.TIP_SERVER_LINK_ERROR, client.RunUntilBox());
        // A server that is down brings up the same box, so the log line has to mention SSL to show
        // that the certificate was the cause.
        Assert.True(client.Log.Lines(LogLevel.Error).Any(l => l.StartsWith("load url error! > " + server.BaseUrl, StringComparison.Ordinal) && l.Contains("SSL", StringComparison.Ordinal)), client.AllLines);
        Assert.Empty(client.Downloaded());
    }
}
