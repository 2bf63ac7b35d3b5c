using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// Named pools of reusable scene objects (effects, models, HUD items, floating texts). A pool is keyed by its
/// template's name and its instances carry that name, which is how a returned object finds its pool. Returns
/// can be scheduled in real seconds; pools that allow it are released after <see cref="needReleasePoolTime"/>
/// idle seconds. Everything lives under the root "AssetPool", kept across scene loads. One per client
/// composition, made on first use in the current host; main thread only.
/// </summary>
public sealed class AssetPool
{
    public const string RootName = "AssetPool";

    /// <summary>The tick acts on frames whose number is a multiple of this.</summary>
    public const int TickFrames = 30;

    public readonly Dictionary<string, goPool> assetPools = new(StringComparer.Ordinal);

    /// <summary>Single parked objects by key (<see cref="SetGameObject"/>).</summary>
    public readonly Dictionary<string, SceneObject> gameobjectPool = new(StringComparer.Ordinal);

    /// <summary>Real seconds after which an idle pool that allows it is released.</summary>
    public float needReleasePoolTime = 40f;

    /// <summary>Scheduled returns.</summary>
    public readonly List<DespawningObject> lstDespawns = new();

    /// <summary>The returns handled in one tick.</summary>
    public readonly List<DespawningObject> lstDeleteDespawns = new();

    public readonly SceneObject goAssetRoot;

    /// <summary>Looked up at creation; not used further.</summary>
    public ResourceManager? resMgr;

    /// <summary>Not used.</summary>
    public readonly List<string> bundleNameList = new();

    private readonly EngineHost _host;
    private readonly List<string> _idle = new();

    internal AssetPool(EngineHost host)
    {
        _host = host;
        goAssetRoot = new SceneObject(RootName, host);
        host.Scenes.KeepAcrossLoads(goAssetRoot);
        resMgr = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
    }

    /// <summary>The pools of the running client, made on first use.</summary>
    public static AssetPool Instance => AppFacade.Instance.Composition.Pools;

    /// <summary>Real seconds since the host started.</summary>
    internal float Now => (float)_host.Time.RealtimeSinceStartup;

    internal EngineHost Host => _host;

    /// <summary>
    /// Creates or feeds the pool keyed by <paramref name="go"/>'s name: a new pool takes it as its template
    /// (hidden when <paramref name="hideTemplate"/>), an existing one parks it as a spare. Then the maximum
    /// is set (parked instances beyond it are destroyed; 0 destroys them all and then means no limit) and the
    /// pool is filled: from the parked count up to and including the smaller of the two counts, one instance
    /// is spawned each time, and all of them are parked.
    /// </summary>
    public void InitPool(SceneObject? go, int initNum, int maxNum, bool hideTemplate, bool removeWhenOverTime)
    {
        if (go is null || go.IsDestroyed) return;
        var key = go.Name;
        if (assetPools.TryGetValue(key, out var pool)) pool.Park(go);
        else
        {
            var root = new SceneObject(key, goAssetRoot.Transform).Transform;
            pool = new goPool(this, key, root) { hideTemplate = hideTemplate, originGameObejct = go, lastUseTime = Now };
            if (hideTemplate) go.SetActive(false);
            go.Transform.SetParent(root);
            assetPools.Add(key, pool);
        }
        pool.removeWhenOverTime = removeWhenOverTime;
        pool.SetMaxNum(maxNum);
        int upTo = Math.Min(initNum, maxNum);
        int count = upTo - pool.Num + 1;
        if (count <= 0) return;
        var made = new SceneObject?[count];
        for (int i = 0; i < count; i++) made[i] = pool.Spawn();
        foreach (var obj in made)
            if (obj is not null) pool.Park(obj);
    }

    /// <summary>An instance from the pool of that key (see <see cref="goPool"/>), or nothing: a key without a
    /// pool writes "no this pool :" + key. Any scheduled return of the instance is dropped.</summary>
    public SceneObject? Spawn(string? poolName)
    {
        if (poolName is null || !assetPools.TryGetValue(poolName, out var pool))
        {
            Util.LogError("no this pool :" + poolName);
            return null;
        }
        var obj = pool.Spawn();
        if (obj is not null) DropScheduled(obj);
        return obj;
    }

