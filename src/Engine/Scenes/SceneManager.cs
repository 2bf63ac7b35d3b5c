namespace Velmoranth.Engine;

/// <summary>
/// Scenes by name: the scene entries of the bundles handed to <see cref="AddBundle"/> (the last added first,
/// as long as they are loaded), then the scenes of the package, registered as builders that make their
/// objects. Loading a scene destroys every root object that is not kept across loads, then makes the new
/// scene (a bundle scene applies its settings first). The first scene is the one the run starts with: the
/// first registered unless <see cref="FirstScene"/> names another.
/// <para>When a load happens: outside a frame at once; inside one, <see cref="Load"/> at the end of that
/// frame, and <see cref="LoadAsync"/> over two frame ends: the end of the frame it was asked in prepares it
/// (progress <see cref="SceneLoadOperation.PreparedProgress"/>), the end of the next one replaces the scene
/// (progress 1, done). Loads asked for while another waits follow it in order.</para>
/// </summary>
public sealed class SceneManager
{
    private readonly EngineHost _host;
    private readonly Dictionary<string, Action<EngineHost>> _scenes = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly List<Bundle> _bundles = new();
    private readonly Queue<SceneLoadOperation> _pending = new();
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

    /// <summary>Makes the scene entries of a loaded bundle loadable by name, ahead of those added before and of
    /// the package's; they leave with the bundle's unload.</summary>
    public void AddBundle(Bundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        _bundles.Remove(bundle);
        _bundles.Add(bundle);
    }

    /// <summary>True when a loaded bundle or the package has a scene of that name.</summary>
    public bool Has(string name) => name is not null && (FindInBundles(name) is not null || _scenes.ContainsKey(name));

    private SceneAsset? FindInBundles(string name)
    {
        for (int i = _bundles.Count - 1; i >= 0; i--)
        {
            var b = _bundles[i];
            if (!b.IsLoaded)
            {
                _bundles.RemoveAt(i);
                continue;
            }
            if (b.Get<SceneAsset>(name) is { IsDestroyed: false } scene) return scene;
        }
        return null;
    }

    /// <summary>Registered (package) scene names in registration order.</summary>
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
    public bool Load(string name) => Start(name, async: false) is { IsFailed: false };

    /// <summary>Starts loading a scene and returns the operation a resumable task can wait on (see the class
    /// summary for the frames it takes). An unknown name is logged and gives a failed, done operation.</summary>
    public SceneLoadOperation LoadAsync(string name) => Start(name, async: true);

    private SceneLoadOperation Start(string name, bool async)
    {
        var op = new SceneLoadOperation(name, async);
        if (name is null || !Has(name))
        {
            _host.Log.Error($"scene \"{name}\" is not known");
            op.Fail();
            return op;
        }
        _pending.Enqueue(op);
        // Inside a frame, or while a scene is being built, the load waits for its turn.
        if (!_host.InFrame && !_loading) RunPending(outsideFrame: true);
        return op;
    }

    internal void RunPending(bool outsideFrame = false)
    {
        if (_loading) return;
        while (_pending.Count > 0)
        {
            var op = _pending.Peek();
            if (op.IsAsync && !op.IsPrepared && !outsideFrame)
            {
                // Its scene is replaced at the end of the next frame.
                op.Prepare(FindInBundles(op.SceneName), _host);
                return;
            }
            _pending.Dequeue();
            LoadNow(op);
        }
    }

    private void LoadNow(SceneLoadOperation op)
    {
        var name = op.SceneName;
        // Found again: the bundle it was found in may have been unloaded meanwhile.
        var fromBundle = FindInBundles(name);
        if (fromBundle is null && !_scenes.ContainsKey(name))
        {
            _host.Log.Error($"scene \"{name}\" is no longer known and was not loaded");
            op.Fail();
            return;
        }
        _loading = true;
        try
        {
            foreach (var root in _host.Objects.Roots.ToArray())
                if (!root.KeptAcrossLoads) _host.DestroyImmediate(root);
            ActiveScene = name;
            try
            {
                if (fromBundle is not null) fromBundle.Build(_host);
                else _scenes[name](_host);
            }
            catch (Exception e) { _host.Log.Error($"building scene \"{name}\" failed: {e}"); }
        }
        finally { _loading = false; }
        op.Complete();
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
    /// <summary>The progress of a load that was prepared and waits for the end of the next frame.</summary>
    public const float PreparedProgress = 0.9f;

    internal SceneLoadOperation(string name, bool async)
    {
        SceneName = name;
        IsAsync = async;
    }

    public string SceneName { get; }

    public bool IsDone { get; private set; }

    /// <summary>True when the scene was not known; such an operation is done at once.</summary>
    public bool IsFailed { get; private set; }

    /// <summary>0 when asked for, <see cref="PreparedProgress"/> once prepared, 1 when done.</summary>
    public float Progress { get; private set; }

    internal bool IsAsync { get; }

    internal bool IsPrepared { get; private set; }

    // Preparing a bundle scene works out its root templates ahead of the frame that makes them.
    internal void Prepare(SceneAsset? scene, EngineHost host)
    {
        IsPrepared = true;
        Progress = PreparedProgress;
        if (scene is null) return;
        foreach (var root in scene.Roots) root.Prepare(host);
    }

    internal void Complete()
    {
        IsDone = true;
        Progress = 1f;
    }

    internal void Fail()
    {
        IsFailed = true;
        IsDone = true;
        Progress = 1f;
    }
}
