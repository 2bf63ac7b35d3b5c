using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// Moves <see cref="MusicManager.VolumeMul"/> from one value to another, holds it, and brings it back over
/// the same time (on the pool root; enabled while it works). Runs on real frame time. A fade of zero
/// seconds is no fade: the value is reached at the first step.
/// </summary>
public class BGMVolumeController : Component
{
    public const int Off = -1;
    public const int FadingForward = 0;
    public const int Holding = 1;
    public const int FadingBack = 2;

    public MusicManager? musicMgr;
    /// <summary>Hold time.</summary>
    public float totalTime;
    public float curTime;
    public float fromValue;
    public float toValue;
    /// <summary>Fade progress, past 1 when done.</summary>
    public float factor;
    /// <summary>Progress per second; 0 for no fade.</summary>
    public float amountDelta;
    public float fadeDuration;
    /// <summary><see cref="Off"/>, <see cref="FadingForward"/>, <see cref="Holding"/> or <see cref="FadingBack"/>.</summary>
    public int curState = Off;
    public bool _pause;

    /// <summary>Belongs to <paramref name="manager"/>; disabled until a fade begins.</summary>
    public void Init(MusicManager manager)
    {
        musicMgr = manager;
        Enabled = false;
    }

    /// <summary>Fades from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>,
    /// holds <paramref name="waitTime"/>, fades back. Asked while fading forward or holding, it only takes the
    /// new hold time and starts the hold again; the running fade keeps its values.</summary>
    public void BeginFade(float from, float to, float duration, float waitTime)
    {
        totalTime = waitTime;
        if (curState is FadingForward or Holding)
        {
            curTime = 0;
            return;
        }
        fromValue = from;
        toValue = to;
        curState = FadingForward;
        amountDelta = AudioFade.Speed(duration);
        fadeDuration = duration;
        factor = 0;
        Enabled = true;
    }

    protected override void OnUpdate()
    {
        if (_pause) return;
        float dt = Host.Time.UnscaledDeltaTime;
        switch (curState)
        {
            case FadingForward:
            case FadingBack:
                // No fade ends at its first step; a NaN or infinite factor would never end it.
                factor = amountDelta > 0 ? factor + amountDelta * dt : float.MaxValue;
                float c = Math.Clamp(factor, 0f, 1f);
                SetVolumeMul(fromValue * (1 - c) + toValue * c);
                if (factor <= 1) break;
                SetVolumeMul(toValue);
                if (curState == FadingForward)
                {
                    curState = Holding;
                    curTime = 0;
                }
                else
                {
                    curState = Off;
                    Enabled = false;
                }
                break;
            case Holding:
                curTime += dt;
                if (curTime < totalTime) break;
                (fromValue, toValue) = (toValue, fromValue);
                factor = 0;
                amountDelta = AudioFade.Speed(fadeDuration);
                curState = FadingBack;
                break;
        }
    }

    private void SetVolumeMul(float value)
    {
        if (musicMgr is not null) musicMgr.VolumeMul = value;
    }
}
