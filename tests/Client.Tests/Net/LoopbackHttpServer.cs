using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velmoranth.Client.Tests.Net;

/// <summary>One request as the server read it.</summary>
internal sealed record HttpSeen(string Method, string Target, string ContentType, string Body);

/// <summary>What the server answers: a status and a body; null from the handler leaves the request hanging.</summary>
internal sealed record HttpAnswer(int Status, string Body);

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 and a free port: reads each request (head and a Content-Length
/// body), records it, and answers through the handler, closing the connection afterwards. A handler may
/// block to hold its answer back.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<HttpSeen, HttpAnswer?> _handler;
    private readonly List<HttpSeen> _seen = new();
    private readonly List<Socket> _open = new();
    private readonly CancellationTokenSource _stop = new();

    public LoopbackHttpServer(Func<HttpSeen, HttpAnswer?> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public HttpSeen[] Seen
    {
        get { lock (_seen) return _seen.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try { s = await _listener.AcceptSocketAsync(_stop.Token); }
            catch (Exception) { return; }
            lock (_open) _open.Add(s);
            _ = Task.Run(() => Serve(s));
        }
    }

    private void Serve(Socket s)
    {
        try
        {
            using var stream = new NetworkStream(s, ownsSocket: false);
            var head = ReadHead(stream);
            if (head is null) return;
            var lines = head.Split("\r\n");
            var request = lines[0].Split(' ');
            var headers = lines.Skip(1).Where(l => l.Contains(':'))
                .ToDictionary(l => l[..l.IndexOf(':')].Trim().ToLowerInvariant(), l => l[(l.IndexOf(':') + 1)..].Trim());
            int length = headers.TryGetValue("content-length", out var cl) ? int.Parse(cl) : 0;
            var body = new byte[length];
            stream.ReadExactly(body);
            var seen = new HttpSeen(request[0], request[1], headers.GetValueOrDefault("content-type", ""), Encoding.UTF8.GetString(body));
            lock (_seen) _seen.Add(seen);

            var answer = _handler(seen);
            if (answer is null) return;   // hangs until the client gives up or the server stops
            var payload = Encoding.UTF8.GetBytes(answer.Body);
            var reply = $"HTTP/1.1 {answer.Status} {(answer.Status < 400 ? "OK" : "Error")}\r\nContent-Type: text/plain; charset=utf-8\r\n" +
                        $"Content-Length: {payload.Length}\r\nConnection: close\r\n\r\n";
            stream.Write(Encoding.ASCII.GetBytes(reply));
            stream.Write(payload);
            s.Shutdown(SocketShutdown.Both);
            s.Close();
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (IOException)
        {
        }
        catch (SocketException)
        {
        }
    }

    private static string? ReadHead(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (stream.Read(one, 0, 1) == 0) return null;
            bytes.Add(one[0]);
            int n = bytes.Count;
            if (n >= 4 && bytes[n - 4] == '\r' && bytes[n - 3] == '\n' && bytes[n - 2] == '\r' && bytes[n - 1] == '\n')
                return Encoding.ASCII.GetString(bytes.ToArray(), 0, n - 4);
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open) _open.ForEach(s => s.Dispose());
        _stop.Dispose();
    }
}
