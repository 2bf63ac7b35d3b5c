using System.Collections;
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Platform.Tweening;

/// <summary>
/// A tween's argument table: package keys (<see cref="TweenKeys"/>) to values. Numbers may be of any numeric
/// type; colours are <see cref="Color"/>, points <see cref="Vector3"/>, targets scene objects or components.
/// Values the table owns (<see cref="Own"/>: references into a script) are disposed when the tween started
/// with it goes, or at once when none starts.
/// </summary>
public sealed class TweenArgs : IEnumerable<KeyValuePair<string, object?>>
{
    private readonly Dictionary<string, object?> _values = new(StringComparer.Ordinal);
    private List<IDisposable>? _owned;

    public object? this[string key]
    {
        get => _values.GetValueOrDefault(key);
        set => _values[key] = value;
    }

    public int Count => _values.Count;

    /// <summary>Sets <paramref name="key"/> (for collection initialisers).</summary>
    public void Add(string key, object? value) => _values[key] = value;

    public bool Contains(string key) => _values.ContainsKey(key);

    public bool Remove(string key) => _values.Remove(key);

    /// <summary>Hands <paramref name="value"/>'s lifetime to the tween started with this table.</summary>
    public void Own(IDisposable value) => (_owned ??= new()).Add(value);

    /// <summary>Takes the owned values away from the table (the tween that keeps them disposes them).</summary>
    internal List<IDisposable>? TakeOwned()
    {
        var owned = _owned;
        _owned = null;
        return owned;
    }

    internal static void Release(List<IDisposable>? owned, EngineLog? log)
    {
        if (owned is null) return;
        foreach (var d in owned)
        {
            try { d.Dispose(); }
            catch (Exception e) { log?.Error($"releasing a tween argument failed: {e}"); }
        }
    }

    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    // ---- reading, with a warning for a value of the wrong kind ----

    internal bool TryNumber(string key, Action<string> warn, out float value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var v) || v is null) return false;
        switch (v)
        {
            case float f: value = f; break;
            case double d: value = (float)d; break;
            case int i: value = i; break;
            case long l: value = l; break;
            case short s: value = s; break;
            case byte b: value = b; break;
            case decimal m: value = (float)m; break;
            default: return WrongKind(key, "a number", v, warn);
        }
        if (float.IsFinite(value)) return true;
        warn($"\"{key}\" ignored: {value} is not a finite number");
        return false;
    }

    internal bool TryText(string key, Action<string> warn, out string value)
    {
        value = "";
        if (!_values.TryGetValue(key, out var v) || v is null) return false;
        if (v is string s) { value = s; return true; }
        return WrongKind(key, "a text", v, warn);
    }

    internal bool Flag(string key, bool fallback, Action<string> warn)
    {
        if (!_values.TryGetValue(key, out var v) || v is null) return fallback;
        if (v is bool b) return b;
        WrongKind(key, "true or false", v, warn);
        return fallback;
    }

    internal bool TryVector(string key, Action<string> warn, out Vector3 value)
    {
        value = default;
        if (!_values.TryGetValue(key, out var v) || v is null) return false;
        if (v is Vector3 p) { value = p; return true; }
        return WrongKind(key, "a 3-vector", v, warn);
    }

    internal bool TryColor(string key, Action<string> warn, out Color value)
    {
        value = default;
        if (!_values.TryGetValue(key, out var v) || v is null) return false;
        if (v is Color c) { value = c; return true; }
        return WrongKind(key, "a colour", v, warn);
    }

    internal bool TryPoints(string key, Action<string> warn, out Vector3[] points)
    {
        points = [];
        if (!_values.TryGetValue(key, out var v) || v is null) return false;
        if (v is IEnumerable<Vector3> list)
        {
            points = list.ToArray();
            return true;
        }
        return WrongKind(key, "a list of 3-vectors", v, warn);
    }

    /// <summary>The object a "...target" key names (a component stands for its object).</summary>
    internal bool TryTarget(string key, Action<string> warn, out SceneObject target)
    {
        target = null!;
        if (!_values.TryGetValue(key, out var v) || v is null) return false;
        switch (v)
        {
            case SceneObject o: target = o; return true;
            case Component c: target = c.SceneObject; return true;
            default: return WrongKind(key, "a scene object", v, warn);
        }
    }

    internal bool TryGet(string key, out object? value) => _values.TryGetValue(key, out value);

    private static bool WrongKind(string key, string expected, object value, Action<string> warn)
    {
        warn($"\"{key}\" ignored: {expected} expected, got {value.GetType().Name}");
        return false;
    }
}
