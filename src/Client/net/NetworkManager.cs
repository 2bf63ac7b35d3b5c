namespace FrameworkX.Manager;

/// <summary>The game server connection and its event queue (registered as "NetworkManager").</summary>
public partial class NetworkManager : View
{
    /// <summary>Called by the game manager once the entry scripts have run: starts the Lua network module.</summary>
    public void OnInit()
    {
        CallLua(LuaModule, "Start", []);
    }
}
