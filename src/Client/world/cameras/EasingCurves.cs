/*
 * Turns a progress value into an eased position between two numbers. GetEasingFunction picks a
 * function by its EaseType number from a table built in the constructor, and callers such as
 * ShakeBaseData.Ease and CgCameraController.Calculate then call it with 0 and 1 as the ends to get
 * a blend factor. The functions are static and hold no state, so instances are interchangeable.
 * Except for spring they do not clamp the progress, so callers do that first; results may still
 * leave the range between the ends, as the back and elastic kinds do.
 */
namespace FrameworkX.Utility;

/// <summary>An easing: the value at progress <c>value</c> (0..1) of the way from <c>start</c> to <c>end</c>.</summary>
public delegate float EasingFunction(float start, float end, float value);

/// <summary>The standard easing equations by number. Every function is start + (end - start) * ease(value);
/// the table is made once per instance and a lookup allocates nothing.</summary>
public sealed class EasingCurves
{
    /// <summary>
    /// The numbers are positions in _byType and also arrive as plain integers from the
    /// camera-effect table, so renumbering a member changes which curve existing data selects.
    /// </summary>
    public enum EaseType
    {
        easeInQuad = 0, easeOutQuad = 1, easeInOutQuad = 2,
        easeInCubic = 3, easeOutCubic = 4, easeInOutCubic = 5,
        easeInQuart = 6, easeOutQuart = 7, easeInOutQuart = 8,
        easeInQuint = 9, easeOutQuint = 10, easeInOutQuint = 11,
        easeInSine = 12, easeOutSine = 13, easeInOutSine = 14,
        easeInExpo = 15, easeOutExpo = 16, easeInOutExpo = 17,
        easeInCirc = 18, easeOutCirc = 19, easeInOutCirc = 20,
        linear = 21, spring = 22,
        easeInBounce = 23, easeOutBounce = 24, easeInOutBounce = 25,
        easeInBack = 26, easeOutBack = 27, easeInOutBack = 28,
        easeInElastic = 29, easeOutElastic = 30, easeInOutElastic = 31,
        /// <summary>
        /// Has no entry in _byType, so its lookup gives null.
        /// </summary>
        punch = 32,
    }

    /// <summary>
    /// Sets how far the back kinds swing past an end: about 10 percent of the change.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// Length of one swing, measured in progress.
    /// </summary>
    private const float ElasticPeriod = 0.3f;
    /// <summary>
    /// Measured in doubled progress, so one swing takes 0.225 of the whole run.
    /// </summary>
    private const float ElasticInOutPeriod = 0.45f;

    private readonly EasingFunction[] _byType;

    public EasingCurves()
    {
        // The order must match the EaseType numbers, since the lookup goes by index: linear sits
        // at 21 and spring at 22. An entry added in the middle would shift every later curve.
        _byType =
        [
            easeInQuad, easeOutQuad, easeInOutQuad, easeInCubic, easeOutCubic, easeInOutCubic,
            easeInQuart, easeOutQuart, easeInOutQuart, easeInQuint, easeOutQuint, easeInOutQuint,
            easeInSine, easeOutSine, easeInOutSine, easeInExpo, easeOutExpo, easeInOutExpo,
            easeInCirc, easeOutCirc, easeInOutCirc, linear, spring, easeInBounce, easeOutBounce, easeInOutBounce,
            easeInBack, easeOutBack, easeInOutBack, easeInElastic, easeOutElastic, easeInOutElastic,
        ];
    }

    /// <summary>The function of numbers 0 to 31; nothing for punch (32) and any other number, so the caller
    /// uses its progress as it is.</summary>
    public EasingFunction? GetEasingFunction(EaseType type) =>
        (uint)type < (uint)_byType.Length ? _byType[(int)type] : null;

    public static float linear(float start, float end, float value) => start + (end - start) * value;

    public static float spring(float start, float end, float value)
    {
        // The clamp also keeps the base 1 - v from going negative, where MathF.Pow would return
        // NaN.
        float v = Math.Clamp(value, 0, 1);
        // A sine that dies out as v nears 1 is added to the progress, and the sum is stretched by
        // up to 2.2. At 0.5 this gives about 1.05, already past the end; at 1 it gives exactly 1.
        v = (MathF.Sin(v * MathF.PI * (0.2f + 2.5f * v * v * v)) * MathF.Pow(1 - v, 2.2f) + v) * (1 + 1.2f * (1 - v));
        return start + (end - start) * v;
    }

