using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX;

public static partial class Util
{
    // The object's own clip player, else the first one among its descendants.
    private static ClipPlayer? ClipPlayerOf(SceneObject? go) =>
        EngineObject.IsAlive(go) ? go!.Get<ClipPlayer>() ?? go.FindInChildren<ClipPlayer>() : null;

    /// <summary>Plays the clip on the object's clip player, or on the first one among its descendants.</summary>
    public static void PlayModelAction(SceneObject? go, string? clipName)
    {
        if (string.IsNullOrEmpty(clipName)) return;
        ClipPlayerOf(go)?.Play(clipName);
    }

    /// <summary>Stops that clip player.</summary>
    public static void StopAnimation(SceneObject? go) => ClipPlayerOf(go)?.Stop();

    /// <summary>Loads the bundle asynchronously and adds its clip of that name, under its own name, to the
    /// object's clip player (its own, else its first descendant's, else a new one that does not play by itself).
    /// Then, whether or not the bundle or the clip was found, calls the function without arguments.</summary>
    public static void addAnimationClip(string? bundlePath, string? clipName, SceneObject? go, LuaFunction? func)
    {
        var store = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource);
        if (store is null || bundlePath is null)
        {
            Finish(func);
            return;
        }
        store.AsyncLoadAssetBundle(bundlePath, (result, _) =>
        {
            try
            {
                if (result is Bundle bundle && clipName is not null && bundle.Get<MotionClip>(clipName) is { } clip && EngineObject.IsAlive(go))
                {
                    var player = ClipPlayerOf(go) ?? go!.Add<ClipPlayer>(p => p.PlayOnEnable = false);
                    player.AddClip(clip, clip.Name);
                }
            }
            finally { Finish(func); }
        });
    }

    private static void Finish(LuaFunction? func)
    {
        if (func is null) return;
        try { func.Call(); }
        finally { func.Dispose(); }
    }
}
