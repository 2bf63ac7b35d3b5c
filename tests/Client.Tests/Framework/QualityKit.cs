using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

/// <summary>A booted client whose Lua notifications are recorded, with the quality state a test reads: fog,
/// bones, others' effects, the model spawn spacing, the stored weather setting and the scene effect root.
/// The loop does not feed its frame-rate monitor: tests feed it frame by frame.</summary>
internal sealed class QualityKit : IDisposable
{
    public QualityKit()
    {
        Test = new ClientTestHost();
        Test.Seams.FrameManagerOnUpdate = static (_, _) => { };
        Test.Boot();
        Test.Composition.Lua = new RecordingLua((name, values) =>
        {
            if (name == "LuaInterfaceManager.OnMessage") Notices.Add((string)values[0]!);
            return null;
        });
    }

    public ClientTestHost Test { get; }

    public EngineHost Host => Test.Host;

    /// <summary>Names sent to Lua "LuaInterfaceManager.OnMessage", in order.</summary>
    public List<string> Notices { get; } = new();

    public RenderSettings Render => RenderSettings.Of(Host);

    public QualityManager Quality => Test.Composition.QualityManager;

    public FrameManager Monitor => Test.Composition.FrameManager;

    public AssetManager Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!;

    public InterfaceManager Interface => AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface)!;

    public int StoredWeather => Test.Prefs.GetInt("0_SETTING_SHOW_WEATHER", -99);

    /// <summary>A scene root "SceneRoot" (made when missing) with an active child of that name.</summary>
    public SceneObject AddSceneEffect(string name)
    {
        var root = Host.Objects.Find("SceneRoot") is { } found && found.Transform.Parent is null
            ? found
            : new SceneObject("SceneRoot", Host);
        return new SceneObject(name, root.Transform);
    }

    /// <summary>The scene effect root the quality switches act on.</summary>
    public SceneObject? Effects { get; private set; }

    /// <summary>Every feature on, the scene's effect root "SceneRoot/texiao" active and model loading spaced by 1.</summary>
    public void AllOn() => SetAll(true);

    /// <summary>Every feature reduced, the effect root hidden through the switch (so it is remembered), spacing 3.</summary>
    public void AllOff() => SetAll(false);

    private void SetAll(bool on)
    {
        Effects ??= AddSceneEffect("texiao");
        Effects.SetActive(true);
        if (!on) Quality.SetSceneEffectVisible(false);
        Render.Fog = on;
        Render.BonesPerVertex = on ? 4 : 2;
        AppConst.IsBlockOtherPlayerEffect = !on;
        Test.Prefs.SetInt("0_SETTING_SHOW_WEATHER", on ? 1 : 0);
        Assets.WaitForFrameCount = on ? 1 : 3;
    }

    /// <summary>The features as one line.</summary>
    public string State() =>
        $"fog {(Render.Fog ? "on" : "off")}, {Render.BonesPerVertex} bones, others {(AppConst.IsBlockOtherPlayerEffect ? "hidden" : "shown")}, " +
        $"weather {StoredWeather}, effects {(Effects is { ActiveSelf: true } ? "shown" : "hidden")}, spacing {Assets.WaitForFrameCount}";

    public const string On = "fog on, 4 bones, others shown, weather 1, effects shown, spacing 1";
    public const string Off = "fog off, 2 bones, others hidden, weather 0, effects hidden, spacing 3";

    public void Dispose() => Test.Dispose();
}

/// <summary>Feeds a monitor whole windows of an exact frame count: all but the last frame take no time, the
/// last closes the window with 0.5 s carried, so every window after the first is exactly 2 s.</summary>
internal sealed class WindowFeeder(FrameManager monitor)
{
    private bool _carrying;

    public void Windows(float fps, int count)
    {
        int frames = (int)(fps * 2);
        for (int w = 0; w < count; w++)
        {
            for (int f = 1; f < frames; f++) monitor.OnUpdate(0, 0f);
            monitor.OnUpdate(0, _carrying ? 2.0f : 2.5f);
            _carrying = true;
        }
    }
}
