using System.Numerics;
using System.Runtime.CompilerServices;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// Music and sound effects (registered as "MusicManager"), played from one pool of player objects under
/// "_SOUND_POOL": a parked player is reused by the prefix of its name ("BGM_" for music, "SOUND_" for
/// effects), else a copy of the template "prefab_sound" is made. Music gets a fade-in / hold / fade-out
/// envelope and, when looped, a gap before Lua's play-over function hears the clip's name; its volume is
/// also multiplied by <see cref="VolumeMul"/>, which <see cref="FadeBGM"/> moves and brings back. Effects
/// ignore that factor. Main thread only; every clock runs on real frame time. A play allocates nothing once
/// the pool has its players: the player names are made once per clip.
/// </summary>
[LuaType(Members =
[
    "InitConfig", "PlayBGM", "onPlayBgmOver", "PauseBGM", "ResumeBGM", "StopBGM", "FadeBGM", "PlaySound",
    "PauseSound", "ResumeSound", "StopSound", "IsPlaying", "StopAllSound", "SetAudioListener",
])]
public class MusicManager : View
{
    public const string PoolRootName = "_SOUND_POOL";
    public const string TemplateName = "prefab_sound";
    public const string BgmPrefix = "BGM_";
    public const string SoundPrefix = "SOUND_";

    public AudioListener? listener;
    public SceneObject? objSoundRoot;
    public SceneObject? prefabSound;
    public float fadeInTime = 3f;
    public float fadeOutTime = 3f;
    public float loopSpaceTime = 6f;
    public LuaFunction? func_playBgmOver;
    public BGMVolumeController? volumeCtrl;
    private float volumeMul = 1f;

    // Made once, so that giving it to every new piece allocates nothing.
    private readonly Action<string> _playBgmOver;
    private readonly ConditionalWeakTable<AudioClip, PlayerNames> _names = new();
    // The names of the clips played lately, by instance id (never reused), so that most plays skip the weak
    // table's slower look-up; it holds no clip, so it keeps none alive.
    private readonly PlayerNames?[] _recentNames = new PlayerNames?[RecentNames];
    private const int RecentNames = 32;
    // Where the search for a parked player of each prefix starts: no child before it is one. Every player
    // that goes inactive lowers both, and a change in the number of children starts them over, so the
    // search gives what a search from the first child would (unless other code renames parked players).
    private int _bgmScanFrom;
    private int _soundScanFrom;
    private int _childrenSeen;
    // The enabled effects whose source stopped since the last update (or never started): the per-frame
    // check of an effect only has to look at these.
    private readonly List<SoundController> _stopped = new();

    public MusicManager() => _playBgmOver = onPlayBgmOver;

    /// <summary>The global music volume factor.</summary>
    public float VolumeMul
    {
        get => volumeMul;
        set => volumeMul = value;
    }

    protected override void OnCreate()
    {
        listener = SceneObject.Add<AudioListener>();
        if (objSoundRoot is not null) return;
        objSoundRoot = new SceneObject(PoolRootName, Host);
        prefabSound = new SceneObject(TemplateName, objSoundRoot.Transform);
        prefabSound.Transform.LocalScale = Vector3.One;
        prefabSound.Transform.LocalPosition = Vector3.Zero;
        prefabSound.SetActive(false);
        if (volumeCtrl is null)
        {
            volumeCtrl = objSoundRoot.Add<BGMVolumeController>();
            volumeCtrl.Init(this);
        }
        Host.Scenes.KeepAcrossLoads(objSoundRoot);
    }

    /// <summary>The envelope given to music players made from now on, and the function told the name of each
    /// looped piece that has finished (nothing to clear it).</summary>
    public void InitConfig(float fadeIn, float fadeOut, float spaceTime, LuaFunction? playover)
    {
        fadeInTime = fadeIn;
        fadeOutTime = fadeOut;
        loopSpaceTime = spaceTime;
        LuaRef.Replace(ref func_playBgmOver, playover);
    }

