using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>The scene's ambience; here the hearing distance the main player's listener sets.</summary>
public class SceneAudioManager : Component
{
    public int maxDistance;

    /// <summary>The live ambience component of the current host, or nothing.</summary>
    public static SceneAudioManager? Instance =>
        EngineHost.Current?.Objects.FindFirst<SceneAudioManager>();

    public void SetMaxDistance(int distance) => maxDistance = distance;
}
