using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>A booted client on a manual clock, its music manager, clips of silence of any length and frames
/// of a quarter second (exact in binary, so the clocks below add up without rounding).</summary>
internal sealed class AudioKit : IDisposable
{
    public const float Dt = 0.25f;

    private readonly ClientTestHost _t = new ClientTestHost().Boot();

    public EngineHost Host => _t.Host;

    public MemoryLogSink Log => _t.Log;

    public ClientComposition Composition => _t.Composition;

    public MusicManager Music => AppFacade.Instance.GetManager<MusicManager>(ManagerName.Music)!;

    /// <summary>A clip of <paramref name="seconds"/> at 1,000 frames a second.</summary>
    public static AudioClip Clip(string name, float seconds) => new(name, 1000, 1, new float[(int)MathF.Round(seconds * 1000)]);

    public void Frame(float dt = Dt) => Host.RunFrame(dt);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Frame();
    }

    public static AudioSource Source(SceneObject player) => player.Get<AudioSource>()!;

    public static BGMController Bgm(SceneObject player) => player.Get<BGMController>()!;

    /// <summary>The pool's children other than the template.</summary>
    public List<SceneObject> Players()
    {
        var root = Music.objSoundRoot!.Transform;
        var list = new List<SceneObject>();
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).SceneObject is { } o && !ReferenceEquals(o, Music.prefabSound)) list.Add(o);
        return list;
    }

    public void Dispose() => _t.Dispose();
}
