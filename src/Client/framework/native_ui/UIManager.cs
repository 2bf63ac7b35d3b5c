using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX.UI;

/// <summary>
/// The open native panels, at most one per panel class (keyed by the class's full name), and the flag
/// that tells whether the current touch began over the UI. Main thread only.
/// </summary>
public static class UIManager
{
    internal static Dictionary<string, UIBase>? m_allUI;

    /// <summary>The UI camera, set when the UI root is built.</summary>
    public static Camera? uiCamera;

    /// <summary>The UI root canvas, set when the UI root is built.</summary>
    public static Canvas? UIRootCanvas;

    internal static bool isTouchOnUI;

    /// <summary>True while the current touch began over a UI element (see <see cref="OnUpdate"/>).</summary>
    public static bool IsTouchOnUI => isTouchOnUI;

    private static string KeyOf<T>() => typeof(T).FullName ?? typeof(T).Name;

    /// <summary>Shows the panel of class <typeparamref name="T"/>: the open one, or a new one that is registered
    /// first; the panel calls <paramref name="callback"/> once it is loaded.</summary>
    public static void Show<T>(Action? callback = null) where T : UIBase, new()
    {
        m_allUI ??= new Dictionary<string, UIBase>(StringComparer.Ordinal);
        var key = KeyOf<T>();
        if (!m_allUI.TryGetValue(key, out var panel))
        {
            panel = new T();
            m_allUI.Add(key, panel);
        }
        panel.Show(callback);
    }

    /// <summary>The open panel of class <typeparamref name="T"/>, or nothing.</summary>
    public static T? Get<T>() where T : UIBase =>
        m_allUI is not null && m_allUI.TryGetValue(KeyOf<T>(), out var panel) ? (T)panel : null;

    /// <summary>Closes and forgets the open panel of class <typeparamref name="T"/>; nothing when none is open.</summary>
    public static void Close<T>() where T : UIBase
    {
        if (m_allUI is null) return;
        var key = KeyOf<T>();
        if (!m_allUI.TryGetValue(key, out var panel)) return;
        panel.Close();
        m_allUI.Remove(key);
    }

    /// <summary>Empties and drops the registry (the panels' objects are left as they are).</summary>
    public static void Clean()
    {
        m_allUI?.Clear();
        m_allUI = null;
    }

    /// <summary>Refreshes <see cref="IsTouchOnUI"/>; called every frame. Without an event system the flag
    /// stays; without touches it clears; when touch 0 has just begun it becomes whether that finger is over
    /// a UI element, and it holds for the rest of the touch.</summary>
    public static void OnUpdate()
    {
        var host = EngineHost.Current;
        if (host is null) return;
        var eventSystem = EventSystem.Of(host);
        if (eventSystem is null) return;
        var input = host.Input;
        if (input.TouchCount == 0)
        {
            isTouchOnUI = false;
            return;
        }
        var touch = input.GetTouch(0);
        if (touch.Phase == TouchPhase.Began) isTouchOnUI = eventSystem.IsPointerOverObject(touch.FingerId);
    }

    /// <summary>Back to the start values (tests only; the running client keeps these for the whole run).</summary>
    internal static void ResetForTests()
    {
        m_allUI = null;
        uiCamera = null;
        UIRootCanvas = null;
        isTouchOnUI = false;
    }
}
