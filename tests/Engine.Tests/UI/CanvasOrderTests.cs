/*
 * Pins down what the canvases draw and in which order. The tests build small trees, run one update
 * and compare the draw list's object names, or a command's quads, with the expected result. Tree
 * order decides within a canvas, and sorting order decides between canvases that override sorting.
 * A last class checks the size of a canvas that starts out as a root and is then parented.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class CanvasOrderTests
{
    /// <summary>
    /// Makes a full-size child of the fixture's root with its own sorting order, so tests can
    /// create layers in any sequence and let the order alone decide.
    /// </summary>
    private static Canvas Layer(UiFixture f, string name, int order)
    {
        var rt = f.Rect(name);
        rt.StretchOverParent();
        var c = rt.SceneObject.Add<Canvas>();
        c.OverrideSorting = true;
        c.SortingOrder = order;
        rt.SceneObject.Add<GraphicRaycaster>();
        return c;
    }

    [Fact]
    public void Draw_list_follows_hierarchy_order_within_a_canvas()
    {
        using var f = new UiFixture();
        // A2 is made after B yet draws before it, because a parent's whole subtree comes before
        // the parent's next sibling.
        var a = f.Image("A");
        f.Image("A1", a.Transform);
        f.Image("B");
        f.Image("A2", a.Transform);
        f.Ui.UpdateNow();
        Assert.Equal(["A", "A1", "A2", "B"], f.Ui.DrawList.ObjectNames);
    }

    [Fact]
    public void Override_sorting_canvases_draw_by_order_and_plain_nested_canvases_keep_their_place()
    {
        using var f = new UiFixture();
        var panel = f.Image("Panel");
        var over = f.Rect("Over", panel.Transform);
        var oc = over.SceneObject.Add<Canvas>();
        oc.OverrideSorting = true;
        oc.SortingOrder = 10;
        f.Image("OverChild", over);
        var plain = f.Rect("Plain", panel.Transform);
        plain.SceneObject.Add<Canvas>();      // no override: draws with its parent, in place
        f.Image("PlainChild", plain);
        var under = f.Rect("Under");
        var uc = under.SceneObject.Add<Canvas>();
        uc.OverrideSorting = true;
        uc.SortingOrder = -5;
        f.Image("UnderChild", under);
        f.Image("Last");
        f.Ui.UpdateNow();
        // Three groups by order: -5 holds UnderChild, 0 holds Panel, PlainChild and Last in tree
        // order, 10 holds OverChild, although Over sits inside Panel.
        Assert.Equal(["UnderChild", "Panel", "PlainChild", "Last", "OverChild"], f.Ui.DrawList.ObjectNames);
        Assert.Equal(10, f.Ui.DrawList.Find<QuadDrawCommand>("OverChild")!.SortingOrder);
        Assert.Equal(0, f.Ui.DrawList.Find<QuadDrawCommand>("PlainChild")!.SortingOrder);
    }

    [Fact]
    public void Layer_canvases_made_out_of_order_draw_by_sorting_order_and_nested_layers_inside_them()
    {
        using var f = new UiFixture();
        var top = Layer(f, "TopRoot", 600);
        var normal = Layer(f, "NormalRoot", 300);
        var popup = Layer(f, "PopupRoot", 400);
        f.Image("TopPanel", top.Transform);
        f.Image("NormalPanel", normal.Transform);
        var screen = f.Rect("LuaScreen", popup.Transform);
        var sc = screen.SceneObject.Add<Canvas>();
        sc.OverrideSorting = true;
        // Compared as it stands, not added to the parent's 400: a sum of 850 would put PopupPanel
        // after TopPanel at 600.
        sc.SortingOrder = 450;
        f.Image("PopupPanel", screen);
        f.Ui.UpdateNow();
        Assert.Equal(["NormalPanel", "PopupPanel", "TopPanel"], f.Ui.DrawList.ObjectNames);
    }

    [Fact]
    public void Disabled_canvas_and_inactive_objects_draw_nothing_below_them()
    {
        using var f = new UiFixture();
        var layer = Layer(f, "Layer", 100);
        f.Image("InLayer", layer.Transform);
        var hidden = f.Image("Hidden");
        f.Image("HiddenChild", hidden.Transform);
        f.Image("Shown");
        // Two ways to hide a subtree: the layer loses only its Canvas component, while Hidden is
        // deactivated as an object. Neither child may draw.
        layer.Enabled = false;
        hidden.SceneObject.SetActive(false);
        f.Ui.UpdateNow();
        Assert.Equal(["Shown"], f.Ui.DrawList.ObjectNames);
    }

    [Fact]
    public void Quads_are_in_screen_pixels_with_colour_times_canvas_renderer()
    {
        using var f = new UiFixture(800, 600);
        var img = f.Image("Box", null, new Vector2(100, 50), new Vector2(40, 20));
        img.Color = new Color(1, 0.5f, 0, 1);
        img.CanvasRenderer.Alpha = 0.5f;
        f.Ui.UpdateNow();
        var cmd = f.Ui.DrawList.Find<QuadDrawCommand>("Box")!;
        var q = Assert.Single(cmd.Quads);
        // The root's centre is (400, 300) on an 800 by 600 screen. Adding the offset and taking
        // off half the size puts the lower left corner at (480, 340).
        Assert.Equal(new Rect(400 + 100 - 20, 300 + 50 - 10, 40, 20), q.Bounds);
        // Only alpha is scaled by the renderer: 1 * 0.5 = 0.5, with red, green and blue unchanged.
        Assert.Equal(new Color(1, 0.5f, 0, 0.5f), q.ColorTopLeft);
        Assert.Null(cmd.Texture);
        Assert.Null(cmd.Clip);
    }
}

public class RootCanvasFitTests
{
    [Fact]
    public void A_template_with_a_canvas_made_as_a_root_and_parented_at_once_keeps_its_rect()
    {
        using var f = new UiFixture();
        // With no parent yet, the canvas added below begins as a root. It must not keep a root's
        // screen-fitted rect or scale once it is parented.
        var panel = RectTransform.Create("Panel", null, f.Host);
        panel.SetAnchors(Vector2.Zero, Vector2.One);
        panel.SizeDelta = new Vector2(-20, -20);
        panel.SceneObject.Add<Canvas>().OverrideSorting = true;
        panel.SetParent(f.Root, keepWorld: false);
        f.Frame();
        // Anchors spanning the parent plus a SizeDelta of -20 give 780 by 580.
        Assert.Equal(new Vector2(800 - 20, 600 - 20), panel.Rect.Size);
        Assert.Equal(Vector3.One, panel.LocalScale);
    }
}
