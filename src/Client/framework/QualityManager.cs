using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The switches of the features the frame-rate monitor lowers and restores: fog, other players' skill
/// effects, weather, the scene's effect root, the bones per skinned vertex and the spacing of model
/// loading. One per client run, made on first use.
/// </summary>
public class QualityManager
{
    /// <summary>Where the scene keeps its effects: a scene root of that name, not the UI layer of the same name.</summary>
    public const string SceneEffectPath = "SceneRoot/texiao";

    /// <summary>Looked for when <see cref="SceneEffectPath"/> is not there.</summary>
    public const string SceneEffectFallbackPath = "SceneRoot/effect";

    private const string ShowWeatherKey = "SETTING_SHOW_WEATHER";

    private readonly ClientComposition _owner;

    /// <summary>The scene's effect root once a hiding found it; nothing before, or after a search that found none.</summary>
    public SceneObject? cacheEffectObj;

    internal QualityManager(ClientComposition owner) => _owner = owner;

    /// <summary>The switches of the running client.</summary>
    public static QualityManager Instance => AppFacade.Instance.Composition.QualityManager;

    /// <summary>The engine's fog on or off.</summary>
    public void SetVisibleFog(bool flag)
    {
        var render = RenderSettings.Of(ClientHost.Current);
        if (render.Fog != flag) render.Fog = flag;
    }

    /// <summary>Other players' skill effects shown or suppressed.</summary>
    public void SetVisibleOthersEffect(bool flag) => AppConst.IsBlockOtherPlayerEffect = !flag;

    /// <summary>When the stored weather setting differs from <paramref name="flag"/>: stores it and tells Lua
    /// ("SET_SCREEN_WEATHER_STATUS"), which shows or hides the weather. An equal setting sends nothing.</summary>
    public void SetVisibleWeather(bool flag)
    {
        bool shown = Util.GetInt(ShowWeatherKey, 1) == 1;
        if (shown == flag) return;
        Util.SetInt(ShowWeatherKey, flag ? 1 : 0);
        _owner.Manager<InterfaceManager>(ManagerName.Interface)?.SendMessageToLua(InterfaceMessageName.SET_SCREEN_WEATHER_STATUS);
    }

    /// <summary>
    /// The scene's effect root on or off. Only hiding looks for it, and only when none is remembered alive:
    /// what it finds (possibly nothing) is remembered, so showing before any root was found does nothing and
    /// the next hiding looks again. The root is forgotten only by being destroyed (a scene change).
    /// </summary>
    public void SetSceneEffectVisible(bool flag)
    {
        if (flag)
        {
            if (EngineObject.IsAlive(cacheEffectObj) && !cacheEffectObj!.ActiveSelf) cacheEffectObj.SetActive(true);
            return;
        }
        if (!EngineObject.IsAlive(cacheEffectObj))
        {
            var objects = ClientHost.Current.Objects;
            cacheEffectObj = objects.Find(SceneEffectPath) ?? objects.Find(SceneEffectFallbackPath);
        }
        if (cacheEffectObj is { ActiveSelf: true } root) root.SetActive(false);
    }

    /// <summary>Scene sounds are not switched.</summary>
    public void SetSceneSoundVisible(bool flag)
    {
    }

    /// <summary>Four bones per skinned vertex for 4, two for any other count.</summary>
    public void SetAniamteBlendWeight(int count) =>
        RenderSettings.Of(ClientHost.Current).BonesPerVertex = count == 4 ? 4 : 2;

    /// <summary>The spacing in frames of the model spawn queue (<see cref="AssetManager.WaitForFrameCount"/>).</summary>
    public void SetDelayLoadFrameCount(int frames)
    {
        var assets = _owner.Manager<AssetManager>(ManagerName.Asset);
        if (EngineObject.IsAlive(assets)) assets!.WaitForFrameCount = frames;
    }
}
