/*
 * Covers the movie file format and the player that shows it. MovieFile.Write and Read are checked
 * by a round trip and by damaging written files at fixed offsets. MoviePlayer is driven by running
 * host frames with chosen time steps, and both of its ways to end, running out and being pressed,
 * must call the end callback exactly once.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.TestSupport;

namespace Velmoranth.Engine.Tests.UI;

public sealed class MovieTests
{
    /// <summary>
    /// Each frame gets a different byte value, so a frame read back in the wrong place would fail
    /// the comparison.
    /// </summary>
    private static byte[][] Frames(int count, int width = 40, int height = 30) =>
        Enumerable.Range(0, count).Select(i => TestPng.Solid(width, height, (byte)(i * 50))).ToArray();

    [Fact]
    public void A_movie_file_reads_back_what_was_written()
    {
        var frames = Frames(3);
        var movie = MovieFile.Read(MovieFile.Write(12.5f, frames));

        Assert.Equal(12.5f, movie.Rate);
        Assert.Equal(frames, movie.Frames);
        Assert.Equal(3 / 12.5f, movie.Duration, 5);
    }

    /// <summary>
    /// Each row pairs the exact message with a file broken in one way. The patches rely on the
    /// header layout: version at byte 4, rate at 8 and frame count at 12. Raising the count to 2
    /// with one frame stored makes the reader miss frame 1, while cutting the file at 30 bytes ends
    /// it inside frame 0.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Malformed => new()
    {
        { "not a movie file", () => "GIF89a-and-more"u8.ToArray() },
        { "movie version 2 is not 1", () => Patch(MovieFile.Write(10, Frames(1)), 4, 2) },
        { "frame rate 0 is not in (0, 240]", () => PatchFloat(MovieFile.Write(10, Frames(1)), 8, 0) },
        { "frame rate NaN is not in (0, 240]", () => PatchFloat(MovieFile.Write(10, Frames(1)), 8, float.NaN) },
        { "frame count 0 is not in 1..100000", () => Patch(MovieFile.Write(10, Frames(1)), 12, 0) },
        { "frame 1 is cut short", () => Patch(MovieFile.Write(10, Frames(1)), 12, 2) },
        { "frame 0 is cut short", () => MovieFile.Write(10, Frames(1))[..30] },
        { "bytes after the last frame", () => [.. MovieFile.Write(10, Frames(1)), 0] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_file_says_what_is_wrong(string reason, Func<byte[]> bytes)
    {
        var e = Assert.Throws<MovieFormatException>(() => MovieFile.Read(bytes()));
        Assert.Equal(reason, e.Message);
    }

    [Fact]
    public void It_shows_its_frames_on_real_time_fitted_to_the_screen_and_goes_after_the_last()
    {
        using var ui = new UiFixture(800, 400);
        ui.Host.Time.TimeScale = 0;   // game time stopped: the movie still plays
        int ended = 0;
        var player = MoviePlayer.Play(ui.Host, MovieFile.Read(MovieFile.Write(10, Frames(3))), () => ended++);
        var picture = player.SceneObject.Transform.GetChild(0).SceneObject.Get<RawImage>()!;
        var first = picture.Texture!;

        // The 40 by 30 picture is scaled by 400 / 30 to fill the height; its width of about 533
        // then fits into 800.
        Assert.Equal(new Vector2(400f / 30 * 40, 400), picture.RectTransform!.SizeDelta);
        // At 10 frames a second each picture lasts 0.1 s. The steps reach 0.15 s (second picture),
        // 0.25 s (third) and 0.35 s, past the end at 0.3 s.
        ui.Host.RunFrame(0.15f);
        Assert.NotSame(first, picture.Texture);
        // The player owns the texture it shows and destroys it when the next one replaces it.
        Assert.True(first.IsDestroyed);
        ui.Host.RunFrame(0.1f);
        Assert.True(player.IsPlaying);
        ui.Host.RunFrame(0.1f);

        Assert.False(player.IsPlaying);
        Assert.True(player.SceneObject.IsDestroyed);
        Assert.Equal(1, ended);
    }

    [Fact]
    public void A_press_ends_it_and_never_reaches_the_button_under_it()
    {
        using var ui = new UiFixture();
        ui.AddEventSystem();
        int clicks = 0, ended = 0;
        // The button fills the screen, so the press would land on it if the movie let it through.
        ui.Button("under", size: new Vector2(800, 600)).OnClick.Add(() => clicks++);
        // Five frames at one a second last 5 s, so after 0.1 s only the press can have ended it.
        var player = MoviePlayer.Play(ui.Host, MovieFile.Read(MovieFile.Write(1, Frames(5))), () => ended++);

        ui.Click(new Vector2(400, 300));
        ui.Host.RunFrame(0.1f);

        Assert.False(player.IsPlaying);
        Assert.Equal(1, ended);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Overwrites four bytes in place and returns the same array, so a row can build and damage its
    /// file in one expression.
    /// </summary>
    private static byte[] Patch(byte[] bytes, int at, int value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }

    private static byte[] PatchFloat(byte[] bytes, int at, float value)
    {
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), value);
        return bytes;
    }
}
