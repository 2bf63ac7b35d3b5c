/*
 * Runs a loopback TCP listener as a hosted service and answers each client's encrypted command
 * frames with plain reply frames. StartAsync checks the settings, binds the port and starts the
 * accept loop, which gives each socket its own session task. A session reads one frame at a time,
 * opens it through GameFrames and passes it to HandleAsync, whose result decides whether the link
 * goes on. Sessions share the key, IV and role counter, while the socket and task collections let
 * StopAsync end and await them.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Velmoranth.DevServer;

/// <summary>
/// The local login and game server on 127.0.0.1: one listener plays both, so the login reply names this
/// same address as the game server. Bodies use the client's byte-buffer encoding.
/// <code>
/// id    direction  name          body
/// 1001  in         login         string account, string password (never logged)
/// 1002  out        login reply   byte result (0 = success), string game host, int game port
/// 1003  in         enter game    string role name ("" for the default name)
/// 1004  out        enter reply   int role id, string role name
/// 1005  in         echo          any bytes
/// 1006  out        echo reply    the same bytes
/// 1007  in         burst         u16 count (1 to MaxBurst; an empty body means 1)
/// 1008  out        burst frame   int index (0 based), int count; all frames of a burst in one write
/// 1009  in         close         empty or byte 0: the server closes the link; byte 1: it resets it
/// </code>
/// Unknown ids are logged and ignored; a malformed frame or body closes the link.
/// </summary>
public sealed class GameTcpServer : IHostedService, IAsyncDisposable
{
    /// <summary>
    /// Request and reply ids are wire values that the client must share; a reply's id is its
    /// request's plus one, and close has no reply.
    /// </summary>
    public const ushort CmdLogin = 1001;
    public const ushort CmdLoginReply = 1002;
    public const ushort CmdEnterGame = 1003;
    public const ushort CmdEnterGameReply = 1004;
    public const ushort CmdEcho = 1005;
    public const ushort CmdEchoReply = 1006;
    public const ushort CmdBurst = 1007;
    public const ushort CmdBurstFrame = 1008;
    public const ushort CmdClose = 1009;

    public const string DefaultRoleName = "冒险者";
    public const int FirstRoleId = 10001;

    private readonly GameTcpServerOptions _options;
    private readonly ILogger _logger;
    /// <summary>
    /// Cancelled once, in StopAsync; it ends the pending accept and pending sends, but receives
    /// don't observe it.
    /// </summary>
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Open sockets, touched by the accept loop, the sessions and StopAsync at once, so each access
    /// locks the set itself.
    /// </summary>
    private readonly HashSet<Socket> _clients = new();
    /// <summary>
    /// Session tasks for StopAsync to await, guarded by its own lock; finished ones are pruned at
    /// the next accept.
    /// </summary>
    private readonly List<Task> _sessions = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    private byte[] _key = [];
    private byte[] _iv = [];
    private int _nextRoleId = FirstRoleId;

    public GameTcpServer(GameTcpServerOptions options, ILogger<GameTcpServer> logger)
    {
        _options = options;
        _logger = logger;
    }

    /// <summary>Where the server listens, once started.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>
    /// The bound port, which differs from the configured one when that is 0; it reads 0 before the
    /// server has started.
    /// </summary>
    public int Port => EndPoint?.Port ?? 0;

    /// <summary>
    /// Cipher() comes first because it throws InvalidOperationException on bad settings, so nothing
    /// is bound then and no session can start without a key and IV.
    /// </summary>
    public Task StartAsync(CancellationToken cancellationToken)
    {
        (_key, _iv) = _options.Cipher();
        _listener = new TcpListener(IPAddress.Loopback, _options.Port);
        try
        {
            _listener.Start();
        }
        catch (SocketException e) when (PortInUseException.IsAddressInUse(e))
        {
            // Clearing the field makes a later StopAsync return at once, as there is no accept
            // loop to end.
            _listener = null;
            throw new PortInUseException(_options.Port, "game server", "--tcp-port", e);
        }
        // Read only after Start, when the system has replaced a requested port 0 with the real one
        // that login replies carry.
        EndPoint = (IPEndPoint)_listener.LocalEndpoint;
        // Not awaited: the call returns at its first pending accept, and StopAsync awaits the
        // stored task.
        _acceptLoop = AcceptLoopAsync(_listener);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Cancelling comes before stopping the listener, so that the accept loop sees the resulting
    /// exception as a shutdown and not as a failed accept. Disposing the sockets then ends receives
    /// that are still waiting. The caller's token limits only the wait for the tasks.
    /// </summary>
    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_listener is null) return;
        _stop.Cancel();
        _listener.Stop();
        Socket[] clients;
        // Copied under the lock, because each ending session removes its socket from the set while
        // this loop runs.
        lock (_clients) clients = _clients.ToArray();
        foreach (var c in clients) c.Dispose();
        Task[] sessions;
        lock (_sessions) sessions = _sessions.ToArray();
        try
        {
            await Task.WhenAll([_acceptLoop ?? Task.CompletedTask, .. sessions]).WaitAsync(cancellationToken);
        }
        catch (OperationCanceledException)
        {
            // shutting down anyway
        }
        _listener = null;
    }

    /// <summary>
    /// StopAsync returns early when it has already run, so the host may stop the server before
    /// disposing it; the token source goes last because sessions use its token.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync(CancellationToken.None);
        _stop.Dispose();
    }

    private async Task AcceptLoopAsync(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(_stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                _logger.LogWarning("accept failed: {Error}", e.SocketErrorCode);
                continue;
            }
            // Sends small replies at once instead of letting Nagle's algorithm hold them back to
            // be merged.
            client.NoDelay = true;
            lock (_clients) _clients.Add(client);
            // Task.Run keeps the session's synchronous work, such as cipher setup, off the accept
            // loop.
            var session = Task.Run(() => SessionAsync(client));
            lock (_sessions)
            {
                _sessions.RemoveAll(t => t.IsCompleted);
                _sessions.Add(session);
            }
        }
    }

    private async Task SessionAsync(Socket client)
    {
        // Taken while the socket is open, since the log lines after disposal still need it.
        var remote = client.RemoteEndPoint?.ToString() ?? "?";
        _logger.LogInformation("client {Remote} connected", remote);
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.None;
        // One decryptor per session: a transform keeps chaining state, so concurrent sessions
        // can't share one. Padding is off because the frame's own body length tells where the zero
        // fill starts.
        using var decryptor = aes.CreateDecryptor(_key, _iv);
        var lengthField = new byte[4];
        try
        {
            while (true)
            {
                if (!await ReadExactlyAsync(client, lengthField)) break;
                uint length = BinaryPrimitives.ReadUInt32LittleEndian(lengthField);
                // Checked before the allocation below, which bounds the buffer to 4 to 65,540
                // bytes whatever the client claims.
                if (GameFrames.CheckLength(length) is { } bad)
                {
                    _logger.LogWarning("client {Remote}: {Problem}; closing", remote, bad);
                    break;
                }
                var frame = new byte[length];
                if (!await ReadExactlyAsync(client, frame)) break;
                var (cmd, body) = GameFrames.Open(frame, decryptor);
                _logger.LogDebug("client {Remote}: command {Cmd}, {Length} body bytes", remote, cmd, body.Length);
                if (!await HandleAsync(client, remote, cmd, body)) break;
            }
        }
        catch (InvalidDataException e)
        {
            // the message names the fault, never the body's content
            _logger.LogWarning("client {Remote}: malformed message ({Problem}); closing", remote, e.Message);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or OperationCanceledException)
        {
            // the client went away or the server stops
        }
        catch (Exception e)
        {
            // Logs only the exception's type, as its message might quote body content.
            _logger.LogWarning("client {Remote}: session failed ({Error}); closing", remote, e.GetType().Name);
        }
        finally
        {
            // Runs however the session ends; after a close command it repeats the removal and
            // Shut, which is harmless.
            lock (_clients) _clients.Remove(client);
            Shut(client, reset: false);
            _logger.LogInformation("client {Remote} gone", remote);
        }
    }

    // False when the session is to end.
    private async Task<bool> HandleAsync(Socket client, string remote, ushort cmd, byte[] body)
    {
        switch (cmd)
        {
            case CmdLogin:
            {
                var r = new GameFrames.Reader(body);
                // Both strings are read only so that a truncated body throws InvalidDataException
                // and ends the session; the values are dropped.
                _ = r.String(); // account
                _ = r.String(); // password
                var reply = new GameFrames.Writer().Byte(0).String(IPAddress.Loopback.ToString()).Int(Port).ToArray();
                await SendAsync(client, GameFrames.Reply(CmdLoginReply, reply));
                return true;
            }
            case CmdEnterGame:
            {
                var name = new GameFrames.Reader(body).String();
                if (name.Length == 0) name = DefaultRoleName;
                // Increment returns the new value, so subtracting 1 hands out 10001 first; being
                // atomic, it gives concurrent sessions different ids.
                int id = Interlocked.Increment(ref _nextRoleId) - 1;
                await SendAsync(client, GameFrames.Reply(CmdEnterGameReply, new GameFrames.Writer().Int(id).String(name).ToArray()));
                return true;
            }
            case CmdEcho:
                await SendAsync(client, GameFrames.Reply(CmdEchoReply, body));
                return true;
            case CmdBurst:
            {
                int count = body.Length switch
                {
                    0 => 1,
                    2 => BinaryPrimitives.ReadUInt16LittleEndian(body),
                    _ => throw new InvalidDataException($"burst body of {body.Length} bytes"),
                };
                // Catches an explicit count of 0 as well as one above the limit; either closes the
                // link without sending any frame.
                if (count < 1 || count > _options.MaxBurst)
                    throw new InvalidDataException($"burst of {count} frames is outside 1..{_options.MaxBurst}");
                // Each frame takes 6 + 8 = 14 bytes, so a burst of 1000 packs 14,000 bytes into
                // one buffer, giving the client many frames back to back.
                var packed = new MemoryStream();
                for (int i = 0; i < count; i++)
                    packed.Write(GameFrames.Reply(CmdBurstFrame, new GameFrames.Writer().Int(i).Int(count).ToArray()));
                await SendAsync(client, packed.ToArray());
                return true;
            }
            case CmdClose:
            {
                // Only a first byte of 1 resets; any other value closes normally, and further
                // bytes are ignored.
                bool reset = body.Length > 0 && body[0] == 1;
                lock (_clients) _clients.Remove(client);
                Shut(client, reset);
                return false;
            }
            default:
                _logger.LogWarning("client {Remote}: unknown command {Cmd} ignored", remote, cmd);
                return true;
        }
    }

    /// <summary>
    /// A send may accept only part of the buffer, so the loop continues from the first unsent byte.
    /// </summary>
    private async Task SendAsync(Socket client, byte[] bytes)
    {
        int sent = 0;
        while (sent < bytes.Length)
            sent += await client.SendAsync(bytes.AsMemory(sent), SocketFlags.None, _stop.Token);
    }

    /// <summary>
    /// Fills the whole buffer, since TCP may split a frame anywhere. False means the peer closed
    /// its side, whether between frames or inside one; the session ends alike.
    /// </summary>
    private static async Task<bool> ReadExactlyAsync(Socket s, byte[] buffer)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await s.ReceiveAsync(buffer.AsMemory(got), SocketFlags.None);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// A linger time of 0 makes Dispose abort the connection with a reset, whereas Shutdown ends it
    /// in the normal way. Dispose stays outside the try so that it runs even when the socket has
    /// already failed.
    /// </summary>
    private static void Shut(Socket s, bool reset)
    {
        try
        {
            if (reset) s.LingerState = new LingerOption(true, 0);
            else if (s.Connected) s.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // already gone
        }
        s.Dispose();
    }
}