    public static float easeInQuad(float start, float end, float value) => start + (end - start) * value * value;

    /// <summary>
    /// Equal to 1 - (1 - value)² of the change: 0.5 gives 0.75.
    /// </summary>
    public static float easeOutQuad(float start, float end, float value) => start - (end - start) * value * (value - 2);

    public static float easeInOutQuad(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return start + c * 0.5f * value * value;
        // The second half runs 0..1 again after this step: progress 0.75 becomes 0.5 and gives
        // 0.875. Both halves meet at 0.5.
        value--;
        return start - c * 0.5f * (value * (value - 2) - 1);
    }

    public static float easeInCubic(float start, float end, float value) => start + (end - start) * value * value * value;

    public static float easeOutCubic(float start, float end, float value)
    {
        // Shifts progress to -1..0, so the cube rises from -1 to 0 and the added 1 lifts it to
        // 0..1: 0.5 gives 0.875.
        value--;
        return start + (end - start) * (value * value * value + 1);
    }

    public static float easeInOutCubic(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return start + c * 0.5f * value * value * value;
        // The second half becomes -1..0, so 0.75 turns into -0.5 and gives 0.9375.
        value -= 2;
        return start + c * 0.5f * (value * value * value + 2);
    }

    public static float easeInQuart(float start, float end, float value) => start + (end - start) * value * value * value * value;

    public static float easeOutQuart(float start, float end, float value)
    {
        value--;
        // An even power loses the sign of the shifted value, so the curve is subtracted here where
        // the cubic and quintic ones are added: 0.5 gives 0.9375.
        return start - (end - start) * (value * value * value * value - 1);
    }

    public static float easeInOutQuart(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return start + c * 0.5f * value * value * value * value;
        value -= 2;
        return start - c * 0.5f * (value * value * value * value - 2);
    }

    public static float easeInQuint(float start, float end, float value) => start + (end - start) * value * value * value * value * value;

    public static float easeOutQuint(float start, float end, float value)
    {
        value--;
        return start + (end - start) * (value * value * value * value * value + 1);
    }

    public static float easeInOutQuint(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return start + c * 0.5f * value * value * value * value * value;
        // As in the cubic form, 0.75 becomes -0.5, here giving 0.984375.
        value -= 2;
        return start + c * 0.5f * (value * value * value * value * value + 2);
    }

    public static float easeInSine(float start, float end, float value)
    {
        float c = end - start;
        // A quarter cosine wave, so the start is flat: 0.5 gives about 0.293.
        return start + c - c * MathF.Cos(value * MathF.PI * 0.5f);
    }

    public static float easeOutSine(float start, float end, float value) => start + (end - start) * MathF.Sin(value * MathF.PI * 0.5f);

    public static float easeInOutSine(float start, float end, float value) => start - (end - start) * 0.5f * (MathF.Cos(MathF.PI * value) - 1);

    /// <summary>
    /// At 0 this gives 2^-10, about 0.001 of the change, rather than start itself; at 1 it is
    /// exactly end.
    /// </summary>
    public static float easeInExpo(float start, float end, float value) => start + (end - start) * MathF.Pow(2, 10 * (value - 1));

    /// <summary>
    /// Starts exactly at start but at 1 stops about 0.001 of the change short of end.
    /// </summary>
    public static float easeOutExpo(float start, float end, float value) => start + (end - start) * (1 - MathF.Pow(2, -10 * value));

    public static float easeInOutExpo(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return start + c * 0.5f * MathF.Pow(2, 10 * (value - 1));
        value--;
        return start + c * 0.5f * (2 - MathF.Pow(2, -10 * value));
    }

    /// <summary>
    /// A quarter circle: 0.6 gives 0.2. Progress beyond 1 makes the root negative and the result
    /// NaN.
    /// </summary>
    public static float easeInCirc(float start, float end, float value) => start - (end - start) * (MathF.Sqrt(1 - value * value) - 1);

    public static float easeOutCirc(float start, float end, float value)
    {
        value--;
        return start + (end - start) * MathF.Sqrt(1 - value * value);
    }

