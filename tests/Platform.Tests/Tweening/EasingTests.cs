/*
 * Checks the easing curves on their own and then through running tweens. Names are parsed to an
 * Ease, which Evaluate turns into a curve value, either between 0 and 1 or scaled to a given start
 * and end. The last test steps two moves side by side to show what a name does to a real position.
 */
using Velmoranth.Engine;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

public class EasingTests
{
    // Values worked out by hand from the equations of each name.
    [Theory]
    [InlineData("easeInQuad", 0.5f, 0.25f)]
    [InlineData("easeOutQuad", 0.5f, 0.75f)]
    [InlineData("easeInOutQuad", 0.25f, 0.125f)]
    [InlineData("easeInOutQuad", 0.75f, 0.875f)]
    [InlineData("easeInCubic", 0.5f, 0.125f)]
    [InlineData("easeOutCubic", 0.5f, 0.875f)]
    [InlineData("easeInOutCubic", 0.25f, 0.0625f)]
    [InlineData("easeInQuart", 0.5f, 0.0625f)]
    [InlineData("easeOutQuart", 0.5f, 0.9375f)]
    [InlineData("easeInOutQuart", 0.25f, 0.03125f)]
    [InlineData("easeInQuint", 0.5f, 0.03125f)]
    [InlineData("easeOutQuint", 0.5f, 0.96875f)]
    [InlineData("easeInOutQuint", 0.25f, 0.015625f)]
    [InlineData("easeInSine", 0.5f, 0.2928932f)]
    [InlineData("easeOutSine", 0.5f, 0.7071068f)]
    [InlineData("easeInOutSine", 0.25f, 0.1464466f)]
    [InlineData("easeInExpo", 0.5f, 0.03125f)]
    [InlineData("easeOutExpo", 0.5f, 0.96875f)]
    [InlineData("easeInOutExpo", 0.25f, 0.015625f)]
    [InlineData("easeInCirc", 0.5f, 0.1339746f)]
    [InlineData("easeOutCirc", 0.5f, 0.8660254f)]
    [InlineData("easeInOutCirc", 0.25f, 0.0669873f)]
    [InlineData("linear", 0.3f, 0.3f)]
    [InlineData("spring", 0.5f, 1.0510158f)]
    [InlineData("easeInBounce", 0.5f, 0.234375f)]
    [InlineData("easeOutBounce", 0.5f, 0.765625f)]
    [InlineData("easeOutBounce", 0.9f, 0.988125f)]
    [InlineData("easeInOutBounce", 0.25f, 0.1171875f)]
    [InlineData("easeInBack", 0.5f, -0.0876975f)]
    [InlineData("easeOutBack", 0.5f, 1.0876975f)]
    [InlineData("easeInOutBack", 0.25f, -0.0996818f)]
    [InlineData("easeInElastic", 0.5f, -0.015625f)]
    [InlineData("easeOutElastic", 0.5f, 1.015625f)]
    [InlineData("easeInOutElastic", 0.25f, 0.0119694f)]
    [InlineData("easeInOutElastic", 0.75f, 0.9880306f)]
    [InlineData("punch", 0.3f, 0.3f)]
    public void Each_name_gives_its_curve(string name, float t, float expected)
    {
        Assert.True(Easing.TryParse(name, out var ease));
        Assert.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);
        // The overload with a start and an end scales the same curve: easeInQuad at 0.5 gives
        // 0.25, so 2 + 4 * 0.25 = 3. Back, elastic and spring curves leave the range 0 to 1, so
        // the result must not be clamped: easeOutBack at 0.5 gives about 6.35, beyond the end of
        // 6.
        Assert.Equal(2 + 4 * expected, Easing.Evaluate(ease, 2, 6, t), 1e-4f);
    }

    [Fact]
    public void Every_curve_starts_at_0_and_ends_at_1_and_the_names_follow_the_numbering()
    {
        // The round trip below would still pass if names and enum values moved together, so the
        // count and the two fixed numbers, 21 and 32, pin the numbering itself.
        Assert.Equal(33, Easing.Names.Count);
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0), 6);
            Assert.Equal(1f, Easing.Evaluate(ease, 1), 6);
            Assert.True(Easing.TryParse(Easing.NameOf(ease), out var back));
            Assert.Equal(ease, back);
        }
        Assert.Equal(Ease.Linear, (Ease)21);
        Assert.Equal("punch", Easing.NameOf((Ease)32));
    }

    [Fact]
    public void A_tween_eases_by_its_name_and_an_unknown_name_runs_linear_after_one_warning()
    {
        using var kit = new TweenKit();
        var eased = kit.Make("eased");
        var unknown = kit.Make("unknown");
        Tweens.MoveTo(eased, new TweenArgs { ["x"] = 8, ["time"] = 1, ["easetype"] = "easeInQuad" });
        // Names are matched with their case: this one differs from a known name by its capital E
        // alone.
        Tweens.MoveTo(unknown, new TweenArgs { ["x"] = 8, ["time"] = 1, ["easetype"] = "EaseInQuad" });

        kit.Run(0.5f);
        // Halfway in time, easeInQuad has covered a quarter of the 8 units and linear has covered
        // half.
        Assert.Equal(2f, eased.Transform.Position.X, 4);
        Assert.Equal(4f, unknown.Transform.Position.X, 4);
        kit.Run(0.5f);

        // Compared without a tolerance, because the last step must land on the end value itself.
        Assert.Equal(8f, eased.Transform.Position.X);
        Assert.Equal(8f, unknown.Transform.Position.X);
        // Four steps ran, yet the warning came once.
        Assert.Equal(["tween MoveTo on \"unknown\": unknown easing \"EaseInQuad\", linear instead"], kit.Warnings);
    }
}
