namespace Velmoranth.Engine.UI;

/// <summary>
/// Listeners of a UI event (a click, a value change), called in the order added. Each listener is separate:
/// one that throws is logged and the others still run.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();
    private readonly Component? _owner;

    public UiEvent(Component? owner = null) => _owner = owner;

    public int Count => _listeners.Count;

    public void Add(Action listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool Remove(Action listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { UiEventLog.Report(_owner, e); }
        }
    }
}

/// <summary>Listeners of a UI event with a value (the new value of a toggle, slider, field or scroll view).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();
    private readonly Component? _owner;

    public UiEvent(Component? owner = null) => _owner = owner;

    public int Count => _listeners.Count;

    public void Add(Action<T> listener) => _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public bool Remove(Action<T> listener) => _listeners.Remove(listener);

    public void Clear() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception e) { UiEventLog.Report(_owner, e); }
        }
    }
}

internal static class UiEventLog
{
    public static void Report(Component? owner, Exception e)
    {
        var log = owner is not null && !owner.IsDestroyed ? owner.Host.Log : EngineHost.Current?.Log;
        log?.Error($"UI event listener on \"{owner?.Name}\" failed: {e}");
    }
}
