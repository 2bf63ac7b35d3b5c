namespace Velmoranth.Engine;

/// <summary>
/// Scenes by name. A scene is a builder that creates its objects; loading a scene destroys every root
/// object that is not kept across loads and then builds the new scene. The first scene is the one the
/// run starts with: the first registered unless <see cref="FirstScene"/> names another.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<EngineHost>> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Queue<(string Name, SceneLoadOperation Op)> _pending = new();
    private bool _loading;
    private string? _firstScene;

    internal SceneManager(EngineHost host) => _host = host;

    /// <summary>The name of the loaded scene, or nothing before the first load.</summary>
    public string? ActiveScene { get; private set; }

    /// <summary>Raised after a scene was built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    /// <summary>The scene <see cref="LoadFirstScene"/> loads; the first registered one unless set.</summary>
    public string? FirstScene
    {
        get => _firstScene ?? (_order.Count > 0 ? _order[0] : null);
        set => _firstScene = value;
    }

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<EngineHost> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        if (!_scenes.ContainsKey(name)) _order.Add(name);
        _scenes[name] = build;
    }

    public bool Has(string name) => _scenes.ContainsKey(name);

    /// <summary>Registered scene names in registration order.</summary>
    public IEnumerable<string> Names => _order;

    /// <summary>Marks a root object (its subtree goes with it) to survive scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj) _host.Log.Warning($"only root objects can be kept across loads: keeping root \"{root.Name}\" of \"{obj.Name}\"");
        root.KeptAcrossLoads = true;
    }

    /// <summary>Loads the first scene (see <see cref="FirstScene"/>); false when none is registered.</summary>
    public bool LoadFirstScene()
    {
        var first = FirstScene;
        if (first is null)
        {
            _host.Log.Error("no first scene is registered");
            return false;
        }
        return Load(first);
    }

    /// <summary>Loads a scene: at once outside a frame, at the end of the current frame inside one.
    /// An unknown name is logged and changes nothing.</summary>
    public bool Load(string name) => LoadAsync(name) is { IsFailed: false };

    /// <summary>Starts loading a scene and returns the operation a resumable task can wait on. The load
    /// happens at the end of the frame (at once outside a frame); the operation is done after the new
    /// scene was built. An unknown name is logged and gives a failed, done operation.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (name is null || !_scenes.ContainsKey(name))
        {
            _host.Log.Error($"scene \"{name}\" is not known");
            op.Fail();
            return op;
        }
        _pending.Enqueue((name, op));
        // Inside a frame, or while a scene is being built, the load waits for its turn.
        if (!_host.InFrame && !_loading) RunPending();
        return op;
    }

    internal void RunPending()
    {
        if (_loading) return;
        while (_pending.Count > 0)
        {
            var (name, op) = _pending.Dequeue();
            LoadNow(name);
            op.Complete();
        }
    }

    private void LoadNow(string name)
    {
        _loading = true;
        try
        {
            foreach (var root in _host.Objects.Roots.ToArray())
                if (!root.KeptAcrossLoads) _host.DestroyImmediate(root);
            ActiveScene = name;
            try { _scenes[name](_host); }
            catch (Exception e) { _host.Log.Error($"building scene \"{name}\" failed: {e}"); }
        }
        finally { _loading = false; }
        var handlers = SceneLoaded;
        if (handlers is null) return;
        foreach (Action<string> h in handlers.GetInvocationList())
        {
            try { h(name); }
            catch (Exception e) { _host.Log.Error($"scene-loaded handler for \"{name}\" failed: {e}"); }
        }
    }
}

/// <summary>A scene load in progress; done once the scene was built.</summary>
public sealed class SceneLoadOperation : IWaitable
{
    internal SceneLoadOperation(string name) => SceneName = name;

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the scene was not known; such an operation is done at once.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>0 until the scene is built, then 1.</summary>
    public float Progress => IsDone ? 1f : 0f;

    internal void Complete() => IsDone = true;

    internal void Fail()
    {
        IsFailed = true;
        IsDone = true;
    }
}
