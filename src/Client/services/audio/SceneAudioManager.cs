using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// The ambience of a scene: the audio sources under its object. Switched on or off by the player's
/// preference "SettingCloseBackGroundMusic" (1: off) when it is created and by the music manager; the most
/// recently created one is <see cref="Instance"/>.
/// </summary>
[TemplateComponent("SceneAudioManager")]
public class SceneAudioManager : Component
{
    public const string PLAY_BGM_KEY = "SettingCloseBackGroundMusic";

    /// <summary>Every audio source under the object, inactive ones included, as found at creation.</summary>
    public AudioSource[] _arrItme = [];

    /// <summary>The ambience created last, while it lives; kept by the current client's composition.</summary>
    public static SceneAudioManager? Instance
    {
        get
        {
            var current = AppFacade.Instance.Composition.SceneAudio;
            return EngineObject.IsAlive(current) ? current : null;
        }
    }

    /// <summary>Whether the player switched the ambience off.</summary>
    /// <summary>Read through the given host's preferences: a scene can be loaded where the client is not the
    /// current host.</summary>
    internal static bool ClosedByPreference(EngineHost host) => host.Preferences.GetInt(Util.GetKey(PLAY_BGM_KEY), -1) == 1;

    protected override void OnCreate()
    {
        AppFacade.Instance.Composition.SceneAudio = this;
        _arrItme = SceneObject.FindAllInChildren<AudioSource>(includeInactive: true).ToArray();
        SetActive(!ClosedByPreference(Host));
    }

    public void SetActive(bool isActive) => SceneObject.SetActive(isActive);

    /// <summary>Makes every source fully 3D, heard up to <paramref name="maxDis"/>, and looping. A distance
    /// that is not above 0 is refused with an error line and changes nothing.</summary>
    public void SetMaxDistance(int maxDis)
    {
        if (maxDis <= 0)
        {
            Host.Log.Error($"SceneAudioManager.SetMaxDistance: {maxDis} is no hearing distance (it must be above 0)");
            return;
        }
        foreach (var source in _arrItme)
        {
            if (!EngineObject.IsAlive(source)) continue;
            source.SpatialBlend = 1f;
            source.MaxDistance = maxDis;
            source.Loop = true;
        }
    }
}