    /// <summary>Starts a piece in a music player of its own (a piece already playing goes on); nothing for a
    /// missing clip. A reused player keeps the envelope it was made with.</summary>
    public SceneObject? PlayBGM(AudioClip? clip, bool loop, float volume)
    {
        if (!EngineObject.IsAlive(clip)) return null;
        var go = TakePlayer(BgmPrefix, Names(clip!).Bgm, ref _bgmScanFrom);
        if (go is null) return null;
        var player = go.Get<BGMController>();
        if (player is null)
        {
            player = go.Add<BGMController>();
            player.Init(fadeInTime, fadeOutTime, loopSpaceTime, this);
        }
        player.pool = this;
        player.onPlayOver = _playBgmOver;
        player.Play(clip, Vector3.Zero, volume, loop);
        return go;
    }

    /// <summary>Calls Lua's play-over function with <paramref name="bgmName"/> when one is set.</summary>
    public void onPlayBgmOver(string bgmName) => func_playBgmOver?.Call(bgmName);

    /// <summary>Pauses every active music player, then switches the scene's ambience off.</summary>
    public void PauseBGM()
    {
        for (int i = 0; i < PlayerCount; i++)
            ActivePlayer(i, music: true)?.Pause();
        SceneAudioManager.Instance?.SetActive(false);
    }

    /// <summary>Resumes every active music player, then switches the ambience on unless the player closed it.</summary>
    public void ResumeBGM()
    {
        for (int i = 0; i < PlayerCount; i++)
            ActivePlayer(i, music: true)?.Resume();
        var ambience = SceneAudioManager.Instance;
        if (ambience is not null && !SceneAudioManager.ClosedByPreference(Host)) ambience.SetActive(true);
    }

    /// <summary>Stops every active music player, fading over <paramref name="fadeTime"/> (0: at once).</summary>
    public void StopBGM(float fadeTime)
    {
        for (int i = 0; i < PlayerCount; i++)
            ActivePlayer(i, music: true)?.Stop(fadeTime);
    }

    /// <summary>Takes the music volume factor from <paramref name="fromvalue"/> to <paramref name="tovalue"/> over
    /// <paramref name="fadetime"/>, holds it <paramref name="waittime"/> and brings it back.</summary>
    public void FadeBGM(float fadetime, float waittime, float fromvalue, float tovalue) =>
        volumeCtrl?.BeginFade(fromvalue, tovalue, fadetime, waittime);

    /// <summary>Plays an effect at <paramref name="position"/>; its player object, or nothing for a missing clip.
    /// The object goes back to the pool when the clip has ended (a looped one plays until stopped).</summary>
    public SceneObject? PlaySound(AudioClip? clip, Vector3 position, float volume, bool loop)
    {
        if (!EngineObject.IsAlive(clip)) return null;
        var go = TakePlayer(SoundPrefix, Names(clip!).Sound, ref _soundScanFrom);
        if (go is null) return null;
        var player = go.Get<SoundController>() ?? go.Add<SoundController>(p => p.pool = this);
        if (!ReferenceEquals(player.pool, this)) player.pool = this;
        player.Play(clip, position, volume, loop);
        return go;
    }

    public void PauseSound(SceneObject? go)
    {
        if (EnabledPlayer(go) is { } p) p.Pause();
    }

    public void ResumeSound(SceneObject? go)
    {
        if (EnabledPlayer(go) is { } p) p.Resume();
    }

    /// <summary>A music player stops at once, an effect stops.</summary>
    public void StopSound(SceneObject? go)
    {
        if (!EngineObject.IsAlive(go) || go!.Get<SoundController>() is not { } p) return;
        p.Stop(p.isBgm ? 0f : -1f);
    }

    /// <summary>Whether the object's player has a clip and plays it.</summary>
    public bool IsPlaying(SceneObject? go) =>
        EngineObject.IsAlive(go) && go!.Get<SoundController>()?.audioSource is { } s && s.Clip is not null && s.IsPlaying;

