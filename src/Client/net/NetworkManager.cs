using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>The game server connection and its event queue (registered as "NetworkManager").</summary>
public partial class NetworkManager : View
{
    /// <summary>Called by the game manager once the entry scripts have run (Lua may call it too): drops the
    /// events queued so far, then starts the Lua network module ("Network.Start"). The queue is emptied
    /// before the call, not after it, so the events of a connect made inside "Network.Start" are kept.</summary>
    public void OnInit()
    {
        DropQueuedEvents();
        Lua.CallByName(LuaStart, LuaValues.None);
    }
}
