/*
 * Forwards each call unchanged to the one shared AssetPool instance, which holds all the pool
 * state, so script and client code work on the same pools.
 */
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX;

public static partial class Util
{
    public static bool AssetPoolHasPool(string? poolName) => AssetPool.Instance.HasPool(poolName);

    /// <summary>
    /// Takes the object itself, while the lookup and spawn calls take a pool name.
    /// </summary>
    public static void AssetPoolInitPool(SceneObject? go, int initNum, int maxNum, bool hideTemplate, bool removeWhenOverTime) =>
        AssetPool.Instance.InitPool(go, initNum, maxNum, hideTemplate, removeWhenOverTime);

    /// <summary>
    /// The result can be null, so check it before use.
    /// </summary>
    public static SceneObject? AssetPoolSpawn(string? poolName) => AssetPool.Instance.Spawn(poolName);

    public static void AssetPoolDespawn(SceneObject? go) => AssetPool.Instance.Despawn(go);

    public static void CacheGameObject(string? abPath, string? name) => AssetPool.Instance.CacheGameObjectFromAB(abPath, name);
}
