/*
 * Checks how images turn into quads and how masks, nested canvases and raycast settings decide
 * what is drawn and hit. The drawing tests set up an image in a UiFixture, call UpdateNow to
 * rebuild the draw list, then find the image's command by object name and compare its quads. The
 * hit tests ask RaycastAll for the objects under a point, front to back. The default fixture puts
 * an image at position zero around the screen point (400, 300), one unit to a pixel, and the
 * expected rectangles are worked out from there.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class ImageAndMaskTests
{
    /// <summary>
    /// The sprite covers its whole texture, so its UVs run from 0 to 1 and a border of b pixels
    /// falls at b divided by the texture size.
    /// </summary>
    private static Sprite MakeSprite(int w, int h, SpriteBorder border = default, float ppu = 100) =>
        Sprite.Whole(Texture.Solid("tex", w, h, Color.White), border, ppu);

    /// <summary>
    /// Filling crops the picture and doesn't squeeze it. Horizontal from origin 1 at 0.25 leaves
    /// the right-hand 25 of 100 units, so x starts at 75 and the UVs run from 0.75 to 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0, 0, 25, 40)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75, 0, 25, 40)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0, 0, 100, 20)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0, 20, 100, 20)]
    public void Linear_fill_shows_the_filled_part_with_matching_uvs(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        using var f = new UiFixture();
        var img = f.Image("Fill", null, Vector2.Zero, new Vector2(100, 40));
        img.Sprite = MakeSprite(10, 10);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        f.Ui.UpdateNow();
        var q = Assert.Single(f.Ui.DrawList.Find<QuadDrawCommand>("Fill")!.Quads);
        // A 100 by 40 image centred on (400, 300) has its bottom-left corner at (350, 280); x and
        // y are offsets from that corner.
        Assert.Equal(new Rect(350 + x, 280 + y, w, h), q.Bounds);
        Assert.Equal(x / 100, q.UvBottomLeft.X, 4);
        Assert.Equal(y / 40, q.UvBottomLeft.Y, 4);
        Assert.Equal((x + w) / 100, q.UvTopRight.X, 4);
    }

    /// <summary>
    /// The fan needs a new piece at each corner the sweep passes, and in a square these lie at 45,
    /// 135, 225 and 315 degrees. An amount of 0.3 sweeps 108 degrees, passes one corner and gives 2
    /// pieces; 0.99 sweeps past all four and gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.125f, 1)]   // top origin, clockwise: a triangle up to the top-right corner
    [InlineData(0.3f, 2)]
    [InlineData(0.5f, 3)]
    [InlineData(0.99f, 5)]
    [InlineData(1f, 1)]       // full: the plain quad
    public void Radial_fill_is_a_fan_from_the_centre(float amount, int quads)
    {
        using var f = new UiFixture();
        var img = f.Image("Cd", null, Vector2.Zero, new Vector2(100, 100));
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = 2;
        img.FillAmount = amount;
        f.Ui.UpdateNow();
        var cmd = f.Ui.DrawList.Find<QuadDrawCommand>("Cd");
        // An empty fill may leave no command for the image, so a missing command counts as zero
        // quads.
        Assert.Equal(quads, cmd?.Quads.Count ?? 0);
        if (amount == 0.125f)
        {
            // One eighth of a turn is 45 degrees, which ends exactly in the corner, so three
            // points of the quad describe the whole triangle.
            var q = cmd!.Quads[0];
            Assert.Equal(new Vector2(400, 300), q.BottomLeft);   // centre
            Assert.Equal(new Vector2(400, 350), q.TopLeft);      // top middle
            Assert.Equal(new Vector2(450, 350), q.TopRight);     // top-right corner
        }
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        using var f = new UiFixture();
        var img = f.Image("Panel", null, Vector2.Zero, new Vector2(200, 100));
        // Borders of 8 in a 32 pixel texture put the inner UV lines at 0.25 and 0.75. On a 200 by
        // 100 panel they leave a middle of 184 by 84.
        img.Sprite = MakeSprite(32, 32, new SpriteBorder(8, 8, 8, 8));
        img.Type = ImageType.Sliced;
        f.Ui.UpdateNow();
        var quads = f.Ui.DrawList.Find<QuadDrawCommand>("Panel")!.Quads;
        Assert.Equal(9, quads.Count);
        // Quads run from the bottom-left corner of the three by three grid, which makes index 4
        // the centre.
        Assert.Equal(new Rect(300, 250, 8, 8), quads[0].Bounds);            // bottom-left corner keeps 8x8 pixels
        Assert.Equal(new Vector2(8 / 32f, 8 / 32f), quads[0].UvTopRight);
        Assert.Equal(new Rect(308, 258, 184, 84), quads[4].Bounds);         // centre
        // Without the centre the eight border pieces remain.
        img.FillCenter = false;
        f.Ui.UpdateNow();
        Assert.Equal(8, f.Ui.DrawList.Find<QuadDrawCommand>("Panel")!.Quads.Count);
    }

    [Fact]
    public void Native_size_and_preserve_aspect_follow_the_sprite()
    {
        using var f = new UiFixture();
        var img = f.Image("Logo", null, Vector2.Zero, new Vector2(10, 10));
        // Stretched anchors come first so that SetNativeSize has something to undo: with them the
        // size would still depend on the parent, so it must bring both anchors to one point.
        img.RectTransform!.SetAnchors(new(0, 0), new(1, 1));
        img.Sprite = MakeSprite(400, 100, ppu: 200);   // 2 pixels per canvas unit
        img.SetNativeSize();
        Assert.Equal(new Vector2(200, 50), img.RectTransform.Rect.Size);
        Assert.Equal(img.RectTransform.AnchorMin, img.RectTransform.AnchorMax);

        // The anchors now meet in a point, so SizeDelta is the size itself. The 4 to 1 sprite fits
        // into 100 by 100 as 100 by 25.
        img.RectTransform.SizeDelta = new Vector2(100, 100);
        img.PreserveAspect = true;
        f.Ui.UpdateNow();
        var q = Assert.Single(f.Ui.DrawList.Find<QuadDrawCommand>("Logo")!.Quads);
        Assert.Equal(100, q.Bounds.Width, 3);
        Assert.Equal(25, q.Bounds.Height, 3);
    }

    [Fact]
    public void Masks_clip_drawing_and_hits_and_nested_masks_intersect()
    {
        using var f = new UiFixture();
        var outer = f.Image("Outer", null, Vector2.Zero, new Vector2(200, 200));
        // Hiding the mask graphic takes it out of the draw list only; it still clips its children
        // and is still hit by raycasts.
        outer.SceneObject.Add<Mask>().ShowMaskGraphic = false;
        var inner = f.Rect("Inner", outer.Transform, new Vector2(100, 0), new Vector2(200, 100));
        inner.SceneObject.Add<RectMask>();
        // The item covers x 350 to 650, wider than both masks, so the clip rectangle comes from
        // the masks alone.
        var item = f.Image("Item", inner, Vector2.Zero, new Vector2(300, 300));
        f.Ui.UpdateNow();

        Assert.Equal(["Item"], f.Ui.DrawList.ObjectNames);   // the mask graphic is hidden
        var cmd = f.Ui.DrawList.Find<QuadDrawCommand>("Item")!;
        // Outer covers x 300..500, inner 400..600: together 400..500 by 250..350.
        Assert.Equal(new Rect(400, 250, 100, 100), cmd.Clip);

        var hits = f.Ui.RaycastAll(new Vector2(450, 300));
        Assert.Equal("Item", hits[0].Object.Name);
        Assert.Equal("Outer", hits[1].Object.Name);
        // This point lies inside the inner mask too, so only the outer one can reject it.
        hits = f.Ui.RaycastAll(new Vector2(550, 300));   // inside the item but outside the outer mask
        Assert.Empty(hits);
        hits = f.Ui.RaycastAll(new Vector2(350, 300));   // inside outer, outside inner: the item is clipped away
        Assert.Equal(["Outer"], hits.Select(h => h.Object.Name));
    }

    [Fact]
    public void Graphics_of_a_nested_canvas_need_its_own_raycaster()
    {
        using var f = new UiFixture();
        var layer = f.Rect("Layer");
        layer.StretchOverParent();
        var c = layer.SceneObject.Add<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = 5;
        f.Image("InLayer", layer);
        f.Ui.UpdateNow();
        // The fixture's raycaster doesn't reach graphics that belong to the nested canvas,
        // although the image lies under the point.
        Assert.Empty(f.Ui.RaycastAll(new Vector2(400, 300)));
        layer.SceneObject.Add<GraphicRaycaster>();
        Assert.Equal("InLayer", f.Ui.RaycastAll(new Vector2(400, 300))[0].Object.Name);
    }

    [Fact]
    public void Raycast_skips_non_targets_and_reversed_graphics_when_asked()
    {
        using var f = new UiFixture();
        var back = f.Image("Back");
        var front = f.Image("Front");
        front.RaycastTarget = false;
        var flipped = f.Image("Flipped");
        // A negative x scale turns the graphic's face away from the viewer, which is what counts
        // as reversed.
        flipped.Transform.LocalScale = new Vector3(-1, 1, 1);
        var p = new Vector2(400, 300);
        Assert.Equal(["Back"], f.Ui.RaycastAll(p).Select(h => h.Object.Name));
        f.Raycaster.IgnoreReversedGraphics = false;
        // Front stays out because it is no raycast target. Flipped now comes before Back, being
        // the later sibling and so drawn on top.
        Assert.Equal(["Flipped", "Back"], f.Ui.RaycastAll(p).Select(h => h.Object.Name));
    }
}
