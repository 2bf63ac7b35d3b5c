/*
 * Checks reading pixels back from the screen into a texture. ScreenCapture.Read only queues a
 * request; the next frame carries it in its ScreenReads, and the renderer fills it from the
 * finished picture. Without a renderer the request still completes, with a blank texture, so code
 * waiting on IsDone is not stuck. Rectangles count from the bottom left while pixel rows are
 * stored top down, and the tests turn one into the other.
 */
namespace Velmoranth.Engine.Tests;

public class ScreenCaptureTests
{
    /// <summary>
    /// Width and height differ so that swapped axes are noticed, and both are small enough for a
    /// coordinate to fit in a byte.
    /// </summary>
    private const int W = 40, H = 30;

    /// <summary>Fills every screen read from a made-up 40 by 30 screen whose pixel at (x, y from the bottom)
    /// is (x, y, 7, 9), rows top down as a window gives them.</summary>
    private sealed class FakeScreen : IFrameRenderer
    {
        public int Reads;

        public void DrawFrame(FrameDescription frame)
        {
            var screen = new byte[W * H * 4];
            for (int top = 0; top < H; top++)
                for (int x = 0; x < W; x++)
                {
                    // Four bytes a pixel. Row 0 is the top of the screen, so it holds y = 30 - 1 -
                    // 0 = 29 in its green byte.
                    int i = (top * W + x) * 4;
                    (screen[i], screen[i + 1], screen[i + 2], screen[i + 3]) = ((byte)x, (byte)(H - 1 - top), 7, 9);
                }
            foreach (var read in frame.ScreenReads)
            {
                read.Fill(screen, W, H);
                Reads++;
            }
        }
    }

    /// <summary>
    /// The third case covers x from -3 to 4 and y from -2 to 2. Only its last five columns and top
    /// three rows lie on the screen, and the rest must be black.
    /// </summary>
    [Theory]
    [InlineData(5, 4, 10, 6)]     // inside
    [InlineData(0, 0, W, H)]      // the whole screen
    [InlineData(-3, -2, 8, 5)]    // over the left and bottom edges
    [InlineData(35, 27, 10, 10)]  // over the right and top edges
    [InlineData(50, 50, 3, 2)]    // off the screen
    public void A_read_copies_its_rectangle_from_the_bottom_left_and_leaves_what_is_off_the_screen_black(int x, int y, int w, int h)
    {
        using var t = new TestHost();
        var screen = new FakeScreen();
        t.Host.Renderer = screen;
        var read = ScreenCapture.Of(t.Host).Read(x, y, w, h, "shot");
        Assert.False(read.IsDone);

        t.Frame();

        Assert.True(read.IsDone && read.FromScreen);
        var tex = read.Texture!;
        Assert.Equal(("shot", w, h), (tex.Name, tex.Width, tex.Height));
        for (int top = 0; top < h; top++)
            for (int col = 0; col < w; col++)
            {
                // The texture's top row is the highest y of the rectangle, y + h - 1, and each row
                // below is one less.
                int sx = x + col, sy = y + h - 1 - top;
                bool on = sx is >= 0 and < W && sy is >= 0 and < H;
                // Alpha is 255 in both cases: the screen's own alpha of 9 must not be carried
                // over, and black outside the screen is opaque.
                var expected = on ? ((byte)sx, (byte)sy, (byte)7, (byte)255) : ((byte)0, (byte)0, (byte)0, (byte)255);
                int i = (top * w + col) * 4;
                Assert.Equal(expected, (tex.Pixels![i], tex.Pixels[i + 1], tex.Pixels[i + 2], tex.Pixels[i + 3]));
            }
        Assert.Equal(1, screen.Reads);
        t.Frame();
        Assert.Equal(1, screen.Reads);   // a read is handed to one frame only
    }

    [Fact]
    public void Headless_a_read_is_a_blank_texture_by_the_end_of_the_next_frame_with_one_log_line()
    {
        // No renderer is set on this host, so nothing fills the read from a screen.
        using var t = new TestHost();
        var read = ScreenCapture.Of(t.Host).Read(2, 3, 6, 4, "shot");
        var owner = t.Make("owner").Add<Probe>();
        // Stays -1 if the read never completes, which would fail the check below.
        int doneAt = -1;
        // Looks at the read once at the end of each frame and notes the frame in which it was
        // first done.
        IEnumerator<object?> Wait()
        {
            while (!read.IsDone) yield return Engine.Wait.EndOfFrame;
            doneAt = t.Host.Time.FrameCount;
        }
        owner.StartTask(Wait());

        t.Frame();
        t.Frame();

        Assert.Equal(1, doneAt);   // in the end-of-frame tasks of the frame that drew it
        Assert.False(read.FromScreen);
        Assert.Equal((6, 4), (read.Texture!.Width, read.Texture.Height));
        Assert.All(read.Texture.Pixels!.Chunk(4), p => Assert.Equal([0, 0, 0, 255], p));
        Assert.Single(t.Log.Lines(LogLevel.Warning), l => l.Contains("blank 6x4", StringComparison.Ordinal));
    }

    /// <summary>
    /// No width, a negative height, and one pixel over the largest size. The call itself must
    /// throw, before any frame is run.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 5)]
    public void A_read_of_no_pixels_or_too_many_is_refused(int w, int h)
    {
        using var t = new TestHost();
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenCapture.Of(t.Host).Read(0, 0, w, h));
    }

    private sealed class Probe : Component { }
}
