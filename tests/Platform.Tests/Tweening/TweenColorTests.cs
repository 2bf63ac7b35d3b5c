/*
 * Checks where a colour tween writes and from which colour it starts. ColorTo picks materials or
 * canvas renderers by "use_canvas" and takes in child objects unless told not to. The tests give
 * objects both kinds of renderer or different colours, run the tween through TweenKit and read the
 * colours back.
 */
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Platform.Tweening;

namespace Velmoranth.Platform.Tests.Tweening;

public class TweenColorTests
{
    // A panel with a renderer and a canvas renderer, and a child with both (the child inactive): a fade to
    // alpha 0 reaches the materials or, with "use_canvas", the canvas renderers; the child only with
    // "includechildren" (its default is on).
    [Theory]
    [InlineData(false, null, "material 0, child material 0, canvas 1, child canvas 1")]
    [InlineData(false, false, "material 0, child material 1, canvas 1, child canvas 1")]
    [InlineData(true, null, "material 1, child material 1, canvas 0, child canvas 0")]
    [InlineData(true, false, "material 1, child material 1, canvas 0, child canvas 1")]
    public void Colour_goes_on_the_materials_or_with_use_canvas_on_the_canvas_renderers(bool useCanvas, bool? includeChildren, string expected)
    {
        using var kit = new TweenKit();
        var panel = kit.Make("panel");
        var child = kit.Make("child", panel);
        // An inactive child must still be painted when children are included.
        child.SetActive(false);
        foreach (var o in new[] { panel, child })
        {
            // Both renderers sit on each object, so the kind that was not chosen can be seen to
            // keep its alpha of 1.
            o.Add<MeshRenderer>().SharedMaterial = new Material("plain");
            o.Add<CanvasRenderer>();
        }
        var args = new TweenArgs { ["a"] = 0, ["time"] = 0.5, ["use_canvas"] = useCanvas };
        // Null leaves the key out, which tests the default and not an explicit true.
        if (includeChildren is { } include) args["includechildren"] = include;

        Tweens.ColorTo(panel, args);
        kit.Run(1);

        static string Alpha(float a) => a.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(expected, string.Join(", ",
            "material " + Alpha(panel.Get<MeshRenderer>()!.Material!.Color.A),
            "child material " + Alpha(child.Get<MeshRenderer>()!.Material!.Color.A),
            "canvas " + Alpha(panel.Get<CanvasRenderer>()!.Color.A),
            "child canvas " + Alpha(child.Get<CanvasRenderer>()!.Color.A)));
    }

    [Fact]
    public void Each_target_runs_from_its_own_colour_and_only_the_given_channels_change()
    {
        using var kit = new TweenKit();
        var panel = kit.Make("panel");
        var child = kit.Make("child", panel);
        panel.Add<CanvasRenderer>().Color = new Color(1, 0, 0, 1);
        child.Add<CanvasRenderer>().Color = new Color(0, 0, 1, 0.5f);

        // Red and blue are not given and keep their values. Halfway, green goes from 0 to 0.5 on
        // both objects, while the child's alpha goes from its own 0.5 to 0.75 and not from the
        // panel's 1.
        Tweens.ColorTo(panel, new TweenArgs { ["g"] = 1, ["a"] = 1, ["use_canvas"] = true });
        kit.Run(0.5f);

        TweenKit.Near(new Color(1, 0.5f, 0, 1), panel.Get<CanvasRenderer>()!.Color);
        TweenKit.Near(new Color(0, 0.5f, 1, 0.75f), child.Get<CanvasRenderer>()!.Color);
    }
}
