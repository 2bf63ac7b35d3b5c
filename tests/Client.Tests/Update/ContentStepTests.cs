/*
 * Drives UpdateOperation's content step against a loopback server and checks the calls on the
 * flow, the bundle folder and the requests that arrived. A test fills a Content and sets its List
 * before it builds the fixture, because the record hashes List at that moment and the server later
 * serves whatever List then holds. Local files are written next, then Contrast starts
 * ContrastResource as a task and runs frames until the flow has ended. The end is read from
 * Flow.Calls: OnResourceInited for success, a letter for the box shown otherwise. The last test
 * uses OnExtractResource instead, the first-run copy out of the package.
 */
using System.Text;
using FrameworkX;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Update;

[Collection(ClientStaticsCollection.Name)]
public class ContentStepTests
{
    /// <summary>A content server for one test: files by path below "/c/", and "files.txt".</summary>
    private sealed class Content : IDisposable
    {
        public readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
        /// <summary>
        /// Replies that override the normal lookup, keyed by the same path without "/c/". A
        /// function that returns null leaves the request unanswered.
        /// </summary>
        public readonly Dictionary<string, Func<LoopbackServer.Reply?>> Special = new(StringComparer.Ordinal);
        /// <summary>
        /// Read anew at each request for files.txt, so a test can change it after Record has hashed
        /// it and so serve a list that no longer matches.
        /// </summary>
        public string List = "";
        public LoopbackServer Server { get; }

        public Content()
        {
            Server = new LoopbackServer(target =>
            {
                var path = LoopbackServer.PathOf(target);
                if (!path.StartsWith("/c/", StringComparison.Ordinal)) return LoopbackServer.Reply.NotFound;
                // "/c/sub/dir/n.ab" becomes "sub/dir/n.ab", the form used as key in Files and as
                // path in the list.
                path = path[3..];
                // Looked up before files.txt and Files, so an override can replace the list as
                // well as a file.
                lock (Special) if (Special.TryGetValue(path, out var special)) return special();
                if (path == "files.txt") return LoopbackServer.Reply.Text(List);
                lock (Files) return Files.TryGetValue(path, out var b) ? LoopbackServer.Reply.Bytes(b) : LoopbackServer.Reply.NotFound;
            });
        }

        public string Add(string path, string text) => Add(path, Encoding.UTF8.GetBytes(text));

        /// <summary>
        /// Returns the list line "path|md5" for the bytes stored, so a test can join the results
        /// into List. Storing other bytes in Files afterwards leaves that line as it was, which is
        /// how a corrupt file is staged.
        /// </summary>
        public string Add(string path, byte[] bytes)
        {
            lock (Files) Files[path] = bytes;
            return path + "|" + MD5.md5bytes(bytes);
        }

        /// <summary>
        /// filesMD5 is taken from List as it stands now. A List assigned after this call no longer
        /// matches the record.
        /// </summary>
        public GameVersionInfo Record(bool updateRes = true) => new()
        {
            code_version = "1.0",
            update_res = updateRes,
            res_web_url = Server.Url("/c/"),
            filesMD5 = MD5.md5string(List),
        };

        public void Dispose() => Server.Dispose();
    }

    private static UpdateFixture Fixture(Content content, double stallSeconds = 5, NetworkReachability net = NetworkReachability.LocalAreaNetwork,
        bool updateRes = true, long maxBytes = 1 << 20)
    {
        // One bound serves both the list and the single files. The default 1 << 20 is the 1048576
        // that the oversize tests look for in the log.
        var settings = new UpdateSettings { DownloadStallTimeout = TimeSpan.FromSeconds(stallSeconds), MaxRecordBytes = maxBytes, MaxFileBytes = maxBytes };
        var f = new UpdateFixture(settings, new DeviceInfo { Reachability = net, ProcessorCount = 4 });
        f.Op.remoteVersionInfo = content.Record(updateRes);
        return f;
    }

