using FrameworkX;

namespace Velmoranth.Client.Tests.Update;

[Collection(ClientStaticsCollection.Name)]
public class FileListTests
{
    public static TheoryData<string, string, string[], string> Comparisons => new()
    {
        // local, server, downloaded paths, edited local list
        { "a.ab|111\nb.ab|222", "a.ab|111\nb.ab|222", [], "a.ab|111\nb.ab|222" },
        { "a.ab|111\nb.ab|222", "a.ab|111\nb.ab|333", ["b.ab"], "a.ab|111\nb.ab|333" },
        // a new entry is appended after a LF, whatever the text ends with
        { "a.ab|111\n", "a.ab|111\nc.ab|444", ["c.ab"], "a.ab|111\n\nc.ab|444" },
        { "", "c.ab|444", ["c.ab"], "\nc.ab|444" },
        // removed on the server: the local line stays, nothing is fetched
        { "a.ab|111\nold.ab|999", "a.ab|111", [], "a.ab|111\nold.ab|999" },
        // CR line ends: the CR stays on the edited line
        { "a.ab|111\r\nb.ab|222\r\n", "a.ab|111\r\nb.ab|555\r\n", ["b.ab"], "a.ab|111\r\nb.ab|555\r\n" },
        // bad server lines (three fields, no "|", empty digest) are skipped, as is the version record
        { "a.ab|111", "a.ab|111|x\nnobar\nb.ab|\n|777\ngame_version.txt|888\nsub/game_version.txt|999", [], "a.ab|111" },
        // a path listed twice on the server is fetched once, at its first entry
        { "a.ab|111", "b.ab|222\nb.ab|222\nb.ab|333", ["b.ab"], "a.ab|111\nb.ab|222" },
        // two local lines of one path: the first wins, only it is edited
        { "a.ab|111\na.ab|000", "a.ab|222", ["a.ab"], "a.ab|222\na.ab|000" },
        // a digest in upper case differs from the lower-case one and is fetched
        { "a.ab|abc", "a.ab|ABC", ["a.ab"], "a.ab|ABC" },
        // bad local lines do not count as entries
        { "a.ab|111|x\n|555\nb.ab|222", "a.ab|111", ["a.ab"], "a.ab|111|x\n|555\nb.ab|222\na.ab|111" },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void Server_list_is_compared_and_the_local_list_edited_in_place(string local, string server, string[] downloads, string edited)
    {
        using var f = new UpdateFixture();
        f.Op._localFiles = local;
        f.Op.FillLocal(local);
        f.Op.FillRemote(server);
        Assert.Null(f.Op.ContrastList(f.Bundle));
        Assert.Equal(downloads, f.Op.lstCurDownload.Select(e => e.m_strPath));
        Assert.Equal(edited, f.Op._localFiles);
    }

    [Fact]
    public void Edits_that_reproduce_the_server_list_need_no_download_next_time()
    {
        using var f = new UpdateFixture();
        const string local = "a.ab|111\nb.ab|222";
        const string server = "a.ab|111\nb.ab|333\nc.ab|444";
        f.Op._localFiles = local;
        f.Op.FillLocal(local);
        f.Op.FillRemote(server);
        f.Op.ContrastList(f.Bundle);
        Assert.Equal(server, f.Op._localFiles);
        Assert.Equal(MD5.md5string(server), MD5.md5string(f.Op._localFiles));
    }

    [Theory]
    [InlineData("../escape.ab")]
    [InlineData("/etc/passwd")]
    [InlineData("ui\\font.ab")]
    [InlineData("c:x.ab")]
    [InlineData("ui/../../x.ab")]
    [InlineData("  ")]
    public void Entry_whose_path_leaves_the_bundle_folder_fails_the_comparison(string path)
    {
        using var f = new UpdateFixture();
        f.Op._localFiles = "a.ab|111";
        f.Op.FillLocal("a.ab|111");
        f.Op.FillRemote("b.ab|222\n" + path + "|333\nc.ab|444");
        var refused = f.Op.ContrastList(f.Bundle);
        Assert.NotNull(refused);
        Assert.Equal(path, refused.m_strPath);
        Assert.Empty(f.Op.lstCurDownload);
        Assert.True(f.Log.Contains("the update is refused"));
    }

    [Fact]
    public void Parsers_keep_what_their_rules_say()
    {
        using var f = new UpdateFixture();
        f.Op.FillLocal("a|1\r\n\nb|2|3\n|4\na|5\nc|6");
        Assert.Equal(["a", "c"], f.Op.m_dicLocal.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("1", f.Op.m_dicLocal["a"].m_strMd5);
        f.Op.FillRemote("a|1\r\n\r\nb|2|3\na|5\n");
        Assert.Equal(["a|1", "|", "a|5"], f.Op.m_lstRemote.Select(e => e.ToString()));
    }

    [Fact]
    public void Link_table_keeps_two_field_lines_and_the_last_of_a_key()
    {
        var table = new Dictionary<string, string>();
        UpdateOperation.ParseUrlTable("Android_Master|http://a/1\r\n\nbad\nx|y|z\nAndroid_Master|http://a/2\nother|http://b", table);
        Assert.Equal(new Dictionary<string, string> { ["Android_Master"] = "http://a/2", ["other"] = "http://b" }, table);
    }
}
