/*
 * Pins the pure text helpers behind the update check: parsing and writing the version record,
 * filling in the mobile data question, and MD5 digests. Parse answers null and puts a reason in
 * its out argument when text is no usable record; a good record leaves that reason empty. The
 * tests call these helpers directly, with no host or server, and only the digest tests touch the
 * disk.
 */
using FrameworkX;

namespace Velmoranth.Client.Tests.Update;

public class GameVersionInfoTests
{
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("{}")]
    [InlineData("{\"res_version\":\"2\"}")]
    [InlineData("{\"code_version\":null}")]
    [InlineData("{\"code_version\":5}")]
    [InlineData("{\"code_version\":\"1\",\"update_res\":\"yes\"}")]
    [InlineData("{\"code_version\":\"1\"")]
    public void Text_that_is_not_an_object_with_code_version_is_no_record(string text)
    {
        // A refusal has two halves: a null record and a filled reason. Wrong types count as well
        // as broken JSON, so a code_version of 5 or an update_res of "yes" refuses the whole
        // record.
        Assert.Null(GameVersionInfo.Parse(text, out var error));
        Assert.NotEmpty(error);
    }

    // <hi> and <lo> stand for a lone high and low surrogate character (test data cannot carry them as text).
    [Theory]
    [InlineData("{\"code_version\":\"1\",\"describute\":\"<hi>\"}", "lone surrogate at character 34")]
    [InlineData("{\"code_version\":\"<lo>1\"}", "lone surrogate at character 17")]
    [InlineData("{\"code_version\":\"1\"}<hi>", "lone surrogate at character 20")]
    [InlineData("{\"code_version\":\"\\uD800\"}", "\\u escape that is not valid UTF-16 in the value of code_version")]
    [InlineData("{\"code_version\":\"1\",\"info\":\"a\\uDC00\"}", "\\u escape that is not valid UTF-16 in the value of info")]
    [InlineData("{\"code_version\":\"1\",\"\\uD800x\":1}", "\\u escape that is not valid UTF-16 in the name of member 2")]
    public void Text_that_is_not_valid_UTF16_is_no_record_and_says_why(string text, string reason)
    {
        // Each four-character mark shrinks to one character before parsing, so the expected
        // positions count from zero in the final text. In the first case the opening quote of the
        // describute value is at 33 and the surrogate at 34.
        text = text.Replace("<hi>", "\uD800").Replace("<lo>", "\uDC00");
        Assert.Null(GameVersionInfo.Parse(text, out var error));
        Assert.Contains(reason, error);
    }

    [Fact]
    public void A_bad_escape_in_a_member_the_record_does_not_read_is_ignored_like_the_member()
    {
        // Escapes are judged only in the values the record reads, so a bad one inside extra or the
        // nested array more must not cost the client an otherwise good record.
        var info = GameVersionInfo.Parse("{\"code_version\":\"1\",\"extra\":\"\\uD800\",\"more\":[\"\\uDC00\"]}", out var error);
        Assert.Equal("1", info?.code_version);
        Assert.Equal("", error);
    }

    [Fact]
    public void Record_reads_by_member_name_and_writes_every_member_in_order()
    {
        var info = GameVersionInfo.Parse("{\"extra\":[1],\"code_version\":\"1.0\",\"update_res\":true,\"describute\":\"新版本\",\"memory\":null}", out _)!;
        Assert.Equal("1.0", info.code_version);
        Assert.True(info.update_res);
        // A null member and an absent one both read as the empty string.
        Assert.Equal("", info.memory);
        Assert.Equal("", info.res_web_url);
        // The written text has a fixed member order whatever order was read, drops the unknown
        // extra, and keeps Chinese characters unescaped.
        Assert.Equal(
            "{\"version_down_url\":\"\",\"version_down_url_ex\":\"\",\"server_version\":\"\",\"code_version\":\"1.0\",\"update_res\":true,"
            + "\"res_version\":\"\",\"res_web_url\":\"\",\"serverlist_url\":\"\",\"ios_link\":\"\",\"android_link\":\"\",\"describute\":\"新版本\","
            + "\"notice_url\":\"\",\"info\":\"\",\"memory\":\"\",\"filesMD5\":\"\"}",
            info.ToJson());
        Assert.Equal(info.ToJson(), GameVersionInfo.Parse(info.ToJson(), out _)!.ToJson());
    }

    [Theory]
    [InlineData("需要下载{0}，继续吗?", "12MB", "需要下载12MB，继续吗?")]
    [InlineData("size {0} of {1} {", "3MB", "size 3MB of {1} {")]       // stray braces stay, no format error
    [InlineData("{0}{0}}", "x", "xx}")]
    [InlineData("no placeholder", "3MB", "no placeholder")]
    [InlineData("{0}", "{0}{1}", "{0}{1}")]                               // the size is not expanded again
    public void Mobile_data_question_puts_memory_in_place_of_the_placeholder(string info, string memory, string expected)
    {
        // The replacement is literal, not string.Format: "{0}{0}}" with "x" gives "xx}", where
        // Format would throw on the stray brace.
        Assert.Equal(expected, UpdateOperation.MobileDataQuestion(new GameVersionInfo { info = info, memory = memory }));
    }

    [Fact]
    public void Mobile_data_question_is_nothing_without_info()
    {
        Assert.Null(UpdateOperation.MobileDataQuestion(new GameVersionInfo { info = "", memory = "3MB" }));
    }

    [Theory]
    [InlineData("", new byte[0], "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", new byte[] { 0x61, 0x62, 0x63 }, "900150983cd24fb0d6963f7d28e17f72")]
    public void Digests_are_32_lower_case_hex(string text, byte[] bytes, string expected)
    {
        Assert.Equal(expected, MD5.md5string(text));
        Assert.Equal(expected, MD5.md5bytes(bytes));
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, bytes);
            // Text, bytes and file must agree to the character, because digests are compared as
            // case-sensitive strings.
            Assert.Equal(expected, MD5.md5file(file));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void Digest_of_a_missing_file_fails_with_its_message()
    {
        // Assert.Throws accepts only the exact type, so a DirectoryNotFoundException let through
        // unwrapped would fail here although it derives from IOException.
        var e = Assert.Throws<IOException>(() => MD5.md5file("/nonexistent/velmoranth/file"));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }
}
