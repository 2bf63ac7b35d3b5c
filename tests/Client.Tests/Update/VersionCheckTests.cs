/*
 * Runs the updater's version check from start to end against loopback servers and looks at what it
 * handed to the recording flow. The check first settles which local record counts, the one in the
 * bundle folder or the one in the package, then asks the endpoints in order, and compares the two
 * records to choose an outcome. Most tests therefore write a local record, serve a remote one,
 * call RunCheck and read Flow.Calls, where "A" is the failed check and "B" the new application.
 * The last tests cover saving the record and opening the download page.
 */
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Update;

/// <summary>
/// The fixture changes the client's statics, such as the AppConst values, and xUnit does not run
/// classes of one collection in parallel.
/// </summary>
[Collection(ClientStaticsCollection.Name)]
public class VersionCheckTests
{
    /// <summary>
    /// Inside this class the constant hides System.IO.Path, so file path calls here would need the
    /// full type name.
    /// </summary>
    private const string Path = "/version/check_version.php";

    /// <summary>
    /// The extra text goes in raw before the closing brace, so it must be empty or start with a
    /// comma.
    /// </summary>
    private static string Record(string code = "1.0", string res = "1", string extra = "") =>
        "{\"code_version\":\"" + code + "\",\"res_version\":\"" + res + "\",\"serverlist_url\":\"http://127.0.0.1:1/list\",\"notice_url\":\"http://127.0.0.1:1/notice\"" + extra + "}";

    private static UpdateFixture Fixture(params string[] endpoints) =>
        new(new UpdateSettings { VersionEndpoints = endpoints }, new DeviceInfo { ApplicationVersion = "1.0.0", DeviceId = "dev-7" });

    private static void RunCheck(UpdateFixture f)
    {
        // The check is a task on the owner component and moves only while frames run. RunUntil
        // throws with the calls and the log if no end is reached in time. ShowUpdateResource
        // counts as an end, so no download starts here.
        f.Owner.StartTask(f.Op.loadVersion());
        f.RunUntil(() => f.Flow.Ended);
    }

