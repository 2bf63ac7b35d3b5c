/*
 * Turns curve names into Ease values and back, and computes how far along a tween is at a given
 * progress. Names and enum values are tied together by position alone, so the list and the enum
 * have to change together. The four-argument Evaluate scales the result of the two-argument one,
 * which holds the formulas and leaves spring and bounce to helpers. Nothing here keeps changing
 * state, so a result depends only on the arguments.
 */
using System.Collections.Frozen;

namespace Velmoranth.Platform.Tweening;

/// <summary>The easing curves by name and their values (the standard equations of those names).</summary>
public static class Easing
{
    /// <summary>The name of each curve, in the order of <see cref="Ease"/>.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        "easeInQuad", "easeOutQuad", "easeInOutQuad", "easeInCubic", "easeOutCubic", "easeInOutCubic",
        "easeInQuart", "easeOutQuart", "easeInOutQuart", "easeInQuint", "easeOutQuint", "easeInOutQuint",
        "easeInSine", "easeOutSine", "easeInOutSine", "easeInExpo", "easeOutExpo", "easeInOutExpo",
        "easeInCirc", "easeOutCirc", "easeInOutCirc", "linear", "spring", "easeInBounce", "easeOutBounce",
        "easeInOutBounce", "easeInBack", "easeOutBack", "easeInOutBack", "easeInElastic", "easeOutElastic",
        "easeInOutElastic", "punch",
    ];

    /// <summary>
    /// Has to stay below Names: static fields are initialised in textual order, and this one reads
    /// the list. A name's index becomes its Ease value.
    /// </summary>
    private static readonly FrozenDictionary<string, Ease> s_byName =
        Names.Select((name, i) => KeyValuePair.Create(name, (Ease)i)).ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>The curve of an exact name ("easeOutQuad"); false for any other text.</summary>
    public static bool TryParse(string? name, out Ease ease)
    {
        if (name is not null && s_byName.TryGetValue(name, out ease)) return true;
        ease = Ease.Linear;
        return false;
    }

    /// <summary>
    /// The cast to uint turns a negative value into a huge one, so a single comparison rejects both
    /// ends of the range; such a value is given as its number.
    /// </summary>
    public static string NameOf(Ease ease) => (uint)ease < (uint)Names.Count ? Names[(int)ease] : ease.ToString();

    /// <summary><paramref name="start"/> + (<paramref name="end"/> − <paramref name="start"/>) × the curve at
    /// <paramref name="t"/>.</summary>
    public static float Evaluate(Ease ease, float start, float end, float t) => start + (end - start) * Evaluate(ease, t);

    /// <summary>The share of the way covered at progress <paramref name="t"/> (0 at 0, 1 at 1).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        double x = t;
        // Progress is not clamped in general, so InQuad at 2 gives 4. The two-part curves meet at
        // 0.5: InOutQuad gives 0.125 at 0.25, 0.5 at 0.5 and 0.875 at 0.75. InExpo needs its test
        // for 0 because 2^-10 is about 0.001, not 0. The Min and Max calls in the circular curves
        // keep progress just past an end from making a square root negative, which would give NaN.
        return (float)(ease switch
        {
            Ease.InQuad => x * x,
            Ease.OutQuad => 1 - (1 - x) * (1 - x),
            Ease.InOutQuad => x < 0.5 ? 2 * x * x : 1 - Math.Pow(-2 * x + 2, 2) / 2,
            Ease.InCubic => x * x * x,
            Ease.OutCubic => 1 - Math.Pow(1 - x, 3),
            Ease.InOutCubic => x < 0.5 ? 4 * x * x * x : 1 - Math.Pow(-2 * x + 2, 3) / 2,
            Ease.InQuart => Math.Pow(x, 4),
            Ease.OutQuart => 1 - Math.Pow(1 - x, 4),
            Ease.InOutQuart => x < 0.5 ? 8 * Math.Pow(x, 4) : 1 - Math.Pow(-2 * x + 2, 4) / 2,
            Ease.InQuint => Math.Pow(x, 5),
            Ease.OutQuint => 1 - Math.Pow(1 - x, 5),
            Ease.InOutQuint => x < 0.5 ? 16 * Math.Pow(x, 5) : 1 - Math.Pow(-2 * x + 2, 5) / 2,
            Ease.InSine => 1 - Math.Cos(x * Math.PI / 2),
            Ease.OutSine => Math.Sin(x * Math.PI / 2),
            Ease.InOutSine => -(Math.Cos(Math.PI * x) - 1) / 2,
            Ease.InExpo => x <= 0 ? 0 : Math.Pow(2, 10 * x - 10),
            Ease.OutExpo => x >= 1 ? 1 : 1 - Math.Pow(2, -10 * x),
            Ease.InOutExpo => x <= 0 ? 0 : x >= 1 ? 1 : x < 0.5 ? Math.Pow(2, 20 * x - 10) / 2 : (2 - Math.Pow(2, -20 * x + 10)) / 2,
            Ease.InCirc => 1 - Math.Sqrt(1 - Math.Pow(Math.Min(x, 1), 2)),
            Ease.OutCirc => Math.Sqrt(1 - Math.Pow(Math.Max(x, 0) - 1, 2)),
            Ease.InOutCirc => x < 0.5
                ? (1 - Math.Sqrt(1 - Math.Pow(2 * Math.Max(x, 0), 2))) / 2
                : (Math.Sqrt(1 - Math.Pow(-2 * Math.Min(x, 1) + 2, 2)) + 1) / 2,
            Ease.Spring => Spring(x),
            Ease.InBounce => 1 - OutBounce(1 - x),
            Ease.OutBounce => OutBounce(x),
            Ease.InOutBounce => x < 0.5 ? (1 - OutBounce(1 - 2 * x)) / 2 : (1 + OutBounce(2 * x - 1)) / 2,
            Ease.InBack => Back * x * x * x - BackS * x * x,
            Ease.OutBack => 1 + Back * Math.Pow(x - 1, 3) + BackS * Math.Pow(x - 1, 2),
            Ease.InOutBack => x < 0.5
                ? Math.Pow(2 * x, 2) * ((BackInOut + 1) * 2 * x - BackInOut) / 2
                : (Math.Pow(2 * x - 2, 2) * ((BackInOut + 1) * (x * 2 - 2) + BackInOut) + 2) / 2,
            Ease.InElastic => x <= 0 ? 0 : x >= 1 ? 1 : -Math.Pow(2, 10 * x - 10) * Math.Sin((x * 10 - 10.75) * Elastic),
            Ease.OutElastic => x <= 0 ? 0 : x >= 1 ? 1 : Math.Pow(2, -10 * x) * Math.Sin((x * 10 - 0.75) * Elastic) + 1,
            Ease.InOutElastic => x <= 0 ? 0 : x >= 1 ? 1 : x < 0.5
                ? -(Math.Pow(2, 20 * x - 10) * Math.Sin((20 * x - 11.125) * ElasticInOut)) / 2
                : Math.Pow(2, -20 * x + 10) * Math.Sin((20 * x - 11.125) * ElasticInOut) / 2 + 1,
            _ => x, // linear, punch
        });
    }

    // Overshoot of the back curves, and the in-and-out one's.
    private const double BackS = 1.70158;
    /// <summary>
    /// One more than BackS, so that InBack ends on Back - BackS = 1; at 0.5 it is about -0.088,
    /// behind the start.
    /// </summary>
    private const double Back = BackS + 1;
    private const double BackInOut = BackS * 1.525;

    // 2π over the elastic curves' periods (0.3, and 0.45 for in-and-out, of the whole progress).
    private const double Elastic = 2 * Math.PI / 3;
    /// <summary>
    /// Multiplies an angle counted in 20 * x, so one swing takes 4.5 / 20 = 0.225 of the whole
    /// progress, which is 0.45 of one half.
    /// </summary>
    private const double ElasticInOut = 2 * Math.PI / 4.5;

    private static double Spring(double x)
    {
        // Without the clamp, progress above 1 would raise a negative number to the power 2.2 and
        // give NaN. The curve overshoots early: at 0.5 it is already about 1.05.
        double v = Math.Clamp(x, 0, 1);
        return (Math.Sin(v * Math.PI * (0.2 + 2.5 * v * v * v)) * Math.Pow(1 - v, 2.2) + v) * (1 + 1.2 * (1 - v));
    }

    private static double OutBounce(double x)
    {
        // Four parabolas that meet at height 1, with low points of 0.75, 0.9375 and 0.984375 after
        // the first. Each later line shifts x inside the product, and the second factor reads the
        // shifted x, so the order of the factors matters.
        const double n = 7.5625, d = 2.75;
        if (x < 1 / d) return n * x * x;
        if (x < 2 / d) return n * (x -= 1.5 / d) * x + 0.75;
        if (x < 2.5 / d) return n * (x -= 2.25 / d) * x + 0.9375;
        return n * (x -= 2.625 / d) * x + 0.984375;
    }
}
