/*
 * Draws a green and a blue block through the Raylib renderer and checks their colours in pixels
 * read back from the screen. A screen read is requested first and is complete after the next
 * engine frame, so each test runs one frame to draw, asks for the read, and runs another. The
 * first test reads part of a full-size frame; the second renders at half size and also samples the
 * stretched picture in the window itself. Sample points count y from the bottom, while the stored
 * rows start at the top.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Velmoranth.Engine.UI;
using Color = Velmoranth.Engine.Color;
using Image = Velmoranth.Engine.UI.Image;

namespace Velmoranth.Desktop.Tests.Painting;

[Collection("Window")]
[Trait("Category", "Window")]
public sealed class ScreenReadWindowTests(WindowFixture window) : IDisposable
{
    private readonly EngineHost _host = new(new EngineHostOptions
    {
        InMemoryPreferences = true,
        MakeCurrent = false,
        Screen = new ScreenInfo { Width = WindowFixture.Width, Height = WindowFixture.Height },
    });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds a 100 by 40 block whose position is an offset from the root's centre, with positive y
    /// upwards. On the 640 by 360 screen an offset of (0, -50) puts its centre at (320, 130), which
    /// gives x 270 to 370 and y 110 to 150.
    /// </summary>
    private void Block(RectTransform root, Vector2 position, Color color)
    {
        var rt = RectTransform.Create("block", root, _host);
        rt.AnchoredPosition = position;
        rt.SizeDelta = new Vector2(100, 40);
        rt.SceneObject.Add<Image>().Color = color;
    }

    [WindowFact]
    public void A_screen_read_in_the_window_holds_the_drawn_rectangle_with_its_top_row_first()
    {
        Assert.True(window.Open, "the window did not open");
        using var renderer = new RaylibRenderer();
        _host.Renderer = renderer;
        var root = RectTransform.Create("Root", null, _host);
        root.SceneObject.Add<Canvas>();
        // Screen x 270..370; green at y 110..150 from the bottom, blue at 210..250.
        Block(root, new Vector2(0, -50), new Color(0f, 1f, 0f));
        Block(root, new Vector2(0, 50), new Color(0f, 0f, 1f));
        _host.RunFrame(1f / 30f);

        // The area covers x 260 to 379 and y 100 to 259 from the bottom, so it holds both blocks
        // with a margin of background around them.
        var read = ScreenCapture.Of(_host).Read(260, 100, 120, 160, "shot");
        _host.RunFrame(1f / 30f);

        Assert.True(read.IsDone && read.FromScreen);
        var tex = read.Texture!;
        (byte, byte, byte, byte) At(int x, int yFromBottom)
        {
            // Turns a screen point into a byte index, four bytes a pixel. For (320, 230) the row
            // is 100 + 160 - 1 - 230 = 29 and the column 320 - 260 = 60; for y 130 the row is 129,
            // further down the texture.
            int row = read.Y + read.Height - 1 - yFromBottom, i = (row * tex.Width + x - read.X) * 4;
            return (tex.Pixels![i], tex.Pixels[i + 1], tex.Pixels[i + 2], tex.Pixels[i + 3]);
        }
        Assert.Equal(((byte)0, (byte)0, (byte)255, (byte)255), At(320, 230));
        Assert.Equal(((byte)0, (byte)255, (byte)0, (byte)255), At(320, 130));
        var back = RaylibRenderer.DefaultClearColor.ToBytes();
        // The point (265, 130) lies left of the blocks, and (320, 180) in the gap between them, so
        // both must show the clear colour.
        Assert.Equal((back.R, back.G, back.B, (byte)255), At(265, 130));
        Assert.Equal((back.R, back.G, back.B, (byte)255), At(320, 180));
    }

    [WindowFact]
    public unsafe void A_set_resolution_is_drawn_at_its_size_and_shown_stretched_over_the_window()
    {
        Assert.True(window.Open, "the window did not open");
        using var renderer = new RaylibRenderer();
        _host.Renderer = renderer;
        // Half the window: the frame is 320 by 180, every screen pixel two window pixels wide and high.
        _host.Screen.SetResolution(WindowFixture.Width / 2, WindowFixture.Height / 2, true);
        var root = RectTransform.Create("Root", null, _host);
        root.SceneObject.Add<Canvas>();
        // Screen x 110..210; green at y 20..60 from the bottom, blue at 120..160.
        Block(root, new Vector2(0, -50), new Color(0f, 1f, 0f));
        Block(root, new Vector2(0, 50), new Color(0f, 0f, 1f));
        _host.RunFrame(1f / 30f);
        // The read uses the set resolution, so 320 by 180 is the whole frame although the window
        // is twice as wide and high.
        var read = ScreenCapture.Of(_host).Read(0, 0, 320, 180, "shot");
        (byte, byte, byte)? windowGreen = null, windowBlue = null, windowOutside = null;
        // The window's pixels are taken in this callback during the next frame. The three results
        // start as null, so the comparisons at the end fail if it never runs.
        renderer.BeforePresent = () =>
        {
            var image = Raylib_cs.Raylib.LoadImageFromScreen();
            try
            {
                // The pointer is valid only until UnloadImage, so the samples are copied out as
                // tuples inside the try block.
                var px = (byte*)image.Data;
                (byte, byte, byte) At(int x, int yFromBottom)
                {
                    int i = ((image.Height - 1 - yFromBottom) * image.Width + x) * 4;
                    return (px[i], px[i + 1], px[i + 2]);
                }
                // Each point is the frame's point doubled: (160, 40) in the frame is (320, 80) in
                // the window. The outside sample is at frame x 100, left of the blocks' edge at
                // 110.
                windowGreen = At(2 * 160, 2 * 40);
                windowBlue = At(2 * 160, 2 * 140);
                windowOutside = At(2 * 100, 2 * 40);
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        };
        _host.RunFrame(1f / 30f);

        Assert.True(renderer.LastFrameScaled);
        Assert.True(read.IsDone && read.FromScreen);
        var tex = read.Texture!;
        (byte, byte, byte) Read(int x, int yFromBottom)
        {
            // The frame is 180 rows high, so its bottom row is 179; y 40 from the bottom is row
            // 139.
            int i = ((179 - yFromBottom) * tex.Width + x) * 4;
            return (tex.Pixels![i], tex.Pixels[i + 1], tex.Pixels[i + 2]);
        }
        var back = RaylibRenderer.DefaultClearColor.ToBytes();
        Assert.Equal(((byte)0, (byte)255, (byte)0), Read(160, 40));
        Assert.Equal(((byte)0, (byte)0, (byte)255), Read(160, 140));
        Assert.Equal((back.R, back.G, back.B), Read(100, 40));
        Assert.Equal(((byte)0, (byte)255, (byte)0), windowGreen);
        Assert.Equal(((byte)0, (byte)0, (byte)255), windowBlue);
        Assert.Equal((back.R, back.G, back.B), windowOutside);
    }
}
