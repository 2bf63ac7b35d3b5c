using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>Receives an object made for a <see cref="GameObjectPool"/> (or an error text).</summary>
public delegate void CreateCallback(SceneObject? obj, string error);

/// <summary>Makes one object for a <see cref="GameObjectPool"/> and hands it to the callback.</summary>
public delegate void CreateNewFunc(CreateCallback callback);

/// <summary>
/// A pool whose objects come from a caller-given factory: parked objects are the children of the pool's own
/// object (kept across scene loads); each frame at most one surplus child beyond the cache size is destroyed
/// per trim interval of real time.
/// </summary>
public sealed class GameObjectPool : Component
{
    public CreateNewFunc? createNewFunc;

    /// <summary>Remember the parent an object is returned from, and give the next one out under it.</summary>
    public bool keepGoTransParent;

    /// <summary>The transform a spawned object is moved under.</summary>
    public Transform? goTransParent;

    /// <summary>Real seconds between two trims.</summary>
    public float timeIntervalToDelete = 1f;

    public int maxCacheCount = 10;

    /// <summary>Real seconds since start of the last trim.</summary>
    public float lastCheckTime;

    /// <summary>Real seconds since start at the last check.</summary>
    public float curTime;

    private float RealNow => (float)Host.Time.RealtimeSinceStartup;

    /// <summary>A new pool object named <paramref name="poolName"/>, kept across scene loads, filled by calling
    /// the factory <paramref name="initCount"/> times; each object made is parked with <see cref="Back"/>.</summary>
    public static GameObjectPool Create(string poolName, CreateNewFunc factory, int initCount, int maxCacheCount,
        float timeIntervalToDelete, bool keepGoTransParent, EngineHost? host = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        var obj = new SceneObject(poolName ?? "", host);
        obj.Host.Scenes.KeepAcrossLoads(obj);
        var pool = obj.Add<GameObjectPool>(p =>
        {
            p.createNewFunc = factory;
            p.timeIntervalToDelete = timeIntervalToDelete;
            p.keepGoTransParent = keepGoTransParent;
            p.maxCacheCount = maxCacheCount;
        });
        for (int i = 0; i < initCount; i++)
        {
            factory((made, _) =>
            {
                if (pool.IsDestroyed) { if (made is not null) made.Destroy(); }
                else pool.Back(made);
            });
        }
        return pool;
    }

    /// <summary>The first parked object, moved under <see cref="goTransParent"/> keeping its world place and
    /// activated, to the callback; with nothing parked the factory makes one for the caller.</summary>
    public void Get(CreateCallback? callback)
    {
        if (Transform.ChildCount > 0)
        {
            var child = Transform.GetChild(0).SceneObject;
            child.Transform.SetParent(goTransParent, keepWorld: true);
            child.SetActive(true);
            callback?.Invoke(child, "");
            return;
        }
        if (callback is not null) createNewFunc?.Invoke(callback);
    }

    /// <summary>Parks the object: hidden, its parent remembered when that is asked for, moved under the pool
    /// keeping its world place.</summary>
    public void Back(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        obj.SetActive(false);
        if (keepGoTransParent) goTransParent = obj.Transform.Parent;
        obj.Transform.SetParent(Transform, keepWorld: true);
    }

    protected override void OnStart()
    {
        lastCheckTime = RealNow;
    }

    protected override void OnUpdate()
    {
        curTime = RealNow;
        if (Transform.ChildCount <= maxCacheCount || curTime - lastCheckTime <= timeIntervalToDelete) return;
        var child = Transform.GetChild(0).SceneObject;
        child.Transform.SetParent(null);
        child.SetActive(false);
        child.Destroy();
        lastCheckTime = curTime;
    }
}
