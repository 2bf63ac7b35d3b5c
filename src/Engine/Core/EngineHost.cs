namespace Velmoranth.Engine;

/// <summary>
/// The engine: the world of scene objects and everything the player loop drives. One host per run;
/// tests make a fresh one each. <see cref="RunFrame"/> is the whole frame: the slots of
/// <see cref="FramePhase"/> in their order, the engine's own work and the subsystems' in each, and the
/// drawing of the frame description after render extraction. Everything but the log and the web
/// requests' completion is main-thread only.
/// </summary>
public sealed class EngineHost : IDisposable
{
    private static EngineHost? s_current;
    private readonly List<(EngineObject Obj, double At)> _delayedDestroy = new();
    private readonly CancellationTokenSource _shutdown = new();
    private readonly string? _temporaryRoot;
    private DestroyScratch? _destroyScratch;
    private InputSnapshot _snapshot = new();
    private bool _quitHandled;
    private bool _disposed;

    public EngineHost(EngineHostOptions? options = null)
    {
        options ??= new EngineHostOptions();
        Clock = options.Clock ?? new ManualClock();
        ShutdownToken = _shutdown.Token;
        Time = new FrameTime(Clock);
        Log = new EngineLog(() => Time.FrameCount, Clock);
        if (options.LogSinks is not null)
            foreach (var sink in options.LogSinks) Log.AddSink(sink);
        if (options.Paths is null)
        {
            _temporaryRoot = MakeTemporaryRoot();
            Paths = new AppPaths(Path.Combine(_temporaryRoot, "data"), Path.Combine(_temporaryRoot, "install"));
        }
        else Paths = options.Paths;
        Device = options.Device ?? new DeviceInfo();
        Screen = options.Screen ?? new ScreenInfo();
        Subsystems = new SubsystemTable(this);
        ScheduleEngineWork();
        Objects = new ObjectRegistry(this);
        Components = new ComponentRegistry(this);
        Tasks = new TaskScheduler(this);
        Timers = new TimerScheduler(this);
        Scenes = new SceneManager(this);
        Application = new ApplicationState(this);
        Input = new InputState();
        Assets = new AssetRegistry(Log);
        var prefsFile = options.InMemoryPreferences ? null : options.PreferencesFile ?? Path.Combine(Paths.PersistentDataPath, PreferenceStore.DefaultFileName);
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

    /// <summary>The host's subsystems and per-host services, and the schedule of the frame's slots.</summary>
    public SubsystemTable Subsystems { get; }

    /// <summary>What the last render extraction described (refilled every frame).</summary>
    public FrameDescription Frame { get; } = new();

    /// <summary>Where asset stores register their releasers of unused assets.</summary>
    public AssetRegistry Assets { get; }

    /// <summary>Asks every registered asset store to release the assets nothing uses any more.</summary>
    public void ReleaseUnusedAssets() => Assets.ReleaseUnused();

    public IFrameRenderer Renderer { get; set; } = NullRenderer.Instance;

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Hands the next frame the window's raw input.</summary>
    public void SetInput(InputSnapshot snapshot) => _snapshot = snapshot;

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real seconds. A <see cref="ManualClock"/>
    /// is advanced by that much first, so wall-clock reads agree with the frame clock. The slots of
    /// <see cref="FramePhase"/> run in order (the fixed-step slot once per fixed step); after render
    /// extraction the renderer draws the frame description; after the frame the quit hooks run when a
    /// quit was asked for.</summary>
    public void RunFrame(float realDeltaSeconds)
    {
        if (InFrame) throw new InvalidOperationException("RunFrame is not re-entrant");
        if (_disposed) throw new ObjectDisposedException(nameof(EngineHost));
        if (Clock is ManualClock manual && realDeltaSeconds > 0) manual.Advance(realDeltaSeconds);
        InFrame = true;
        try
        {
            Time.BeginFrame(realDeltaSeconds);
            Subsystems.Run(FramePhase.Input);
            Subsystems.Run(FramePhase.HostMessages);
            Components.RunStarts();
            if (Time.TryBeginFixedStep())
            {
                Time.InFixedStep = true;
                try
                {
                    do Subsystems.Run(FramePhase.FixedStep);
                    while (Time.TryBeginFixedStep());
                }
                finally { Time.InFixedStep = false; }
            }
            Components.RunStarts();
            Subsystems.Run(FramePhase.Update);
            Subsystems.Run(FramePhase.PathSearch);
            Subsystems.Run(FramePhase.Animation);
            Subsystems.Run(FramePhase.Tweens);
            Subsystems.Run(FramePhase.LateUpdate);
            Subsystems.Run(FramePhase.Overhead);
            Subsystems.Run(FramePhase.Layout);

            Frame.Begin(Time.FrameCount, Screen.Width, Screen.Height, RenderSettings.Of(this));
            Subsystems.Run(FramePhase.RenderExtraction);
            Frame.Complete();
            try { Renderer.DrawFrame(Frame); }
            catch (Exception e) { Log.Error($"drawing failed: {e}"); }

            Subsystems.Run(FramePhase.Audio);
            Subsystems.Run(FramePhase.EndOfFrame);
        }
        finally
        {
            InFrame = false;
        }
        if (Application.QuitRequested) HandleQuit();
    }

    // The engine's own work in the slots, at priority 0; the order inside each entry is today's phases.
    private void ScheduleEngineWork()
    {
        Subsystems.ScheduleEngine(FramePhase.Input, "input", () =>
        {
            Input.Apply(_snapshot, Time.UnscaledDeltaTime);
            _snapshot.ScrollDelta = 0;
            _snapshot.TypedText = "";
        });
        Subsystems.ScheduleEngine(FramePhase.FixedStep, "fixed-step hooks", () => Components.RunFixedUpdate());
        Subsystems.ScheduleEngine(FramePhase.Update, "update hooks, timers and tasks", () =>
        {
            Components.RunUpdate();
            Timers.Run();
            Tasks.RunPhase(endOfFrame: false);
        });
        Subsystems.ScheduleEngine(FramePhase.LateUpdate, "late-update hooks and delayed destroys", () =>
        {
            Components.RunLateUpdate();
            RunDelayedDestroys();
        });
        Subsystems.ScheduleEngine(FramePhase.EndOfFrame, "end-of-frame tasks and scene loads", () =>
        {
            Tasks.RunPhase(endOfFrame: true);
            Scenes.RunPending();
            Components.Compact();
        });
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

    /// <summary>Runs frames until the condition holds or <paramref name="wallClockTimeout"/> of real time
    /// has passed (for waits on real sockets, servers and files). Frames are <paramref name="delta"/> long
    /// on the host clock; the default 0 keeps a manual clock standing, so time rules cannot fire just
    /// because the machine was slow.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan wallClockTimeout, float delta = 0f)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (!condition())
        {
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start) > wallClockTimeout) return condition();
            RunFrame(delta);
            Thread.Yield();
        }
        return true;
    }

    /// <summary>Destroys a scene object (with its subtree) or a component now; with a delay, after that many
    /// scaled seconds (at the end of the late-update phase of the frame it falls due in).
    /// Destroying a subtree runs, in hierarchy order (parents first, components in order), first every
    /// disable hook, then every destroy hook; the subtree stays whole and alive while they run. Then the
    /// subtree leaves its parent and every object and component in it reads as destroyed; their tasks and
    /// timers end and the loop drops them. Destroying the transform destroys its object.</summary>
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
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject so: DestroyTree(so); break;
            case Transform t: DestroyTree(t.SceneObject); break;
            case Component c: DestroyComponent(c); break;
            default:
                obj.IsDestroyed = true;
                try { obj.ReleaseDestroyed(); }
                catch (Exception e) { Log.Error($"releasing {obj.GetType().Name} \"{obj.Name}\" failed: {e}"); }
                break;
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.BeingDestroyed) return;   // its object's destruction is already under way
        var owner = c.SceneObject;
        c.BeginDestroy();
        c.RunDestroyHook();
        c.FinishDestroy();
        owner?.DetachComponent(c);
        Components.MarkDirty();
    }

    private void DestroyTree(SceneObject root)
    {
        if (root.IsDestroyed || root.BeingDestroyed) return;
        // A destroy hook may destroy another tree: that one makes its own lists.
        var scratch = _destroyScratch ?? new DestroyScratch();
        _destroyScratch = null;
        var tree = scratch.Objects;
        var components = scratch.Components;
        try
        {
            Collect(root, tree);
            foreach (var o in tree) o.BeingDestroyed = true;
            // Taken once: a hook that removes a component of the tree destroys it at once, and the later
            // passes skip what is destroyed already.
            foreach (var o in tree) components.AddRange(o.ComponentList);
            foreach (var c in components) c.BeginDestroy();
            foreach (var c in components) c.RunDestroyHook();
            root.Transform.DetachFromParentForDestroy();
            foreach (var o in tree)
            {
                foreach (var c in o.ComponentList) c.FinishDestroy();
                o.MarkDestroyed();
            }
            Components.MarkDirty();
        }
        finally
        {
            tree.Clear();
            components.Clear();
            _destroyScratch = scratch;
        }
    }

    private sealed class DestroyScratch
    {
        public readonly List<SceneObject> Objects = new();
        public readonly List<Component> Components = new();
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        if (o.IsDestroyed || o.BeingDestroyed) return;
        into.Add(o);
        foreach (var child in o.Transform.ChildList) Collect(child.SceneObject, into);
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroy.Count == 0) return;
        double now = Time.Time;
        // Oldest first, so an earlier request for a parent wins over a later one for its child.
        var due = new List<EngineObject>();
        for (int i = 0; i < _delayedDestroy.Count; i++)
        {
            if (_delayedDestroy[i].At > now + 1e-9) continue;
            due.Add(_delayedDestroy[i].Obj);
            _delayedDestroy.RemoveAt(i--);
        }
        foreach (var obj in due) DestroyImmediate(obj);
    }

    private void HandleQuit()
    {
        if (_quitHandled) return;
        _quitHandled = true;
        Components.RunQuit();
        Application.RaiseQuitting();
    }

    /// <summary>Quits now: quit hooks, then every object (kept ones included) is destroyed.</summary>
    public void Shutdown()
    {
        Application.Quit();
        HandleQuit();
        foreach (var root in Objects.Roots.ToArray()) DestroyImmediate(root);
        Components.Compact();
    }

    /// <summary>Quits (when not done yet), destroys what is left, ends outstanding web requests and
    /// deletes the temporary folder made for a host without <see cref="EngineHostOptions.Paths"/>.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (InFrame) throw new InvalidOperationException("a host cannot be disposed during its own frame");
        try { Shutdown(); }
        finally
        {
            _disposed = true;
            _shutdown.Cancel();
            _shutdown.Dispose();
            if (s_current == this) s_current = null;
            if (_temporaryRoot is not null) DeleteTemporaryRoot(_temporaryRoot);
        }
    }

    /// <summary>Cancelled when the host is disposed; outstanding background work (web requests) ends with it.</summary>
    public CancellationToken ShutdownToken { get; }

    public bool IsDisposed => _disposed;

    private static void DeleteTemporaryRoot(string root)
    {
        try { if (Directory.Exists(root)) Directory.Delete(root, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file still held open elsewhere; the temp folder is the system's to clean then.
        }
    }

    private static string MakeTemporaryRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "velmoranth-host-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        return root;
    }
}
