/*
 * Connects the network manager to raw listeners that stand in for the login and game servers, and
 * checks which connections stay open, which one is current and which events come out of them. A
 * test starts a connect through ManagerHost, accepts the socket on the peer's side and drains the
 * manager's queue until the expected ids have reached the recorded list. Frames sent from the
 * peer's side then show whether a connection still delivers, while CurrentSocket and PreSocket
 * show where the manager put it. The manager and its event queue are reached through statics, so
 * the class belongs to a collection whose tests do not run in parallel with each other.
 */
using System.Net.Sockets;
using FrameworkX.Manager;
using static Velmoranth.Client.Tests.Net.SocketTestKit;

namespace Velmoranth.Client.Tests.Net;

/// <summary>The manager's connections against raw listeners that play the servers.</summary>
[Collection(ClientStaticsCollection.Name)]
public class NetworkManagerLinkTests
{
    /// <summary>
    /// Both game connect methods are expected to report ConnectPlayerServer, so any name other than
    /// SendConnect falls through to it.
    /// </summary>
    private static int ConnectEventOf(string how) =>
        how == "SendConnect" ? Protocal.Connect : Protocal.ConnectPlayerServer;

    [Theory]
    [InlineData("SendConnect")]
    [InlineData("SendConnetPlayerServer")]
    [InlineData("SendConnectPlayerServerByNewSocket")]
    public void A_replaced_connection_stays_open_and_keeps_delivering(string how)
    {
        using var loginPeer = new RawPeer();
        using var gamePeer = new RawPeer();
        using var h = new ManagerHost();
        h.Connect("SendConnect", loginPeer.Port);
        using var login = loginPeer.Accept();
        Assert.True(h.DrainUntilId(Protocal.Connect));
        var first = h.Manager.CurrentSocket;

        h.Connect(how, gamePeer.Port);
        using var game = gamePeer.Accept();
        Assert.True(h.DrainUntil(() => h.SocketIds.Length == 2));
        Assert.NotSame(first, h.Manager.CurrentSocket);

        // The login frame is awaited before the game frame is sent. Two connections have no order
        // between them, so without this wait the exact id sequence asserted below could vary.
        login.Send(Frame(1002, Utf8("from login")));
        Assert.True(h.DrainUntilId(1002));
        game.Send(Frame(1004, Utf8("from game")));
        Assert.True(h.DrainUntilId(1004));

        Assert.Equal([Protocal.Connect, ConnectEventOf(how), 1002, 1004], h.SocketIds);
        Assert.Equal("from login", System.Text.Encoding.UTF8.GetString(h.SocketEvents[2].Body));
        // messages go out on the current connection only
        var b = new GameNet.ByteBuffer();
        b.WriteShort(1005);
        Assert.True(h.Manager.SendMessage(b));
        Assert.Equal(8, RawPeer.Read(game, 8).Length);
    }

    [Theory]
    [InlineData("current")]
    [InlineData("kept")]
    public void A_connection_closed_here_delivers_nothing_afterwards_not_even_what_was_queued(string which)
    {
        using var peerA = new RawPeer();
        using var peerB = new RawPeer();
        using var h = new ManagerHost();
        h.Connect("SendConnetPlayerServer", peerA.Port);
        using var a = peerA.Accept();
        h.Connect("SendConnectPlayerServerByNewSocket", peerB.Port);
        using var b = peerB.Accept();
        Assert.True(h.DrainUntil(() => h.SocketIds.Length == 2));
        // The second connect made b current and moved a to PreSocket, so "current" closes b and
        // watches a, and "kept" does the reverse.
        var closing = which == "current" ? b : a;
        var other = which == "current" ? a : b;

        closing.Send(Frame(7, Utf8("queued before the close")));
        // Waits on the queue count without draining. A drain here would hand frame 7 to Lua before
        // the close, and the test would no longer cover a queued event.
        Assert.True(Poll.Until(() => h.Manager.PendingEventCount == 1));
        var closedSocket = which == "current" ? h.Manager.CurrentSocket! : h.Manager.PreSocket!;
        // False is expected although there is a connection to close, so the result must not be
        // read as success or failure.
        if (which == "current") Assert.False(h.Manager.CloseCurConnect());
        else h.Manager.ClosePreSocket();
        Assert.True(Poll.UntilClosed(closing));
        // closed for good: its cipher is released
        Assert.Throws<ObjectDisposedException>(() => closedSocket.PackEncryptMsg(Message(8, Utf8("late"))));

        // Frame 8 is a marker. It is queued after frame 7, so once it has arrived, the absence of
        // 7 from the ids means that 7 was dropped and is not merely late.
        other.Send(Frame(8, Utf8("still open")));
        Assert.True(h.DrainUntilId(8));
        Assert.Equal([Protocal.ConnectPlayerServer, Protocal.ConnectPlayerServer, 8], h.SocketIds);
        if (which == "kept") Assert.Null(h.Manager.PreSocket);
    }

