using System.Collections;
using System.Numerics;
using FrameworkX.UI;
using UIEx;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// The start-up driver and the per-frame loop (registered as "GameManager", on the object of that name, so
/// its Lua calls go to the module "GameManager"). At creation it builds the UI root and shows the update
/// panel behind which the update runs; the updater hands back through <see cref="ReloadURL"/>,
/// <see cref="StartRun"/> and <see cref="OnResourceInited"/>, which starts Lua once the content is current.
/// Every frame it runs the delayed calls, the time-scale countdown, the frame animator, the pack updater, the
/// socket events, the back key, the frame-rate monitor and the object pools, in that order; late in every
/// frame it closes the tips when a new drag begins outside them. Its own creation and destruction replace
/// those of <see cref="LuaBehaviour"/>: no Lua "GameManager.Awake", no clearing of UI function lists. Not
/// bound to Lua. The calls into parts built later go through <see cref="GameManagerSeams"/>.
/// </summary>
public class GameManager : LuaBehaviour
{
    public const string CreateFolderLine = "创建文件夹----";

    /// <summary>Created empty, not used.</summary>
    public List<string> downloadFiles = new();

    public DelayCallFuncMgr? m_delayCallFunc;
    public TimeScaleMgr? m_timeScale;

    /// <summary>The object of the last drag seen by the tips closing.</summary>
    public SceneObject? goLastPointerDrag;

    /// <summary>The UI event system's object, taken at creation.</summary>
    public SceneObject? goEventSystem;

    /// <summary>The message "CLOSE_ALL_TIPS", made once.</summary>
    public Message? messageCloseAllTips;

    /// <summary>Not used.</summary>
    public bool bInitDone;

    /// <summary>False until Lua has closed the update panel; from then on the back key reaches Lua.</summary>
    public static bool LuaInitOver;

    /// <summary>The hot updater and the screens it shows, made at creation.</summary>
    public UpdateOperation? updateOperation;
    public UpdateFlow? updateFlow;

    /// <summary>The pack updater, made at creation.</summary>
    public ResUpdate? resUpdate;

    /// <summary>The sprite frame animator, made at creation, ticked after the time-scale countdown.</summary>
    public FrameAnimation? frameAnimation;

    private RepeatingTimer? _secondTick;

    // The hooks of the composition this manager belongs to.
    private GameManagerSeams Seams => Composition.Seams;

    // ---- creation ----

    protected override void OnCreate()
    {
        AssetManager?.CreateUIRoot();

        m_delayCallFunc = new DelayCallFuncMgr(Host.Time, Host.Log);
        m_timeScale = new TimeScaleMgr(Host.Time);
        Seams.CreateUpdateOperation(this);
        Seams.CreateFrameAnimation(this);
        Seams.CreateResUpdate(this);

        CreateFolder(AppConst.RESOURCES_DATA_ROOT_PATH);
        CreateFolder(AppConst.RESOURCES_DATA_BUNDLE_PATH);

        Seams.ShowLoadingUI(this, () => StartTask(Seams.LoadVersion(this)));

        messageCloseAllTips = new Message(InterfaceMessageName.CLOSE_ALL_TIPS);
        goEventSystem = EventSystem.Of(Host)?.SceneObject;
    }

    /// <summary>The hot updater with its screens, which hand back to <see cref="ReloadURL"/>,
    /// <see cref="StartRun"/> and <see cref="OnResourceInited"/>; the store's Lua source reload shows the panel.</summary>
    internal void CreateUpdater()
    {
        updateFlow = new UpdateFlow(Host, ReloadURL, StartRun, OnResourceInited);
        updateOperation = new UpdateOperation(this, updateFlow, UpdateSettings.From(Composition.Settings));
        updateFlow.Operation = updateOperation;
        if (ResManager is { } store) store.ShowUpdatePanel = ShowFullPanel;
    }

    private static void ShowFullPanel(Action next) => UIManager.Show<UIUpdating>(() =>
    {
        UIManager.Get<UIUpdating>()?.SetMax(1, true, "加载中...");
        next();
    });

    /// <summary>The content step of the real updater: the first-run copy, else the file-list comparison.</summary>
    internal IEnumerator UpdaterContentStep()
    {
        var op = updateOperation;
        if (op is null) return Empty();
        if (UpdateOperation.IsFirstLoad) return op.OnExtractResource();
        Host.Log.Info("Check CDN");
        return op.ContrastResource();
    }

    private static IEnumerator Empty()
    {
        yield break;
    }

    private void CreateFolder(string? path)
    {
        if (string.IsNullOrEmpty(path) || Directory.Exists(path)) return;
        Host.Log.Error(CreateFolderLine + path);
        Directory.CreateDirectory(path);
    }

    // ---- the update road (called back by the updater) ----

