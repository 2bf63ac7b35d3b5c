namespace FrameworkX.Manager;

/// <summary>The game server connection and its event queue (registered as "NetworkManager").</summary>
public partial class NetworkManager : View
{
}