    [Theory]
    [InlineData("peer closes", Protocal.Disconnect)]
    [InlineData("peer resets", Protocal.Exception)]
    [InlineData("frame length below 2", Protocal.Exception)]
    public void A_lost_connection_reaches_Lua_as_its_event(string how, int expected)
    {
        using var peer = new RawPeer();
        using var h = new ManagerHost();
        h.Connect("SendConnect", peer.Port);
        var s = peer.Accept();
        Assert.True(h.DrainUntilId(Protocal.Connect));

        switch (how)
        {
            case "peer closes":
                s.Shutdown(SocketShutdown.Both);
                s.Close();
                break;
            case "peer resets":
                // A linger time of zero makes Close send a reset instead of an orderly end of
                // stream, which is what separates this case from the one above.
                s.LingerState = new LingerOption(true, 0);
                s.Close();
                break;
            default:
                // The first four bytes hold the length 1, less than the two bytes 9, 0 that follow
                // it. The socket is left open here, so the Exception event must come from the bad
                // length and not from a close by the peer.
                s.Send([1, 0, 0, 0, 9, 0]);
                break;
        }

        // Waiting for a count rather than for the expected id lets a wrong event fail in the
        // comparison below, which shows both ids, instead of in a timeout.
        Assert.True(h.DrainUntil(() => h.SocketIds.Length == 2));
        Assert.Equal([Protocal.Connect, expected], h.SocketIds);
        s.Dispose();
    }

    [Fact]
    public void A_second_new_socket_game_connect_keeps_the_first_kept_connection()
    {
        using var peers = new DisposableList<RawPeer>(3, () => new RawPeer());
        using var h = new ManagerHost();
        var sockets = new List<Socket>();
        try
        {
            h.Connect("SendConnetPlayerServer", peers[0].Port);
            sockets.Add(peers[0].Accept());
            var first = h.Manager.CurrentSocket;
            h.Connect("SendConnectPlayerServerByNewSocket", peers[1].Port);
            sockets.Add(peers[1].Accept());
            var second = h.Manager.CurrentSocket;
            h.Connect("SendConnectPlayerServerByNewSocket", peers[2].Port);
            sockets.Add(peers[2].Accept());
            Assert.True(h.DrainUntil(() => h.SocketIds.Length == 3));

            // The second connect put the first connection into PreSocket. The third must leave it
            // there, although the second connection then has no property that refers to it.
            Assert.Same(first, h.Manager.PreSocket);
            h.Manager.ClosePreSocket();
            Assert.True(Poll.UntilClosed(sockets[0]));

            // the second is neither current nor kept, and stays open unnoticed
            Assert.NotSame(second, h.Manager.CurrentSocket);
            sockets[1].Send(Frame(11, []));
            sockets[2].Send(Frame(12, []));
            Assert.True(h.DrainUntil(() => h.SocketIds.Length == 5));
            // The first three ids are the connect events. Frames 11 and 12 travel on different
            // connections and may arrive either way round, so they are sorted before the
            // comparison.
            Assert.Equal([11, 12], h.SocketIds.Skip(3).Order());
        }
        finally
        {
            sockets.ForEach(s => s.Dispose());
        }
    }

    private sealed class DisposableList<T>(int count, Func<T> make) : IDisposable where T : IDisposable
    {
        /// <summary>
        /// ToList runs make at construction, so all the listeners exist before the first connect
        /// asks for a port.
        /// </summary>
        private readonly List<T> _items = Enumerable.Range(0, count).Select(_ => make()).ToList();

        public T this[int i] => _items[i];

        public void Dispose() => _items.ForEach(i => i.Dispose());
    }
}
