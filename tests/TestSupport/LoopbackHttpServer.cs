/*
 * Answers HTTP requests from a test over a real loopback socket and keeps what was asked, so a
 * test can check both sides of an exchange. The constructor starts listening and launches
 * AcceptLoop, which hands accepted connections to Serve on the thread pool. Serve parses the
 * request, records it and then runs the handler, so a request can already be seen in Requests
 * while its handler is still running. The client and request lists are shared between threads, and
 * each is locked on itself. Dispose cancels the token that the loop and the socket calls wait on,
 * then closes the clients.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmoranth.TestSupport;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 and a free port. Each connection carries one request (head and a
/// Content-Length body), which is recorded and answered through the handler with "Connection: close". The
/// handler runs on a worker thread and may block to hold its answer back; returning null never answers
/// (the connection stays open until the client gives up or the server is disposed).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);

        public string ContentType => Headers.TryGetValue("Content-Type", out var t) ? t : "";
    }

    public sealed record Reply(int Status, string Reason, byte[] Body, string ContentType = "text/plain; charset=utf-8")
    {
        public static Reply Text(string text, int status = 200, string? reason = null) =>
            new(status, reason ?? (status < 400 ? "OK" : "Error"), Encoding.UTF8.GetBytes(text));
    }

    /// <summary>
    /// Port 0 lets the system pick a free port; the real number can be read from LocalEndpoint once
    /// Start has bound the socket.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, Reply?> _handler;
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Accepted clients stay listed after they are served, so that Dispose can also close those
    /// left unanswered.
    /// </summary>
    private readonly List<TcpClient> _open = new();
    private readonly List<Request> _requests = new();

    public LoopbackHttpServer(Func<Request, Reply?> handler)
    {
        _handler = handler;
        _listener.Start();
        // Nothing awaits this task: the loop catches what accepting throws and ends by itself.
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    /// <summary>The requests read so far, in arrival order.</summary>
    public IReadOnlyList<Request> Requests
    {
        // Copied under the lock, so a caller can enumerate the result while Serve adds more
        // requests.
        get { lock (_requests) return _requests.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling the token or stopping the listener makes the accept throw, and that ends
            // the loop.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new List<byte>();
            var one = new byte[1];
            // Reading one byte at a time stops exactly after the blank line, which leaves the
            // body's bytes in the stream for the read further down.
            while (!EndsWithBlankLine(head))
            {
                // Zero bytes means the client closed before its head was complete; such a request
                // is not recorded.
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Add(one[0]);
            }
            var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
            var first = lines[0].Split(' ');
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var l in lines.Skip(1))
            {
                int colon = l.IndexOf(':');
                if (colon > 0) headers[l[..colon].Trim()] = l[(colon + 1)..].Trim();
            }
            var body = Array.Empty<byte>();
            // Without a Content-Length, or with 0, the body stays empty and nothing more is read.
            if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) is int n and > 0)
            {
                body = new byte[n];
                await stream.ReadExactlyAsync(body, _stop.Token);
            }
            var request = new Request(first[0], first[1], headers, body);
            lock (_requests) _requests.Add(request);
            var reply = _handler(request);
            if (reply is null) return;   // hold the connection open, unanswered
            var header = $"HTTP/1.1 {reply.Status} {reply.Reason}\r\nContent-Type: {reply.ContentType}\r\nContent-Length: {reply.Body.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(reply.Body, _stop.Token);
            client.Client.Shutdown(SocketShutdown.Both);
            client.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
    }

    private static bool EndsWithBlankLine(List<byte> b) =>
        b.Count >= 4 && b[^4] == '\r' && b[^3] == '\n' && b[^2] == '\r' && b[^1] == '\n';

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) foreach (var c in _open) c.Dispose();
    }
}
