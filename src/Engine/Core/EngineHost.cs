namespace Velmoranth.Engine;

/// <summary>
/// The engine: the world of scene objects and everything the player loop drives. One host per run;
/// tests make a fresh one each. <see cref="RunFrame"/> is the whole frame: input, fixed steps, update,
/// timers, resumable tasks, late update, layout, draw, end-of-frame tasks.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;
    private readonly List<Action> _layoutHandlers = new();
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private InputSnapshot _snapshot = new();
    private bool _quitHandled;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        Clock = options.Clock ?? new ManualClock();
        Time = new FrameTime(Clock);
        Log = new EngineLog(() => Time.FrameCount, Clock);
        Paths = options.Paths ?? TemporaryPaths();
        Device = options.Device ?? new DeviceInfo();
        Screen = options.Screen ?? new ScreenInfo();
        Objects = new ObjectRegistry(this);
        Components = new ComponentRegistry(this);
        Tasks = new TaskScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        Application = new ApplicationState(this);
        Input = new InputState();
        var prefsFile = options.InMemoryPreferences ? null : options.PreferencesFile ?? Path.Combine(Paths.PersistentDataPath, "prefs.json");
        Preferences = new PreferenceStore(prefsFile, Log);
        if (options.MakeCurrent) s_current = this;
    }

    /// <summary>The host the system's static helpers reach; the last one made current.</summary>
    public static EngineHost? Current => s_current;

    public void MakeCurrent() => s_current = this;

    public TimeProvider Clock { get; }
    public FrameTime Time { get; }
    public EngineLog Log { get; }
    public AppPaths Paths { get; }
    public DeviceInfo Device { get; }
    public ScreenInfo Screen { get; }
    public ObjectRegistry Objects { get; }
    public ComponentRegistry Components { get; }
    public TaskScheduler Tasks { get; }
    public TimerScheduler Timers { get; }
    public SceneManager Scenes { get; }
    public ApplicationState Application { get; }
    public InputState Input { get; }
    public PreferenceStore Preferences { get; }

    public IFrameRenderer Renderer { get; set; } = NullRenderer.Instance;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Hands the next frame the window's raw input.</summary>
    public void SetInput(InputSnapshot snapshot) => _snapshot = snapshot;

    /// <summary>Adds work to the layout phase (after late update, before drawing).</summary>
    public void AddLayoutHandler(Action handler) => _layoutHandlers.Add(handler);

    public void RemoveLayoutHandler(Action handler) => _layoutHandlers.Remove(handler);

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds. A <see cref="ManualClock"/>
    /// is advanced by that much first, so wall-clock reads agree with the frame clock.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        if (Clock is ManualClock manual && realDeltaSeconds > 0) manual.Advance(realDeltaSeconds);
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Input.Apply(_snapshot, Time.UnscaledDeltaTime);
            _snapshot.ScrollDelta = 0;
            _snapshot.TypedText = "";

            Components.RunStarts();
            int steps = Time.FixedStepsDue();
            if (steps > 0)
            {
                Time.InFixedStep = true;
                try
                {
                    for (int i = 0; i < steps; i++) Components.RunFixedUpdate();
                }
                finally { Time.InFixedStep = false; }
            }

            Components.RunStarts();
            Components.RunUpdate();
            Timers.Run();
            Tasks.RunPhase(endOfFrame: false);
            Components.RunLateUpdate();
            RunDelayedDestroys();

            foreach (var h in _layoutHandlers.ToArray())
            {
                try { h(); }
                catch (Exception e) { Log.Error($"layout failed: {e}"); }
            }

            try { Renderer.DrawFrame(this); }
            catch (Exception e) { Log.Error($"drawing failed: {e}"); }

            Tasks.RunPhase(endOfFrame: true);
            Scenes.RunPending();
            Components.Compact();
        }
        finally
        {
            InFrame = false;
        }
        if (Application.QuitRequested) HandleQuit();
    }

    /// <summary>Runs frames of a fixed length (for tests and headless runs).</summary>
    public void RunFrames(int count, float delta = 1f / 30f)
    {
        for (int i = 0; i < count; i++) RunFrame(delta);
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600, float delta = 1f / 30f)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(delta);
        }
        return condition();
    }

    /// <summary>Destroys a scene object (with its subtree) or a component now; with a delay, after that many
    /// scaled seconds.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds = 0)
    {
        if (obj is null || obj.IsDestroyed) return;
        if (delaySeconds > 0)
        {
            _delayedDestroy.Add((obj, Time.Time + delaySeconds));
            return;
        }
        DestroyImmediate(obj);
    }

    internal void DestroyImmediate(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject so: DestroyTree(so, detach: true); break;
            case Transform t: DestroyTree(t.SceneObject, detach: true); break;
            case Component c:
                c.DestroyNow();
                c.SceneObject.DetachComponent(c);
                Components.MarkDirty();
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void DestroyTree(SceneObject so, bool detach)
    {
        if (so.IsDestroyed) return;
        // Children first, so a parent's destroy hook still sees a consistent (empty) subtree.
        foreach (var child in so.Transform.ChildList.ToArray()) DestroyTree(child.SceneObject, detach: false);
        foreach (var c in so.Components.ToArray())
            if (c is not Transform) c.DestroyNow();
        so.Transform.DestroyNow();
        if (detach) so.Transform.DetachFromParentForDestroy();
        so.MarkDestroyed();
        Components.MarkDirty();
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        double now = Time.Time;
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].At > now + 1e-9) continue;
            var obj = _delayedDestroy[i].Obj;
            _delayedDestroy.RemoveAt(i);
            DestroyImmediate(obj);
        }
    }

    private void HandleQuit()
    {
        if (_quitHandled) return;
        _quitHandled = true;
        Components.RunQuit();
    }

    /// <summary>Quits now: quit hooks, then every object is destroyed.</summary>
    public void Shutdown()
    {
        Application.Quit();
        HandleQuit();
        foreach (var root in Objects.Roots.ToArray()) DestroyImmediate(root);
        Components.Compact();
    }

    public void Dispose()
    {
        if (!_quitHandled) Shutdown();
        if (s_current == this) s_current = null;
    }

    private static AppPaths TemporaryPaths()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmoranth-host-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        return new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "install"));
    }
}
