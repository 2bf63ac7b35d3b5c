using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Services;

/// <summary>The music players' envelope, end, gap and stops, frame by frame on the manual clock (a quarter
/// second a frame). Frame k is the k-th frame after the call; the source volume is read after it.</summary>
[Collection(ClientStaticsCollection.Name)]
public sealed class MusicEnvelopeTests : IDisposable
{
    private readonly AudioKit _kit = new();
    private readonly List<(int Frame, string Name)> _over = new();
    private int _frame;

    public void Dispose() => _kit.Dispose();

    private SceneObject Play(float seconds, float fadeIn, float fadeOut, float gap, bool loop, float volume, string name = "piece")
    {
        var music = _kit.Music;
        music.fadeInTime = fadeIn;
        music.fadeOutTime = fadeOut;
        music.loopSpaceTime = gap;
        var player = music.PlayBGM(AudioKit.Clip(name, seconds), loop, volume)!;
        AudioKit.Bgm(player).onPlayOver = n => _over.Add((_frame, n));
        return player;
    }

    /// <summary>Runs frames up to <paramref name="lastFrame"/>, the volume after each while the player is out.</summary>
    private List<float> RunTo(int lastFrame, SceneObject player, List<int>? parkedAt = null)
    {
        var volumes = new List<float>();
        while (_frame < lastFrame)
        {
            _frame++;
            _kit.Frame();
            if (player.ActiveSelf) volumes.Add(AudioKit.Source(player).Volume);
            else if (parkedAt is { Count: 0 }) parkedAt.Add(_frame);
        }
        return volumes;
    }

    public static TheoryData<string, float, float, float, bool, float, float[], int, bool> Envelopes => new()
    {
        // 4 s, fades of 1 s: up by 0.2 a frame to 0.8, held, down from 3 s to 0 at 4 s; the source ends in
        // frame 16, the player waits from frame 17 and its 2 s gap is full in frame 25.
        { "looped", 4f, 1f, 1f, true, 1f, [0.2f, 0.4f, 0.6f, 0.8f, .. Enumerable.Repeat(0.8f, 8), 0.6f, 0.4f, 0.2f, 0f, .. Enumerable.Repeat(0f, 8)], 25, true },
        { "not looped: parked the frame after the end is seen, no call", 4f, 1f, 1f, false, 1f, [0.2f, 0.4f, 0.6f, 0.8f, .. Enumerable.Repeat(0.8f, 8), 0.6f, 0.4f, 0.2f, 0f, 0f], 18, false },
        { "times the music factor", 4f, 1f, 1f, true, 0.5f, [0.1f, 0.2f, 0.3f, 0.4f, .. Enumerable.Repeat(0.4f, 8), 0.3f, 0.2f, 0.1f, 0f, .. Enumerable.Repeat(0f, 8)], 25, true },
        // 1 s with fades of 1 s: both fades cover every instant and the fade-in wins.
        { "overlapping fades of a short piece", 1f, 1f, 1f, true, 1f, [0.2f, 0.4f, 0.6f, 0.8f, .. Enumerable.Repeat(0.8f, 8)], 13, true },
        // Mend: 1/0 made the fade-out at exactly 1 s NaN (and an error), and after it below zero.
        { "zero fades are no fades", 1f, 0f, 0f, true, 1f, [.. Enumerable.Repeat(0.8f, 12)], 13, true },
    };

