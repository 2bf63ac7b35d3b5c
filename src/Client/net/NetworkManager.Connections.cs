using GameNet;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// The connections Lua drives. Every connect starts from a new connection object to the address and port
/// Lua stored in <see cref="AppConst.SocketAddress"/> and <see cref="AppConst.SocketPort"/>; the object it
/// replaces is not closed and keeps delivering its messages until its peer closes it. A connection closed
/// here delivers nothing afterwards, not even events it queued before.
/// </summary>
[LuaType(Members =
[
    "SendConnect", "SendConnetPlayerServer", "SendConnectPlayerServerByNewSocket", "ClosePreSocket",
    "CloseCurConnect", "SendMessage", "CallMethod", "AddEvent", "UpdateEvent", "OnInit", "Unload",
])]
public partial class NetworkManager
{
    private const string LuaModule = "Network";

    private NetSocket? socket;
    private NetSocket? preSocket;

    /// <summary>The live manager: set when the component is made, cleared when it is destroyed.</summary>
    public static NetworkManager? Instance { get; private set; }

    /// <summary>The current connection object (unconnected until Lua connects).</summary>
    internal NetSocket? CurrentSocket => socket;

    /// <summary>The earlier game connection kept open beside the current one, if any.</summary>
    internal NetSocket? PreSocket => preSocket;

    protected override void OnCreate()
    {
        socket = NewSocket();
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        try
        {
            Lua.CallByName(LuaOnDestroy, LuaValues.None);
        }
        catch (Exception e)
        {
            NetLog?.Error("Network.OnDestroy failed: " + e);
        }
        lock (_eventLock)
        {
            _destroyed = true;
            netEvents.Clear();
        }
        socket?.Dispose();
        Util.Log("~NetworkManager was destroy");
        NetLog?.Error("NetWorkManager Destroy!");
        if (Instance == this) Instance = null;
    }

    /// <summary>Connects a new connection object to the login server; the previous one is forgotten, not closed.</summary>
    public void SendConnect()
    {
        socket = NewSocket();
        socket.SendConnect(AppConst.SocketAddress, AppConst.SocketPort);
    }

    /// <summary>Connects a new connection object to the game server; the previous one is forgotten, not closed.</summary>
    public void SendConnetPlayerServer()
    {
        socket = NewSocket();
        socket.SendConnectPlayerServer(AppConst.SocketAddress, AppConst.SocketPort);
    }

    /// <summary>Keeps the current connection as <c>preSocket</c> when none is kept yet (a kept one is never
    /// replaced), then connects a new connection object to the game server.</summary>
    public void SendConnectPlayerServerByNewSocket()
    {
        if (socket is not null && preSocket is null) preSocket = socket;
        socket = NewSocket();
        socket.SendConnectPlayerServer(AppConst.SocketAddress, AppConst.SocketPort);
    }

    /// <summary>Closes the kept connection and forgets it; nothing when none is kept.</summary>
    public void ClosePreSocket()
    {
        if (preSocket is null) return;
        var s = preSocket;
        preSocket = null;
        CloseAndForgetEvents(s);
    }

    /// <summary>Closes the current connection (an empty object is made first when there is none). Always false.</summary>
    public bool CloseCurConnect()
    {
        socket ??= NewSocket();
        CloseAndForgetEvents(socket);
        return false;
    }

    /// <summary>Sends the bytes written to <paramref name="buffer"/> on the current connection and closes the
    /// buffer. True when queued, false when not connected (the message is dropped).</summary>
    public bool SendMessage(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (socket is null)
        {
            buffer.Close();
            return false;
        }
        return socket.SendMessage(buffer);
    }

    /// <summary>Calls Lua "Network." + <paramref name="func"/>; with further arguments its results come back
    /// as an array, without them nothing does.</summary>
    public object?[]? CallMethod(string func, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(func);
        var name = LuaModule + "." + func;
        if (args is not { Length: > 0 })
        {
            Lua.CallByName(name, LuaValues.None);
            return null;
        }
        return [Lua.InvokeByName<LuaValueList, object>(name, LuaValues.Of(args))];
    }

    /// <summary>Tells the Lua side that the game unloads ("Network.Unload"). Called when <c>GameManager</c> is destroyed.</summary>
    public void Unload() => Lua.CallByName(LuaUnload, LuaValues.None);

    private void CloseAndForgetEvents(NetSocket s)
    {
        // once closed the connection reports nothing more, so what is left to drop is in the queue; every
        // connect makes a new object, so a closed one is never used again
        s.Dispose();
        DropEventsOf(s);
    }

    private NetSocket NewSocket()
    {
        NetSocket? made = null;
        made = new NetSocket(Composition.SocketSettings, (id, buffer) => Enqueue(made, id, buffer), NetLog, Util.LogWarning);
        return made;
    }

    private EngineLog? NetLog => SceneObject?.Host.Log ?? EngineHost.Current?.Log;
}