    /// <summary>Starts the version check again.</summary>
    public void ReloadURL() => StartTask(Seams.LoadVersion(this));

    /// <summary>The content step: first-run copy or file-list comparison, then the worker pause.</summary>
    public void StartRun()
    {
        Host.Log.Warning("CheckExtractResource SavePath:" + AppConst.RESOURCES_DATA_BUNDLE_PATH);
        StartTask(Seams.ContentStep(this));
        Seams.PauseThreadManager(this);
    }

    /// <summary>The content is current: saves the version record, retires the loaded bundles, reloads the
    /// manifest and the Lua sources and then starts Lua, reclaims memory and starts the one-second tick.</summary>
    public void OnResourceInited()
    {
        Host.Log.Info("OnResourceInited");
        Seams.SaveVersionFile(this);
        var store = ResManager;
        if (store is null) Host.Log.Error("OnResourceInited: there is no " + ManagerName.Resource);
        else
        {
            store.CleanCacheData();
            store.InitABManifestData(StartLua);
        }
        GC.Collect();
        _secondTick?.Cancel();
        _secondTick = Repeat(TimeSecondUpdate, 0f, 1f);
    }

    /// <summary>The start-Lua callback: the entry scripts, then Lua behaviours call Lua, the network module
    /// starts and Lua takes over. A Lua error ends it at that step.</summary>
    private void StartLua()
    {
        Util.Log("OnResourceInited Begin");
        Host.Log.Info("OnResourceInited Begin");
        var lua = LuaManager;
        if (lua is null)
        {
            Host.Log.Error("start Lua: there is no " + ManagerName.Lua);
            return;
        }
        try
        {
            lua.InitStart();
            RunEntryScript(lua, "Logic/Network");
            RunEntryScript(lua, "Logic/GameManager");
            initialize = true;
            Host.Log.Info("start Lua: Network.Start");
            NetManager?.OnInit();
            Host.Log.Info("start Lua: GameManager.OnInitOK");
            CallMethod("OnInitOK");
        }
        catch (LuaException e)
        {
            Host.Log.Error("start Lua stopped: " + e.Message + (e.LuaTraceback is null ? "" : "\n" + e.LuaTraceback));
            return;
        }
        GC.Collect();
        Host.Log.Info("start Lua: done");
    }

    private void RunEntryScript(LuaManager lua, string name)
    {
        Host.Log.Info("start Lua: " + name);
        foreach (var result in lua.DoFile(name)) (result as LuaRef)?.Dispose();
    }

    /// <summary>The one-second tick: the scene-object check.</summary>
    internal void TimeSecondUpdate() => Seams.SceneMgrOnUpdate();

    // ---- services ----

    /// <summary>Adds a delayed call (counted in unscaled seconds).</summary>
    public void AddCallFunc(DelayInfo info) => m_delayCallFunc?.AddCallback(info);

    /// <summary>The base time scale, not the current one.</summary>
    public float GetTimeScale() => m_timeScale?.TimeScale ?? 1f;

    /// <summary>Game time scaled by <paramref name="factor"/> for <paramref name="duration"/> real seconds.</summary>
    public void SetTimeScale(float factor, float duration) => m_timeScale?.SetTimeScale(factor, duration);

    /// <summary>Starts the frame animation a Lua table describes (see <see cref="FrameAnimation.Action"/>).</summary>
    public void FramesAction(LuaTable? table) => FrameAnimation.Action(table, frameAnimation);

    /// <summary>Stops the frame animation of the image object.</summary>
    public void RemoveFrameAction(SceneObject? imageObject) => frameAnimation?.removeFrame(imageObject);

    /// <summary>Starts a frame animation of those sprites of the atlas bundle, stepping every eighth frame.</summary>
    public void FramesActionByData(SceneObject? imageObject, string? abName, IReadOnlyList<string>? sprites) =>
        FrameAnimation.ActionByData(imageObject, abName, sprites, frameAnimation, FrameAnimation.DefaultUpdateSpace);

    /// <summary>All UI input on or off: activates or deactivates the event system's object when it differs.</summary>
    public void SetUITouch(bool canTouch)
    {
        if (!EngineObject.IsAlive(goEventSystem)) return;
        if (goEventSystem!.ActiveSelf != canTouch) goEventSystem.SetActive(canTouch);
    }

    /// <summary>
    /// Screen capture into the render object's texture. After the end of the frame the two world corners
    /// become screen points through the UI root canvas's camera; the rectangle from the bottom-left point to
    /// the top-right one is read from the next drawn frame into a new opaque texture (blank headless). The first
    /// active renderer in <paramref name="render"/> or below it, when it has a material, gets the texture as the
    /// "_MainTex" of its shared material, whose old texture is destroyed; then <paramref name="func"/> is
    /// called. Without a UI camera, or for a rectangle without pixels or wider or higher than
    /// <see cref="RenderTexture.MaxSize"/>, nothing is read, an error is logged and the function is not called.
    /// </summary>
    public void CaptureByRect(Vector3 bottomLeft, Vector3 topRight, SceneObject? render, LuaFunction? func) =>
        StartTask(Capture(bottomLeft, topRight, render, func));