    [Theory]
    [MemberData(nameof(Envelopes))]
    public void The_envelope_follows_the_piece_then_the_gap_ends_it(string why, float seconds, float fadeIn, float fadeOut, bool loop,
        float volumeMul, float[] expected, int parkedFrame, bool called)
    {
        _kit.Music.VolumeMul = volumeMul;
        var player = Play(seconds, fadeIn, fadeOut, gap: 2f, loop, volume: 0.8f);
        var parkedAt = new List<int>();

        var volumes = RunTo(30, player, parkedAt);

        Assert.Equal(expected, volumes.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal([parkedFrame], parkedAt);
        Assert.Equal(called ? [(parkedFrame, "piece")] : [], _over);
        Assert.Null(AudioKit.Source(player).Clip);
        Assert.False(AudioKit.Bgm(player).Enabled);
        Assert.Empty(_kit.Log.Lines(LogLevel.Error));
        _ = why;
    }

    [Fact]
    public void A_zero_fade_in_is_full_volume_even_in_a_frame_of_no_time()
    {
        var player = Play(4f, fadeIn: 0f, fadeOut: 0f, gap: 2f, loop: true, volume: 0.8f);

        // t = 0: 0 x 1/0 was NaN, which the source refuses.
        _kit.Frame(0f);

        Assert.Equal(0.8f, AudioKit.Source(player).Volume);
        Assert.Empty(_kit.Log.Lines(LogLevel.Error));
    }

    [Fact]
    public void Volumes_out_of_range_reach_the_source_within_0_to_1()
    {
        _kit.Music.VolumeMul = 3f;
        var loud = Play(4f, 0f, 0f, 2f, loop: true, volume: 2f);
        _kit.Music.VolumeMul = -1f;
        var effect = _kit.Music.PlaySound(AudioKit.Clip("fx", 4f), default, 5f, false)!;

        _kit.Frame();
        Assert.Equal(0f, AudioKit.Source(loud).Volume);
        _kit.Music.VolumeMul = 3f;
        _kit.Frame();

        Assert.Equal(1f, AudioKit.Source(loud).Volume);
        Assert.Equal(1f, AudioKit.Source(effect).Volume);
    }

    // Steps: "frame action [seconds]"; the volumes are those after the last step.
    public static TheoryData<string, string[], float[], int> Stops => new()
    {
        { "StopBGM(0) at once", ["6 bgm 0"], [], 6 },
        { "StopBGM(-1) at once", ["6 bgm -1"], [], 6 },
        { "StopSound on music at once", ["6 sound"], [], 6 },
        // From the current 0.8 to silence over 2 s, parked when the stop clock reaches 2.
        { "StopBGM(2) while playing", ["6 bgm 2"], [0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f], 14 },
        { "StopBGM(1) in the fade-in, from 0.4", ["2 bgm 1"], [0.3f, 0.2f, 0.1f], 6 },
        { "StopBGM(1) in the fade-out, from 0.4", ["14 bgm 1"], [0.3f, 0.2f], 17 },   // the source ends first
        { "StopBGM(1) while fading to stop starts again from the volume then", ["6 bgm 2", "8 bgm 1"], [0.45f, 0.3f, 0.15f], 12 },
        { "StopBGM(2) in the gap parks without the call", ["20 bgm 2"], [], 21 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stops_fade_from_the_current_volume_or_park_at_once(string why, string[] steps, float[] expected, int parkedFrame)
    {
        var player = Play(4f, 1f, 1f, 2f, loop: true, volume: 0.8f);
        var parkedAt = new List<int>();
        List<float> volumes = [];
        foreach (var step in steps)
        {
            var part = step.Split(' ');
            RunTo(int.Parse(part[0]), player, parkedAt);
            if (part[1] == "sound") _kit.Music.StopSound(player);
            else _kit.Music.StopBGM(float.Parse(part[2], System.Globalization.CultureInfo.InvariantCulture));
            if (!player.ActiveSelf && parkedAt.Count == 0) parkedAt.Add(_frame);
        }

        volumes = RunTo(30, player, parkedAt);

        Assert.Equal(expected, volumes.ToArray(), (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal([parkedFrame], parkedAt);
        Assert.Empty(_over);
        _ = why;
    }

    public static TheoryData<string, int, int, int> Pauses => new()
    {
        { "in the fade-in", 2, 6, 29 },
        { "in the hold", 8, 12, 29 },
        { "in the gap", 20, 28, 33 },
        { "paused and resumed in one go", 8, 8, 25 },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void Paused_music_advances_neither_its_envelope_nor_its_gap(string why, int pauseAfter, int resumeAfter, int overFrame)
    {
        var player = Play(4f, 1f, 1f, 2f, loop: true, volume: 0.8f);
        var bgm = AudioKit.Bgm(player);
        RunTo(pauseAfter, player);
        _kit.Music.PauseBGM();
        float length = bgm.curPlayLength, wait = bgm.waitForPlayTimeCount, volume = AudioKit.Source(player).Volume;

        var held = RunTo(resumeAfter, player);
        Assert.All(held, v => Assert.Equal(volume, v));
        Assert.Equal((length, wait), (bgm.curPlayLength, bgm.waitForPlayTimeCount));
        _kit.Music.ResumeBGM();
        RunTo(40, player);

        Assert.Equal([(overFrame, "piece")], _over);
        _ = why;
    }
}
