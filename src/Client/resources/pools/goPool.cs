using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// One pool of <see cref="AssetPool"/>: a template and the parked copies, under a root object named after the
/// pool key. Spawned copies carry the key as their name; the last parked is the first spawned.
/// </summary>
public sealed class goPool
{
    /// <summary>An empty object named after the pool key under the "AssetPool" root; the template and the
    /// parked instances live under it.</summary>
    public Transform poolRoot;

    /// <summary>The parked instances.</summary>
    public readonly Stack<SceneObject> objectStack = new();

    /// <summary>The template.</summary>
    public SceneObject? originGameObejct;

    public string poolName;

    /// <summary>Set by <see cref="AssetPool.SetRelativeAB"/>; not read.</summary>
    public string relateABPath = "";

    /// <summary>Real seconds since start of the last use.</summary>
    public float lastUseTime;

    public bool removeWhenOverTime;

    /// <summary>The most parked instances; 0 means no limit.</summary>
    public int maxNum;

    /// <summary>Parked instances and the template are inactive, spawned ones active.</summary>
    public bool hideTemplate = true;

    // What the stack holds, so a second return of a parked object is seen without a walk over it.
    private readonly HashSet<SceneObject> _parked = new(ReferenceEqualityComparer.Instance);

    private readonly AssetPool _owner;

    internal goPool(AssetPool owner, string name, Transform root)
    {
        _owner = owner;
        poolName = name;
        poolRoot = root;
    }

    /// <summary>The parked count; the template is not counted.</summary>
    public int Num => objectStack.Count;

    internal bool IsParked(SceneObject obj) => _parked.Contains(obj);

    /// <summary>The template is live and at least one instance is parked.</summary>
    internal bool CanSpawn => objectStack.Count > 0 && EngineObject.IsAlive(originGameObejct);

    /// <summary>Sets the maximum: parked instances beyond it are spawned and destroyed one at a time, so 0
    /// empties the pool (and from then on means no limit).</summary>
    internal void SetMaxNum(int max)
    {
        maxNum = max;
        while (objectStack.Count > max)
        {
            var obj = Spawn();
            if (obj is null) break;
            obj.Destroy();
        }
    }

    /// <summary>The last parked instance, detached, or a new copy of the live template named after the pool key
    /// and counted as a user of the template's bundle; nothing (with an error line) without either.</summary>
    internal SceneObject? Spawn()
    {
        lastUseTime = _owner.Now;
        SceneObject? obj = null;
        while (objectStack.Count > 0 && obj is null)
        {
            var top = objectStack.Pop();
            _parked.Remove(top);
            // One destroyed meanwhile (with its bundle, say) is dropped; the next one serves.
            if (EngineObject.IsAlive(top)) obj = top;
        }
        if (obj is not null) obj.Transform.SetParent(null);
        else if (EngineObject.IsAlive(originGameObejct))
        {
            obj = originGameObejct!.Instantiate();
            if (obj is null) return null;
            obj.Name = poolName;
            CountManager.Instance.InitBundleMark(obj, "");
        }
        else
        {
            Util.LogError("spawn error : no this spawn origin game object :" + poolName);
            return null;
        }
        if (hideTemplate) obj.SetActive(true);
        return obj;
    }

    /// <summary>Parks an instance: destroyed when the pool is full, else pushed, hidden and moved under the
    /// pool root. An instance parked already stays as it is.</summary>
    internal void Park(SceneObject obj)
    {
        if (_parked.Contains(obj)) return;
        if (maxNum > 0 && objectStack.Count >= maxNum)
        {
            obj.Destroy();
            return;
        }
        objectStack.Push(obj);
        _parked.Add(obj);
        if (hideTemplate) obj.SetActive(false);
        obj.Transform.SetParent(poolRoot);
        lastUseTime = _owner.Now;
    }
}
