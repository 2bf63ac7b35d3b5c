/*
 * Checks that lines of four fields split by bars, handed to Util, reach the sets of the
 * ProtocolCollect singleton. A received or sent line enters its own set and the total as well, and
 * a set is read in four ways: a counter, a list, a dictionary by line text and one by command id.
 * The recorder is static state, so it is reset around the tests, and the shared xUnit collection
 * keeps them from running in parallel with others in it.
 */
using FrameworkX;
using GameNet;

namespace Velmoranth.Client.Tests.Net;

/// <summary>The protocol recorder fed through the two Util members.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class ProtocolCollectTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the reset also runs between the rows of a
    /// theory.
    /// </summary>
    public ProtocolCollectTests() => ClientStatics.ResetForTests();

    public void Dispose() => ClientStatics.ResetForTests();

    private static ProtocolCollect P => ProtocolCollect.Instance;

    [Fact]
    public void A_received_and_a_sent_line_of_one_command_fill_their_sets_and_the_total()
    {
        Util.AddTestProtocol("1|1001|login reply|ok");
        Util.AddSendProtocol("2|1001|login|player");

        Assert.Equal((1, 1, 2), (P.recvproNum, P.sendProNum, P.totalproNum));
        Assert.Equal(["1|1001|login reply|ok", "2|1001|login|player"], P.totalProList);
        Assert.Equal([new ProtocolStruct(1, 1001, "login reply", "ok")], P.recvProIndexDict[1001]);
        Assert.Equal([new ProtocolStruct(2, 1001, "login", "player")], P.sendProIndexDict[1001]);
        Assert.Equal([1, 2], P.totalProIndexDict[1001].Select(r => r.index));
        Assert.Equal(new ProtocolStruct(2, 1001, "login", "player"), P.totalProDict["2|1001|login|player"]);
    }

    [Fact]
    public void Lua_records_through_Util_and_a_malformed_line_is_a_script_error()
    {
        using var lua = new NetTestLua();
        // pcall turns the exception for the three-field line into false plus a message, so the
        // script runs on and both globals can be read afterwards.
        lua.Run("""
            Util.AddTestProtocol("1|1001|login reply|ok")
            Util.AddSendProtocol("2|1001|login|player")
            ok, err = pcall(Util.AddSendProtocol, "3|1002|no body")
            """);

        Assert.Equal((1, 1, 2), (P.recvproNum, P.sendProNum, P.totalproNum));
        Assert.Equal(["1|1001|login reply|ok", "2|1001|login|player"], P.totalProList);
        Assert.False(lua.Eval<bool>("ok"));
        Assert.Contains("four fields", lua.Eval<string>("err"));
    }

    [Fact]
    public void The_same_line_twice_is_listed_twice_and_kept_once_by_its_text()
    {
        Util.AddTestProtocol("3|1004|enter|角色");
        Util.AddTestProtocol("3|1004|enter|角色");

        // The list and the command index grow with the repeat, while the dictionary is keyed by
        // the whole line and holds one entry for two calls.
        Assert.Equal(2, P.recvProList.Count);
        Assert.Single(P.recvProDict);
        Assert.Equal(2, P.recvProIndexDict[1004].Count);
        Assert.Equal(2, P.totalproNum);
    }

    /// <summary>
    /// The first row has five fields: the body is a and the fifth is dropped from the record, yet
    /// the dictionary key keeps it. A negative index and an empty title or body are accepted.
    /// </summary>
    [Theory]
    [InlineData("4|1006|echo|a|b", "a")]
    [InlineData("-5|7|t|", "")]
    [InlineData("6|8||body", "body")]
    public void The_record_takes_the_first_four_fields_and_the_line_is_kept_whole(string line, string body)
    {
        Util.AddSendProtocol(line);

        Assert.Equal(body, P.sendProDict[line].Body);
        Assert.Equal([line], P.sendProList);
    }

    [Theory]
    [InlineData("1|1001|title")]
    [InlineData("")]
    [InlineData("x|1001|t|b")]
    [InlineData("1|cmd|t|b")]
    [InlineData("1.5|1001|t|b")]
    [InlineData(" 1|1001|t|b")]
    public void A_malformed_line_is_an_error_and_nothing_of_it_is_recorded(string line)
    {
        Assert.Throws<FormatException>(() => Util.AddTestProtocol(line));
        Assert.Throws<FormatException>(() => Util.AddSendProtocol(line));

        // A line must be rejected before a set changes, or the counters, lists and dictionaries
        // would disagree.
        Assert.Equal(0, P.totalproNum);
        Assert.Empty(P.totalProList);
        Assert.Empty(P.totalProDict);
        Assert.Empty(P.recvProList);
        Assert.Empty(P.sendProIndexDict);
    }

    [Theory]
    [InlineData("total")]
    [InlineData("send")]
    [InlineData("recv")]
    [InlineData("all")]
    public void Each_clear_empties_only_its_set_and_Clear_all_three(string which)
    {
        // Two different commands give the total index two keys, so the untouched total reads 2 in
        // all four views and the others read 1.
        Util.AddTestProtocol("1|10|r|x");
        Util.AddSendProtocol("2|20|s|y");

        switch (which)
        {
            case "total": P.ClearTotal(); break;
            case "send": P.ClearSend(); break;
            case "recv": P.ClearRecv(); break;
            default: P.Clear(); break;
        }

        (int Count, int Listed, int ByLine, int ByCmd) Of(int n, List<string> l, Dictionary<string, ProtocolStruct> d, Dictionary<int, List<ProtocolStruct>> c) =>
            (n, l.Count, d.Count, c.Count);
        var total = Of(P.totalproNum, P.totalProList, P.totalProDict, P.totalProIndexDict);
        var send = Of(P.sendProNum, P.sendProList, P.sendProDict, P.sendProIndexDict);
        var recv = Of(P.recvproNum, P.recvProList, P.recvProDict, P.recvProIndexDict);
        Assert.Equal(which is "total" or "all" ? (0, 0, 0, 0) : (2, 2, 2, 2), total);
        Assert.Equal(which is "send" or "all" ? (0, 0, 0, 0) : (1, 1, 1, 1), send);
        Assert.Equal(which is "recv" or "all" ? (0, 0, 0, 0) : (1, 1, 1, 1), recv);
    }
}
