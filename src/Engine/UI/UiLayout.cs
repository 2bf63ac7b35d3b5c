namespace Velmoranth.Engine.UI;

/// <summary>
/// The layout pass: widths first, then heights (text height depends on its width). On each axis, content
/// size fitters size their rects and layout groups place their children, from the top of the tree down;
/// preferred sizes are read from the components on each object.
/// </summary>
public static class UiLayout
{
    /// <summary>Runs the layout of the subtree below (and including) <paramref name="root"/> now.</summary>
    public static void Rebuild(RectTransform root)
    {
        Pass(root, RectAxis.Horizontal);
        Pass(root, RectAxis.Vertical);
    }

    private static void Pass(RectTransform rt, RectAxis axis)
    {
        var so = rt.SceneObject;
        if (!so.ActiveInHierarchy) return;
        var fitter = so.Get<ContentSizeFitter>();
        if (fitter is not null && fitter.IsActiveAndEnabled)
        {
            var mode = axis == RectAxis.Horizontal ? fitter.HorizontalFit : fitter.VerticalFit;
            if (mode == FitMode.PreferredSize)
            {
                float size = PreferredSize(rt, axis);
                float current = axis == RectAxis.Horizontal ? rt.Size.X : rt.Size.Y;
                if (MathF.Abs(size - current) > 0.001f) rt.SetSizeKeepingAnchors(axis, size);
            }
        }
        var group = so.Get<LayoutGroup>();
        if (group is not null && group.IsActiveAndEnabled) group.Arrange(axis);
        var children = rt.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform c) Pass(c, axis);
    }

    /// <summary>The preferred size of a rect on an axis: a layout element's override, else the largest
    /// preferred size of the layout sources on the object (an enabled layout group wins), else zero.</summary>
    public static float PreferredSize(RectTransform rt, RectAxis axis)
    {
        var so = rt.SceneObject;
        if (so.Get<LayoutElement>() is { } le && le.IsActiveAndEnabled)
        {
            float v = axis == RectAxis.Horizontal ? le.PreferredWidth : le.PreferredHeight;
            if (v >= 0) return v;
        }
        if (so.Get<LayoutGroup>() is { } g && g.IsActiveAndEnabled) return g.GetPreferredSize(axis);
        float best = 0;
        var components = so.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutSource src && components[i] is { IsActiveAndEnabled: true } and not LayoutGroup)
                best = MathF.Max(best, src.GetPreferredSize(axis));
        return best;
    }
}