    private const float PixelNoise = 1e-3f;

    private IEnumerator Capture(Vector3 bottomLeft, Vector3 topRight, SceneObject? render, LuaFunction? func)
    {
        try
        {
            yield return Wait.EndOfFrame;
            if (AssetManager?.mCanvas?.WorldCamera is not Camera { IsDestroyed: false } camera)
            {
                Host.Log.Error("CaptureByRect: there is no UI camera to place the rectangle with");
                yield break;
            }
            var from = camera.WorldToScreenPoint(bottomLeft);
            var to = camera.WorldToScreenPoint(topRight);
            // Whole pixels; corners that went through the camera and back are a hair off, which is not cut away.
            float width = MathF.Floor(to.X - from.X + PixelNoise), height = MathF.Floor(to.Y - from.Y + PixelNoise);
            if (!(width >= 1 && height >= 1 && width <= RenderTexture.MaxSize && height <= RenderTexture.MaxSize))
            {
                Host.Log.Error($"CaptureByRect: the screen rectangle from {from} to {to} is not 1 to {RenderTexture.MaxSize} pixels wide and high");
                yield break;
            }
            var read = ScreenCapture.Of(Host).Read((int)MathF.Floor(from.X + PixelNoise), (int)MathF.Floor(from.Y + PixelNoise),
                (int)width, (int)height, "CaptureByRect");
            while (!read.IsDone) yield return Wait.EndOfFrame;
            var renderer = render is { IsDestroyed: false } ? render.FindInChildren<Renderer>() : null;
            if (renderer is { MaterialCount: > 0, SharedMaterial: { } material })
            {
                Host.Destroy(material.Texture);
                material.Texture = read.Texture;
            }
            func?.Call();
        }
        finally { func?.Dispose(); }
    }

    // ---- the loop ----

    protected override void OnUpdate()
    {
        m_delayCallFunc?.onUpdate();
        m_timeScale?.onUpdate();
        Seams.FrameAnimationTick(this);
        Seams.ResUpdateTick(this);
        if (NetManager is { } net) Seams.NetworkUpdateEvent(net);
        CheckBackKey();
        Seams.FrameManagerOnUpdate(Host.Time.FrameCount, Host.Time.DeltaTime);
        Seams.AssetPoolOnUpdate();
    }

    private void CheckBackKey()
    {
        if (!Host.Input.GetKeyDown(Key.Escape)) return;
        Util.Log("onRequestExit");
        if (Seams.SdkIsSupportExit()) Seams.SdkExitPlatform();
        else if (LuaInitOver) InterfaceManager?.SendMessageToLua(InterfaceMessageName.QUIT_GAME);
    }

    /// <summary>Tips closing: when the pointer moved this frame and its drag object is a new one, the tips
    /// close unless that object sits under a parent whose name holds "tips" (any case). The pointer is the
    /// mouse, or the first finger while touches drive the UI (the module then does not move the mouse pointer).</summary>
    protected override void OnLateUpdate()
    {
        var events = EventSystem.Of(Host);
        if (events?.CurrentInputModule is not CustomStandaloneInputModule module) return;
        var input = Host.Input;
        var data = input.TouchCount > 0 ? module.GetPointerData(input.GetTouch(0).FingerId) : module.GetPointerData();
        if (data is null || data.Delta == Vector2.Zero) return;
        var drag = EngineObject.IsAlive(data.DragObject) ? data.DragObject : null;
        if (drag == goLastPointerDrag) return;
        if (drag is not null)
        {
            var parent = drag.Transform.Parent;
            if (parent is null || !parent.SceneObject.Name.ToLowerInvariant().Contains("tips", StringComparison.Ordinal))
                InterfaceManager?.OnMessage(messageCloseAllTips);
        }
        goLastPointerDrag = drag;
    }

    protected override void OnFocusChanged(bool focused) => CallMethod("OnApplicationFocus", focused);

    protected override void OnQuit()
    {
        Seams.ResUpdateQuit(this);
        CallMethod("OnDestroy");
    }

    // ---- destruction ----

    protected override void OnDestroyed()
    {
        // A pass still running must not outlive its component: its workers stop, no file is left half-written.
        updateOperation?.StopDownload();
        if (NetManager is { } net) Seams.NetworkUnload(net);
        var lua = LuaManager;
        if (lua is not null)
        {
            lua.Close();
            LuaManager = null;
        }
        Seams.FrameAnimationDestroy(this);
        Seams.SceneMgrClean();
        Util.Log("~GameManager was destroyed");
        Seams.CloseClientLog();
    }
}
