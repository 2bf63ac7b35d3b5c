using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmoranth.Client.Tests.Update;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port for the updater's tests. One request per
/// connection, answered with "Connection: close". A reply can stop after some body bytes and hold the
/// connection open (a stalled transfer); a null reply accepts and never answers.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Reply(int Status, byte[] Body, int? StallAfter = null)
    {
        public static Reply Text(string text, int status = 200) => new(status, Encoding.UTF8.GetBytes(text));
        public static Reply Bytes(byte[] body) => new(200, body);
        public static readonly Reply NotFound = Text("not found", 404);

        /// <summary>A long body made as it is sent: <paramref name="head"/>, <paramref name="filler"/> bytes of
        /// <see cref="FillByte"/>, <paramref name="tail"/>; with or without a Content-Length.</summary>
        public static Reply Long(string head, long filler, string tail, bool withLength) =>
            new(200, Encoding.UTF8.GetBytes(head)) { Filler = filler, Tail = Encoding.UTF8.GetBytes(tail), NoLength = !withLength };

        public const byte FillByte = (byte)'\n';

        /// <summary>Bytes of <see cref="FillByte"/> sent after <see cref="Body"/>, then <see cref="Tail"/>.</summary>
        public long Filler { get; init; }

        public byte[] Tail { get; init; } = [];

        /// <summary>No Content-Length: the body ends when the connection closes.</summary>
        public bool NoLength { get; init; }

        public long Length => Body.Length + Filler + Tail.Length;

        /// <summary>The MD5 digest of the whole body, computed piece by piece.</summary>
        public string Md5()
        {
            using var md5 = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
            md5.AppendData(Body);
            var chunk = FillerChunk();
            for (long left = Filler; left > 0; left -= chunk.Length) md5.AppendData(chunk, 0, (int)Math.Min(left, chunk.Length));
            md5.AppendData(Tail);
            return Convert.ToHexStringLower(md5.GetHashAndReset());
        }

        internal static byte[] FillerChunk()
        {
            var chunk = new byte[64 * 1024];
            Array.Fill(chunk, FillByte);
            return chunk;
        }
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<string, Reply?> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private readonly List<string> _requests = new();
    private int _stalled;
    private long _bodyBytesSent;

    /// <param name="handler">Request target (path and query) -> reply.</param>
    public LoopbackServer(Func<string, Reply?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    /// <summary>Serves fixed files by path (query ignored); anything else is 404.</summary>
    public static LoopbackServer Files(IReadOnlyDictionary<string, byte[]> files) =>
        new(target => files.TryGetValue(PathOf(target), out var b) ? Reply.Bytes(b) : Reply.NotFound);

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Request targets in arrival order.</summary>
    public IReadOnlyList<string> Requests
    {
        get { lock (_requests) return _requests.ToArray(); }
    }

    /// <summary>Requests whose path (query dropped) is <paramref name="path"/>.</summary>
    public int CountOf(string path) => Requests.Count(r => PathOf(r) == path);

    /// <summary>Body bytes handed to the connections so far (a peer that stops reading stops this count).</summary>
    public long BodyBytesSent => Interlocked.Read(ref _bodyBytesSent);

    /// <summary>Connections now held open without (the rest of) an answer.</summary>
    public int Stalled => Volatile.Read(ref _stalled);

    public static string PathOf(string target)
    {
        int q = target.IndexOf('?');
        return q < 0 ? target : target[..q];
    }

    /// <summary>A port nothing listens on (bound, then released).</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var first = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n")[0].Split(' ');
            var target = first[1];
            lock (_requests) _requests.Add(target);
            var reply = _handler(target);
            if (reply is null)
            {
                await Hold();
                return;
            }
            var length = reply.NoLength ? "" : $"Content-Length: {reply.Length}\r\n";
            var header = $"HTTP/1.1 {reply.Status} {(reply.Status == 200 ? "OK" : "Error")}\r\nContent-Type: application/octet-stream\r\n{length}Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            if (reply.Filler > 0 || reply.Tail.Length > 0)
            {
                await SendLong(stream, reply);
                client.Close();
                return;
            }
            if (reply.StallAfter is int n && n < reply.Body.Length)
            {
                await stream.WriteAsync(reply.Body.AsMemory(0, n), _stop.Token);
                await stream.FlushAsync(_stop.Token);
                await Hold();
                return;
            }
            await stream.WriteAsync(reply.Body, _stop.Token);
            client.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
    }

    private async Task SendLong(NetworkStream stream, Reply reply)
    {
        await Send(stream, reply.Body);
        var chunk = Reply.FillerChunk();
        for (long left = reply.Filler; left > 0; left -= chunk.Length)
            await Send(stream, chunk.AsMemory(0, (int)Math.Min(left, chunk.Length)));
        await Send(stream, reply.Tail);
    }

    private async Task Send(NetworkStream stream, ReadOnlyMemory<byte> bytes)
    {
        await stream.WriteAsync(bytes, _stop.Token);
        Interlocked.Add(ref _bodyBytesSent, bytes.Length);
    }

    private async Task Hold()
    {
        Interlocked.Increment(ref _stalled);
        try { await Task.Delay(Timeout.Infinite, _stop.Token); }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref _stalled); }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
