namespace Velmoranth.Engine;

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects; loading a scene destroys every root
/// object that is not kept across loads and then builds the new scene.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<EngineHost>> _scenes = new(StringComparer.Ordinal);
    private string? _pending;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>The name of the loaded scene, or nothing before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<EngineHost> build) => _scenes[name] = build;

    public bool Has(string name) => _scenes.ContainsKey(name);

    public IEnumerable<string> Names => _scenes.Keys;

    /// <summary>Marks a root object (its subtree goes with it) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) _host.Log.Warning($"only root objects can be kept across loads: keeping root \"{root.Name}\" of \"{obj.Name}\"");
        root.KeptAcrossLoads = true;
    }

    /// <summary>Loads a scene: at once outside a frame, at the end of the current frame inside one.
    /// An unknown name is logged and changes nothing.</summary>
    public bool Load(string name)
    {
        if (!_scenes.ContainsKey(name))
        {
            _host.Log.Error($"scene \"{name}\" is not known");
            return false;
        }
        if (_host.InFrame) _pending = name;
        else LoadNow(name);
        return true;
    }

    internal void RunPending()
    {
        if (_pending is null) return;
        var name = _pending;
        _pending = null;
        LoadNow(name);
    }

    private void LoadNow(string name)
    {
        foreach (var root in _host.Objects.Roots.ToArray())
            if (!root.KeptAcrossLoads) _host.DestroyImmediate(root);
        ActiveScene = name;
        try { _scenes[name](_host); }
        catch (Exception e) { _host.Log.Error($"building scene \"{name}\" failed: {e}"); }
        SceneLoaded?.Invoke(name);
    }
}
