using System.Collections;

namespace FrameworkX.Manager;

/// <summary>
/// Where the game manager meets the parts of the system around it: each hook stands for one call of the
/// start-up road or of the loop, named after it; the update road's hooks make the real calls, the rest do
/// nothing until their owner replaces them. One set belongs to each <see cref="Velmoranth.Client.ClientComposition"/>;
/// tests replace hooks of theirs to drive or watch the road.
/// </summary>
internal sealed class GameManagerSeams
{
    // ---- the hot updater (UpdateOperation) ----

    /// <summary>Creation: the hot updater, given the game manager to run its tasks on.</summary>
    public Action<GameManager> CreateUpdateOperation { get; set; }

    /// <summary><c>UpdateOperation.showLoadingUI</c>: loads the manifest (so that the panel's template finds the
    /// bundles it refers to), shows the update panel, then calls back.</summary>
    public Action<GameManager, Action> ShowLoadingUI { get; set; }

    /// <summary><c>UpdateOperation.loadVersion</c>, a resumable task on the game manager that ends in
    /// <see cref="GameManager.StartRun"/>.</summary>
    public Func<GameManager, IEnumerator> LoadVersion { get; set; }

    /// <summary>The content step of <see cref="GameManager.StartRun"/>: <c>OnExtractResource</c> when
    /// <c>UpdateOperation.IsFirstLoad</c>, else <c>ContrastResource</c>; ends in
    /// <see cref="GameManager.OnResourceInited"/>.</summary>
    public Func<GameManager, IEnumerator> ContentStep { get; set; }

    /// <summary><c>UpdateOperation.saveVersionFile</c>.</summary>
    public Action<GameManager> SaveVersionFile { get; set; }

    /// <summary>Pauses the <c>ThreadManager</c> worker unless it is paused.</summary>
    public Action<GameManager> PauseThreadManager { get; set; }

    // ---- the pack updater (ResUpdate) ----

    public Action<GameManager> CreateResUpdate { get; set; }
    public Action<GameManager> ResUpdateTick { get; set; }
    public Action<GameManager> ResUpdateQuit { get; set; }

    // ---- the sprite frame animator (FrameAnimation) ----

    public Action<GameManager> CreateFrameAnimation { get; set; }
    public Action<GameManager> FrameAnimationTick { get; set; }
    public Action<GameManager> FrameAnimationDestroy { get; set; }

    // ---- the connection (NetworkManager) ----

    /// <summary><c>NetworkManager.UpdateEvent</c>: each queued socket event to Lua.</summary>
    public Action<NetworkManager> NetworkUpdateEvent { get; set; }

    /// <summary><c>NetworkManager.Unload</c>, which calls Lua "Network.Unload".</summary>
    public Action<NetworkManager> NetworkUnload { get; set; }

    // ---- the channel SDK (SDKManager) ----

    /// <summary><c>SDKManager.IsSupportExit</c>: the SDK shows its own exit dialog.</summary>
    public Func<bool> SdkIsSupportExit { get; set; }

    /// <summary><c>SDKManager.ExitPlatform</c>.</summary>
    public Action SdkExitPlatform { get; set; }

    // ---- quality, pools, scene services, client log ----

    /// <summary><c>FrameManager.OnUpdate</c> with the frame count and this frame's scaled duration.</summary>
    public Action<int, float> FrameManagerOnUpdate { get; set; }

    /// <summary><c>AssetPool.OnUpdate</c>.</summary>
    public Action AssetPoolOnUpdate { get; set; }

    /// <summary><c>SceneMgr.OnUpdate</c>, the once-a-second scene-object check.</summary>
    public Action SceneMgrOnUpdate { get; set; }

    /// <summary><c>SceneMgr</c>'s clean-up step.</summary>
    public Action SceneMgrClean { get; set; }

    /// <summary>Closes the client log file sink.</summary>
    public Action CloseClientLog { get; set; }

    public GameManagerSeams(Velmoranth.Client.ClientComposition owner)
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
        PauseThreadManager = static gm =>
        {
            var threads = gm.ThreadManager;
            if (threads is not null && !threads.isSuspend) threads.SuspendThread();
        };
        CreateResUpdate = static gm => gm.resUpdate = new ResUpdate();
        ResUpdateTick = static gm => gm.resUpdate?.onUpdate();
        ResUpdateQuit = static gm => gm.resUpdate?.OnApplicationQuit();
        CreateFrameAnimation = static gm => gm.frameAnimation = new UIEx.FrameAnimation(gm.Host, () => gm.ResManager);
        FrameAnimationTick = static gm => gm.frameAnimation?.updateFrameData();
        FrameAnimationDestroy = static gm => gm.frameAnimation?.destroyData();
        NetworkUpdateEvent = static net => net.UpdateEvent();
        NetworkUnload = static net => net.Unload();
        SdkIsSupportExit = static () => FrameworkX.SDK.SDKManager.Instance?.IsSupportExit() ?? false;
        SdkExitPlatform = static () => FrameworkX.SDK.SDKManager.Instance?.ExitPlatform();
        FrameManagerOnUpdate = (frame, dt) => owner.FrameManager.OnUpdate(frame, dt);
        AssetPoolOnUpdate = () => owner.PoolsIfMade?.OnUpdate();
        SceneMgrOnUpdate = () => owner.SceneIfMade?.OnUpdate();
        SceneMgrClean = () => owner.SceneIfMade?.Clean();
        CloseClientLog = static () => ClientLog.CloseFileStream();
    }

    private static IEnumerator GoToContentStep(GameManager gm)
    {
        gm.StartRun();
        yield break;
    }
}
