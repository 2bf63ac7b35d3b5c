using FrameworkX;
using FrameworkX.Manager;
using GameNet;
using Velmoranth.Engine;
using Velmoranth.Lua;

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
        Test.Composition.SocketSettings = settings ?? SocketTestKit.Settings();
        Test.Composition.Lua = new RecordingLua(Record);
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

    private object? Record(string name, object?[] args)
    {
        int id = args is [int i, ..] ? i : 0;
        byte[] body = args is [_, ByteBuffer b, ..] && b.iServerDataLength != 0 ? b.ReadBytes() : [];
        lock (_calls) _calls.Add(new LuaCall(name, id, body, Environment.CurrentManagedThreadId));
        if (name == "Network.OnSocket") OnSocket?.Invoke(id, (ByteBuffer)args[1]!);
        return null;
    }

    public void Dispose()
    {
        Test.Dispose();
    }
}

/// <summary>A stand-in for Lua that hands every call by name to <paramref name="answer"/> with its values
/// boxed, and keeps the type of each call's value pack; an invoke gives the answer when it is of the
/// requested kind.</summary>
internal sealed class RecordingLua(Func<string, object?[], object?> answer) : ILuaCallByName
{
    public List<Type> Packs { get; } = new();

    public void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
        answer(name, Values(in args));

    public TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
        answer(name, Values(in args)) is TR r ? r : default;

    private object?[] Values<TArgs>(in TArgs args) where TArgs : struct, ILuaValues
    {
        lock (Packs) Packs.Add(typeof(TArgs));
        var values = new object?[args.Count];
        for (int i = 0; i < values.Length; i++) values[i] = args[i];
        return values;
    }
}