    [Fact]
    public void Endpoints_are_tried_in_order_with_one_log_line_per_failure()
    {
        using var failing = new LoopbackServer(_ => LoopbackServer.Reply.Text("oops", 500));
        using var notObject = new LoopbackServer(_ => LoopbackServer.Reply.Text("[1,2]"));
        using var noCode = new LoopbackServer(_ => LoopbackServer.Reply.Text("{\"res_version\":\"1\"}"));
        using var good = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record()));
        using var never = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record(code: "9")));
        var closed = $"http://127.0.0.1:{LoopbackServer.ClosedPort()}{Path}";
        using var f = Fixture(closed, failing.Url(Path), notObject.Url(Path), noCode.Url(Path), good.Url(Path), never.Url(Path));
        // Without a local record the check would end in box A before asking any endpoint.
        f.WritePackage("game_version.txt", Record());

        RunCheck(f);

        var failures = f.Log.Lines(LogLevel.Error).Where(l => l.StartsWith("load url error! > ")).ToList();
        // The closed port, the status 500, the array and the record without code_version each cost
        // one line; the fifth endpoint answers well and ends the search, so the sixth is not
        // asked.
        Assert.Equal(4, failures.Count);
        Assert.StartsWith("load url error! > " + closed + "?", failures[0]);
        Assert.StartsWith("load url error! > " + failing.Url(Path) + "?", failures[1]);
        Assert.Contains("500", failures[1]);
        Assert.StartsWith("load url error! > " + notObject.Url(Path) + "?", failures[2]);
        Assert.StartsWith("load url error! > " + noCode.Url(Path) + "?", failures[3]);
        Assert.Equal(["/version/check_version.php?version=1.0.0&platform=Android&channel=1&dev_id=dev-7&v=120000"], good.Requests);
        Assert.Empty(never.Requests);
        Assert.Equal(["StartRun"], f.Flow.Calls);
        Assert.Equal("http://127.0.0.1:1/list", AppConst.ServerListUrl);
        Assert.Equal("http://127.0.0.1:1/notice", AppConst.NoticeUrl);
        // CodeVersion comes from the record, while AssetVersion below is the application version
        // that the fixture's device reports.
        Assert.Equal("1.0", AppConst.CodeVersion);
        Assert.Equal("1", AppConst.ResourcesVersion);
        Assert.Equal("1.0.0", AppConst.AssetVersion);
    }

    [Theory]
    [InlineData(200, "")]
    [InlineData(200, "<html>busy</html>")]
    [InlineData(200, "\"1.0\"")]
    [InlineData(200, "{\"code_version\":7}")]
    [InlineData(404, "{\"code_version\":\"1.0\"}")]
    public void A_reply_that_is_no_record_fails_the_check(int status, string body)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(body, status));
        using var f = Fixture(server.Url(Path));
        f.WritePackage("game_version.txt", Record());

        RunCheck(f);

        // The 404 case carries a valid record, so the status alone is enough to fail an endpoint.
        Assert.Equal(["A"], f.Flow.Calls);
        Assert.Single(f.Log.Lines(LogLevel.Error), l => l.StartsWith("load url error! > "));
        Assert.Null(f.Op.remoteVersionInfo);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_record_over_the_bound_fails_its_endpoint_without_being_read_whole(bool withLength)
    {
        // A record the parser would take, made huge by white space; far more than the socket buffers hold.
        const long filler = 64L << 20;
        var record = Record(code: "9");
        // The closing brace is cut off and sent again after 64 MiB of line feeds, so the whole
        // body is still valid JSON. Read to the end, its code version 9 would give box B instead
        // of A. Without a Content-Length the bound can only be noticed while reading.
        var huge = LoopbackServer.Reply.Long(record[..^1], filler, "}", withLength);
        using var big = new LoopbackServer(_ => huge);
        using var f = new UpdateFixture(new UpdateSettings { VersionEndpoints = [big.Url(Path)], MaxRecordBytes = 65536 });
        f.WritePackage("game_version.txt", Record());

        RunCheck(f);

        Assert.Equal(["A"], f.Flow.Calls);
        var failure = Assert.Single(f.Log.Lines(LogLevel.Error), l => l.StartsWith("load url error! > "));
        Assert.Contains("larger than 65536 bytes", failure);
        // The limit is far looser than the 65536 byte bound because socket buffers accept data
        // that the updater does not read.
        Assert.True(big.BodyBytesSent < filler / 2, big.BodyBytesSent + " bytes were sent");
        Assert.Null(f.Op.remoteVersionInfo);
    }

    /// <summary>
    /// Versions are compared as exact text, not as numbers: "1.0" and "1.0.0" differ, and so do
    /// "A1" and "a1". A different code version asks for a new application, a different resource
    /// version for a content update.
    /// </summary>
    [Theory]
    [InlineData("1.0", "1", "1.0", "1", "StartRun")]
    [InlineData("1.0", "1", "1.0", "2", "ShowUpdateResource")]
    [InlineData("1.0", "1", "1.0.0", "1", "B")]
    [InlineData("A1", "1", "a1", "1", "B")]
    [InlineData("1.0", "a", "1.0", "A", "ShowUpdateResource")]
    public void Versions_decide_the_outcome(string localCode, string localRes, string serverCode, string serverRes, string expected)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record(serverCode, serverRes)));
        using var f = Fixture(server.Url(Path));
        // Must equal the fixture's application version; otherwise the bundle folder is emptied
        // first and the record written next is lost.
        f.Host.Preferences.SetString(AppConst.GAME_VERSION, "1.0.0");
        f.WriteBundle("game_version.txt", Record(localCode, localRes));
        f.WriteBundle("ui/font.ab", "bundle");

        RunCheck(f);

        Assert.Equal([expected], f.Flow.Calls);
        // A new application empties the bundle folder before its box shows.
        Assert.Equal(expected == "B" ? [] : ["game_version.txt", "ui/font.ab"], f.BundleFiles());
    }

    [Fact]
    public void Another_application_version_empties_the_bundle_folder_and_reads_the_package_record()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record(res: "2")));
        using var f = Fixture(server.Url(Path));
        f.Host.Preferences.SetString(AppConst.GAME_VERSION, "0.9.0");
        // This record matches the server, so if it survived the outcome would be StartRun; only
        // the package record, with resource version 1, leads to ShowUpdateResource.
        f.WriteBundle("game_version.txt", Record(res: "2"));
        f.WriteBundle("deep/er/x.ab", "old");
        // Windows refuses to delete a read-only file until the attribute is cleared, and the
        // clean-up has to manage that too.
        File.SetAttributes(f.Bundle + "deep/er/x.ab", FileAttributes.ReadOnly);
        f.WritePackage("game_version.txt", Record(res: "1"));

        RunCheck(f);

        Assert.True(f.Log.Contains("重复安装 删除本地文件"));
        Assert.Empty(f.BundleFiles());
        // BundleFiles is also empty when the folder is missing, so its existence needs its own
        // check.
        Assert.True(Directory.Exists(f.Bundle));
        // The new version is stored, so the next start finds it equal and keeps the folder.
        Assert.Equal("1.0.0", f.Host.Preferences.GetString(AppConst.GAME_VERSION));
        Assert.Equal(["ShowUpdateResource"], f.Flow.Calls);   // the package record (res 1) was read
    }

    [Fact]
    public void Stored_record_is_preferred_and_a_damaged_one_gives_way_to_the_package_record()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record(res: "2")));
        using (var f = Fixture(server.Url(Path)))
        {
            f.Host.Preferences.SetString(AppConst.GAME_VERSION, "1.0.0");
            f.WriteBundle("game_version.txt", Record(res: "2"));
            f.WritePackage("game_version.txt", Record(res: "1"));
            RunCheck(f);
            // The stored record (2) equals the server's; the package record (1) would have given
            // ShowUpdateResource.
            Assert.Equal(["StartRun"], f.Flow.Calls);
        }
        using (var f = Fixture(server.Url(Path)))
        {
            f.Host.Preferences.SetString(AppConst.GAME_VERSION, "1.0.0");
            // The JSON is cut off in the middle, as a half-written file would be. The check logs
            // an error and goes on with the package record instead of ending in box A.
            f.WriteBundle("game_version.txt", "{\"code_ver");
            f.WritePackage("game_version.txt", Record(res: "2"));
            RunCheck(f);
            Assert.Equal(["StartRun"], f.Flow.Calls);
            Assert.True(f.Log.Contains("cannot be used", LogLevel.Error));
        }
    }

    [Fact]
    public void Without_any_local_record_the_check_shows_box_A()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record()));
        using var f = Fixture(server.Url(Path));
        RunCheck(f);
        Assert.Equal(["A"], f.Flow.Calls);
        // The local record is looked for before the network is used, so the server sees no
        // request.
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void Successful_check_resumes_the_paused_worker_and_the_record_is_saved_whole()
    {
        // The escaped quote and the Chinese characters test that the value survives parsing,
        // writing and reading back.
        using var server = new LoopbackServer(_ => LoopbackServer.Reply.Text(Record(extra: ",\"describute\":\"新\\\"版\"")));
        using var f = Fixture(server.Url(Path));
        f.WritePackage("game_version.txt", Record());
        var threads = AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread)!;
        threads.SuspendThread();

        RunCheck(f);
        Assert.False(threads.isSuspend);

        f.Op.saveVersionFile();
        // The file holds the record as ToJson writes it, with every member, and not the server's
        // shorter reply.
        Assert.Equal(f.Op.remoteVersionInfo!.ToJson(), f.ReadBundle("game_version.txt"));
        Assert.Equal("新\"版", GameVersionInfo.Parse(f.ReadBundle("game_version.txt"), out _)!.describute);
        Assert.DoesNotContain("game_version.txt.tmp", f.BundleFiles());
    }

    [Fact]
    public void Download_page_opens_the_record_link_then_the_master_link()
    {
        using var f = Fixture("http://127.0.0.1:1/v");
        f.Op.remoteVersionInfo = new GameVersionInfo { android_link = "http://127.0.0.1:1/apk" };
        f.Op.OpenDownLoadUrl();
        Assert.Equal(["http://127.0.0.1:1/apk"], f.Host.Application.OpenedUrls);
        // The record link opens even though the master link is missing from the table; that gap
        // only costs an error line.
        Assert.True(f.Log.Contains("配置url中不包含 urlkey =Android_Master", LogLevel.Error));

        f.WriteBundle("versionUrl.txt", "Android_Master|http://127.0.0.1:1/master\n");
        f.Op.OpenDownLoadUrl();
        // OpenedUrls keeps growing: one address from the first call, then the record link and the
        // master link from the second. The table file was written between the calls, so it is read
        // anew on each.
        Assert.Equal(["http://127.0.0.1:1/apk", "http://127.0.0.1:1/apk", "http://127.0.0.1:1/master"], f.Host.Application.OpenedUrls);
        Assert.Empty(f.Op.urlDict);
    }
}