    public static float easeInOutCirc(float start, float end, float value)
    {
        float c = end - start;
        value *= 2;
        if (value < 1) return start - c * 0.5f * (MathF.Sqrt(1 - value * value) - 1);
        // Brings the second half to -1..0, which keeps the root's argument within 0..1: 0.7
        // becomes -0.6 and gives 0.9.
        value -= 2;
        return start + c * 0.5f * (MathF.Sqrt(1 - value * value) + 1);
    }

    public static float easeOutBounce(float start, float end, float value)
    {
        float c = end - start;
        // Four arcs of the same parabola, with 7.5625 = 2.75², so this first one reaches end at
        // 1/2.75. The later arcs dip to 0.75, 0.9375 and 0.984375 and touch end where they join;
        // 0.5 gives 0.765625. The tests must stay in rising order.
        if (value < 1 / 2.75f) return start + c * 7.5625f * value * value;
        if (value < 2 / 2.75f)
        {
            value -= 1.5f / 2.75f;
            return start + c * (7.5625f * value * value + 0.75f);
        }
        if (value < 2.5f / 2.75f)
        {
            value -= 2.25f / 2.75f;
            return start + c * (7.5625f * value * value + 0.9375f);
        }
        value -= 2.625f / 2.75f;
        return start + c * (7.5625f * value * value + 0.984375f);
    }

    public static float easeInBounce(float start, float end, float value)
    {
        float c = end - start;
        // The out bounce played backwards. It is called with 0 as start to get the bare change, so
        // start is added only once: 0.5 gives 0.234375.
        return start + c - easeOutBounce(0, c, 1 - value);
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        float c = end - start;
        // Each half runs a full bounce at half height: 0.25 gives 0.1171875 and 0.75 gives
        // 0.8828125.
        if (value < 0.5f) return start + easeInBounce(0, c, value * 2) * 0.5f;
        return start + easeOutBounce(0, c, value * 2 - 1) * 0.5f + c * 0.5f;
    }

    public static float easeInBack(float start, float end, float value)
    {
        const float s = BackOvershoot;
        // Falls below start first, lowest at about -0.1 of the change near 0.42.
        return start + (end - start) * value * value * ((s + 1) * value - s);
    }

    public static float easeOutBack(float start, float end, float value)
    {
        const float s = BackOvershoot;
        value--;
        // The mirror of easeInBack: it passes end by about 0.1 of the change near 0.58, then
        // returns.
        return start + (end - start) * (value * value * ((s + 1) * value + s) + 1);
    }

    public static float easeInOutBack(float start, float end, float value)
    {
        // Each half covers only half the change, so the larger factor keeps the swing near 10
        // percent of the whole.
        const float s = BackOvershoot * 1.525f;
        float c = end - start;
        value *= 2;
        if (value < 1) return start + c * 0.5f * (value * value * ((s + 1) * value - s));
        value -= 2;
        return start + c * 0.5f * (value * value * ((s + 1) * value + s) + 2);
    }

    // The elastic kinds swing with an amplitude of the whole change (end - start).
    public static float easeInElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0) return start;
        if (value == 1) return end;
        // s is a quarter period, which puts the sine at -1 when the shifted value is 0, so the
        // curve runs into end. The exact tests above remove the small remainder the formula leaves
        // at 0.
        const float p = ElasticPeriod, s = p / 4;
        value -= 1;
        return start - c * MathF.Pow(2, 10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p);
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0) return start;
        if (value == 1) return end;
        const float p = ElasticPeriod, s = p / 4;
        // The swing shrinks by 2^(-10 * value) around end: 0.5 gives 1.015625.
        return start + c + c * MathF.Pow(2, -10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p);
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        float c = end - start;
        if (value == 0) return start;
        value *= 2;
        // Progress is already doubled here, so 2 stands for the end of the run.
        if (value == 2) return end;
        const float p = ElasticInOutPeriod, s = p / 4;
        value -= 1;
        // The growing swing around start hands over to the fading one around end at shifted value
        // 0, where the second formula gives the midpoint.
        if (value < 0) return start - 0.5f * c * MathF.Pow(2, 10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p);
        return start + c + 0.5f * c * MathF.Pow(2, -10 * value) * MathF.Sin((value - s) * (2 * MathF.PI) / p);
    }
}
