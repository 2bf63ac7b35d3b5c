namespace FrameworkX.Manager;

/// <summary>The game server connection and its event queue (registered as "NetworkManager").</summary>
public class NetworkManager : View
{
    /// <summary>Called by the game manager once the entry scripts have run: starts the Lua network module.</summary>
    public void OnInit()
    {
        Util.CallMethod("Network", "Start");
        // The event queue is replaced by an empty one here once it exists.
    }
}