    /// <summary>Stops every active effect; music goes on.</summary>
    public void StopAllSound()
    {
        for (int i = 0; i < PlayerCount; i++)
            ActivePlayer(i, music: false)?.Stop(-1f);
    }

    /// <summary>Switches the manager's own listener on or off; nothing when it has none.</summary>
    public void SetAudioListener(bool isActive)
    {
        if (EngineObject.IsAlive(listener)) listener!.Enabled = isActive;
    }

    // The pool: the first parked player of the prefix, else a copy of the template; named for its clip.
    private SceneObject? TakePlayer(string prefix, string name, ref int scanFrom)
    {
        if (!EngineObject.IsAlive(objSoundRoot)) return null;
        var root = objSoundRoot!.Transform;
        if (root.ChildCount != _childrenSeen) _bgmScanFrom = _soundScanFrom = 0;
        var go = Util.GetGameObject(root, prefabSound, prefix, ref scanFrom);
        _childrenSeen = root.ChildCount;
        if (go is null) return null;
        go.SetActive(true);
        go.Name = name;
        return go;
    }

    // An enabled effect whose source is quiet and not paused goes back to the pool.
    protected override void OnUpdate()
    {
        for (int i = 0; i < _stopped.Count; i++)
        {
            var player = _stopped[i];
            if (player.checkedEachFrame && player.audioSource is { IsPlaying: false, IsPaused: false, IsDestroyed: false }) player.Park();
        }
        _stopped.Clear();
    }

    internal void CheckEachFrame(SoundController player)
    {
        if (player.checkedEachFrame || player.audioSource is not { } source) return;
        player.checkedEachFrame = true;
        player.HearStops(source);
        if (!source.IsPlaying && !source.IsPaused) _stopped.Add(player);
    }

    /// <summary>The source of an effect the manager checks stopped.</summary>
    internal void EffectStopped(SoundController player) => _stopped.Add(player);

    /// <summary>A player of this pool went inactive (parked, or switched off by other code).</summary>
    internal void PlayerWentInactive(SoundController player)
    {
        player.checkedEachFrame = false;
        if (!ReferenceEquals(player.Transform.Parent, objSoundRoot?.Transform)) return;
        int index = player.Transform.GetSiblingIndex();
        _bgmScanFrom = Math.Min(_bgmScanFrom, index);
        _soundScanFrom = Math.Min(_soundScanFrom, index);
    }

    // The pool's children: the template and the players, active or parked.
    private int PlayerCount => EngineObject.IsAlive(objSoundRoot) ? objSoundRoot!.Transform.ChildCount : 0;

    /// <summary>The player of child <paramref name="index"/> when its object is active and it plays music
    /// (<paramref name="music"/>) or an effect (not).</summary>
    private SoundController? ActivePlayer(int index, bool music)
    {
        var go = objSoundRoot!.Transform.GetChild(index).SceneObject;
        return go.ActiveSelf && go.Get<SoundController>() is { } p && p.isBgm == music ? p : null;
    }

    private static SoundController? EnabledPlayer(SceneObject? go) =>
        EngineObject.IsAlive(go) && go!.Get<SoundController>() is { Enabled: true } p ? p : null;

    private PlayerNames Names(AudioClip clip)
    {
        int id = clip.InstanceId;
        ref var recent = ref _recentNames[id & (RecentNames - 1)];
        if (recent is not null && recent.ClipId == id && ReferenceEquals(recent.ClipName, clip.Name)) return recent;
        if (!_names.TryGetValue(clip, out var names) || !ReferenceEquals(names.ClipName, clip.Name))
        {
            names = new PlayerNames(id, clip.Name);
            _names.AddOrUpdate(clip, names);
        }
        recent = names;
        return names;
    }

    /// <summary>The player names of one clip, made from the name it had then.</summary>
    private sealed class PlayerNames(int clipId, string clipName)
    {
        public int ClipId { get; } = clipId;
        public string ClipName { get; } = clipName;
        public string Bgm { get; } = BgmPrefix + clipName;
        public string Sound { get; } = SoundPrefix + clipName;
    }
}
