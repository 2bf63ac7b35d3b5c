using System.Net;
using System.Net.Sockets;
using GameNet;
using static Velmoranth.Client.Tests.Net.ByteBufferTests;
using static Velmoranth.Client.Tests.Net.SocketTestKit;

namespace Velmoranth.Client.Tests.Net;

/// <summary>A <see cref="NetSocket"/> against a raw listener that plays the server byte for byte.</summary>
public class NetSocketLinkTests
{
    private static (SocketUnderTest Client, Socket Peer) Connect(RawPeer peer, NetSocketSettings? settings = null)
    {
        var c = new SocketUnderTest(settings);
        c.Socket.SendConnect("127.0.0.1", peer.Port);
        var s = peer.Accept();
        Assert.True(c.Events.WaitFor(NetSocket.EventConnect), "no connect event");
        return (c, s);
    }

    private static readonly (ushort Cmd, byte[] Body)[] SampleFrames =
    [
        (42, []),
        (1001, Utf8("hello")),
        (65535, Enumerable.Range(0, 300).Select(i => (byte)i).ToArray()),
        (7, Utf8("角色名：冒险者")),
    ];

    [Theory]
    [InlineData("byte by byte")]
    [InlineData("all in one write")]
    [InlineData("head and body apart")]
    public void Incoming_frames_are_delivered_whole_however_they_are_cut(string cutting)
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        using var __ = s;
        var frames = SampleFrames.Select(f => Frame(f.Cmd, f.Body)).ToArray();
        switch (cutting)
        {
            case "byte by byte":
                foreach (var b in frames.SelectMany(f => f)) s.Send([b]);
                break;
            case "all in one write":
                s.Send(frames.SelectMany(f => f).ToArray());
                break;
            default:
                foreach (var f in frames)
                {
                    s.Send(f[..6]);
                    s.Send(f[6..]);
                }
                break;
        }