    /// <summary>Returns the object to the pool named like it, or destroys it when there is none. An object
    /// parks once: returning a parked one changes nothing. Any scheduled return of it is dropped.</summary>
    public void Despawn(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        DropScheduled(obj);
        if (!assetPools.TryGetValue(obj.Name, out var pool))
        {
            obj.Destroy();
            return;
        }
        pool.Park(obj);
    }

    /// <summary>Schedules <see cref="Despawn"/> of the object <paramref name="delay"/> real seconds from now.</summary>
    public void DelayDespawn(SceneObject? obj, float delay)
    {
        if (obj is null) return;
        lstDespawns.Add(new DespawningObject(Now + delay, obj));
    }

    public bool HasPool(string? key) => key is not null && assetPools.ContainsKey(key);

    /// <summary>True when the pool exists, has a parked instance and a live template; a true answer counts as
    /// a use of the pool.</summary>
    public bool CanSpawn(string? key)
    {
        if (key is null || !assetPools.TryGetValue(key, out var pool) || !pool.CanSpawn) return false;
        pool.lastUseTime = Now;
        return true;
    }

    /// <summary>Stores the bundle path in the pool; not read.</summary>
    public void SetRelativeAB(string? key, string? path)
    {
        if (key is not null && assetPools.TryGetValue(key, out var pool)) pool.relateABPath = path ?? "";
    }

    public bool Contain(string? key) => key is not null && gameobjectPool.ContainsKey(key);

    /// <summary>Parks a single object under a key: hidden and moved under the "AssetPool" root. A key present
    /// already keeps its object.</summary>
    public void SetGameObject(string? key, SceneObject? obj)
    {
        if (key is null || obj is null || obj.IsDestroyed) return;
        if (gameobjectPool.ContainsKey(key))
        {
            Util.Log("AssetPool Already Contain Key:" + key);
            return;
        }
        obj.SetActive(false);
        obj.Transform.SetParent(goAssetRoot.Transform);
        gameobjectPool.Add(key, obj);
    }

    public void CacheGameObjectFromAB(string? abPath, string? name)
    {
    }

    public void ReleaseAssets()
    {
    }

    public SceneObject? GetAsset(string? key) => null;

    /// <summary>
    /// The per-frame tick; it acts on frames whose number is a multiple of <see cref="TickFrames"/>: scheduled
    /// returns whose deadline has passed are made (one whose object was destroyed meanwhile gets an
    /// informational engine log line), then idle pools that allow it are released with their template and
    /// parked instances.
    /// </summary>
    public void OnUpdate()
    {
        if (_host.Time.FrameCount % TickFrames != 0) return;
        var now = Now;
        lstDeleteDespawns.Clear();
        for (int i = 0; i < lstDespawns.Count; i++)
            if (lstDespawns[i].Despantime < now) lstDeleteDespawns.Add(lstDespawns[i]);
        foreach (var due in lstDeleteDespawns) RemoveScheduled(due);
        foreach (var due in lstDeleteDespawns)
        {
            if (EngineObject.IsAlive(due.Obj)) Despawn(due.Obj);
            else _host.Log.Info("AssetPool: a scheduled return found its object destroyed");
        }
        lstDeleteDespawns.Clear();

        _idle.Clear();
        foreach (var (key, pool) in assetPools)
            if (pool.removeWhenOverTime && now - pool.lastUseTime >= needReleasePoolTime) _idle.Add(key);
        foreach (var key in _idle)
        {
            if (assetPools.Remove(key, out var pool) && EngineObject.IsAlive(pool.poolRoot)) pool.poolRoot.SceneObject.Destroy();
        }
        _idle.Clear();
    }

    private void RemoveScheduled(DespawningObject entry)
    {
        for (int i = 0; i < lstDespawns.Count; i++)
        {
            if (lstDespawns[i].Obj == entry.Obj && lstDespawns[i].Despantime == entry.Despantime)
            {
                lstDespawns.RemoveAt(i);
                return;
            }
        }
    }

    // A spawned or returned object belongs to its new owner: an older schedule must not take it back.
    private void DropScheduled(SceneObject obj)
    {
        for (int i = lstDespawns.Count - 1; i >= 0; i--)
            if (lstDespawns[i].Obj == obj) lstDespawns.RemoveAt(i);
    }
}
