using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>
/// Places the active children of its object (those not ignoring layout) in the layout phase. Children are
/// anchored to the group's top-left corner and moved there; a group that controls a child's size sets it
/// from the child's preferred size.
/// </summary>
public abstract class LayoutGroup : Component, ILayoutSource
{
    public RectPadding Padding { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public RectTransform? RectTransform => Transform as RectTransform;

    // Refilled by every call, so a layout pass allocates nothing once the group has seen its children.
    private readonly List<RectTransform> _layoutChildren = new();

    /// <summary>The children this group places, in sibling order. The list is the group's own and is
    /// refilled by the next call: copy it to keep it.</summary>
    public List<RectTransform> LayoutChildren()
    {
        var list = _layoutChildren;
        list.Clear();
        var all = Transform.Children;
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c is not RectTransform rt || !rt.SceneObject.ActiveInHierarchy) continue;
            if (rt.SceneObject.Get<LayoutElement>() is { } le && le.IsActiveAndEnabled && le.IgnoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Preferred size on an axis, from the children.</summary>
    public abstract float GetPreferredSize(RectAxis axis);

    /// <summary>Sizes and places the children on one axis (horizontal first, then vertical).</summary>
    public abstract void Arrange(RectAxis axis);

    /// <summary>Places a child on an axis: <paramref name="offset"/> from the group's left or top edge.</summary>
    protected static void SetChild(RectTransform child, RectAxis axis, float offset, float size) =>
        child.PlaceAtParentEdge(axis == RectAxis.Horizontal ? RectEdge.Left : RectEdge.Top, offset, size);

    /// <summary>Offset of content of size <paramref name="required"/> along an axis, from the alignment.</summary>
    protected float StartOffset(RectAxis axis, float required)
    {
        var rt = RectTransform!;
        float available = axis == RectAxis.Horizontal ? rt.Size.X - Padding.Horizontal : rt.Size.Y - Padding.Vertical;
        float align = axis == RectAxis.Horizontal ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
        float lead = axis == RectAxis.Horizontal ? Padding.Left : Padding.Top;
        return lead + (available - required) * align;
    }

    protected static float CurrentSize(RectTransform rt, RectAxis axis) => axis == RectAxis.Horizontal ? rt.Size.X : rt.Size.Y;
}

/// <summary>Places children in a row or a column.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }

    private readonly List<float> _sizes = new();

    /// <summary>Set children's widths from their preferred widths.</summary>
    public bool ControlChildWidth { get; set; }

    /// <summary>Set children's heights from their preferred heights.</summary>
    public bool ControlChildHeight { get; set; }

    /// <summary>Controlled children share the free width.</summary>
    public bool ExpandChildWidth { get; set; }

    /// <summary>Controlled children share the free height.</summary>
    public bool ExpandChildHeight { get; set; }

    protected abstract RectAxis MainAxis { get; }

    private bool Controls(RectAxis axis) => axis == RectAxis.Horizontal ? ControlChildWidth : ControlChildHeight;
    private bool Expands(RectAxis axis) => axis == RectAxis.Horizontal ? ExpandChildWidth : ExpandChildHeight;

    private float ChildSize(RectTransform child, RectAxis axis) =>
        Controls(axis) ? UiLayout.PreferredSize(child, axis) : CurrentSize(child, axis);

    public override float GetPreferredSize(RectAxis axis)
    {
        var children = LayoutChildren();
        float pad = axis == RectAxis.Horizontal ? Padding.Horizontal : Padding.Vertical;
        float total = 0;
        if (axis == MainAxis)
        {
            foreach (var c in children) total += ChildSize(c, axis);
            if (children.Count > 1) total += Spacing * (children.Count - 1);
        }
        else
        {
            foreach (var c in children) total = MathF.Max(total, ChildSize(c, axis));
        }
        return total + pad;
    }

    public override void Arrange(RectAxis axis)
    {
        var rt = RectTransform;
        if (rt is null) return;
        var children = LayoutChildren();
        if (children.Count == 0) return;
        float inner = axis == RectAxis.Horizontal ? rt.Size.X - Padding.Horizontal : rt.Size.Y - Padding.Vertical;
        var sizes = _sizes;
        sizes.Clear();
        float sum = 0;
        for (int i = 0; i < children.Count; i++)
        {
            sizes.Add(ChildSize(children[i], axis));
            sum += sizes[i];
        }
        if (axis == MainAxis)
        {
            float total = sum + Spacing * (children.Count - 1);
            if (Controls(axis) && Expands(axis) && total < inner)
            {
                float extra = (inner - total) / children.Count;
                for (int i = 0; i < sizes.Count; i++) sizes[i] += extra;
                total = inner;
            }
            float pos = StartOffset(axis, total);
            for (int i = 0; i < children.Count; i++)
            {
                SetChild(children[i], axis, pos, sizes[i]);
                pos += sizes[i] + Spacing;
            }
        }
        else
        {
            for (int i = 0; i < children.Count; i++)
            {
                float size = Controls(axis) && Expands(axis) ? inner : sizes[i];
                SetChild(children[i], axis, StartOffset(axis, size), size);
            }
        }
    }
}

/// <summary>Places children left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Horizontal;
}

