/*
 * Shared helpers for the game TCP tests: a logger that records, a started server, and a client
 * that records its events. RunningServer and Client use the same key and IV by default, so they
 * understand each other without setup. Server and socket callbacks arrive on other threads, so the
 * recorded lists are guarded by locks and read as snapshots. Tests send with Client.Send and then
 * wait with Next or WaitFor, which poll those snapshots.
 */
using System.Net.Sockets;
using GameNet;
using Microsoft.Extensions.Logging;
using Velmoranth.DevServer;

namespace Velmoranth.Tools.Tests.GameTcp;

/// <summary>Logger that keeps every formatted line, at every level.</summary>
internal sealed class ListLogger<T> : ILogger<T>
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public (LogLevel Level, string Text)[] Lines
    {
        // Returns a copy, so a test can search it while the server goes on logging.
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        // The exception text is kept too, so a check that something stays out of the log also
        // covers exception messages.
        lock (_lines) _lines.Add((logLevel, formatter(state, exception) + (exception is null ? "" : " " + exception)));
    }
}

/// <summary>A started server on a free loopback port, with the cipher values the client gets too.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// 32 hex digits decode to a 16-byte key; the IV is 16 characters used as text.
    /// </summary>
    public const string KeyHex = "8d2e4f60a1b3c5d7e9f0123456789abc";
    public const string IV = "tcp-test-iv-0016";

    /// <summary>
    /// Private, so an instance exists only once StartAsync has started its server.
    /// </summary>
    private RunningServer(GameTcpServer server, ListLogger<GameTcpServer> log)
    {
        Server = server;
        Log = log;
    }

    public GameTcpServer Server { get; }
    public ListLogger<GameTcpServer> Log { get; }
    /// <summary>
    /// The options ask for port 0, so this is the port the system picked.
    /// </summary>
    public int Port => Server.Port;

    public static NetSocketSettings ClientSettings => new(Convert.FromHexString(KeyHex), IV);

    public static async Task<RunningServer> StartAsync(int maxBurst = 1000)
    {
        var log = new ListLogger<GameTcpServer>();
        var server = new GameTcpServer(new GameTcpServerOptions { Port = 0, CipherKey = KeyHex, CipherIV = IV, MaxBurst = maxBurst }, log);
        await server.StartAsync(CancellationToken.None);
        return new RunningServer(server, log);
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}

/// <summary>A client socket with the events it reported, each body read out at delivery.</summary>
internal sealed class Client : IDisposable
{
    private readonly List<(int Id, byte[] Body)> _events = new();

    public Client(NetSocketSettings? settings = null)
    {
        Socket = new NetSocket(settings ?? RunningServer.ClientSettings, Add);
    }

    public NetSocket Socket { get; }

    public (int Id, byte[] Body)[] Events
    {
        get { lock (_events) return _events.ToArray(); }
    }

    public int[] Ids => Events.Select(e => e.Id).ToArray();

    private void Add(int id, ByteBuffer b)
    {
        // The body is read out during the callback and stored as an array. Events without data,
        // such as a connect, get an empty one.
        var body = b.iServerDataLength != 0 ? b.ReadBytes() : [];
        lock (_events) _events.Add((id, body));
    }

    public static Client ConnectLogin(int port)
    {
        var c = new Client();
        c.Socket.SendConnect("127.0.0.1", port);
        Assert.True(c.WaitFor(NetSocket.EventConnect), "no connect event");
        return c;
    }

    /// <summary>
    /// Writes the command first and then whatever body adds; a null body sends the bare command.
    /// The result is false when the socket does not take the message, as after the link has ended.
    /// </summary>
    public bool Send(ushort cmd, Action<ByteBuffer>? body = null)
    {
        var b = new ByteBuffer();
        b.WriteShort(cmd);
        body?.Invoke(b);
        return Socket.SendMessage(b);
    }

    /// <summary>Waits for the event and gives a read buffer over its body, as the scripts get it.</summary>
    public ByteBuffer Next(int id, int skip = 0)
    {
        // Waits for skip + 1 events with this id, so skip: 2 needs three. Events are not consumed:
        // a second call with the same skip gives the same event again.
        Assert.True(Poll.Until(() => Events.Count(e => e.Id == id) > skip), $"no event {id}; got {string.Join(",", Ids)}");
        var body = Events.Where(e => e.Id == id).ElementAt(skip).Body;
        // A new buffer per call starts reading at the beginning of the body.
        return new ByteBuffer(body);
    }

    public bool WaitFor(int id) => Poll.Until(() => Ids.Contains(id));

    public void Dispose() => Socket.Close();
}
