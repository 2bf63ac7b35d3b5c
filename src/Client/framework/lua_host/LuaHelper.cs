using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using FrameworkX.Manager;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>Static accessors for Lua: the system's types by name and the managers it talks to. Each
/// accessor asks the facade and gives nothing when the manager is not registered.</summary>
[LuaType]
public static unsafe class LuaHelper
{
    /// <summary>The type of that full name among the system's own classes, or nothing.</summary>
    // The generator leaves out members named like object's own; Lua gets this one through RegisterByHand.
    public static Type? GetType(string? classname) =>
        string.IsNullOrEmpty(classname) ? null : typeof(LuaHelper).Assembly.GetType(classname, throwOnError: false);

    public static ResourceManager? GetResManager() => AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);

    public static NetworkManager? GetNetManager() => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network);

    public static MusicManager? GetMusicManager() => AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music);

    public static HttpManager? GetHttpManager() => AppFacade.Instance.GetManager<HttpManager>(ManagerName.Http);

    public static AssetManager? GetAssetManager() => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    public static EntityManager? GetEntityManager() => AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity);

    /// <summary>The entry of every interface message from Lua.</summary>
    public static InterfaceManager? GetInterfaceManager() => AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface);

    /// <summary>Logs the data (debug-gated warning), then calls the function with it when one is given.</summary>
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        data ??= "";
        Util.LogWarning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length);
        if (func is null) return;
        // A one-shot callback: its reference goes as soon as it has run.
        try { func.Call(data); }
        finally { func.Dispose(); }
    }

    /// <summary>Adds the members the generator leaves out to the class table the generated binding made.</summary>
    internal static void RegisterByHand(LuaState state) => state.RegisterFunction("LuaHelper.GetType", &GetTypeThunk, 1, 1);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetTypeThunk(nint l)
    {
        const string ctx = "LuaHelper.GetType";
        try
        {
            var s = LuaState.FromL(l) ?? throw new InvalidOperationException("no Lua state");
            var name = LuaArgs.CheckString(l, 1, ctx, "classname", nullable: true);
            LuaMarshal.PushObject(s, l, GetType(name));
            return 1;
        }
        catch (Exception e) { return LuaArgs.Fail(l, e, ctx); }
    }
}
