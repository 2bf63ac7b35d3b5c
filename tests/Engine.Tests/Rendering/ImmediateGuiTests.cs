/*
 * Checks how text labels drawn from code reach the frame description. Drawers register with the
 * host's ImmediateGui, a frame of the TestHost calls their OnGui, and the tests then read
 * Host.Frame.Labels. The list is made anew per frame, so a test has to run a frame after a change
 * before looking at it.
 */
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.Rendering;

/// <summary>The immediate-mode label pass: recorded in the frame description, one frame's labels at a time.</summary>
public sealed class ImmediateGuiTests
{
    private sealed class Drawer(string text, bool fail = false) : IGuiDrawer
    {
        public void OnGui(ImmediateGui gui)
        {
            if (fail) throw new InvalidOperationException("broken");
            // The gui colour multiplies the style's text colour: red (1, 0, 0, 1) times (1, 1, 1,
            // 0.5) gives the expected (1, 0, 0, 0.5). It is left set here on purpose, as the test
            // then checks that it is white again after the frame.
            gui.Color = new Color(1, 1, 1, 0.5f);
            gui.Label(new Rect(10, 20, 100, 30), text, new GuiStyle { TextColor = Color.Red, FontSize = 16 });
        }
    }

    private sealed class LabelComponent : Component, IGuiDrawer
    {
        protected override void OnEnable() => ImmediateGui.Of(Host).Register(this);
        public void OnGui(ImmediateGui gui) => gui.Label(new Rect(0, 0, 50, 20), Name, new GuiStyle());
    }

    [Fact]
    public void Labels_are_recorded_each_frame_tinted_and_a_failing_drawer_is_a_line()
    {
        using var t = new TestHost();
        t.ExpectError("Drawer failed to draw its labels: broken");
        var gui = ImmediateGui.Of(t.Host);
        var drawer = new Drawer("hello");
        // The failing drawer goes first, so the label below also proves that its exception does
        // not stop the ones after it. Registering the same drawer twice must still give one label.
        gui.Register(new Drawer("", fail: true));
        gui.Register(drawer);
        gui.Register(drawer);

        t.Frame();

        var label = Assert.Single(t.Host.Frame.Labels);
        Assert.Equal(("hello", new Rect(10, 20, 100, 30), new Color(1, 0, 0, 0.5f), 16), (label.Text, label.Rect, label.Color, label.FontSize));
        Assert.Empty(label.Glyphs);   // no font here: the label is kept, with nothing to draw
        Assert.Equal(Color.White, gui.Color);

        gui.Unregister(drawer);
        t.Frame();
        Assert.Empty(t.Host.Frame.Labels);
    }

    [Fact]
    public void A_drawer_component_draws_only_while_active_and_enabled()
    {
        using var t = new TestHost();
        var go = t.Make("Overlay");
        var c = go.Add<LabelComponent>();
        t.Frame();
        Assert.Equal(["Overlay"], t.Host.Frame.Labels.Select(l => l.Text));
        go.SetActive(false);
        t.Frame();
        Assert.Empty(t.Host.Frame.Labels);
        go.SetActive(true);
        c.Enabled = false;
        t.Frame();
        Assert.Empty(t.Host.Frame.Labels);
    }

    [Fact]
    public void Glyphs_stand_in_screen_pixels_from_the_rects_top_left()
    {
        using var t = new TestHost();
        // Without a font on the machine the test ends here and passes, having checked nothing.
        if (UI.UiFixture.Font is not { } font) return;
        var gui = ImmediateGui.Of(t.Host);
        gui.Font = font;
        gui.Register(new Drawer("Ab"));
        t.Frame();
        var glyphs = Assert.Single(t.Host.Frame.Labels).Glyphs;
        Assert.Equal(['A', 'b'], glyphs.Select(g => (char)g.Codepoint));
        // Rects count y down from the top of the screen but glyph quads count it up from the
        // bottom, so y = 20 becomes Height - 20. With font size 16 the glyph tops must lie within
        // 16 pixels below that.
        float top = t.Host.Screen.Height - 20;
        Assert.All(glyphs, g => Assert.InRange(g.Quad.Bounds.YMax, top - 16, top));
        Assert.InRange(glyphs[0].Quad.Bounds.XMin, 10, 14);
    }
}
