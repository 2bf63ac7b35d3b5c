using System.Globalization;
using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX.Utility;

/// <summary>The camera effect kinds.</summary>
public enum ShakeType
{
    Random = 0,
    ZoomInOut = 1,
    Forward = 2,
    ZoomOutIn = 3,
    Horizontal = 4,
    Vertical = 5,
    TurnBack = 6,
    ZoomIn = 7,
    ZoomOut = 8,
    HorizontalAngle = 9,
    VerticalAngle = 10,
    ChangeValue = 11,
    ValueTo = 12,
}

/// <summary>The orbit view an effect may drive: distance, two angles in degrees and the look-at offset,
/// and a re-placement from them.</summary>
public interface ICameraConfig
{
    float CurrentCameraDistance { get; set; }
    float CurrentVerticalAngle { get; set; }
    float CurrentHorizontalAngle { get; set; }
    Vector3 CenterOffset { get; set; }
    void Calculate();
}

/// <summary>
/// One running camera effect. A camera starts it (<see cref="onInit"/>, then <see cref="initWithOtherData"/>),
/// ticks it after placing itself each frame (<see cref="onUpdate"/>, true once finished) and ends it with
/// <see cref="resetPosition"/>. A camera runs at most one.
/// </summary>
public abstract class ShakeBaseData
{
    public static readonly EasingCurves m_easingCurves = new();

    public bool m_bDone;
    public ShakeType type;
    public EasingFunction? easingMethod;
    public float m_fDuration;
    public float m_fMagnitude;
    public bool m_bStart;

    protected ShakeBaseData(string magintude, float duration, ShakeType type, EasingCurves.EaseType method)
    {
        this.type = type;
        m_fDuration = duration;
        m_fMagnitude = float.Parse(magintude, NumberStyles.Float, CultureInfo.InvariantCulture);
        easingMethod = m_easingCurves.GetEasingFunction(method);
        m_bStart = false;
    }

    public virtual void initWithOtherData(ICameraConfig config) { }

    public abstract void resetPosition(Transform camera);

    public abstract void onInit(Transform? follower, Transform looker);

    public abstract bool onUpdate(Transform camera);

    /// <summary>The effect of a kind, or nothing for an unlisted kind. A magnitude that is not a number (or,
    /// for kinds 11 and 12, a list of too few numbers) is an error line naming the text, and nothing.</summary>
    public static ShakeBaseData? createShakeData(string? magintude, float duration, ShakeType type, EasingCurves.EaseType method, int param)
    {
        var text = magintude ?? "";
        switch (type)
        {
            case ShakeType.ChangeValue:
            case ShakeType.ValueTo:
            {
                var values = ParseList(text, type == ShakeType.ChangeValue ? "ChangeValue" : "ValueTo");
                if (values is null) return null;
                return type == ShakeType.ChangeValue
                    ? new ChangeValueOffsetShake(values, duration, type, method)
                    : new ChangeValueToShake(values, duration, type, method, param);
            }
            case >= ShakeType.Random and <= ShakeType.VerticalAngle:
                if (!TryNumber(text, out _))
                {
                    ErrorLine("camera effect " + (int)type + ": the magnitude \"" + text + "\" is not a number");
                    return null;
                }
                return type switch
                {
                    ShakeType.Random => new RandomShake(text, duration, type, method),
                    <= ShakeType.ZoomOutIn => new BackAndForthShake(text, duration, type, method),
                    <= ShakeType.Vertical => new LeftAndRightShake(text, duration, type, method),
                    ShakeType.TurnBack => new TurnBackData(text, duration, type, method),
                    _ => new ConfigDataShake(text, duration, type, method),
                };
            default:
                return null;
        }
    }

    /// <summary>Three or more "|"-separated numbers (distance, horizontal, vertical, then optional offset).</summary>
    private static float[]? ParseList(string text, string kind)
    {
        var fields = text.Split('|');
        var values = new float[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            if (TryNumber(fields[i], out values[i])) continue;
            ErrorLine("camera effect " + kind + ": \"" + fields[i] + "\" in \"" + text + "\" is not a number");
            return null;
        }
        if (values.Length >= 3) return values;
        ErrorLine("camera effect " + kind + ": \"" + text + "\" holds fewer than three numbers");
        return null;
    }

    internal static bool TryNumber(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    internal static void ErrorLine(string text) => EngineHost.Current?.Log.Error(text);

    // ---- shared by the eased kinds ----

    /// <summary>Progress per second over <paramref name="duration"/>: 1000 when it is not above 0.</summary>
    protected static float AmountDelta(float duration) => duration <= 0 ? 1000 : MathF.Abs(1 / duration);

    /// <summary>The eased progress of a factor, clamped into 0..1 first.</summary>
    protected float Ease(float factor)
    {
        float v = Math.Clamp(factor, 0, 1);
        return easingMethod is null ? v : easingMethod(0, 1, v);
    }

    protected static float FrameTime(Transform camera) => camera.Host.Time.DeltaTime;
}
