using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>The music volume fader, on the manual clock (a quarter second a frame): a fade asked in each of its
/// states, and fades of no time (the mend: 1/0 gave a NaN factor that never ended the fade).</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class MusicFaderTests : IDisposable
{
    private readonly AudioKit _kit = new();

    public void Dispose() => _kit.Dispose();

    private BGMVolumeController Fader => _kit.Music.volumeCtrl!;

    // The first call is FadeBGM(1, 5, 1, 0.3) at frame 0: down to 0.3 by frame 4 (past 1 in frame 5), held
    // 5 s to frame 25, back to 1 by frame 29 and off in frame 30.
    public static TheoryData<string, int, float[]?, float, int> Calls => new()
    {
        { "one call", 0, null, 0.3f, 30 },
        // Fading forward or holding: only the hold restarts, with the new wait (1 s); the values stay.
        { "again while fading forward", 2, [2f, 1f, 0f, 0.9f], 0.3f, 14 },
        { "again while holding", 10, [2f, 1f, 0f, 0.9f], 0.3f, 19 },
        // Fading back: a new fade, 0.2 to 0.6 over 0.5 s (past 1 in frame 30), held 1 s, back by frame 37.
        { "again while fading back", 27, [0.5f, 1f, 0.2f, 0.6f], 0.6f, 37 },
        { "again after the end", 32, [0.5f, 1f, 0.2f, 0.6f], 0.6f, 42 },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_fade_moves_the_music_factor_holds_it_and_brings_it_back(string why, int secondAt, float[]? second, float held, int offFrame)
    {
        var music = _kit.Music;
        var values = new List<float>();
        int off = -1;
        music.FadeBGM(1f, 5f, 1f, 0.3f);
        for (int frame = 1; frame <= 50; frame++)
        {
            if (frame - 1 == secondAt && second is not null)
            {
                music.FadeBGM(second[0], second[1], second[2], second[3]);
                off = -1;
            }
            _kit.Frame();
            values.Add(music.VolumeMul);
            if (off < 0 && !Fader.Enabled) off = frame;
        }

        Assert.Equal(offFrame, off);
        Assert.Equal(BGMVolumeController.Off, Fader.curState);
        Assert.Contains(values, v => MathF.Abs(v - held) < 1e-6f);
        float from = second is not null && secondAt >= 27 ? second[2] : 1f;
        Assert.Equal(from, values[^1], 1e-6f);
        _ = why;
    }

    [Fact]
    public void One_call_takes_1_to_0_3_over_a_second_holds_5_and_returns_over_a_second()
    {
        var music = _kit.Music;
        music.FadeBGM(1f, 5f, 1f, 0.3f);
        var values = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            _kit.Frame();
            values.Add(music.VolumeMul);
        }

        float[] expected = [0.825f, 0.65f, 0.475f, 0.3f, .. Enumerable.Repeat(0.3f, 21), 0.475f, 0.65f, 0.825f, 1f, 1f];
        Assert.Equal(expected, values.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    public static TheoryData<string, float, float[], float[]> NoTime => new()
    {
        // Frames of no time first: with 1/0 the factor was 0 x infinity, NaN, and stayed so.
        { "a zero fade in frames of no time", 0f, [0f, 0f, 0.25f, 0.25f, 0.25f, 0.25f, 0f, 0f], [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 1f, 1f] },
        { "a zero fade", 0f, [0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f], [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 1f] },
        { "a negative fade", -1f, [0.25f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f], [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 1f] },
        { "a fade too short to divide by", 1e-45f, [0f, 0.25f, 0.25f, 0.25f, 0.25f, 0.25f], [0.3f, 0.3f, 0.3f, 0.3f, 0.3f, 1f] },
    };

    [Theory]
    [MemberData(nameof(NoTime))]
    public void A_fade_of_no_time_is_no_fade(string why, float fadeTime, float[] frames, float[] expected)
    {
        var music = _kit.Music;
        music.FadeBGM(fadeTime, 1f, 1f, 0.3f);
        var values = new List<float>();
        foreach (var dt in frames)
        {
            _kit.Frame(dt);
            values.Add(music.VolumeMul);
        }

        Assert.Equal(expected, values.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-6f);
        Assert.All(values, v => Assert.True(float.IsFinite(v)));
        _ = why;
    }
}
