namespace FrameworkX.Manager;

/// <summary>The game server connection and its event queue (registered as "NetworkManager").</summary>
public class NetworkManager : View
{
}