        Assert.True(c.Events.WaitForCount(1 + SampleFrames.Length));
        var got = c.Events.Events.Skip(1).ToArray();
        Assert.Equal(SampleFrames.Select(f => (int)f.Cmd), got.Select(e => e.Id));
        Assert.Equal(SampleFrames.Select(f => Hex(f.Body)), got.Select(e => Hex(e.Body)));
    }

    [Fact]
    public void An_incoming_buffer_carries_its_body_length_for_the_scripts()
    {
        using var peer = new RawPeer();
        var buffers = new List<ByteBuffer>();
        var c = new NetSocket(Settings(), (id, b) => { lock (buffers) buffers.Add(b); });
        try
        {
            c.SendConnect("127.0.0.1", peer.Port);
            using var s = peer.Accept();
            s.Send(Frame(9, Utf8("0123456789")));
            Assert.True(Poll.Until(() => { lock (buffers) return buffers.Count == 2; }));
            var connect = buffers[0];
            var msg = buffers[1];
            Assert.Empty(connect.ToBytes()); // an empty write-mode buffer
            Assert.Equal(10, msg.ReadInt());
            Assert.Equal(10, msg.ReadInt());
            Assert.Equal("0123456789", System.Text.Encoding.ASCII.GetString(msg.ReadBuffer()));
        }
        finally
        {
            c.Close();
        }
    }

    [Theory]
    [InlineData(1024u, false)]
    [InlineData(1025u, true)]
    [InlineData(1u, true)]
    [InlineData(0u, true)]
    [InlineData(uint.MaxValue, true)]
    public void A_head_length_outside_the_bound_closes_the_link(uint dataLen, bool closes)
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer, Settings(maxFrameLength: 1024));
        using var _ = c;
        using var __ = s;
        var head = new byte[6];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(head, dataLen);
        head[4] = 5;
        s.Send(head);
        if (!closes)
        {
            s.Send(new byte[dataLen - 2]);
            Assert.True(c.Events.WaitForCount(2));
            Assert.Equal(5, c.Events.Ids[1]);
            Assert.Equal(1022, c.Events.Events[1].Body.Length);
            return;
        }
        Assert.True(Poll.UntilClosed(s), "the client kept the link open");
        Assert.True(c.Events.WaitFor(NetSocket.EventException));
        Assert.Equal([NetSocket.EventConnect, NetSocket.EventException], c.Events.Ids);
        Assert.Contains(c.Log.Lines(Velmoranth.Engine.LogLevel.Error), l => l.StartsWith("[network] NetRecvSocket.OnRead() failed. frame length " + dataLen));
        Assert.False(c.Socket.WriteMessage([1, 0]));
    }

    [Fact]
    public void The_default_bound_is_one_mebibyte()
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        using var __ = s;
        var head = new byte[6];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(head, (1u << 20) + 1);
        s.Send(head);
        Assert.True(c.Events.WaitFor(NetSocket.EventException));
    }

    [Theory]
    [InlineData("peer closes", NetSocket.EventDisconnect)]
    [InlineData("peer closes after a frame", NetSocket.EventDisconnect)]
    [InlineData("peer closes inside a body", NetSocket.EventDisconnect)]
    [InlineData("peer resets", NetSocket.EventException)]
    public void A_dead_link_is_reported_once_with_its_reason(string how, int expected)
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        var before = new List<int> { NetSocket.EventConnect };
        switch (how)
        {
            case "peer closes after a frame":
                s.Send(Frame(3, [1, 2]));
                before.Add(3);
                goto default;
            case "peer closes inside a body":
                s.Send(Frame(3, [1, 2, 3, 4])[..8]);
                goto default;
            case "peer resets":
                s.LingerState = new LingerOption(true, 0);
                s.Close();
                break;
            default:
                s.Shutdown(SocketShutdown.Both);
                s.Close();
                break;
        }
        Assert.True(c.Events.WaitFor(expected));
        Assert.Equal([.. before, expected], c.Events.Ids);
        Assert.False(c.Socket.WriteMessage([1, 0]), "a dead link still takes messages");
        // A network failure is one line, with no stack trace.
        Assert.All(c.Log.Lines(), l => Assert.DoesNotContain("\n", l));
        if (how == "peer resets")
            Assert.Contains(c.Log.Lines(Velmoranth.Engine.LogLevel.Error), l => l.StartsWith("[network] NetRecvSocket.OnRead() failed. ConnectionReset: "));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_local_Close_reports_nothing_and_nothing_arrives_afterwards(bool whileFramesStreamIn)
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        using var __ = s;
        s.Send(Frame(3, [1]));
        Assert.True(c.Events.WaitForCount(2));

        var sender = Task.CompletedTask;
        if (whileFramesStreamIn)
        {
            sender = Task.Run(() =>
            {
                try
                {
                    for (int i = 0; i < 2000; i++) s.Send(Frame(4, new byte[64]));
                }
                catch (SocketException)
                {
                    // the client went away
                }
            });
            Assert.True(Poll.Until(() => c.Events.Ids.Contains(4)));
        }
        // otherwise the close meets a receive waiting for the next head
        c.Socket.Close();
        int atClose = c.Events.Events.Length;
        Assert.True(Poll.UntilClosed(s));
        Assert.True(Poll.Until(() => sender.IsCompleted));

        // the same object connects again; only its new connect event follows
        using var peer2 = new RawPeer();
        c.Socket.SendConnect("127.0.0.1", peer2.Port);
        using var s2 = peer2.Accept();
        Assert.True(Poll.Until(() => c.Events.Events.Length > atClose));
        s2.Send(Frame(77, []));
        Assert.True(c.Events.WaitFor(77));
        Assert.Equal([NetSocket.EventConnect, 77], c.Events.Ids.Skip(atClose));
        Assert.DoesNotContain(NetSocket.EventException, c.Events.Ids);
        Assert.DoesNotContain(NetSocket.EventDisconnect, c.Events.Ids);
        Assert.DoesNotContain(c.Log.Lines(), l => l.Contains("OnRead() failed"));
    }

    [Fact]
    public void Dispose_closes_the_link_for_good_and_reports_nothing()
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        using var __ = s;

        c.Socket.Dispose();
        Assert.True(Poll.UntilClosed(s));
        c.Socket.Dispose();

        Assert.False(c.Socket.WriteMessage([1, 0]));
        Assert.Throws<ObjectDisposedException>(() => c.Socket.PackEncryptMsg([1, 0, 2]));
        Assert.Throws<ObjectDisposedException>(() => c.Socket.SendConnect("127.0.0.1", peer.Port));
        Assert.Equal([NetSocket.EventConnect], c.Events.Ids);
    }

    [Fact]
    public void A_failed_connect_retries_three_times_and_reports_nothing()
    {
        int port;
        using (var gone = new RawPeer()) port = gone.Port; // nothing listens there any more
        using var c = new SocketUnderTest();
        c.Socket.SendConnect("127.0.0.1", port);
        Assert.True(Poll.Until(() => c.Log.Lines().Count(l => l.StartsWith("[network] NetRecvSocket.OnConnect() failed. ")) == 4));
        Assert.Empty(c.Events.Events);
        Assert.False(c.Socket.WriteMessage([1, 0]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("a-name-longer-than-any-host-name-can-be-xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    public void A_host_that_cannot_be_resolved_logs_two_lines_and_reports_nothing(string? host)
    {
        using var c = new SocketUnderTest();
        c.Socket.SendConnect(host!, 1);
        var lines = c.Log.Lines(Velmoranth.Engine.LogLevel.Error).ToArray();
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.StartsWith("[network] NetRecvSocket.ConnectServer() failed. ", l));
        Assert.Empty(c.Events.Events);
    }

    public static TheoryData<string, string, bool> Hosts => new()
    {
        { "127.0.0.1", "127.0.0.1", false },
        { "::1", "::1", true },
        { "localhost", "localhost", false },
        { "::1", "::1", false },
        { "127.0.0.1", "127.0.0.1", true },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Connects_to_IPv4_IPv6_and_host_names(string host, string listenOn, bool game)
    {
        var address = listenOn == "localhost" ? Dns.GetHostAddresses("localhost")[0] : IPAddress.Parse(listenOn);
        using var peer = new RawPeer(address);
        using var c = new SocketUnderTest();
        if (game) c.Socket.SendConnectPlayerServer(host, peer.Port);
        else c.Socket.SendConnect(host, peer.Port);
        using var s = peer.Accept();
        int expected = game ? NetSocket.EventConnectPlayerServer : NetSocket.EventConnect;
        Assert.True(c.Events.WaitFor(expected));
        Assert.Equal(address.ToString(), c.Socket.ip);
        Assert.Equal(address.AddressFamily, s.AddressFamily);
        Assert.True(s.NoDelay);
        Assert.Equal(game ? enumServerType.enumServerType_Game : enumServerType.enumServerType_Login, c.Socket.m_curServerType);

        // and the link carries frames both ways
        Assert.True(c.Socket.WriteMessage([0x02, 0x00]));
        Assert.Equal("0400000002000000", Hex(RawPeer.Read(s, 8)));
        s.Send(Frame(11, [5]));
        Assert.True(c.Events.WaitFor(11));
    }

    [Fact]
    public void Outgoing_frames_leave_in_order_one_at_a_time()
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        using var __ = s;
        var messages = Enumerable.Range(0, 1500)
            .Select(i => Message((ushort)(i % 5), Utf8("message " + i + new string('x', i % 40))))
            .ToArray();
        var expected = messages.SelectMany(m => c.Socket.PackEncryptMsg(m)).ToArray();
        foreach (var m in messages) Assert.True(c.Socket.WriteMessage(m));
        Assert.Equal(Hex(expected), Hex(RawPeer.Read(s, expected.Length)));
    }

    [Theory]
    [MemberData(nameof(NetSocketFrameTests.OutgoingFrames), MemberType = typeof(NetSocketFrameTests))]
    public void Outgoing_frames_reach_the_server_as_built(int bodyLength, string frameHex)
    {
        using var peer = new RawPeer();
        var (c, s) = Connect(peer);
        using var _ = c;
        using var __ = s;
        var b = new ByteBuffer();
        b.WriteShort(1001);
        b.WriteBytes(Utf8("abcdefghijklmnopq")[..bodyLength]);
        Assert.True(c.Socket.SendMessage(b));
        Assert.Equal(frameHex, Hex(RawPeer.Read(s, frameHex.Length / 2)));
    }
}
