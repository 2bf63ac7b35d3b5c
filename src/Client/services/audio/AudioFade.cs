namespace FrameworkX.Manager;

/// <summary>How fast a fade of a given length goes. A length that gives no positive finite speed (zero,
/// negative, NaN, or too short or long to divide by) is no fade: its end value holds at once, so no volume
/// ever comes out as NaN or below zero.</summary>
internal static class AudioFade
{
    /// <summary>Progress per second of a fade over <paramref name="seconds"/>; 0 when it is no fade.</summary>
    public static float Speed(float seconds)
    {
        float speed = 1f / seconds;
        return seconds > 0 && float.IsFinite(speed) && speed > 0 ? speed : 0f;
    }

    /// <summary>A volume for a source: 0..1, and 0 for NaN.</summary>
    public static float Clamp(float volume) => float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
}
