using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The manager registry: every manager is a component of the scene object "GameManager" and is found by
/// its <see cref="ManagerName"/> key. The registry is the composition's, so a facade over another
/// composition sees other managers. Main thread only.
/// </summary>
public class Facade
{
    public const string GameManagerObjectName = "GameManager";

    protected IController? m_controller;

    protected Facade(ClientComposition composition)
    {
        Composition = composition ?? throw new ArgumentNullException(nameof(composition));
        InitFramework();
    }

    /// <summary>What this run is put together from.</summary>
    public ClientComposition Composition { get; }

    private Dictionary<string, object> m_Managers => Composition.Managers;

    public virtual void InitFramework()
    {
        if (m_controller is not null) return;
        m_controller = Controller.Instance;
    }

    /// <summary>The scene object named "GameManager", found by name on first use and kept.</summary>
    public SceneObject? AppGameManager
    {
        get
        {
            // A kept object that was destroyed (a host that went away) is looked up again.
            if (!EngineObject.IsAlive(Composition.GameManagerObject))
                Composition.GameManagerObject = ClientHost.Current.Objects.Find(GameManagerObjectName);
            return Composition.GameManagerObject;
        }
    }

    /// <summary>The manager under <paramref name="key"/>; when there is none, a new <typeparamref name="T"/>
    /// is added to the "GameManager" object (its creation step runs at once) and registered.</summary>
    public T? AddManager<T>(string key) where T : Component, new()
    {
        if (m_Managers.TryGetValue(key, out var existing)) return (T)existing;
        var host = AppGameManager;
        if (host is null)
        {
            ClientHost.Current.Log.Error($"AddManager {key}: there is no scene object \"{GameManagerObjectName}\"");
            return null;
        }
        var manager = host.Add<T>();
        if (manager is View view && this is AppFacade app) view.UseFacade(app);
        m_Managers.Add(key, manager);
        host.Host.Log.Info($"manager \"{key}\" registered ({typeof(T).Name})");
        return manager;
    }

    /// <summary>Registers an object under <paramref name="key"/> unless the key is taken.</summary>
    public void AddManager(string key, object value)
    {
        m_Managers.TryAdd(key, value);
    }

    /// <summary>The manager under <paramref name="key"/>, or nothing. A manager of another type is a
    /// programming error and throws.</summary>
    public T? GetManager<T>(string key) where T : class
    {
        return m_Managers.TryGetValue(key, out var manager) ? (T)manager : null;
    }

    public void RemoveManager(string key)
    {
        if (!m_Managers.Remove(key, out var manager)) return;
        if (manager is Component component) component.Host.Destroy(component);
    }

    public virtual void RegisterCommand(string commandName, Type commandType) =>
        m_controller!.RegisterCommand(commandName, commandType);

    public virtual void RemoveCommand(string commandName) => m_controller!.RemoveCommand(commandName);

    public virtual bool HasCommand(string commandName) => m_controller!.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var name in commandNames) RegisterCommand(name, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var name in commandNames) RemoveCommand(name);
    }

    public void SendMessageCommand(string message, object? body = null) =>
        m_controller!.ExecuteCommand(new Message(message, body));
}
