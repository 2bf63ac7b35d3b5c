using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Base of every manager. Looks the other managers up in the facade on first use and keeps them; a
/// reference whose component is gone, or a lookup that found nothing, is asked again next time.
/// </summary>
[LuaType(Members = ["OnMessage"])]
public class View : Component, IView
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private MusicManager? m_MusicMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;
    private HttpManager? m_HttpMgr;
    private AssetManager? m_AssetMgr;
    private EntityManager? m_EntityMgr;
    private InterfaceManager? m_InterfaceMgr;

    /// <summary>Does nothing here; a manager may replace it.</summary>
    public virtual void OnMessage(Message message)
    {
    }

    protected AppFacade facade => m_Facade ??= AppFacade.Instance;

    /// <summary>The composition of the facade this manager was registered in (the current one until then).</summary>
    protected internal ClientComposition Composition => facade.Composition;

    /// <summary>Hands the manager the facade it is registered in.</summary>
    internal void UseFacade(AppFacade owner) => m_Facade = owner;

    protected void RegisterMessage(IView view, List<string>? messageList)
    {
        if (messageList is null || messageList.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messageList.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messageList)
    {
        if (messageList is null || messageList.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messageList.ToArray());
    }

    private T? Cached<T>(ref T? field, string key) where T : Component
    {
        if (!EngineObject.IsAlive(field)) field = facade.GetManager<T>(key);
        return field;
    }

    /// <summary>Settable: <c>GameManager</c> clears it when it closes the Lua state.</summary>
    public LuaManager? LuaManager
    {
        get => Cached(ref m_LuaMgr, ManagerName.Lua);
        set => m_LuaMgr = value;
    }

    public ResourceManager? ResManager => Cached(ref m_ResMgr, ManagerName.Resource);

    public NetworkManager? NetManager => Cached(ref m_NetMgr, ManagerName.Network);

    public MusicManager? MusicManager => Cached(ref m_MusicMgr, ManagerName.Music);

    public TimerManager? TimerManger => Cached(ref m_TimerMgr, ManagerName.Timer);

    public ThreadManager? ThreadManager => Cached(ref m_ThreadMgr, ManagerName.Thread);

    public HttpManager? HttpManager => Cached(ref m_HttpMgr, ManagerName.Http);

    public AssetManager? AssetManager => Cached(ref m_AssetMgr, ManagerName.Asset);

    public EntityManager? EntityManager => Cached(ref m_EntityMgr, ManagerName.Entity);

    public InterfaceManager? InterfaceManager => Cached(ref m_InterfaceMgr, ManagerName.Interface);
}
