using System.Collections;

namespace FrameworkX.Manager;

/// <summary>
/// Where the game manager meets the parts of the system around it: each hook stands for one call of the
/// start-up road or of the loop, named after it; the update road's hooks make the real calls, the rest do
/// nothing until their owner replaces them. Tests replace hooks to drive or watch the road;
/// <see cref="Reset"/> puts the defaults back.
/// </summary>
internal static class GameManagerSeams
{
    // ---- the hot updater (UpdateOperation) ----

    /// <summary>Creation: the hot updater, given the game manager to run its tasks on.</summary>
    public static Action<GameManager> CreateUpdateOperation = null!;

    /// <summary><c>UpdateOperation.showLoadingUI</c>: loads the manifest (so that the panel's template finds the
    /// bundles it refers to), shows the update panel, then calls back.</summary>
    public static Action<GameManager, Action> ShowLoadingUI = null!;

    /// <summary><c>UpdateOperation.loadVersion</c>, a resumable task on the game manager that ends in
    /// <see cref="GameManager.StartRun"/>.</summary>
    public static Func<GameManager, IEnumerator> LoadVersion = null!;

    /// <summary>The content step of <see cref="GameManager.StartRun"/>: <c>OnExtractResource</c> when
    /// <c>UpdateOperation.IsFirstLoad</c>, else <c>ContrastResource</c>; ends in
    /// <see cref="GameManager.OnResourceInited"/>.</summary>
    public static Func<GameManager, IEnumerator> ContentStep = null!;

    /// <summary><c>UpdateOperation.saveVersionFile</c>.</summary>
    public static Action<GameManager> SaveVersionFile = null!;

    /// <summary>Pauses the <c>ThreadManager</c> worker unless it is paused.</summary>
    public static Action<GameManager> PauseThreadManager = null!;

    // ---- the pack updater (ResUpdate) ----

    public static Action<GameManager> CreateResUpdate = null!;
    public static Action<GameManager> ResUpdateTick = null!;
    public static Action<GameManager> ResUpdateQuit = null!;

    // ---- the sprite frame animator (FrameAnimation) ----

    public static Action<GameManager> CreateFrameAnimation = null!;
    public static Action<GameManager> FrameAnimationTick = null!;
    public static Action<GameManager> FrameAnimationDestroy = null!;

    // ---- the connection (NetworkManager) ----

    /// <summary><c>NetworkManager.UpdateEvent</c>: each queued socket event to Lua.</summary>
    public static Action<NetworkManager> NetworkUpdateEvent = null!;

    /// <summary><c>NetworkManager.Unload</c>, which calls Lua "Network.Unload".</summary>
    public static Action<NetworkManager> NetworkUnload = null!;

    // ---- the channel SDK (SDKManager) ----

    /// <summary><c>SDKManager.IsSupportExit</c>: the SDK shows its own exit dialog.</summary>
    public static Func<bool> SdkIsSupportExit = null!;

    /// <summary><c>SDKManager.ExitPlatform</c>.</summary>
    public static Action SdkExitPlatform = null!;

    // ---- quality, pools, scene services, client log ----

    /// <summary><c>FrameManager.OnUpdate</c> with the frame count and this frame's scaled duration.</summary>
    public static Action<int, float> FrameManagerOnUpdate = null!;

    /// <summary><c>AssetPool.OnUpdate</c>.</summary>
    public static Action AssetPoolOnUpdate = null!;

    /// <summary><c>SceneMgr.OnUpdate</c>, the once-a-second scene-object check.</summary>
    public static Action SceneMgrOnUpdate = null!;

    /// <summary><c>SceneMgr</c>'s clean-up step.</summary>
    public static Action SceneMgrClean = null!;

    /// <summary>Closes the client log file sink.</summary>
    public static Action CloseClientLog = null!;

    static GameManagerSeams() => Reset();

    public static void Reset()
    {
        CreateUpdateOperation = static gm => gm.CreateUpdater();
        ShowLoadingUI = static (gm, then) =>
        {
            if (gm.updateFlow is { } flow) flow.showLoadingUI(then);
            else then();
        };
        LoadVersion = static gm => gm.updateOperation?.loadVersion() ?? GoToContentStep(gm);
        ContentStep = static gm => gm.UpdaterContentStep();
        SaveVersionFile = static gm => gm.updateOperation?.saveVersionFile();
        PauseThreadManager = static _ =>
        {
            var threads = AppFacade.Instance.GetManager<ThreadManager>(ManagerName.Thread);
            if (threads is not null && !threads.isSuspend) threads.SuspendThread();
        };
        CreateResUpdate = static gm => gm.resUpdate = new ResUpdate();
        ResUpdateTick = static gm => gm.resUpdate?.onUpdate();
        ResUpdateQuit = static gm => gm.resUpdate?.OnApplicationQuit();
        CreateFrameAnimation = static _ => { };
        FrameAnimationTick = static _ => { };
        FrameAnimationDestroy = static _ => { };
        NetworkUpdateEvent = static net => net.UpdateEvent();
        NetworkUnload = static net => net.Unload();
        SdkIsSupportExit = static () => false;
        SdkExitPlatform = static () => { };
        FrameManagerOnUpdate = static (_, _) => { };
        AssetPoolOnUpdate = static () => { };
        SceneMgrOnUpdate = static () => { };
        SceneMgrClean = static () => { };
        CloseClientLog = static () => { };
    }

    private static IEnumerator GoToContentStep(GameManager gm)
    {
        gm.StartRun();
        yield break;
    }
}
