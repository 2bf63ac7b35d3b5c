using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using GameNet;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client;

/// <summary>
/// What one client run is put together from: its settings, the manager registry, the way into Lua by name,
/// where panels get their templates and the game manager's hooks. Built once at boot and given to
/// <see cref="AppFacade.Start"/>; the managers reach it through the facade they were registered in, and the
/// static helpers (<see cref="AppFacade.Instance"/>, <see cref="Util"/>) through the facade. Two compositions
/// share nothing. Main thread only, except <see cref="Settings"/>, which never changes.
/// </summary>
public sealed class ClientComposition
{
    private NetSocketSettings? _socketSettings;
    private TimeSpan? _httpTimeout;
    private ILuaCallByName _lua;
    private PanelPrefabLoader _panelPrefabs;
    private CountManager? _counts;
    private AssetPool? _pools;
    private SceneMgr? _scene;
    private Action _clearSkillCache;
    private HeightMapParser? _heightMap;
    private EntityPartTable? _entityParts;
    private FrameManager? _frameManager;
    private QualityManager? _qualityManager;
    private FrameworkX.SDK.ChannelSdk? _channelSdk;
    private DiagnosticsState? _diagnostics;

    public ClientComposition(ClientSettings? settings = null)
    {
        Settings = settings ?? new ClientSettings();
        _lua = new RegisteredLua(this);
        _panelPrefabs = ThroughAssetManager;
        Seams = new GameManagerSeams(this);
        _clearSkillCache = SkillInfoCache.Clear;
    }

    /// <summary>The settings of this run.</summary>
    public ClientSettings Settings { get; }

    /// <summary>The managers by key (<see cref="ManagerName"/>), in registration order.</summary>
    internal Dictionary<string, object> Managers { get; } = new(StringComparer.Ordinal);

    /// <summary>The scene object "GameManager" once the facade found it.</summary>
    internal SceneObject? GameManagerObject { get; set; }

    /// <summary>Where every call into Lua by name goes (<see cref="Util"/>'s families, the network manager's
    /// calls). By default the state of the registered "LuaScriptMgr"; while none is registered or alive
    /// nothing is called and invokes give the default.</summary>
    public ILuaCallByName Lua
    {
        get => _lua;
        set => _lua = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where native panels get new instances of their templates: by default
    /// <see cref="AssetManager.LoadPrefab"/> of the registered asset manager.</summary>
    internal PanelPrefabLoader PanelPrefabs
    {
        get => _panelPrefabs;
        set => _panelPrefabs = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The bundle user counts (<see cref="CountManager.Instance"/>), made on first use.</summary>
    internal CountManager Counts => _counts ??= new CountManager();

    /// <summary>The object pools (<see cref="AssetPool.Instance"/>), made on first use in the current host.</summary>
    internal AssetPool Pools => _pools is { goAssetRoot.IsDestroyed: false } p ? p : _pools = new AssetPool(ClientHost.Current);

    /// <summary>The pools when something made them; the frame's pool tick has nothing to do before.</summary>
    internal AssetPool? PoolsIfMade => _pools is { goAssetRoot.IsDestroyed: false } p ? p : null;

    /// <summary>The scene services (<see cref="SceneMgr.Instance"/>), made on first use.</summary>
    internal SceneMgr Scene => _scene ??= new SceneMgr();

    /// <summary>The scene services when something made them.</summary>
    internal SceneMgr? SceneIfMade => _scene;

    /// <summary>The skills built in this run by skill id, the first record of each id (<see cref="SkillInfo.SkillInfoCacheDic"/>).</summary>
    public Dictionary<int, SkillInfo> SkillInfoCache { get; } = new();

    /// <summary>Drops the cache of skills by skill id; a scene switch calls it once the scene is in.</summary>
    internal Action ClearSkillCache
    {
        get => _clearSkillCache;
        set => _clearSkillCache = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The constructors of the entity parts other parts of the client supply, filled at boot.</summary>
    public EntityPartTable EntityParts => _entityParts ??= new EntityPartTable();

    /// <summary>The current map's ground heights, made on first use.</summary>
    internal HeightMapParser HeightMap => _heightMap ??= new HeightMapParser();

    /// <summary>The game manager's hooks into the parts around it.</summary>
    internal GameManagerSeams Seams { get; }

    /// <summary>The frame-rate monitor of this run, made on first use.</summary>
    internal FrameManager FrameManager => _frameManager ??= new FrameManager(this);

    /// <summary>The quality switches of this run, made on first use.</summary>
    internal QualityManager QualityManager => _qualityManager ??= new QualityManager(this);

    /// <summary>What the debug overlays and diagnostics keep for this run, made on first use.</summary>
    internal DiagnosticsState Diagnostics => _diagnostics ??= new DiagnosticsState(Settings.BatteryCapacityFile);

    /// <summary>The scene ambience created last (<see cref="SceneAudioManager.Instance"/> while it lives).</summary>
    internal SceneAudioManager? SceneAudio { get; set; }

    /// <summary>The channel SDK bridge of this run, once the start scene made it.</summary>
    internal FrameworkX.SDK.SDKManager? SdkManager { get; set; }

    /// <summary>The aggregator-style adapter, when something set one.</summary>
    internal FrameworkX.SDK.AggSDKInterface? AggSdk { get; set; }

    /// <summary>The channel adapter of this run, made on first use.</summary>
    internal FrameworkX.SDK.ChannelSdk ChannelSdk => _channelSdk ??= new FrameworkX.SDK.ChannelSdk();

    /// <summary>What new connection objects are made with; from <see cref="Settings"/> unless set.</summary>
    public NetSocketSettings SocketSettings
    {
        get => _socketSettings ??= NetworkManager.SocketSettingsFrom(Settings);
        set => _socketSettings = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Longest time an HTTP request of the HTTP manager may take: the setting "httpTimeout" unless set.</summary>
    public TimeSpan HttpTimeout
    {
        get => _httpTimeout ?? Settings.HttpTimeout;
        set
        {
            if (value <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(value), value, "a time limit must be positive");
            _httpTimeout = value;
        }
    }

    /// <summary>The registered manager of a key, or nothing.</summary>
    internal T? Manager<T>(string key) where T : class => Managers.TryGetValue(key, out var m) ? (T)m : null;

    private void ThroughAssetManager(string bundle, string assetName, Action<SceneObject> onLoaded)
    {
        var assets = Manager<AssetManager>(ManagerName.Asset);
        if (assets is null || !EngineObject.IsAlive(assets))
        {
            ClientHost.Current.Log.Error($"panel \"{assetName}\" of \"{bundle}\": there is no {ManagerName.Asset}");
            return;
        }
        assets.LoadPrefab(bundle, assetName, (obj, _) =>
        {
            if (obj is SceneObject instance) onLoaded(instance);
        });
    }

    /// <summary>The registered Lua manager's state, looked up at every call.</summary>
    private sealed class RegisteredLua(ClientComposition owner) : ILuaCallByName
    {
        private LuaManager? Live =>
            owner.Manager<LuaManager>(ManagerName.Lua) is { } m && EngineObject.IsAlive(m) ? m : null;

        public void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
            Live?.CallByName(name, in args);

        public TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues =>
            Live is { } m ? m.InvokeByName<TArgs, TR>(name, in args) : default;
    }
}
