using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// One pooled player of <see cref="MusicManager"/>: here a sound effect, which plays its clip once (or until
/// stopped, when looped) and parks its object back in the pool in the first update after its source went
/// quiet. A paused effect stays out of the pool until it is resumed or stopped. <see cref="BGMController"/>
/// plays music on the same kind of object. The manager makes that check in its own update for the enabled
/// effects whose source stopped (a pool holds a thousand players: a hook each would cost every frame).
/// </summary>
public class SoundController : Component
{
    public AudioSource? audioSource;

    /// <summary>True while the object plays music.</summary>
    public bool isBgm;

    /// <summary>The manager whose pool the object is in, told when it goes inactive.</summary>
    internal MusicManager? pool;

    /// <summary>An enabled effect the manager checks each frame.</summary>
    internal bool checkedEachFrame;

    private AudioSource? _heardSource;
    private Action<AudioSource>? _sourceStopped;

    /// <summary>Tells the manager when <paramref name="source"/> stops while this effect is checked (made once a source).</summary>
    internal void HearStops(AudioSource source)
    {
        if (ReferenceEquals(_heardSource, source)) return;
        _sourceStopped ??= _ =>
        {
            if (checkedEachFrame) pool?.EffectStopped(this);
        };
        if (_heardSource is not null) _heardSource.Stopped -= _sourceStopped;
        source.Stopped += _sourceStopped;
        _heardSource = source;
    }

    /// <summary>Plays <paramref name="clip"/> from the start at <paramref name="position"/>, then enables the player.</summary>
    public virtual void Play(AudioClip? clip, Vector3 position, float volume, bool loop)
    {
        var source = Source();
        source.Clip = clip;
        source.Volume = AudioFade.Clamp(volume);
        source.Loop = loop;
        source.Play();
        Transform.Position = position;
        isBgm = false;
        Enabled = true;
        if (IsActiveAndEnabled) pool?.CheckEachFrame(this);
    }

    public virtual void Pause()
    {
        if (audioSource is not null && audioSource.IsPlaying) audioSource.Pause();
    }

    public virtual void Resume() => audioSource?.UnPause();

    /// <summary>Stops at once and parks the object; an effect has no fade, so <paramref name="fadeOutSecond"/> is not read.</summary>
    public virtual void Stop(float fadeOutSecond) => Park();

    protected override void OnEnable()
    {
        if (!isBgm) pool?.CheckEachFrame(this);
    }

    protected override void OnDisable() => pool?.PlayerWentInactive(this);


    /// <summary>The object's source, added (not playing) on first use.</summary>
    protected AudioSource Source()
    {
        if (!EngineObject.IsAlive(audioSource)) audioSource = SceneObject.Get<AudioSource>() ?? SceneObject.Add<AudioSource>();
        return audioSource!;
    }

    /// <summary>Stops the source, clears its clip, deactivates the object (back in the pool) and disables the player.</summary>
    internal void Park()
    {
        if (audioSource is not null)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
            audioSource.Clip = null;
        }
        SceneObject.SetActive(false);
        Enabled = false;
    }
}
