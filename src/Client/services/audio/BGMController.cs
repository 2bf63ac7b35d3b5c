using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// A pooled music player: fades its piece in and out (<see cref="fadeIn"/>, <see cref="fadeOut"/>), waits
/// <see cref="loopSpace"/> after the end of a looped piece, reports it through <see cref="onPlayOver"/> and
/// parks itself; the heard volume is the envelope times <see cref="MusicManager.VolumeMul"/>. Every clock
/// runs on real frame time. A fade time of zero (or one too short to divide by) is no fade.
/// </summary>
public class BGMController : SoundController
{
    public const int Idle = -1;
    public const int Playing = 0;
    public const int WaitingAfterEnd = 1;
    public const int FadingOutToStop = 2;

    public bool isLoop;
    public float fadeIn = 3f;
    public float fadeOut = 3f;
    public float loopSpace = 3f;
    /// <summary>The volume asked for.</summary>
    public float maxVoice = 1f;
    public float startPlayTime;
    public float startFadeOutLength;
    public float curPlayLength;
    public float totalLength;
    public float totalTime;
    public float fadeInSpeed;
    public float fadeOutSpeed;
    public float waitForPlayTimeCount;
    public float stopFadeOutSecond;
    public float stopFadeOutSpeed;
    public float stopFadeOutTotalTime;
    public float stopVolume;
    public bool isPause;
    /// <summary><see cref="Idle"/>, <see cref="Playing"/>, <see cref="WaitingAfterEnd"/> or <see cref="FadingOutToStop"/>.</summary>
    public int playState = Idle;
    public Action<string>? onPlayOver;
    public MusicManager? musicMgr;

    /// <summary>The envelope this player keeps for every piece it plays.</summary>
    public void Init(float fadeInTime, float fadeOutTime, float loopSpaceTime, MusicManager manager)
    {
        fadeIn = fadeInTime;
        fadeOut = fadeOutTime;
        loopSpace = loopSpaceTime;
        musicMgr = manager;
    }

    public override void Play(AudioClip? clip, Vector3 position, float volume, bool loop)
    {
        var source = Source();
        source.Clip = clip;
        maxVoice = volume;
        playState = Playing;
        isLoop = loop;
        fadeInSpeed = AudioFade.Speed(fadeIn);
        fadeOutSpeed = AudioFade.Speed(fadeOut);
        waitForPlayTimeCount = 0;
        StartClip(source);
        Transform.Position = position;
        isBgm = true;
        Enabled = true;
    }

    // The music clock starts at the real time since start-up, not at 0: the end test below (clip length at
    // most that clock) holds as soon as the source has gone quiet.
    private void StartClip(AudioSource source)
    {
        totalLength = source.Clip?.Length ?? 0f;
        startPlayTime = totalTime = (float)Host.Time.RealtimeSinceStartup;
        curPlayLength = 0;
        startFadeOutLength = totalLength - fadeOut;
        source.Loop = false;
        source.Volume = 0;
        source.Play();
    }

    public override void Pause()
    {
        isPause = true;
        base.Pause();
    }

    public override void Resume()
    {
        audioSource?.UnPause();
        isPause = false;
    }

    /// <summary>Fades from the current volume to silence over <paramref name="fadeOutSecond"/>, then parks;
    /// with no fade (0 or less) parks at once.</summary>
    public override void Stop(float fadeOutSecond)
    {
        stopFadeOutSecond = fadeOutSecond;
        float speed = AudioFade.Speed(fadeOutSecond);
        if (speed > 0)
        {
            playState = FadingOutToStop;
            stopVolume = audioSource?.Volume ?? 0f;
            stopFadeOutTotalTime = 0;
            stopFadeOutSpeed = speed;
        }
        else StopAtOnce();
    }

    private void StopAtOnce()
    {
        Park();
        playState = Idle;
    }

    // Music checks its own end in its update: it is not among the manager's walked effects.
    protected override void OnEnable()
    {
    }

    private float VolumeMul => musicMgr?.VolumeMul ?? 1f;

    protected override void OnUpdate()
    {
        var source = audioSource;
        if (source is null || isPause) return;
        float dt = Host.Time.UnscaledDeltaTime;
        switch (playState)
        {
            case Playing:
                if (source.IsPlaying)
                {
                    totalTime += dt;
                    curPlayLength = totalTime - startPlayTime;
                    source.Volume = AudioFade.Clamp(Envelope(curPlayLength) * VolumeMul);
                }
                else if (totalLength <= totalTime)
                {
                    playState = WaitingAfterEnd;
                    waitForPlayTimeCount = 0;
                }
                break;
            case WaitingAfterEnd:
                if (!isLoop)
                {
                    StopAtOnce();
                    break;
                }
                waitForPlayTimeCount += dt;
                if (waitForPlayTimeCount < loopSpace) break;
                // Parked even when the callback fails, so it is not called again every frame.
                try { onPlayOver?.Invoke(source.Clip?.Name ?? ""); }
                finally { StopAtOnce(); }
                break;
            case FadingOutToStop:
                if (source.IsPlaying)
                {
                    stopFadeOutTotalTime += dt;
                    source.Volume = AudioFade.Clamp(stopVolume * (1 - stopFadeOutTotalTime * stopFadeOutSpeed) * VolumeMul);
                }
                if (!source.IsPlaying || stopFadeOutTotalTime >= stopFadeOutSecond) StopAtOnce();
                break;
        }
    }

    /// <summary>The volume at <paramref name="t"/> seconds into the piece. Where the fades overlap (a piece
    /// shorter than both) the fade-in wins.</summary>
    internal float Envelope(float t)
    {
        if (fadeInSpeed > 0 && t >= 0 && t <= fadeIn) return t * fadeInSpeed * maxVoice;
        if (fadeOutSpeed > 0 && t >= startFadeOutLength) return maxVoice * (1 - (t - startFadeOutLength) * fadeOutSpeed);
        return maxVoice;
    }
}
