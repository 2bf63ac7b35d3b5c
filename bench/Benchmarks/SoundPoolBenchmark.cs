using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// 64 sound effects a frame through the music manager's pool (clips of half a second, so about 1,000
/// players are alive and as many come back to the pool as leave it each frame, each play looking for the
/// first parked "SOUND_" child), beside the same 64 plays a frame on sources taken in turn from a plain
/// list; each side runs its own host's frame at 30 frames a second. Goal: within 2 times the plain list,
/// and no allocation per play.
/// </summary>
public sealed class SoundPoolBenchmark
{
    public const int PlaysPerFrame = 64;
    private const float FrameTime = 1f / 30f;
    // Enough sources that the one played again has ended: a clip of 0.5 s lasts 16 frames at most.
    private const int ListSources = PlaysPerFrame * 18;

    private readonly AudioClip[] _clips = Enumerable.Range(0, 8)
        .Select(i => new AudioClip("hit" + i, 8000, 1, new float[4000])).ToArray();
    private EngineHost _poolHost = null!;
    private EngineHost _listHost = null!;
    private MusicManager _music = null!;
    private AudioSource[] _sources = null!;
    private int _next;
    private int _clip;

    public void Setup()
    {
        _poolHost = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        _music = new SceneObject("GameManager", _poolHost).Add<MusicManager>();
        _listHost = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        _sources = new AudioSource[ListSources];
        for (int i = 0; i < ListSources; i++) _sources[i] = new SceneObject("source" + i, _listHost).Add<AudioSource>();
        // Fill the pool to its steady size.
        for (int i = 0; i < 40; i++)
        {
            PoolFrame();
            ListFrame();
        }
    }

    public void Cleanup()
    {
        _poolHost.Dispose();
        _listHost.Dispose();
    }

    /// <summary>64 plays through the pool and the frame that parks what ended.</summary>
    public void PoolFrame()
    {
        for (int i = 0; i < PlaysPerFrame; i++)
            _music.PlaySound(NextClip(), new Vector3(i, 0, 0), 0.8f, false);
        _poolHost.RunFrame(FrameTime);
    }

    /// <summary>The same 64 plays on sources from a plain list, and its host's frame.</summary>
    public void ListFrame()
    {
        for (int i = 0; i < PlaysPerFrame; i++)
        {
            var source = _sources[_next];
            _next = (_next + 1) % _sources.Length;
            source.Clip = NextClip();
            source.Volume = 0.8f;
            source.Loop = false;
            source.Play();
            source.Transform.Position = new Vector3(i, 0, 0);
        }
        _listHost.RunFrame(FrameTime);
    }

    private AudioClip NextClip()
    {
        _clip = (_clip + 1) % _clips.Length;
        return _clips[_clip];
    }

    /// <summary>The pool keeps its size (every play reused a parked player or made one in the first frames),
    /// and about as many players are alive as half a second of plays.</summary>
    public (string Text, bool Holds) Check()
    {
        var root = _music.objSoundRoot!.Transform;
        int players = root.ChildCount - 1, active = 0;
        for (int i = 0; i < root.ChildCount; i++)
            if (root.GetChild(i).SceneObject.ActiveSelf) active++;
        bool holds = players <= PlaysPerFrame * 17 && active >= PlaysPerFrame * 14;
        return ($"{players} pooled players, {active} playing", holds);
    }
}
