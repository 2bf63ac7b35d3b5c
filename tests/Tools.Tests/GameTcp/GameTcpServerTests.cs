/*
 * Exercises the game TCP server through the client's NetSocket and, where bytes matter, through a
 * raw socket. Each networked test starts its own RunningServer, connects, sends commands and waits
 * for replies with Client.Next or Poll, since replies and log lines arrive on other threads. The
 * raw tests send frames that NetSocket would not build, or read a reply byte by byte. The last
 * test covers a start that has to fail on bad cipher settings.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using GameNet;
using Velmoranth.DevServer;

namespace Velmoranth.Tools.Tests.GameTcp;

/// <summary>The dev server's protocol through the client's own socket.</summary>
public class GameTcpServerTests
{
    [Fact]
    public async Task Login_names_the_game_server_and_entering_it_gives_a_role()
    {
        await using var srv = await RunningServer.StartAsync();
        using var login = Client.ConnectLogin(srv.Port);
        Assert.True(login.Send(GameTcpServer.CmdLogin, b => { b.WriteString("player1"); b.WriteString("pw"); }));
        var reply = login.Next(GameTcpServer.CmdLoginReply);
        // The fields must be read in the order the server wrote them: result byte, host, then
        // port.
        Assert.Equal(0, reply.ReadByte());
        var host = reply.ReadString();
        var port = reply.ReadInt();
        Assert.Equal("127.0.0.1", host);
        Assert.Equal(srv.Port, port);

        using var game = new Client();
        // The connection to the game server reports its own event, distinct from the login one, so
        // the wait below uses a different id.
        game.Socket.SendConnectPlayerServer(host, port);
        Assert.True(game.WaitFor(NetSocket.EventConnectPlayerServer));
        // Two entries on one link: the blank name gets the default role name, the second keeps its
        // own, and the role ids go up by one.
        Assert.True(game.Send(GameTcpServer.CmdEnterGame, b => b.WriteString("")));
        Assert.True(game.Send(GameTcpServer.CmdEnterGame, b => b.WriteString("剑客")));
        var first = game.Next(GameTcpServer.CmdEnterGameReply);
        // Both replies have the same id, and skip: 1 picks the second to arrive.
        var second = game.Next(GameTcpServer.CmdEnterGameReply, skip: 1);
        Assert.Equal(GameTcpServer.FirstRoleId, first.ReadInt());
        Assert.Equal(GameTcpServer.DefaultRoleName, first.ReadString());
        Assert.Equal(GameTcpServer.FirstRoleId + 1, second.ReadInt());
        Assert.Equal("剑客", second.ReadString());
    }

    /// <summary>
    /// The lengths sit around the 16-byte cipher block, where padding changes, and end at 65535,
    /// the most a two-byte length can express.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    [InlineData(65535)]
    public async Task Echo_returns_the_body_unchanged(int length)
    {
        await using var srv = await RunningServer.StartAsync();
        using var c = Client.ConnectLogin(srv.Port);
        // Bytes run 7, 38, 69 and so on, repeating only after 256, so a lost, shifted or swapped
        // byte shows up.
        var body = Enumerable.Range(0, length).Select(i => (byte)(i * 31 + 7)).ToArray();
        Assert.True(c.Send(GameTcpServer.CmdEcho, b => b.WriteBytes(body)));
        c.Next(GameTcpServer.CmdEchoReply);
        // Compares the stored event body itself; Next above only waits until it has arrived.
        Assert.Equal(body, c.Events.Single(e => e.Id == GameTcpServer.CmdEchoReply).Body);
    }

    /// <summary>
    /// Without a body the server sends one frame; otherwise it sends the number asked for, up to
    /// the 1000 that RunningServer sets as its default maximum.
    /// </summary>
    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(7, 7)]
    [InlineData(1000, 1000)]
    public async Task A_burst_arrives_as_separate_messages_in_order(int? asked, int expected)
    {
        await using var srv = await RunningServer.StartAsync();
        using var c = Client.ConnectLogin(srv.Port);
        Assert.True(c.Send(GameTcpServer.CmdBurst, asked is { } n ? b => b.WriteShort((ushort)n) : null));
        Assert.True(Poll.Until(() => c.Ids.Count(id => id == GameTcpServer.CmdBurstFrame) == expected));
        for (int i = 0; i < expected; i++)
        {
            var frame = c.Next(GameTcpServer.CmdBurstFrame, skip: i);
            // Each frame carries its index and the total. The tuple is evaluated left to right, so
            // the first ReadInt is the index.
            Assert.Equal((i, expected), (frame.ReadInt(), frame.ReadInt()));
        }
    }

    /// <summary>
    /// No body or mode 0 ends the link in an orderly way; mode 1 makes the client report an
    /// exception instead.
    /// </summary>
    [Theory]
    [InlineData(null, NetSocket.EventDisconnect)]
    [InlineData((byte)0, NetSocket.EventDisconnect)]
    [InlineData((byte)1, NetSocket.EventException)]
    public async Task The_server_can_end_the_link(byte? mode, int expected)
    {
        await using var srv = await RunningServer.StartAsync();
        using var c = Client.ConnectLogin(srv.Port);
        Assert.True(c.Send(GameTcpServer.CmdClose, mode is { } m ? b => b.WriteByte(m) : null));
        Assert.True(c.WaitFor(expected));
        // The whole event list is compared, so a second closing event would fail the test.
        Assert.Equal([NetSocket.EventConnect, expected], c.Ids);
        Assert.False(c.Send(GameTcpServer.CmdEcho));
    }

    [Fact]
    public async Task An_unknown_command_is_logged_and_the_link_stays()
    {
        await using var srv = await RunningServer.StartAsync();
        using var c = Client.ConnectLogin(srv.Port);
        Assert.True(c.Send(4242));
        // The echo reply shows the link survived. It was sent after the unknown command, so that
        // one has been handled by the time the reply arrives.
        Assert.True(c.Send(GameTcpServer.CmdEcho, b => b.WriteByte(1)));
        c.Next(GameTcpServer.CmdEchoReply);
        Assert.Contains(srv.Log.Lines, l => l.Text.Contains("unknown command 4242"));
    }

    [Fact]
    public async Task Login_bodies_never_reach_the_log()
    {
        await using var srv = await RunningServer.StartAsync();
        using var c = Client.ConnectLogin(srv.Port);
        const string secret = "pa55-密码-secret";
        Assert.True(c.Send(GameTcpServer.CmdLogin, b => { b.WriteString("account-name"); b.WriteString(secret); }));
        c.Next(GameTcpServer.CmdLoginReply);
        // and a login whose body ends inside a field
        Assert.True(c.Send(GameTcpServer.CmdLogin, b => { b.WriteShort(40); b.WriteString(secret); }));
        Assert.True(c.WaitFor(NetSocket.EventDisconnect));
        // Polled, because the client can see the disconnect before the server has written its log
        // line.
        Assert.True(Poll.Until(() => srv.Log.Lines.Any(l => l.Text.Contains("malformed message"))));
        Assert.DoesNotContain(srv.Log.Lines, l => l.Text.Contains("secret") || l.Text.Contains("account-name"));
    }

    /// <summary>
    /// A frame is a four-byte length of what follows, a two-byte command, a two-byte body length
    /// and the cipher part, all numbers little-endian. The 4 in each sum is the two short fields.
    /// For example, body length 3 needs one 16-byte block, so 32 cipher bytes are too many, and 17
    /// does not fit in 16.
    /// </summary>
    public static TheoryData<string, byte[]> BadFrames => new()
    {
        { "length below the fields", Head(3) },
        { "length not a whole number of blocks", Head(4 + 15) },
        { "length over the largest body", Head(4 + 65536 + 16) },
        { "body length over its cipher part", [.. Head(4 + 16), 0xE9, 0x03, 17, 0, .. new byte[16]] },
        { "body length far under its cipher part", [.. Head(4 + 32), 0xE9, 0x03, 3, 0, .. new byte[32]] },
        { "bare command with cipher bytes", [.. Head(4 + 16), 0xE9, 0x03, 0, 0, .. new byte[16]] },
    };

    private static byte[] Head(uint length)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(b, length);
        return b;
    }

    [Theory]
    [MemberData(nameof(BadFrames))]
    public async Task A_malformed_frame_closes_the_link(string why, byte[] bytes)
    {
        await using var srv = await RunningServer.StartAsync();
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await raw.ConnectAsync(IPAddress.Loopback, srv.Port);
        // The first three cases send only the length, so the server has to reject it at once
        // instead of waiting for the rest of the frame.
        raw.Send(bytes);
        Assert.True(Poll.UntilClosed(raw), why);
        Assert.True(Poll.Until(() => srv.Log.Lines.Any(l => l.Level == Microsoft.Extensions.Logging.LogLevel.Warning)), why);
    }

    [Fact]
    public async Task Replies_are_plain_frames_and_the_request_was_decrypted()
    {
        await using var srv = await RunningServer.StartAsync();
        using var raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await raw.ConnectAsync(IPAddress.Loopback, srv.Port);
        // Not connected; it serves only to build the encrypted request, so its event callback does
        // nothing.
        var framer = new NetSocket(RunningServer.ClientSettings, (_, _) => { });
        var body = Encoding.UTF8.GetBytes("seventeen bytes!!");
        raw.Send(framer.PackEncryptMsg([0xED, 0x03, .. body])); // 1005 echo
        // A reply has four length bytes, two command bytes and the body: 6 + 17 = 23 bytes.
        var reply = new byte[6 + body.Length];
        raw.ReceiveTimeout = 10_000;
        // TCP may deliver the reply in pieces, so reading goes on until all of it is in; the
        // timeout above makes a stalled Receive throw.
        int got = 0;
        while (got < reply.Length) got += raw.Receive(reply, got, reply.Length - got, SocketFlags.None);
        // The length counts command and body, 2 + 17 = 19, with no body length field as in
        // requests. 0xEE, 0x03 is 1006. Hex text makes a mismatch readable.
        Assert.Equal(Convert.ToHexString([(byte)(2 + body.Length), 0, 0, 0, 0xEE, 0x03, .. body]), Convert.ToHexString(reply));
    }

    /// <summary>
    /// Each case spoils one setting and leaves the other good. The key cases include valid hex that
    /// is too short and 32 characters that are not hex.
    /// </summary>
    [Theory]
    [InlineData("", RunningServer.IV, "CipherKey")]
    [InlineData("00112233", RunningServer.IV, "CipherKey")]
    [InlineData("not hex at all, thirty-two chars", RunningServer.IV, "CipherKey")]
    [InlineData(RunningServer.KeyHex, "short", "CipherIV")]
    [InlineData(RunningServer.KeyHex, "", "CipherIV")]
    public async Task The_server_refuses_to_start_without_the_cipher_settings(string key, string iv, string named)
    {
        var server = new GameTcpServer(new GameTcpServerOptions { CipherKey = key, CipherIV = iv }, new ListLogger<GameTcpServer>());
        // The constructor accepts the bad values; the refusal comes from StartAsync, and its
        // message has to name the setting.
        var e = await Assert.ThrowsAsync<InvalidOperationException>(() => server.StartAsync(CancellationToken.None));
        Assert.Contains(named, e.Message);
    }
}
