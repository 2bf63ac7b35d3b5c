using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Resources;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Loading;

/// <summary>
/// The bundle store and the asset manager on a manual clock, with helpers that write model, effect and
/// prop bundles, load them ahead (so a typed load finds them loaded and completes inside the call), make
/// typed loads with a recording stand-in for the Lua function, and register package scenes.
/// </summary>
internal sealed class LoadingKit : IDisposable
{
    private readonly StoreTestKit _store;

    public LoadingKit()
    {
        _store = new StoreTestKit(Clock);
        Assets = _store.AddAssetManager();
        // The managers' object outlives the scene switches, as the client's does.
        Host.Scenes.KeepAcrossLoads(Assets.SceneObject);
        Assets.CreateUIRoot();
        // The game manager's frame drives the pool tick in the client; here a stand-in does.
        Assets.SceneObject.Add<PoolTick>();
    }

    /// <summary>Runs <paramref name="action"/> inside the update of the next frame, as Lua's calls run.</summary>
    public void InFrame(Action action)
    {
        var once = Assets.SceneObject.Add<Once>();
        once.Action = action;
        Step();
        once.Action = null;
        once.SceneObject.Remove(once);
    }

    private sealed class Once : Component
    {
        public Action? Action;

        protected override void OnUpdate()
        {
            var a = Action;
            Action = null;
            a?.Invoke();
        }
    }

    private sealed class PoolTick : Component
    {
        protected override void OnUpdate() => AppFacade.Instance.Composition.Seams.AssetPoolOnUpdate();
    }

    public ManualClock Clock { get; } = new();

    public EngineHost Host => _store.Host;

    public MemoryLogSink Log => _store.Log;

    public ResourceManager Store => _store.Store;

    /// <summary>Writes a file under the bundle folder.</summary>
    public void Write(string key, byte[] bytes) => _store.Write(key, bytes);

    public AssetManager Assets { get; }

    public List<string> Reads => _store.Reads;

    public AssetPool Pools => AssetPool.Instance;

    public CountManager Counts => CountManager.Instance;

    public int Frame => Host.Time.FrameCount;

    /// <summary>What the stand-in functions received, in call order: who, the value, the frame.</summary>
    public List<(string Who, object? Value, int Frame)> Calls { get; } = new();

    public ClientComposition Composition() => AppFacade.Instance.Composition;

    public Action<object?> Reply(string who) => v => Calls.Add((who, v, Frame));

    /// <summary>Runs frames that take no time: real time moves only by <see cref="Advance"/>.</summary>
    public void Step(int frames = 1) => Host.RunFrames(frames, 0f);

    /// <summary>Moves real time on (the pools count in it) without a frame.</summary>
    public void Advance(double seconds) => Clock.Advance(seconds);

    /// <summary>Runs frames until the frame number is the next multiple of 30 (the pool tick's frames).</summary>
    public void StepToTickFrame()
    {
        do Step(); while (Frame % AssetPool.TickFrames != 0);
    }

    public static TemplateNode Node(string name, Vector3? position = null, Vector3? scale = null, params TemplateNode[] children) =>
        new() { Name = name, Position = position ?? Vector3.Zero, Scale = scale ?? Vector3.One, Children = children };

    /// <summary>Writes a bundle of these root templates under <paramref name="key"/> (the file name as given).</summary>
    public void WriteBundle(string key, params TemplateNode[] roots)
    {
        var w = new BundleWriter();
        foreach (var r in roots) w.AddTemplate($"assets/{key}/{r.Name.ToLowerInvariant()}.json", r, r.Name);
        _store.Write(BundleNames.WithSuffix(key), w.ToArray());
    }

    /// <summary>Writes and loads a bundle synchronously.</summary>
    public Bundle Preload(string key, params TemplateNode[] roots)
    {
        WriteBundle(key, roots);
        return Store.LoadAssetBundle(key)!;
    }

    public AssetData Request(int type, string sub, string name, string who) => new(type, sub, name, null) { nativeFunc = Reply(who) };

    public void Load(int type, string sub, string name, string who) => Assets.Load(Request(type, sub, name, who));

    public void LoadV2(int type, string sub, string name, string who) => Assets.Load_v2(Request(type, sub, name, who));

    /// <summary>A package scene of that name whose builder makes one root object named after it.</summary>
    public void RegisterScene(string name) => Host.Scenes.Register(name, h => _ = new SceneObject(name + "Root", h));

    public void Dispose() => _store.Dispose();
}
