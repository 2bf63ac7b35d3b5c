/*
 * Tests the static event queue of the network manager, mostly without sockets: AddEvent puts
 * events in from any thread, and UpdateEvent hands them to Lua on the thread that calls it.
 * ManagerHost records the calls that reach Lua, and its OnSocket hook lets a test queue, drain
 * again or throw in the middle of a delivery. The later tests cover the end of the manager's life,
 * sending without a connection, and CallMethod. AddEvent works through the live instance, so a
 * host must exist before a test queues anything.
 */
using System.Buffers.Binary;
using FrameworkX.Manager;
using GameNet;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Net;

/// <summary>The event queue between the I/O threads and the main thread's per-frame drain.</summary>
[Collection(ClientStaticsCollection.Name)]
public class NetworkManagerQueueTests
{
    /// <summary>
    /// Lays out the producer in bytes 0 to 3 and the sequence number in bytes 4 to 7, both
    /// little-endian, so Body(2, 5) is 2, 0, 0, 0, 5, 0, 0, 0. The order check below reads the
    /// number back from offset 4.
    /// </summary>
    private static ByteBuffer Body(int producer, int seq)
    {
        var b = new byte[8];
        BinaryPrimitives.WriteInt32LittleEndian(b, producer);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), seq);
        return new ByteBuffer(b) { iServerDataLength = 8 };
    }

    [Theory]
    [InlineData(1, 2000)]
    [InlineData(4, 500)]
    [InlineData(8, 250)]
    public void Events_from_io_threads_reach_Lua_in_order_on_the_main_thread_in_one_drain(int producers, int perProducer)
    {
        using var h = new ManagerHost();
        int main = Environment.CurrentManagedThreadId;
        using var start = new ManualResetEventSlim();
        // All threads wait on one event so that their calls to AddEvent overlap; started freely,
        // the first could finish before the last begins. The id 1000 + p tells the producers apart
        // later.
        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            start.Wait();
            for (int i = 0; i < perProducer; i++) NetworkManager.AddEvent(1000 + p, Body(p, i));
        })).ToList();
        threads.ForEach(t => t.Start());
        start.Set();
        threads.ForEach(t => t.Join());

        Assert.Empty(h.SocketEvents);   // nothing reaches Lua before the drain
        h.Manager.UpdateEvent();

        var got = h.SocketEvents;
        Assert.Equal(producers * perProducer, got.Length);
        // UpdateEvent ran on the test's thread, so every handler call must carry that thread's id
        // and not a producer's.
        Assert.All(got, c => Assert.Equal(main, c.ThreadId));
        Assert.Equal(0, h.Manager.PendingEventCount);
        // Order is promised per producer and not between producers, so each group is checked
        // alone: its numbers must run from 0 to perProducer - 1 with no gap, repeat or swap.
        foreach (var byProducer in got.GroupBy(c => c.Id))
        {
            var seqs = byProducer.Select(c => BinaryPrimitives.ReadInt32LittleEndian(c.Body.AsSpan(4))).ToArray();
            Assert.Equal(Enumerable.Range(0, perProducer), seqs);
        }
    }

    [Fact]
    public void An_event_queued_during_the_drain_is_delivered_in_the_same_drain_after_the_current_one()
    {
        using var h = new ManagerHost();
        // While 1 is being handled, 2 is still waiting, and 3 is queued behind it. The single
        // outer call must therefore deliver 1, 2, 3 and not leave 3 for the next frame.
        h.OnSocket = (id, _) =>
        {
            if (id == 1) NetworkManager.AddEvent(3, new ByteBuffer());
            // a handler that drains again must not overtake the events still waiting
            h.Manager.UpdateEvent();
        };
        NetworkManager.AddEvent(1, new ByteBuffer());
        NetworkManager.AddEvent(2, new ByteBuffer());

        h.Manager.UpdateEvent();

        Assert.Equal([1, 2, 3], h.SocketIds);
    }

    [Theory]
    [InlineData(new[] { 1 })]
    [InlineData(new[] { 3 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 })]
    public void A_failing_handler_is_logged_and_the_drain_goes_on(int[] failing)
    {
        using var h = new ManagerHost();
        h.OnSocket = (id, _) =>
        {
            if (failing.Contains(id)) throw new InvalidOperationException("handler broke on " + id);
        };
        for (int id = 1; id <= 5; id++) NetworkManager.AddEvent(id, new ByteBuffer());

        h.Manager.UpdateEvent();

        // Ids whose handler threw are in the list too, so it shows that each event was attempted
        // once, without a retry or a skip.
        Assert.Equal([1, 2, 3, 4, 5], h.SocketIds);
        Assert.Equal(0, h.Manager.PendingEventCount);
        var errors = h.Log.Lines(LogLevel.Error).Where(l => l.Contains("Network.OnSocket failed")).ToArray();
        Assert.Equal(failing.Length, errors.Length);
        foreach (var id in failing) Assert.Single(errors, e => e.Contains("handler broke on " + id));
    }

    [Fact]
    public void Destroying_the_manager_tells_Lua_clears_the_instance_and_drops_later_events()
    {
        using var h = new ManagerHost();
        NetworkManager.AddEvent(5, new ByteBuffer());
        // Unload tells Lua but leaves the instance in place; it is Destroy that clears it.
        h.Manager.Unload();
        Assert.Same(h.Manager, NetworkManager.Instance);

        h.Test.Host.Destroy(h.Manager);

        Assert.Null(NetworkManager.Instance);
        NetworkManager.AddEvent(6, new ByteBuffer());   // no live manager: dropped
        h.Manager.UpdateEvent();
        // The exact list also rules out any OnSocket call, so event 5, queued while the manager
        // was alive, is dropped along with event 6.
        Assert.Equal(["Network.Unload", "Network.OnDestroy"], h.Calls.Select(c => c.Name));
        Assert.True(h.Log.Contains("NetWorkManager Destroy!", LogLevel.Error));
    }

    [Fact]
    public void A_failing_OnDestroy_still_closes_the_connection()
    {
        using var peer = new RawPeer();
        using var h = new ManagerHost();
        h.Connect("SendConnect", peer.Port);
        using var s = peer.Accept();
        Assert.True(h.DrainUntilId(Protocal.Connect));
        // Swapped in after the connect event was drained, so the one call that throws is
        // Network.OnDestroy.
        h.Test.Composition.Lua = new RecordingLua((name, _) => name == "Network.OnDestroy" ? throw new InvalidOperationException("script gone") : null);
        var current = h.Manager.CurrentSocket!;

        h.Test.Host.Destroy(h.Manager);

        Assert.True(Poll.UntilClosed(s));
        // The socket was fetched before the destroy so that it can still be probed here. The
        // exception shows that the connection was released in spite of the failed script call.
        Assert.Throws<ObjectDisposedException>(() => current.PackEncryptMsg([1, 0, 2]));
        Assert.True(h.Log.Contains("Network.OnDestroy failed", LogLevel.Error));
    }

    [Fact]
    public void Sending_before_any_connect_is_refused_and_closes_the_buffer()
    {
        using var h = new ManagerHost();
        var b = new ByteBuffer();
        b.WriteShort(1005);

        // SendMessage takes over the buffer even when it refuses to send, so a caller must not
        // read or reuse it afterwards and needs a new one to try again.
        Assert.False(h.Manager.SendMessage(b));
        Assert.ThrowsAny<Exception>(() => b.ToBytes());
        Assert.False(h.Manager.CloseCurConnect());
    }

    [Fact]
    public void CallMethod_calls_the_Network_function_and_gives_results_only_with_arguments()
    {
        using var h = new ManagerHost();
        var calls = new List<string>();
        h.Test.Composition.Lua = new RecordingLua((name, a) =>
        {
            calls.Add(name + "(" + string.Join(",", a) + ")");
            return "r";
        });

        // The fake answers "r" to both calls, so the null shows that a result is discarded when no
        // arguments are passed. With arguments the same answer comes back as a one-element array.
        Assert.Null(h.Manager.CallMethod("Ping"));
        Assert.Equal(["r"], h.Manager.CallMethod("Add", 1, "x")!);
        Assert.Equal(["Network.Ping()", "Network.Add(1,x)"], calls);
    }
}
