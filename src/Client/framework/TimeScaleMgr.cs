using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>A temporary game-time scale for a span of real seconds (hit stop), over a base scale.</summary>
public sealed class TimeScaleMgr
{
    private readonly FrameTime _time;
    private bool m_bStart;
    private float m_fDuration;
    private float _timeScale = 1f;

    public TimeScaleMgr(FrameTime time) => _time = time;

    /// <summary>The base scale; setting it also sets the engine's time scale.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            _timeScale = value;
            _time.TimeScale = value;
        }
    }

    public bool IsActive => m_bStart;

    /// <summary>Scales game time by <paramref name="factor"/> times the base scale for
    /// <paramref name="duration"/> real seconds; a new call replaces a running one.</summary>
    public void SetTimeScale(float factor, float duration)
    {
        if (duration <= 0) return;
        _time.TimeScale = _timeScale * factor;
        m_fDuration = duration;
        m_bStart = true;
    }

    /// <summary>The countdown; the base scale comes back on the first frame after the span ran out.</summary>
    public void onUpdate()
    {
        if (!m_bStart) return;
        if (m_fDuration <= 0)
        {
            _time.TimeScale = _timeScale;
            m_bStart = false;
        }
        else
        {
            m_fDuration -= _time.UnscaledDeltaTime;
        }
    }
}
