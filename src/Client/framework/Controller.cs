/*
 * Looks up a message's name in two maps and passes the message on synchronously. RegisterCommand
 * and RegisterViewCommand fill the maps that ExecuteCommand reads; a command registered under a
 * name hides the views listed for it until RemoveCommand takes it away. Instance creates one
 * shared controller on first access, and clearing m_instance makes the next access build another
 * with empty maps.
 */
namespace FrameworkX;

/// <summary>
/// Routes named notifications to a registered command type or to the views that listed the name.
/// Usable from any thread: the maps are touched only under <see cref="m_syncRoot"/>, and commands and
/// views run outside the lock on the caller's thread.
/// </summary>
public class Controller : IController
{
    protected IDictionary<string, Type> m_commandMap = null!;
    protected IDictionary<IView, List<string>> m_viewCmdMap = null!;
    /// <summary>
    /// Volatile because Instance reads it before taking the lock; a non-null value must refer to a
    /// fully constructed controller.
    /// </summary>
    internal static volatile IController? m_instance;
    protected readonly object m_syncRoot = new();
    protected static readonly object m_staticSyncRoot = new();

    protected Controller()
    {
        // A virtual call from the constructor: an override runs before its own class's constructor
        // body, though field initializers have already run.
        InitializeController();
    }

    public static IController Instance
    {
        get
        {
            if (m_instance is null)
            {
                lock (m_staticSyncRoot)
                {
                    // Checked again under the lock, since another thread may have created it while
                    // this one waited.
                    m_instance ??= new Controller();
                }
            }
            return m_instance;
        }
    }

    protected virtual void InitializeController()
    {
        m_commandMap = new Dictionary<string, Type>(StringComparer.Ordinal);
        m_viewCmdMap = new Dictionary<IView, List<string>>();
    }

    public virtual void ExecuteCommand(Message message)
    {
        Type? commandType = null;
        List<IView>? views = null;
        // A null key would make the dictionary lookup throw, so a null name is looked up as "".
        var name = message.Name ?? "";
        lock (m_syncRoot)
        {
            if (m_commandMap.TryGetValue(name, out var t))
            {
                commandType = t;
            }
            else
            {
                foreach (var (view, names) in m_viewCmdMap)
                {
                    if (!names.Contains(name)) continue;
                    (views ??= new List<IView>()).Add(view);
                }
            }
        }

        if (commandType is not null)
        {
            // A registered type that is no command is still made, then left alone.
            if (Activator.CreateInstance(commandType) is ICommand command) command.Execute(message);
            return;
        }
        if (views is null) return;
        // This list is a snapshot: a view may register or remove names while handling the message,
        // and one removed meanwhile still receives it. An exception stops the remaining views.
        foreach (var view in views) view.OnMessage(message);
    }

    public virtual void RegisterCommand(string messageName, Type commandType)
    {
        lock (m_syncRoot)
        {
            // A second registration replaces the first: one type per name.
            m_commandMap[messageName] = commandType;
        }
    }

    public virtual void RegisterViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list))
            {
                list = new List<string>();
                m_viewCmdMap[view] = list;
            }
            foreach (var name in commandNames)
                if (!list.Contains(name)) list.Add(name);
        }
    }

    public virtual bool HasCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            return m_commandMap.ContainsKey(messageName);
        }
    }

    public virtual void RemoveCommand(string messageName)
    {
        lock (m_syncRoot)
        {
            m_commandMap.Remove(messageName);
        }
    }

    public virtual void RemoveViewCommand(IView view, string[] commandNames)
    {
        lock (m_syncRoot)
        {
            if (!m_viewCmdMap.TryGetValue(view, out var list)) return;
            // The view stays in the map even when its list becomes empty, so the controller keeps
            // referencing it.
            foreach (var name in commandNames) list.Remove(name);
        }
    }
}
