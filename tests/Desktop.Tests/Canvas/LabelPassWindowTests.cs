/*
 * Paints a white canvas over the whole window, then an immediate-mode label in red, and counts
 * where the red pixels landed. One engine frame collects the label from the registered drawer; the
 * painter then draws that frame twice, canvases first and labels second, and the second drawing is
 * read back. The label must stay inside its rectangle, and the white canvas must still show
 * elsewhere.
 */
using Raylib_cs;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Velmoranth.Engine.UI;
using RlColor = Raylib_cs.Color;
using Image = Velmoranth.Engine.UI.Image;

namespace Velmoranth.Desktop.Tests.Painting;

/// <summary>The immediate-mode labels are drawn over the canvases, where their rectangles stand from the top left.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class LabelPassWindowTests(WindowFixture window)
{
    private sealed class Overlay : IGuiDrawer
    {
        /// <summary>
        /// The rectangle covers x 40 to 339 and y 100 to 159, counted from the top left. The pixel
        /// count in the test repeats these bounds, so change both together.
        /// </summary>
        public void OnGui(ImmediateGui gui) =>
            gui.Label(new Rect(40, 100, 300, 60), "LUA栈堆内存:12.50KB", new GuiStyle { TextColor = Velmoranth.Engine.Color.Red, FontSize = 25 });
    }

    [WindowFact]
    public unsafe void Labels_are_drawn_last_at_their_top_left_rectangles()
    {
        Assert.True(window.Open, "the window did not open");
        using var host = new EngineHost(new EngineHostOptions
        {
            InMemoryPreferences = true,
            MakeCurrent = false,
            Screen = new ScreenInfo { Width = WindowFixture.Width, Height = WindowFixture.Height },
        });
        var root = RectTransform.Create("Root", null, host);
        root.SceneObject.Add<Canvas>();
        var cover = RectTransform.Create("Cover", root, host);
        // Anchors from zero to one together with a zero SizeDelta stretch the cover over its whole
        // parent.
        cover.SetAnchors(System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        cover.SizeDelta = System.Numerics.Vector2.Zero;
        cover.SceneObject.Add<Image>().Color = Velmoranth.Engine.Color.White;
        var gui = ImmediateGui.Of(host);
        gui.Font = FontAsset.Load(WindowFactAttribute.FontPath);
        gui.Font.Fallbacks.Add(FontAsset.Load("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"));
        gui.Register(new Overlay());
        // Running the frame fills host.Frame.Labels, so the drawer must be registered and the font
        // set before it.
        host.RunFrame(1f / 30f);

        using var painter = new RaylibCanvasPainter();
        RlColor[] pixels = [];
        for (int frame = 0; frame < 2; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
            painter.Paint(host);
            // Labels go after the canvases; in the other order the white cover would hide them.
            painter.PaintLabels(host.Frame.Labels, WindowFixture.Height);
            Rlgl.DrawRenderBatchActive();
            if (frame == 1)
            {
                var img = Raylib.LoadImageFromScreen();
                var colors = Raylib.LoadImageColors(img);
                // The span points into memory that Raylib owns, so the pixels are copied to an
                // array before UnloadImageColors frees them.
                pixels = new ReadOnlySpan<RlColor>(colors, img.Width * img.Height).ToArray();
                Raylib.UnloadImageColors(colors);
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }

        // red ink over the white cover, only inside the label's rectangle (rows run top down in the read-back)
        int inside = 0, outside = 0;
        for (int y = 0; y < WindowFixture.Height; y++)
        for (int x = 0; x < WindowFixture.Width; x++)
        {
            var c = pixels[y * WindowFixture.Width + x];
            // Counts strong red only: the white cover fails on green and blue, the black clear
            // colour fails on red, and pale glyph edges blended with white are left out.
            if (!(c.R > 200 && c.G < 80 && c.B < 80)) continue;
            if (x >= 40 && x < 340 && y >= 100 && y < 160) inside++;
            else outside++;
        }
        Assert.True(inside > 100, $"only {inside} red pixels in the label's rectangle");
        Assert.Equal(0, outside);
        // The clear colour is black, so white at (10, 10) shows that the canvas itself was
        // painted.
        Assert.Equal(RlColor.White.R, pixels[10 * WindowFixture.Width + 10].R);   // the canvas under it
    }
}