/// <summary>Places children top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override RectAxis MainAxis => RectAxis.Vertical;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Places children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize { get; set; } = new(100, 100);

    public Vector2 Spacing { get; set; }

    public GridConstraint Constraint { get; set; } = GridConstraint.Flexible;

    /// <summary>Columns (fixed column count) or rows (fixed row count).</summary>
    public int ConstraintCount { get; set; } = 2;

    /// <summary>Columns used for the current width.</summary>
    public int Columns(int childCount)
    {
        if (childCount == 0) return 0;
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (childCount + Math.Max(1, ConstraintCount) - 1) / Math.Max(1, ConstraintCount));
            default:
                float width = (RectTransform?.Size.X ?? 0) - Padding.Horizontal;
                int cols = (int)MathF.Floor((width + Spacing.X + 0.001f) / (CellSize.X + Spacing.X));
                return Math.Clamp(cols, 1, childCount);
        }
    }

    public override float GetPreferredSize(RectAxis axis)
    {
        int n = LayoutChildren().Count;
        if (axis == RectAxis.Horizontal)
        {
            int cols = Constraint == GridConstraint.Flexible ? (int)MathF.Ceiling(MathF.Sqrt(n)) : Columns(n);
            cols = Math.Min(cols, Math.Max(n, 1));
            return Padding.Horizontal + (n == 0 ? 0 : cols * CellSize.X + (cols - 1) * Spacing.X);
        }
        int c = Math.Max(1, Columns(n));
        int rows = n == 0 ? 0 : (n + c - 1) / c;
        return Padding.Vertical + (rows == 0 ? 0 : rows * CellSize.Y + (rows - 1) * Spacing.Y);
    }

    public override void Arrange(RectAxis axis)
    {
        var children = LayoutChildren();
        if (children.Count == 0 || RectTransform is null) return;
        int cols = Columns(children.Count);
        int rows = (children.Count + cols - 1) / cols;
        int usedCols = Math.Min(cols, children.Count);
        if (axis == RectAxis.Horizontal)
        {
            float start = StartOffset(axis, usedCols * CellSize.X + (usedCols - 1) * Spacing.X);
            for (int i = 0; i < children.Count; i++)
                SetChild(children[i], axis, start + (i % cols) * (CellSize.X + Spacing.X), CellSize.X);
        }
        else
        {
            float start = StartOffset(axis, rows * CellSize.Y + (rows - 1) * Spacing.Y);
            for (int i = 0; i < children.Count; i++)
                SetChild(children[i], axis, start + (i / cols) * (CellSize.Y + Spacing.Y), CellSize.Y);
        }
    }
}
