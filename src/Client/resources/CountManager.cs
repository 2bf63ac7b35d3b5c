using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The users of each bundle key: every live object marked with the key (<see cref="BundleMark"/>) and every
/// scene load of a scene bundle. A key whose count falls to zero waits for the end of the next scene switch,
/// which unloads it (<see cref="ClearRemovingAsset"/>). One per client composition; main thread only.
/// </summary>
public sealed class CountManager
{
    /// <summary>Seconds a bundle without users waits before it may be unloaded.</summary>
    public const float NO_REF_RELEASE_TIME = 0f;

    /// <summary>Users per bundle key; a count may go below zero when removals outnumber additions.</summary>
    public readonly Dictionary<string, int> assetCounts = new(StringComparer.Ordinal);

    /// <summary>Keys without users and the engine time (scaled seconds since start) from which they may go.</summary>
    public readonly Dictionary<string, float> removingDict = new(StringComparer.Ordinal);

    private readonly List<string> _dueKeys = new();

    internal CountManager()
    {
    }

    /// <summary>The instance of the running client, made on first use.</summary>
    public static CountManager Instance => AppFacade.Instance.Composition.Counts;

    /// <summary>One more user of <paramref name="key"/> (a new key starts at 1); a key waiting to be unloaded
    /// stops waiting. An empty key is ignored.</summary>
    public void AddOne(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        assetCounts[key] = assetCounts.GetValueOrDefault(key) + 1;
        removingDict.Remove(key);
    }

    /// <summary>One user fewer; when the count is then exactly 0 the key waits to be unloaded. A key never
    /// counted writes an engine error line and changes nothing; an empty key is ignored.</summary>
    public void RemoveOne(string? key)
    {
        if (string.IsNullOrEmpty(key)) return;
        if (!assetCounts.TryGetValue(key, out int count))
        {
            EngineHost.Current?.Log.Error("No thie key :" + key);
            return;
        }
        assetCounts[key] = --count;
        if (count == 0) removingDict[key] = EngineTime + NO_REF_RELEASE_TIME;
    }

    /// <summary>Marks <paramref name="obj"/> as a user of <paramref name="key"/>: its <see cref="BundleMark"/>
    /// (added when it has none) takes the key.</summary>
    public void InitBundleMark(SceneObject? obj, string? key)
    {
        if (obj is null || obj.IsDestroyed) return;
        var mark = obj.Get<BundleMark>() ?? obj.Add<BundleMark>();
        mark.Init(key);
    }

    /// <summary>At the end of a scene switch: every waiting key whose time has come stops waiting, loses its
    /// count and is unloaded by the store (with every object still made from it).</summary>
    public void ClearRemovingAsset()
    {
        var now = EngineTime;
        _dueKeys.Clear();
        foreach (var (key, time) in removingDict)
            if (time <= now) _dueKeys.Add(key);
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        foreach (var key in _dueKeys)
        {
            removingDict.Remove(key);
            assetCounts.Remove(key);
            store?.UnloadAB(key);
        }
        _dueKeys.Clear();
    }

    // Scaled seconds since the host started; counts outlive no host, but a mark may go with a host's end.
    private static float EngineTime => (float)(EngineHost.Current?.Time.Time ?? 0);

    /// <summary>The count table.</summary>
    public Dictionary<string, int> GetCurInfo() => assetCounts;
}