    private static void Contrast(UpdateFixture f)
    {
        f.Owner.StartTask(f.Op.ContrastResource());
        f.RunUntil(() => f.Flow.Ended);
    }

    /// <summary>Every entry of the local list (the first of its path) is on disk with the listed digest.</summary>
    private static void AssertListDescribesDisk(UpdateFixture f)
    {
        // Refills the operation's own m_dicLocal from the list on disk. The check goes one way
        // only: a file on disk that the list does not name passes, which lets .tmp files and files
        // not yet listed stand.
        f.Op.FillLocal(f.ReadBundle("files.txt"));
        foreach (var entry in f.Op.m_dicLocal.Values)
        {
            Assert.True(File.Exists(f.Bundle + entry.m_strPath), entry.m_strPath + " is listed but missing");
            Assert.True(entry.m_strMd5 == MD5.md5file(f.Bundle + entry.m_strPath), entry + " does not describe the file on disk");
        }
    }

    [Fact]
    public void Changed_and_new_files_are_downloaded_verified_and_listed()
    {
        using var c = new Content();
        var a = c.Add("a.ab", "new a");
        var keep = c.Add("keep.ab", "kept");
        // Three full read blocks and 5 bytes more, so the copy loop has to handle several blocks
        // and a short last one.
        var n = c.Add("sub/dir/n.ab", new byte[3 * MultithreadingDownload.READ_BLOCK + 5]);
        c.List = a + "\n" + keep + "\n" + n;
        using var f = Fixture(c);
        // a.ab has another digest than on the server, keep.ab has the same line, and sub/dir/n.ab
        // is not listed at all. That makes two downloads, one changed and one new.
        f.WriteBundle("files.txt", "a.ab|0123\n" + keep);
        f.WriteBundle("a.ab", "old a");
        f.WriteBundle("keep.ab", "kept");

        Contrast(f);

        Assert.Equal(["OnResourceInited"], f.Flow.Calls);
        Assert.Equal("new a", f.ReadBundle("a.ab"));
        Assert.Equal(3 * MultithreadingDownload.READ_BLOCK + 5, new FileInfo(f.Bundle + "sub/dir/n.ab").Length);
        Assert.Equal(c.List, f.ReadBundle("files.txt"));
        Assert.Equal(["a.ab", "files.txt", "keep.ab", "sub/dir/n.ab"], f.BundleFiles());
        Assert.Equal(1, c.Server.CountOf("/c/a.ab"));
        Assert.Equal(1, c.Server.CountOf("/c/sub/dir/n.ab"));
        // An equal line is enough to skip a file, so keep.ab is never requested.
        Assert.Equal(0, c.Server.CountOf("/c/keep.ab"));
        Assert.Contains("/c/files.txt?v=120000", c.Server.Requests);
        Assert.Contains("/c/a.ab?v=0000", c.Server.Requests);
        Assert.Equal(2, f.Flow.PreparedTotal);
        Assert.Equal(2, f.Flow.Progress[^1].Total);
        Assert.Equal("", f.Op._localFiles);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nothing_is_fetched_when_the_list_is_current_or_updates_are_off(bool updateRes)
    {
        using var c = new Content();
        c.List = c.Add("a.ab", "a");
        using var f = Fixture(c, updateRes: updateRes);
        // Each case has a single reason to stop. With updates on, the local text has the digest in
        // filesMD5; with updates off, the local list is out of date but must be left alone.
        f.WriteBundle("files.txt", updateRes ? c.List : "a.ab|0");

        Contrast(f);

        Assert.Equal(["OnResourceInited"], f.Flow.Calls);
        Assert.Empty(c.Server.Requests);
    }

    [Fact]
    public void Server_list_with_no_changes_downloads_nothing_and_keeps_the_local_list()
    {
        using var c = new Content();
        // The trailing newline gives the server text another digest than the local one although
        // the entries are equal. The list is therefore fetched, and only the comparison by entry
        // finds nothing to do.
        c.List = c.Add("a.ab", "a") + "\n";
        using var f = Fixture(c);
        f.WriteBundle("files.txt", c.List.TrimEnd('\n'));

        Contrast(f);

        Assert.Equal(["OnResourceInited"], f.Flow.Calls);
        // The local list still lacks the newline, so it was not overwritten with the server text.
        Assert.Equal(c.List.TrimEnd('\n'), f.ReadBundle("files.txt"));
        Assert.Equal(["/c/files.txt?v=120000"], c.Server.Requests);
    }

    [Theory]
    [InlineData("tampered")]
    [InlineData("missing")]
    public void A_list_that_cannot_be_fetched_or_does_not_match_filesMD5_shows_box_C(string how)
    {
        using var c = new Content();
        c.List = c.Add("a.ab", "a");
        using var f = Fixture(c);
        // The record already holds the digest of the list for "a", so serving the list for "b" is
        // a mismatch.
        if (how == "tampered") c.List = c.Add("a.ab", "b");
        else c.Special["files.txt"] = () => LoopbackServer.Reply.NotFound;
        f.WriteBundle("files.txt", "a.ab|0");

        Contrast(f);

        Assert.Equal(["C"], f.Flow.Calls);
        // A list that fails its check must change nothing: the old list stays and no file named in
        // it is requested.
        Assert.Equal("a.ab|0", f.ReadBundle("files.txt"));
        Assert.Equal(["files.txt"], f.BundleFiles());
        Assert.Equal(0, c.Server.CountOf("/c/a.ab"));
    }

    [Fact]
    public void A_wrong_digest_keeps_the_old_file_and_its_line_while_the_others_arrive_and_are_listed()
    {
        using var c = new Content();
        var lines = new[] { c.Add("1.ab", "one"), c.Add("2.ab", "two"), c.Add("3.ab", "three"), c.Add("4.ab", "four") };
        c.List = string.Join("\n", lines);
        // Only the bytes change. The list still carries the digest of "two", so the transfer
        // completes and the digest check is what fails.
        c.Files["2.ab"] = Encoding.UTF8.GetBytes("corrupted");
        using var f = Fixture(c);
        var oldLine = "2.ab|" + MD5.md5string("old two");
        f.WriteBundle("files.txt", oldLine);
        f.WriteBundle("2.ab", "old two");

        Contrast(f);

        Assert.Equal(["E"], f.Flow.Calls);
        Assert.Equal("2.ab", f.Flow.FailedEntry!.m_strPath);
        Assert.Equal("old two", f.ReadBundle("2.ab"));
        Assert.Equal(["1.ab", "2.ab", "3.ab", "4.ab", "files.txt"], f.BundleFiles());
        Assert.True(f.Log.Contains("md5校验错误:" + c.Server.Url("/c/2.ab"), LogLevel.Error));
        // The files that arrived are listed; the one that failed keeps its old line.
        Assert.Equal(string.Join("\n", oldLine, lines[0], lines[2], lines[3]), f.ReadBundle("files.txt"));
        AssertListDescribesDisk(f);

        // "重新加载" with the file mended: only it is fetched again.
        c.Files["2.ab"] = Encoding.UTF8.GetBytes("two");
        // The first pass left "E" in Calls; without clearing it, the comparison after the second
        // pass would fail.
        f.Flow.Clear();
        Contrast(f);
        Assert.Equal(["OnResourceInited"], f.Flow.Calls);
        // Counts cover both passes: 2.ab was requested twice, the other three only in the first
        // pass, because their new lines were already in the local list.
        Assert.Equal([1, 2, 1, 1], Enumerable.Range(1, 4).Select(i => c.Server.CountOf($"/c/{i}.ab")));
        AssertListDescribesDisk(f);
        Assert.Equal("two", f.ReadBundle("2.ab"));
    }

    [Theory]
    [InlineData(0)]       // accepts and never answers
    [InlineData(20000)]   // sends part of the body, then nothing
    public void A_stalled_transfer_times_out_and_fails_the_pass(int stallAfter)
    {
        using var c = new Content();
        c.List = c.Add("ok.ab", "fine") + "\n" + c.Add("slow.ab", new byte[50000]);
        // The list promises 50000 bytes. The reply is either withheld altogether or stops after
        // 20000 of them, so the timeout has to cover both the wait for an answer and a gap within
        // the body.
        c.Special["slow.ab"] = () => stallAfter == 0 ? null : new LoopbackServer.Reply(200, new byte[50000], stallAfter);
        using var f = Fixture(c, stallSeconds: 0.3);
        f.WriteBundle("files.txt", "slow.ab|0");
        f.WriteBundle("slow.ab", "old");

        Contrast(f);

        Assert.Equal(["E"], f.Flow.Calls);
        Assert.Equal("slow.ab", f.Flow.FailedEntry!.m_strPath);
        Assert.Equal("old", f.ReadBundle("slow.ab"));
        Assert.Equal("fine", f.ReadBundle("ok.ab"));
        // slow.ab keeps its old line, digest "0" included, so the next comparison finds it changed
        // and tries again. ok.ab is added behind it.
        Assert.Equal("slow.ab|0\n" + c.List.Split('\n')[0], f.ReadBundle("files.txt"));
        Assert.True(f.Log.Contains("stalled", LogLevel.Error));
    }

    // Far more than the socket buffers hold, so a client that stops reading is seen to stop.
    private const long Oversized = 64L << 20;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_list_over_the_bound_shows_box_C_without_being_read_whole(bool withLength)
    {
        using var c = new Content();
        var entry = c.Add("a.ab", "a");
        // A list the record vouches for: one entry and a flood of empty lines.
        var huge = LoopbackServer.Reply.Long(entry, Oversized, "", withLength);
        c.Special["files.txt"] = () => huge;
        using var f = Fixture(c);
        // The fixture hashed an empty List, so the digest is replaced with that of the huge reply.
        // With a matching digest, only the size bound can reject the list.
        f.Op.remoteVersionInfo!.filesMD5 = huge.Md5();
        f.WriteBundle("files.txt", "");

        Contrast(f);

        Assert.Equal(["C"], f.Flow.Calls);
        Assert.True(f.Log.Contains("larger than 1048576 bytes", LogLevel.Error), string.Join("\n", f.Log.Lines()));
        // Reading must stop near 1 MiB. Half of 64 MiB leaves ample room for what the socket
        // buffers take in after that.
        Assert.True(c.Server.BodyBytesSent < Oversized / 2, c.Server.BodyBytesSent + " bytes were sent");
        Assert.Equal(0, c.Server.CountOf("/c/a.ab"));
        Assert.Equal(["files.txt"], f.BundleFiles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_file_over_the_bound_fails_the_pass_with_box_E_and_leaves_nothing_of_it(bool withLength)
    {
        using var c = new Content();
        var huge = LoopbackServer.Reply.Long("", Oversized, "", withLength);
        c.Special["big.ab"] = () => huge;
        // The listed digest is the true one of the oversized body, so the failure can come only
        // from the bound.
        var bigLine = "big.ab|" + huge.Md5();
        c.List = c.Add("ok.ab", "fine") + "\n" + bigLine;
        using var f = Fixture(c);
        f.WriteBundle("files.txt", "big.ab|" + MD5.md5string("old"));
        f.WriteBundle("big.ab", "old");

        Contrast(f);

        Assert.Equal(["E"], f.Flow.Calls);
        Assert.Equal("big.ab", f.Flow.FailedEntry!.m_strPath);
        Assert.True(f.Log.Contains("larger than 1048576 bytes", LogLevel.Error), string.Join("\n", f.Log.Lines()));
        Assert.True(c.Server.BodyBytesSent < Oversized / 2, c.Server.BodyBytesSent + " bytes were sent");
        Assert.Equal("old", f.ReadBundle("big.ab"));
        // There is no big.ab.tmp here: an oversized transfer removes its partial file, while the
        // old big.ab and the finished ok.ab remain.
        Assert.Equal(["big.ab", "files.txt", "ok.ab"], f.BundleFiles());
        AssertListDescribesDisk(f);
    }

    [Fact]
    public void A_path_listed_twice_is_fetched_once()
    {
        using var c = new Content();
        var line = c.Add("twice.ab", new byte[40000]);
        c.List = line + "\n" + line + "\n" + line;
        using var f = Fixture(c);
        f.WriteBundle("files.txt", "");

        Contrast(f);

        Assert.Equal(["OnResourceInited"], f.Flow.Calls);
        Assert.Equal(1, c.Server.CountOf("/c/twice.ab"));
        Assert.Equal(40000, new FileInfo(f.Bundle + "twice.ab").Length);
        // The empty local list counts as one empty line, and the new entry is added after it once,
        // not three times.
        Assert.Equal("\n" + line, f.ReadBundle("files.txt"));
    }

    [Fact]
    public void A_refused_path_fails_the_update_before_anything_is_fetched()
    {
        using var c = new Content();
        // The valid entry comes first on purpose. It must not be fetched either, which shows that
        // the whole list is checked before any download is queued.
        c.List = c.Add("a.ab", "a") + "\n../../outside.ab|00112233445566778899aabbccddeeff";
        using var f = Fixture(c);
        f.WriteBundle("files.txt", "a.ab|0");

        Contrast(f);

        Assert.Equal(["E"], f.Flow.Calls);
        Assert.Equal("../../outside.ab", f.Flow.FailedEntry!.m_strPath);
        Assert.Equal(0, c.Server.CountOf("/c/a.ab"));
        Assert.Equal("a.ab|0", f.ReadBundle("files.txt"));
    }

    [Fact]
    public void Mid_pass_and_after_a_stop_the_list_describes_the_disk_and_no_target_is_half_written()
    {
        using var c = new Content();
        var lines = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var path = $"big{i}.ab";
            lines.Add(c.Add(path, new byte[100000]));
            // Sends 30000 of 100000 bytes and then nothing, which holds a worker and leaves a
            // partial .tmp file for as long as the test needs.
            c.Special[path] = () => new LoopbackServer.Reply(200, new byte[100000], 30000);
        }
        var small = c.Add("small.ab", "new small");
        lines.Add(small);
        c.List = string.Join("\n", lines);
        // The stall timeout is far longer than the test should take, so the transfers end through
        // StopDownload and not by timing out.
        using var f = Fixture(c, stallSeconds: 30);
        f.WriteBundle("files.txt", "big0.ab|" + MD5.md5string("old") + "\nsmall.ab|" + MD5.md5string("old small"));
        f.WriteBundle("big0.ab", "old");
        f.WriteBundle("small.ab", "old small");

        f.Owner.StartTask(f.Op.ContrastResource());
        // All three big files hang while small.ab has already been replaced, so the state examined
        // next lies in the middle of a pass.
        f.RunUntil(() => c.Server.Stalled == 3 && f.ReadBundle("small.ab") == "new small");
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(File.Exists(f.Bundle + $"big{i}.ab.tmp")));
        // The new small.ab may be in place before its new line is written. In that gap the list
        // may leave small.ab out, but it must not still carry the old digest, or this check fails.
        AssertListDescribesDisk(f);
        f.RunUntil(() => f.ReadBundle("files.txt").Split('\n').Contains(small));
        AssertListDescribesDisk(f);
        // Taken before the stop, so that the checks below look at the very pass that was stopped.
        var pass = f.Op.CurrentPass!;
        f.Op.StopDownload();
        f.Host.RunFrames(3);

        Assert.True(pass.IsFinished);
        Assert.False(pass.Succeeded);
        Assert.Equal("old", f.ReadBundle("big0.ab"));
        AssertListDescribesDisk(f);
        Assert.Contains(small, f.ReadBundle("files.txt").Split('\n'));
        // big1.ab and big2.ab had no old version, so they may exist only under their .tmp names; a
        // partial file under its final name would fail here.
        Assert.All(f.BundleFiles().Where(p => p is not ("big0.ab" or "small.ab" or "files.txt")), p => Assert.EndsWith(".tmp", p));
        Assert.DoesNotContain("OnResourceInited", f.Flow.Calls);
    }

    /// <summary>
    /// Each case ends the flow before any file is requested: a closed panel has to open first, and
    /// carrier data needs the player's consent.
    /// </summary>
    [Theory]
    [InlineData(false, NetworkReachability.LocalAreaNetwork, "PanelAndStartRun")]
    [InlineData(true, NetworkReachability.CarrierData, "D")]
    public void Downloads_wait_for_the_panel_and_ask_first_on_mobile_data(bool panelOpen, NetworkReachability net, string expected)
    {
        using var c = new Content();
        c.List = c.Add("a.ab", "a");
        using var f = Fixture(c, net: net);
        f.Op.remoteVersionInfo!.info = "更新{0}";
        f.Op.remoteVersionInfo.memory = "5MB";
        f.Flow.IsUpdatePanelOpen = panelOpen;
        f.WriteBundle("files.txt", "a.ab|0");

        Contrast(f);

        Assert.Equal([expected], f.Flow.Calls);
        Assert.Equal(0, c.Server.CountOf("/c/a.ab"));
        if (expected == "D")
        {
            // The record's info is a format string whose {0} takes memory, so "更新{0}" with "5MB"
            // gives "更新5MB".
            Assert.Equal("更新5MB", f.Flow.NoWifiContent);
            f.Op.startDownload();   // "确定"
            f.RunUntil(() => f.Flow.Calls.Contains("OnResourceInited"));
            Assert.Equal("a", f.ReadBundle("a.ab"));
            Assert.Equal(c.List, f.ReadBundle("files.txt"));
        }
    }

    [Fact]
    public void First_run_copies_the_package_files_and_writes_the_list_last()
    {
        using var c = new Content();
        using var f = Fixture(c, updateRes: false);
        f.WritePackage("files.txt", "luacode.ab|1\nluadata.ab/a.bytes|2");
        f.WritePackage("all_proto.pb", "proto");
        f.WritePackage("luacode.ab", "code");
        f.WritePackage("luadata.ab/a.bytes", "data");
        // Lies beside a listed file in the package but must not reach the bundle folder.
        f.WritePackage("luadata.ab/a.bytes.meta", "meta");
        f.WriteBundle("stale.ab", "from an older install");
        f.WriteBundle("files.txt", "stale.ab|0");
        Assert.False(UpdateOperation.IsFirstLoad);   // a bundle folder with a list is not a first load...
        File.Delete(f.Bundle + "files.txt");
        Assert.True(UpdateOperation.IsFirstLoad);    // ...one without is

        // Cut short after the first file: no list yet, so the next start copies again.
        var task = f.Owner.StartTask(f.Op.OnExtractResource());
        f.Host.RunFrame(0);
        // The list is what marks a finished copy. If it were written before the files, a copy
        // stopped here would pass for complete and the missing files would not be copied on the
        // next start.
        task.Stop();
        Assert.True(UpdateOperation.IsFirstLoad);

        f.Owner.StartTask(f.Op.OnExtractResource());
        f.RunUntil(() => f.Flow.Ended);

        Assert.Equal(["OnResourceInited"], f.Flow.Calls);
        // all_proto.pb is copied although the package list does not name it, and stale.ab from the
        // earlier install is gone.
        Assert.Equal(["all_proto.pb", "files.txt", "luacode.ab", "luadata.ab/a.bytes"], f.BundleFiles());
        Assert.Equal("luacode.ab|1\nluadata.ab/a.bytes|2", f.ReadBundle("files.txt"));
        Assert.True(f.Log.Contains("www_map_data error :", LogLevel.Error));   // trelgame.png is not in the package
        Assert.True(f.Log.Contains("解包完成 ----- :False", LogLevel.Warning));
        Assert.False(UpdateOperation.IsFirstLoad);
    }
}
