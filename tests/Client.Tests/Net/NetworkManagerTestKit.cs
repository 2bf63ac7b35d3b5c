using FrameworkX;
using FrameworkX.Manager;
using GameNet;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Net;

/// <summary>One call the network manager made into Lua, with an event's body read out at delivery.</summary>
internal sealed record LuaCall(string Name, int Id, byte[] Body, int ThreadId);

/// <summary>
/// A network manager on the "GameManager" object of a headless host, whose calls into Lua are recorded
/// (or go to a real state). The client's statics are reset around it.
/// </summary>
internal sealed class ManagerHost : IDisposable
{
    private readonly List<LuaCall> _calls = new();

    public ManagerHost(NetSocketSettings? settings = null)
    {
        Test = new ClientTestHost();
        NetworkManager.SocketSettings = settings ?? SocketTestKit.Settings();
        NetworkManager.CallLua = Record;
        Root = new SceneObject(Facade.GameManagerObjectName, Test.Host);
        Manager = Root.Add<NetworkManager>();
    }

    public ClientTestHost Test { get; }
    public SceneObject Root { get; }
    public NetworkManager Manager { get; }
    public MemoryLogSink Log => Test.Log;

    /// <summary>Runs inside the recorded "Network.OnSocket" call, after the call was recorded.</summary>
    public Action<int, ByteBuffer>? OnSocket { get; set; }

    public LuaCall[] Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    public LuaCall[] SocketEvents => Calls.Where(c => c.Name == "Network.OnSocket").ToArray();

    public int[] SocketIds => SocketEvents.Select(c => c.Id).ToArray();

    /// <summary>Drains every frame-like turn until the condition holds or the wall-clock deadline passes.</summary>
    public bool DrainUntil(Func<bool> condition) => Poll.Until(() =>
    {
        Manager.UpdateEvent();
        return condition();
    });

    public bool DrainUntilId(int id) => DrainUntil(() => SocketIds.Contains(id));

    public void Connect(string how, int port)
    {
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = port;
        switch (how)
        {
            case "SendConnect": Manager.SendConnect(); break;
            case "SendConnetPlayerServer": Manager.SendConnetPlayerServer(); break;
            case "SendConnectPlayerServerByNewSocket": Manager.SendConnectPlayerServerByNewSocket(); break;
            default: throw new ArgumentOutOfRangeException(nameof(how), how, null);
        }
    }

    private object?[] Record(string module, string function, object?[] args)
    {
        var name = module + "." + function;
        int id = args is [int i, ..] ? i : 0;
        byte[] body = args is [_, ByteBuffer b, ..] && b.iServerDataLength != 0 ? b.ReadBytes() : [];
        lock (_calls) _calls.Add(new LuaCall(name, id, body, Environment.CurrentManagedThreadId));
        if (function == "OnSocket") OnSocket?.Invoke(id, (ByteBuffer)args[1]!);
        return [];
    }

    public void Dispose()
    {
        Test.Dispose();
    }
}
