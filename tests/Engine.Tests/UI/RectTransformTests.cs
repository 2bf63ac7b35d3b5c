/*
 * Checks the arithmetic that turns anchors, pivot, anchored position and size delta into
 * rectangles, and the way back from positions and sizes to those values. The tests work on bare
 * transforms in a host of their own, without a canvas or a frame being run, so results must be
 * right as soon as a property is set. Most start from the 400 by 300 parent centred on the world
 * origin, whose edges at -200, 200, -150 and 150 explain the expected numbers.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class RectTransformTests
{
    private static RectTransform Parent(EngineHost host)
    {
        var p = RectTransform.Create("Parent", null, host);
        p.SizeDelta = new Vector2(400, 300);   // rect (-200, -150) .. (200, 150), at the world origin
        return p;
    }

    private static EngineHost NewHost() => new(new EngineHostOptions { InMemoryPreferences = true, MakeCurrent = false });

    // anchorMin, anchorMax, pivot, anchored position, size delta -> world rect of the child (x, y, w, h)
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0, 0, 100, 50, -50, -25, 100, 50)]       // centred point
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 10, 20, 100, 50, -190, -130, 100, 50)]             // bottom-left corner
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, -10, -20, 100, 50, 90, 80, 100, 50)]               // top-right corner, pivot top-right
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 0, 0, 80, 40, -200, 110, 80, 40)]                  // top-left, pivot top-left
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, -200, -150, 400, 300)]             // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 5, 0, -20, -10, -185, -145, 380, 290)]         // stretched with insets, moved
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0, 0, -40, 30, -180, -150, 360, 30)]             // bottom strip
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0.5f, 0.5f, 0, 0, 0, 20, -100, -10, 200, 20)]   // half-width band
    public void Rect_follows_anchors_pivot_position_and_size(
        float aminX, float aminY, float amaxX, float amaxY, float pX, float pY,
        float posX, float posY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        // The size is the anchor span plus the size delta, and the anchored position moves the
        // pivot from its reference point between the anchors. For the inset row the span is 400 by
        // 300, so the size is 380 by 290; the centre moves to x = 5, which puts the left edge at 5
        // - 190 = -185.
        using var host = NewHost();
        var parent = Parent(host);
        var child = RectTransform.Create("Child", parent, host);
        child.SetAnchors(new(aminX, aminY), new(amaxX, amaxY));
        child.Pivot = new(pX, pY);
        child.AnchoredPosition = new(posX, posY);
        child.SizeDelta = new(sdX, sdY);

        // Corner 0 is bottom-left and corner 2 top-right; with no scale or rotation their
        // difference is the size.
        var c = child.GetWorldCorners();
        Assert.Equal(x, c[0].X, 3);
        Assert.Equal(y, c[0].Y, 3);
        Assert.Equal(w, c[2].X - c[0].X, 3);
        Assert.Equal(h, c[2].Y - c[0].Y, 3);
        Assert.Equal(new Vector2(w, h), child.Rect.Size);
    }

    [Fact]
    public void World_corners_run_clockwise_from_bottom_left_and_follow_scale_and_nesting()
    {
        using var host = NewHost();
        var parent = Parent(host);
        // Scale and offset sit on the parent alone, so they must carry through two levels to reach
        // the leaf.
        parent.LocalScale = new Vector3(2, 2, 1);
        parent.LocalPosition = new Vector3(1000, 500, 0);
        var mid = RectTransform.Create("Mid", parent, host);
        mid.StretchOverParent();
        // On a stretched rect the offsets are insets from the parent's corners: 10 units on each
        // side leave 380 by 280.
        mid.OffsetMin = new Vector2(10, 10);
        mid.OffsetMax = new Vector2(-10, -10);
        var leaf = RectTransform.Create("Leaf", mid, host);
        leaf.SetAnchors(new(1, 1), new(1, 1));
        // Pivot and anchor are both top-right, so the leaf grows inwards from (190, 140) and its
        // bottom-left is (170, 130). Doubled and moved by (1000, 500), that is (1340, 760).
        leaf.Pivot = new(1, 1);
        leaf.SizeDelta = new(20, 10);

        var c = leaf.GetWorldCorners();
        // mid spans (-190, -140) .. (190, 140) in parent space; leaf sits at its top-right corner.
        Assert.Equal(new Vector3(1000 + 2 * 170, 500 + 2 * 130, 0), c[0]);   // bottom-left
        Assert.Equal(new Vector3(1000 + 2 * 170, 500 + 2 * 140, 0), c[1]);   // top-left
        Assert.Equal(new Vector3(1000 + 2 * 190, 500 + 2 * 140, 0), c[2]);   // top-right
        Assert.Equal(new Vector3(1000 + 2 * 190, 500 + 2 * 130, 0), c[3]);   // bottom-right
    }

    [Fact]
    public void Resizing_the_parent_moves_and_resizes_anchored_children()
    {
        using var host = NewHost();
        var parent = Parent(host);
        var stretched = RectTransform.Create("S", parent, host);
        stretched.StretchOverParent();
        // The corner hangs below the stretched rect, so the parent's resize has to pass through
        // one rect to move it.
        var corner = RectTransform.Create("C", stretched, host);
        corner.SetAnchors(Vector2.One, Vector2.One);
        corner.SizeDelta = new(10, 10);

        parent.SizeDelta = new Vector2(600, 100);

        Assert.Equal(new Vector2(600, 100), stretched.Rect.Size);
        // The new top-right corner of a 600 by 100 rect around the origin. The anchored position
        // stays zero because the anchor itself moved.
        Assert.Equal(new Vector3(300, 50, 0), corner.Position);
        Assert.Equal(Vector2.Zero, corner.AnchoredPosition);
    }

    [Fact]
    public void Reparenting_keeps_anchored_values_or_world_position_as_asked()
    {
        using var host = NewHost();
        var a = Parent(host);
        var b = RectTransform.Create("B", null, host);
        b.SizeDelta = new Vector2(100, 100);
        b.LocalPosition = new Vector3(500, 0, 0);
        var child = RectTransform.Create("Child", a, host);
        child.SetAnchors(Vector2.Zero, Vector2.Zero);
        child.AnchoredPosition = new(20, 30);

        // Keeping the anchored values lets the child jump: the bottom-left corner of b is at (450,
        // -50), so (20, 30) from there is (470, -20).
        child.SetParent(b, keepWorld: false);
        Assert.Equal(new Vector2(20, 30), child.AnchoredPosition);
        Assert.Equal(new Vector3(500 - 50 + 20, -50 + 30, 0), child.Position);

        var world = child.Position;
        // Keeping the world position rewrites the anchored values instead: (470, -20) measured
        // from the corner of a at (-200, -150) is (670, 130).
        child.SetParent(a, keepWorld: true);
        Assert.Equal(world, child.Position);
        Assert.Equal(new Vector2(world.X + 200, world.Y + 150), child.AnchoredPosition);
    }

    [Fact]
    public void Moving_by_local_position_updates_the_anchored_position()
    {
        using var host = NewHost();
        var parent = Parent(host);
        var child = RectTransform.Create("Child", parent, host);
        // The anchor is the parent's bottom-right corner at (200, -150). The local position counts
        // from the parent's pivot, so (150, -100) lies (-50, 50) from the anchor.
        child.SetAnchors(new(1, 0), new(1, 0));
        child.LocalPosition = new Vector3(150, -100, 0);
        Assert.Equal(new Vector2(-50, 50), child.AnchoredPosition);
    }

    /// <summary>
    /// The inset is measured inwards from the named edge and the size continues from there. Right
    /// with 10 and 50 ends at 200 - 10 = 190 and starts at 140; a size of zero gives equal bounds.
    /// </summary>
    [Theory]
    [InlineData(RectEdge.Left, 10, 50, 0f, 0f, -190, -140)]
    [InlineData(RectEdge.Right, 10, 50, 1f, 1f, 140, 190)]
    [InlineData(RectEdge.Top, 0, 0, 1f, 1f, 150, 150)]
    [InlineData(RectEdge.Bottom, 20, 40, 0f, 0f, -130, -90)]
    public void Placing_at_a_parent_edge_sets_anchor_inset_and_size(RectEdge edge, float inset, float size, float amin, float amax, float lo, float hi)
    {
        using var host = NewHost();
        var parent = Parent(host);
        var child = RectTransform.Create("Child", parent, host);
        child.PlaceAtParentEdge(edge, inset, size);
        var c = child.GetWorldCorners();
        // An edge fixes one axis only, so the checks read x for left and right and y for top and
        // bottom.
        bool horizontal = edge is RectEdge.Left or RectEdge.Right;
        Assert.Equal(amin, horizontal ? child.AnchorMin.X : child.AnchorMin.Y);
        Assert.Equal(amax, horizontal ? child.AnchorMax.X : child.AnchorMax.Y);
        Assert.Equal(lo, horizontal ? c[0].X : c[0].Y, 3);
        Assert.Equal(hi, horizontal ? c[2].X : c[2].Y, 3);
    }

    [Fact]
    public void Setting_size_keeping_anchors_works_for_stretched_rects()
    {
        using var host = NewHost();
        var parent = Parent(host);
        var child = RectTransform.Create("Child", parent, host);
        // The anchors span 400 by 150, the full width and half the height of the parent.
        child.SetAnchors(new(0, 0), new(1, 0.5f));
        child.SetSizeKeepingAnchors(RectAxis.Vertical, 80);
        child.SetSizeKeepingAnchors(RectAxis.Horizontal, 100);
        Assert.Equal(new Vector2(100, 80), child.Rect.Size);
        // The size delta makes up the difference to the anchor span: 100 - 400 = -300 and 80 - 150
        // = -70.
        Assert.Equal(new Vector2(-300, 80 - 150), child.SizeDelta);
    }
}
