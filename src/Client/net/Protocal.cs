using GameNet;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>Socket event ids shared with Lua besides the 16-bit command ids (0 to 65535), so the two
/// ranges never overlap.</summary>
[LuaType]
public static class Protocal
{
    /// <summary>A login connection is established.</summary>
    public const int Connect = NetSocket.EventConnect;

    /// <summary>An established connection was lost by an error.</summary>
    public const int Exception = NetSocket.EventException;

    /// <summary>The server closed an established connection.</summary>
    public const int Disconnect = NetSocket.EventDisconnect;

    /// <summary>A game connection is established.</summary>
    public const int ConnectPlayerServer = NetSocket.EventConnectPlayerServer;
}
