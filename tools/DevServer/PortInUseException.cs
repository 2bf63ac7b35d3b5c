using System.Net.Sockets;

namespace Velmoranth.DevServer;

/// <summary>A server's port is held by another program: the message names the port and the switch that
/// moves it.</summary>
public sealed class PortInUseException(int port, string server, string option, Exception inner)
    : IOException($"port {port} of the {server} is in use; stop what holds it or choose another port with {option}=N", inner)
{
    public int Port { get; } = port;

    /// <summary>Whether <paramref name="e"/>, or an exception inside it, says an address is already in use.</summary>
    public static bool IsAddressInUse(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is SocketException { SocketErrorCode: SocketError.AddressAlreadyInUse }) return true;
        return false;
    }
}
