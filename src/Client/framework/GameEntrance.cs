using FrameworkX.Manager;
using UIEx;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Platform;

namespace FrameworkX;

/// <summary>
/// The boot component of the first scene. Before its first frame it keeps its object across scene loads,
/// sets up the screen and the frame rate, sets the storage paths, adds the managers in their fixed order
/// on the "GameManager" object and applies the stored settings. A second one destroys its own object.
/// </summary>
public class GameEntrance : Component
{
    internal static GameEntrance? _instance;

    /// <summary>Name of the first scene the program loads.</summary>
    public const string FirstSceneName = "Entrance";

    /// <summary>Builds the first scene: the root object "GameManager" carrying the boot component. The
    /// managers are added to this object, so they survive scene loads with it.</summary>
    public static void BuildFirstScene(EngineHost host)
    {
        ClientComponentTypes.Register(host);
        ClientShaders.Register(host);
        // The UI event system comes before the managers, which find it when they start; it outlives scene loads.
        if (EventSystem.Of(host) is null)
        {
            var events = new SceneObject("EventSystem", host);
            events.Add<EventSystem>();
            events.Add<CustomStandaloneInputModule>();
            host.Scenes.KeepAcrossLoads(events);
        }
        // Host messages from the platform stand-ins are delivered from the first frame on.
        var platform = PlatformServices.Of(host);
        var simulation = AppFacade.Instance.Composition.Settings.SdkSimulation;
        if (simulation.Length > 0)
        {
            try { platform.Config = StandInConfig.Load(simulation); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                host.Log.Error("sdkSimulation: " + e.Message + "; the simulated SDKs keep their built-in answers");
            }
        }
        // The simulated voice service keeps its uploads on the order server (the dev server) unless told otherwise.
        if (platform.Config.Voice.UploadServer.Length == 0)
            platform.Config.Voice.UploadServer = AppFacade.Instance.Composition.Settings.OrderServer;
        var root = new SceneObject(Facade.GameManagerObjectName, host);
        root.Add<GameEntrance>();
    }

    protected override void OnStart()
    {
        if (EngineObject.IsAlive(_instance))
        {
            Host.Destroy(SceneObject);
            return;
        }
        Host.Scenes.KeepAcrossLoads(SceneObject);
        if (Host.Device.IsMobile)
        {
            var screen = Host.Screen;
            Host.Log.Info("Resolution: width" + screen.Width + " height" + screen.Height);
            AppConst.OriginScreenHeight = screen.Height;
            AppConst.OriginScreenWidth = screen.Width;
            screen.SleepTimeout = ScreenInfo.NeverSleep;
        }
        Host.Application.TargetFrameRate = AppConst.GameFrameRate;
        StartGame();
        _instance = this;
    }

    private static void StartGame()
    {
        AppConst.InitPath();
        // The channel SDK bridge reads the voice folder's path; it lives beside the managers for the run.
        if (FrameworkX.SDK.SDKManager.Instance is null) FrameworkX.SDK.SDKManager.Create(ClientHost.Current);

        var facade = AppFacade.Instance;
        facade.AddManager<LuaManager>(ManagerName.Lua);
        facade.AddManager<HttpManager>(ManagerName.Http);
        facade.AddManager<MusicManager>(ManagerName.Music);
        facade.AddManager<TimerManager>(ManagerName.Timer);
        facade.AddManager<NetworkManager>(ManagerName.Network);
        facade.AddManager<ResourceManager>(ManagerName.Resource);
        facade.AddManager<ThreadManager>(ManagerName.Thread);
        facade.AddManager<AssetManager>(ManagerName.Asset);
        facade.AddManager<EntityManager>(ManagerName.Entity);
        facade.AddManager<InterfaceManager>(ManagerName.Interface);
        facade.AddManager<GameManager>(ManagerName.Game);

        // Read while the user id is still "0": these names keep that stored key for the whole run.
        FrameManager.Instance.AutoRender = Util.GetInt("SETTING_AUTO_RENDER", 1) == 1;
        AppConst.Bloom = Util.GetInt("SETTING_BLOOM", 0);
        AppConst.IsBlockOtherPlayerEffect = Util.GetInt("SettingInterfereOtherSkillEffect", 0) == 1;

        facade.GetManager<InterfaceManager>(ManagerName.Interface)
            ?.OnMessage(new Message(InterfaceMessageName.SET_BLOOM, AppConst.Bloom == 1));
    }
}
