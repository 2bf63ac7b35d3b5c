/*
 * Runs one dev server on loopback with two clients connected to it for the whole benchmark, so
 * connecting stays out of the timings. NetSocketEcho queues its messages and waits for the event
 * callback to count the replies; PlainSocketEcho sends a frame packed once in Setup while a second
 * task reads the replies. Both consume all their replies before returning, which keeps leftovers
 * out of the next operation.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using GameNet;
using Microsoft.Extensions.Logging.Abstractions;
using Velmoranth.DevServer;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Echo round trips on loopback against the dev server: 1,000 queued 64-byte bodies per operation, through
/// <see cref="NetSocket"/> (buffers built, bodies encrypted, events raised) beside a plain socket loop that
/// sends the same framed bytes with the same one-frame-in-flight discipline. Frames per second = 1,000 / mean.
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class SocketEchoBenchmark
{
    private const int Frames = 1000;
    private const int BodySize = 64;
    private const string KeyHex = "00112233445566778899aabbccddeeff";
    private const string IV = "bench-echo-iv-16";

    private GameTcpServer _server = null!;
    private NetSocket _net = null!;
    private Socket _plain = null!;
    private byte[] _body = null!;
    private byte[] _frame = null!;
    private byte[] _replyBody = null!;
    /// <summary>
    /// Counts echo replies in the event callback; NetSocketEcho resets it before sending.
    /// </summary>
    private int _received;
    private TaskCompletionSource _done = new();

    [GlobalSetup]
    public void Setup()
    {
        // Port 0 lets the system choose a free port, so _server.Port is read after the start has
        // completed.
        _server = new GameTcpServer(new GameTcpServerOptions { Port = 0, CipherKey = KeyHex, CipherIV = IV }, NullLogger<GameTcpServer>.Instance);
        _server.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
        _body = Enumerable.Range(0, BodySize).Select(i => (byte)i).ToArray();
        _replyBody = new byte[BodySize];

        var connected = new ManualResetEventSlim();
        _net = new NetSocket(new NetSocketSettings(Convert.FromHexString(KeyHex), IV), (id, _) =>
        {
            if (id == NetSocket.EventConnect) connected.Set();
            else if (id == GameTcpServer.CmdEchoReply && Interlocked.Increment(ref _received) == Frames) _done.TrySetResult();
        });
        _net.SendConnect("127.0.0.1", _server.Port);
        if (!connected.Wait(TimeSpan.FromSeconds(10))) throw new InvalidOperationException("no connection to the dev server");

        // Command id in little-endian order, low byte first, then the body. Packing here keeps
        // buffer building and encryption out of the plain loop's time.
        _frame = _net.PackEncryptMsg([(byte)(GameTcpServer.CmdEcho & 0xFF), (byte)(GameTcpServer.CmdEcho >> 8), .. _body]);
        // NoDelay turns off Nagle's algorithm, which could otherwise hold small frames back.
        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        _plain.Connect(IPAddress.Loopback, _server.Port);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _net.Close();
        _plain.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    [Benchmark(Description = "NetSocket echo x1000")]
    public async Task NetSocketEcho()
    {
        _received = 0;
        // Both resets come before the first send, since a reply may arrive while later messages
        // are still being queued. Asynchronous continuations keep the benchmark from resuming
        // inside the event callback.
        _done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        for (int i = 0; i < Frames; i++)
        {
            var b = new ByteBuffer();
            b.WriteShort(GameTcpServer.CmdEcho);
            b.WriteBytes(_body);
            if (!_net.SendMessage(b)) throw new InvalidOperationException("link lost");
        }
        await _done.Task.WaitAsync(TimeSpan.FromSeconds(30));
    }

    [Benchmark(Baseline = true, Description = "plain socket echo x1000")]
    public async Task PlainSocketEcho()
    {
        // Reading starts before sending, so replies are drained meanwhile and cannot fill the
        // socket buffers and stall both ends.
        var receiving = ReceiveRepliesAsync();
        // one frame in flight: the next send starts when the previous one completed
        for (int i = 0; i < Frames; i++)
        {
            // A send may accept part of the frame, so the rest is offered again from the offset
            // reached.
            int sent = 0;
            while (sent < _frame.Length) sent += await _plain.SendAsync(_frame.AsMemory(sent), SocketFlags.None);
        }
        await receiving.WaitAsync(TimeSpan.FromSeconds(30));
    }

    private async Task ReceiveRepliesAsync()
    {
        var head = new byte[6];
        for (int i = 0; i < Frames; i++)
        {
            await FillAsync(head);
            // The head is a four-byte length and two more bytes which that length includes: 66
            // means a 64-byte body. Any other size throws, because the fixed reply buffer would
            // lose the frame boundary.
            int len = (int)BinaryPrimitives.ReadUInt32LittleEndian(head) - 2;
            if (len != BodySize) throw new InvalidDataException("unexpected reply length " + len);
            await FillAsync(_replyBody);
        }
    }

    private async ValueTask FillAsync(byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            // TCP keeps no message boundaries, so a six-byte head may come as 4 + 2 bytes. Zero
            // means the peer closed the connection; without the throw the loop would never end.
            int n = await _plain.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
            if (n == 0) throw new EndOfStreamException();
            got += n;
        }
    }
}
