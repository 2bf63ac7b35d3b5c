/*
 * Checks curve evaluation against numbers worked out by hand, and the rules by which a curve keeps
 * its keys. HandValues builds a few small curves and pairs each with a time and an expected
 * result; the theory then evaluates one row at a time. Several rows share one curve object, so
 * they rely on evaluation leaving the curve unchanged.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class KeyCurveTests
{
    private static readonly float Inf = float.PositiveInfinity;

    /// <summary>
    /// Tangents are slopes per second, so they are scaled by the span length. For the curve with
    /// out-tangent 2 at time 1, halfway through its 2 s span, that gives 0.125 * 2 * 2 + 0.5 * 1 =
    /// 1; without the scaling it would be 0.75.
    /// </summary>
    public static TheoryData<string, KeyCurve, float, float> HandValues()
    {
        var ease = KeyCurve.EaseZeroToOne();
        var line = KeyCurve.Linear(0, 0, 2, 4);
        // Leaves (0, 0) rising at 2 per second, lands flat on (2, 1).
        var slope = new KeyCurve(new CurveKey(0, 0, 0, 2), new CurveKey(2, 1));
        // Sorted, the keys run (0, 0), (1, 10), (3, 4), so time 2 is halfway from 10 down to 4,
        // which is 7.
        var three = new KeyCurve(new CurveKey(0, 0), new CurveKey(3, 4), new CurveKey(1, 10));
        var step = new KeyCurve(new CurveKey(0, 1, 0, Inf), new CurveKey(1, 5));
        var loop = KeyCurve.Linear(0, 0, 1, 1);
        loop.PreWrap = loop.PostWrap = WrapMode.Loop;
        var pingPong = KeyCurve.Linear(0, 0, 1, 1);
        pingPong.PostWrap = WrapMode.PingPong;
        return new()
        {
            { "ease, middle", ease, 0.5f, 0.5f },
            { "ease, quarter: 3s^2 - 2s^3", ease, 0.25f, 0.15625f },
            { "ease, before the first key holds it", ease, -1f, 0f },
            { "ease, after the last key holds it", ease, 2f, 1f },
            { "line with its slope as tangents", line, 0.5f, 1f },
            { "line, three quarters", line, 1.5f, 3f },
            { "out-tangent 2 over a 2 s span, middle", slope, 1f, 1f },
            { "out-tangent 2 over a 2 s span, quarter", slope, 0.5f, 0.71875f },
            { "keys added out of order, second span", three, 2f, 7f },
            { "keys added out of order, on a key", three, 1f, 10f },
            { "infinite tangent steps", step, 0.99f, 1f },
            { "infinite tangent, at the next key", step, 1f, 5f },
            { "loop after the end", loop, 1.25f, 0.25f },
            { "loop before the start", loop, -0.25f, 0.75f },
            { "ping-pong on the way back", pingPong, 1.25f, 0.75f },
            { "ping-pong on the second way out", pingPong, 2.5f, 0.5f },
            { "one key is a constant", new KeyCurve(new CurveKey(3, 7)), -5f, 7f },
            { "no keys is zero", new KeyCurve(), 1f, 0f },
        };
    }

    [Theory]
    [MemberData(nameof(HandValues))]
    public void Evaluates_to_the_hand_computed_value(string what, KeyCurve curve, float time, float expected)
    {
        // The bound is absolute, and a NaN result fails too because its comparison is false.
        Assert.True(MathF.Abs(curve.Evaluate(time) - expected) < 1e-5f, $"{what}: expected {expected}, got {curve.Evaluate(time)}");
    }

    [Fact]
    public void Keys_stay_sorted_a_key_at_a_taken_time_replaces_it_and_bad_keys_are_refused()
    {
        var c = new KeyCurve(new CurveKey(1, 1), new CurveKey(0, 0));
        // The key at time 1 is replaced in place, so it keeps position 1 and the curve still has
        // two keys.
        Assert.Equal(1, c.AddKey(new CurveKey(1, 9)));
        Assert.Equal([0f, 1f], c.Keys.ToArray().Select(k => k.Time));
        Assert.Equal(9f, c.Evaluate(1));
        Assert.Equal(1f, c.Duration);
        Assert.Throws<ArgumentException>(() => c.AddKey(new CurveKey(float.NaN, 0)));
        Assert.Throws<ArgumentException>(() => c.AddKey(new CurveKey(2, float.PositiveInfinity)));
        Assert.Throws<ArgumentException>(() => c.AddKey(new CurveKey(2, 0, float.NaN)));
        // Only the key (1, 9) is left, so time 0 now lies before the first key and takes its
        // value.
        c.RemoveKey(0);
        Assert.Equal(9f, c.Evaluate(0));

        // Given at once, keys are sorted and of two at one time the later given stays.
        var given = new KeyCurve(new CurveKey(2, 20), new CurveKey(0, 0), new CurveKey(2, 5), new CurveKey(1, 1));
        Assert.Equal([(0f, 0f), (1f, 1f), (2f, 5f)], given.Keys.ToArray().Select(k => (k.Time, k.Value)));
    }
}
