using System.Collections;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

// The scene switch: held loads, the progress function and the release of what the old scene used.
public partial class AssetManager
{
    /// <summary>Releases the previous scene-progress function and keeps this one until the end of the next
    /// switch; it gets the load's progress (0 to 1) every frame while the scene loads.</summary>
    public void SetLoadingSceneCallback(LuaFunction? func)
    {
        _loadingSceneCallback?.Dispose();
        _loadingSceneCallback = func;
    }

    /// <summary>The scene switch to <paramref name="sceneName"/> without a bundle load and without a user
    /// count; the function is called once the scene is in.</summary>
    public void AsyncLoadScene(string? sceneName, LuaFunction? luaFunc) =>
        StartSwitch(sceneName ?? "", new LoadReply(luaFunc, null), counted: false);

    internal void AsyncLoadScene(string sceneName, Action<object?> done) =>
        StartSwitch(sceneName, new LoadReply(null, done), counted: false);

    // Code 20: one user for the scene's bundle before its load; the switch follows the load, whether or not
    // the bundle came (the scene may be part of the package).
    private void LoadScene(string sceneName, LoadReply reply)
    {
        var key = getBundleName((int)assetType.scene, "", sceneName);
        var store = Store("Load " + key);
        if (store is null || Refused(key, "Load"))
        {
            reply.Release();
            return;
        }
        CountManager.Instance.AddOne(key);
        store.AsyncLoadAssetBundle(key, (result, error) =>
        {
            if (result is not Bundle) Util.LogWarning("Load " + key + " error, => " + error);
            StartSwitch(sceneName, reply, counted: true);
        });
    }

    private void StartSwitch(string sceneName, LoadReply reply, bool counted) => StartTask(SceneSwitch(sceneName, reply, counted));

    private IEnumerator SceneSwitch(string sceneName, LoadReply reply, bool counted)
    {
        bLock = true;
        var key = getBundleName((int)assetType.scene, "", sceneName);
        var op = Host.Scenes.LoadAsync(sceneName);
        if (op.IsFailed)
        {
            // Nothing was switched: the count taken for it goes back, the held loads still run.
            Host.Log.Error("AssetManager: the scene \"" + sceneName + "\" is not known; nothing was switched");
            if (counted) CountManager.Instance.RemoveOne(key);
            ReleaseProgress();
            reply.Release();
            EndSwitch();
            yield break;
        }
        _loadingScene = op;
        yield return op;
        _loadingScene = null;
        ReleaseProgress();
        try { reply.SendNothing(); }
        catch (Exception e) { Host.Log.Error("AssetManager: the completion of the switch to \"" + sceneName + "\" failed: " + e.Message); }

        GiveBackLastScene(key, counted);
        Util.ClearMemory();
        Composition.ClearSkillCache();
        CountManager.Instance.ClearRemovingAsset();
        EndSwitch();
    }

    // The old scene's user goes only when one was counted for it; entering the shown scene again without a
    // count (AsyncLoadScene) keeps the one it has, so its bundle is not unloaded under it.
    private void GiveBackLastScene(string key, bool counted)
    {
        if (key == lastSceneAsset && !counted) return;
        if (_lastSceneCounted) CountManager.Instance.RemoveOne(lastSceneAsset);
        lastSceneAsset = key;
        _lastSceneCounted = counted;
    }

    private void ReleaseProgress()
    {
        _loadingSceneCallback?.Dispose();
        _loadingSceneCallback = null;
        nativeSceneProgress = null;
    }

    // The held loads replay through Load in the order they came; one that starts a new switch holds the rest again.
    private void EndSwitch()
    {
        bLock = false;
        if (lstCachedLoader.Count == 0) return;
        var held = lstCachedLoader.ToArray();
        lstCachedLoader.Clear();
        foreach (var data in held) Load(data);
    }

    protected override void OnDestroyed()
    {
        ReleaseProgress();
        foreach (var data in lstCachedLoader) data.Reply.Release();
        lstCachedLoader.Clear();
        foreach (var entry in lstPrefabLoad) entry.Reply.Release();
        lstPrefabLoad.Clear();
    }
}
