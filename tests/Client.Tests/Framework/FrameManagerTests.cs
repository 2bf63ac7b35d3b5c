using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace Velmoranth.Client.Tests.Framework;

[Collection(ClientStaticsCollection.Name)]
public sealed class FrameManagerTests : IDisposable
{
    private readonly QualityKit _kit = new();
    private readonly FrameManager _monitor;
    private readonly WindowFeeder _feed;
    private readonly List<Message> _sent = new();

    public FrameManagerTests()
    {
        _monitor = _kit.Monitor;
        _monitor.SendInterfaceMessage = _sent.Add;
        _feed = new WindowFeeder(_monitor);
    }

    public void Dispose() => _kit.Dispose();

    private SceneObject Effects => _kit.Quality.cacheEffectObj!;

    public static TheoryData<float[], float[]> Frame_times => new()
    {
        // 2.0 s is not yet past: the 33rd frame of 1/16 s closes the first window; the carried 1/16 s makes
        // the next one 32 frames.
        { [.. Enumerable.Repeat(0.0625f, 33 + 32)], [16f, 16.5f] },
        // A window first past 2.0 at 2.25 carries 0.25: 1.75 more reaches exactly 2.0, then a further 0.25 closes it.
        { [1f, 1f, 0.25f, 1.75f, 0f, 0.25f], [1.5f, 1.5f] },
        // One long frame closes one window; the excess still past 2.0 closes the next at the next frame.
        { [4.5f, 0f], [0.5f, 0.5f] },
        { [1f, 0.5f, 0.5f], [] },
    };

    [Theory]
    [MemberData(nameof(Frame_times))]
    public void Windows_add_the_frame_times_close_strictly_past_2_and_carry_the_excess(float[] frames, float[] expected)
    {
        foreach (var dt in frames) _monitor.OnUpdate(0, dt);

        Assert.Equal(expected, _monitor.History);
    }

    [Fact]
    public void The_loop_feeds_the_monitor_its_scaled_frame_time()
    {
        using var t = new ClientTestHost().Boot();
        var monitor = FrameManager.Instance;
        t.Host.Time.TimeScale = 0.5f;

        // 1/16 s a frame at half speed: a window takes 64 frames, so it measures 32, not 16, frames a second.
        for (int i = 0; i < 200 && monitor.History.Count < 2; i++) t.Host.RunFrame(0.0625f);

        Assert.Equal(2, monitor.History.Count);
        Assert.Equal(32f, monitor.History[0]);
    }

    [Theory]
    [InlineData(20, false)]   // exactly 10 frames a second
    [InlineData(21, true)]
    [InlineData(2, false)]
    public void A_closed_window_lets_players_be_added_only_above_10_frames_a_second(int framesInWindow, bool expected)
    {
        AppConst.CanAddPlayer = !expected;
        for (int i = 0; i < framesInWindow - 1; i++) _monitor.OnUpdate(0, 0.01f);
        AppConst.CanAddPlayer = false;
        Assert.False(AppConst.CanAddPlayer);   // nothing closed yet

        _monitor.OnUpdate(0, 2f);

        Assert.Equal(expected, AppConst.CanAddPlayer);
    }

    [Fact]
    public void Players_cannot_be_added_until_the_first_window_was_measured()
    {
        Assert.False(AppConst.CanAddPlayer);
        for (int i = 0; i < 40; i++) _monitor.OnUpdate(0, 0.05f);
        Assert.False(AppConst.CanAddPlayer);
        _monitor.OnUpdate(0, 0.05f);
        Assert.True(AppConst.CanAddPlayer);
    }

    public static TheoryData<string, int> Running_phases => new()
    {
        // each letter one frame of 1/16 s: '+' with distance culling on, '-' with it off
        { new string('+', 33), 33 },
        { new string('+', 16) + new string('-', 40) + new string('+', 17), 33 },
        { new string('-', 80) + new string('+', 33), 33 },
        { new string('+', 32) + new string('-', 10) + "+", 33 },
        { new string('-', 100), 0 },
    };

    [Theory]
    [MemberData(nameof(Running_phases))]
    public void Measuring_runs_exactly_while_distance_culling_is_on(string phases, int framesInFirstWindow)
    {
        foreach (var phase in phases)
        {
            AppConst.OptimizationStatus = phase == '+';
            _monitor.OnUpdate(0, 0.0625f);
            Assert.Equal(AppConst.OptimizationStatus, _monitor.IsRunning);
        }

        Assert.Equal(framesInFirstWindow == 0 ? [] : [framesInFirstWindow * 0.5f], _monitor.History);
    }

    [Fact]
    public void The_history_keeps_the_30_newest_and_evaluation_starts_with_the_11th()
    {
        _feed.Windows(5f, 10);
        Assert.Equal(30f, FrameManager.CurFPS);
        Assert.Empty(_sent);
        Assert.False(AppConst.IsBlockOtherPlayerEffect);

        _feed.Windows(6f, 1);
        Assert.Equal(56f / 11, FrameManager.CurFPS, 0.0001f);
        Assert.Single(_sent);
        Assert.True(AppConst.IsBlockOtherPlayerEffect);

        _feed.Windows(7f, 25);
        Assert.Equal([.. Enumerable.Repeat(7f, 25), 6f, 5f, 5f, 5f, 5f], _monitor.History);
        Assert.Equal((25 * 7 + 6 + 4 * 5) / 30f, FrameManager.CurFPS, 0.0001f);
    }
}

[Collection(ClientStaticsCollection.Name)]
public sealed class FrameEvaluationTests : IDisposable
{
    private const string Weather = InterfaceMessageName.SET_SCREEN_WEATHER_STATUS;

    private readonly QualityKit _kit = new();
    private readonly WindowFeeder _feed;
    private readonly List<string> _sent = new();

    public FrameEvaluationTests()
    {
        var monitor = _kit.Monitor;
        // What "SET_QUALITY_LEVEL" does to the level the monitor reads next time.
        monitor.SendInterfaceMessage = m =>
        {
            _sent.Add($"{m.Name} {m.Body} at {_kit.State()}");
            if (m is { Name: InterfaceMessageName.SET_QUALITY_LEVEL, Body: "normal" }) AppConst.RenderQuality = 1;
        };
        _feed = new WindowFeeder(monitor);
    }

    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(2, 15f, 11, 1, true)]    // slow on high: one drop to "normal" with the 11th window ...
    [InlineData(2, 15f, 30, 1, true)]    // ... and none after it, the level being normal then
    [InlineData(7, 15f, 11, 1, true)]    // any other quality counts as high
    [InlineData(2, 19.5f, 11, 1, true)]
    [InlineData(2, 20f, 11, 0, true)]    // 20 is not below 20
    [InlineData(2, 22f, 30, 0, true)]    // reduced features, no level change
    [InlineData(2, 22.5f, 30, 0, true)]
    [InlineData(1, 19.5f, 30, 0, true)]
    [InlineData(0, 5f, 30, 0, true)]
    [InlineData(2, 23f, 30, 0, false)]   // 23 is not below 23, and a mean of 23 is not above it
    [InlineData(2, 5f, 10, 0, false)]    // ten windows: nothing is evaluated yet
    public void Steady_slow_frame_rates_reduce_the_features(int quality, float fps, int windows, int levelDrops, bool reduced)
    {
        AppConst.RenderQuality = quality;
        _kit.AllOn();

        _feed.Windows(fps, windows);

        Assert.Equal(levelDrops, _sent.Count);
        Assert.All(_sent, m => Assert.Equal("SET_QUALITY_LEVEL normal at " + QualityKit.On, m));
        Assert.Equal(reduced ? QualityKit.Off : QualityKit.On, _kit.State());
        Assert.Equal(reduced ? [Weather] : [], _kit.Notices);
    }

    [Theory]
    [InlineData(24f, 30, true)]
    [InlineData(23.5f, 30, true)]
    [InlineData(24f, 29, false)]    // the history is not full yet
    [InlineData(23f, 30, false)]
    public void Steady_smooth_frame_rates_show_the_scene_effects_and_restore_everything_once_the_history_is_full(float fps, int windows, bool restored)
    {
        _kit.AllOff();

        _feed.Windows(fps, windows);

        Assert.Equal(restored ? QualityKit.On : "fog off, 2 bones, others hidden, weather 0, effects shown, spacing 1", _kit.State());
        Assert.Equal(restored ? [Weather] : [], _kit.Notices);
        Assert.Empty(_sent);
    }

    [Fact]
    public void An_evaluation_drops_the_level_then_reduces_then_restores()
    {
        AppConst.RenderQuality = 2;
        _kit.AllOn();
        _feed.Windows(30f, 30);
        Assert.Equal(QualityKit.On, _kit.State());

        // Slow windows pull the recent mean down while the whole history stays smooth: from the third one
        // each evaluation reduces and then restores; in the fifth (recent mean 17.5) the level drops first,
        // before anything is reduced. Each restore undoes all but the spacing.
        _feed.Windows(5f, 5);

        const string restored = "fog on, 4 bones, others shown, weather 1, effects shown, spacing 3";
        Assert.Equal(["SET_QUALITY_LEVEL normal at " + restored], _sent);
        Assert.Equal(Enumerable.Repeat(Weather, 6), _kit.Notices);
        Assert.Equal(restored, _kit.State());
        Assert.Equal((25 * 30 + 5 * 5) / 30f, FrameManager.CurFPS, 0.0001f);
    }

    [Fact]
    public void With_automatic_control_off_the_mean_is_still_kept_but_no_feature_changes()
    {
        AppConst.RenderQuality = 2;
        _kit.AllOn();
        _kit.Monitor.AutoRender = false;

        _feed.Windows(5f, 30);

        Assert.Equal(5f, FrameManager.CurFPS);
        Assert.Empty(_sent);
        Assert.Empty(_kit.Notices);
        Assert.Equal(QualityKit.On, _kit.State());
    }

    [Fact]
    public void ResetRender_switches_every_feature_back_on()
    {
        _kit.AllOff();
        _kit.Assets.WaitForFrameCount = 1;

        _kit.Monitor.ResetRender();

        Assert.Equal(QualityKit.On, _kit.State());
        Assert.Equal([Weather], _kit.Notices);
    }

    public static TheoryData<bool, string, bool, string> Full_screen_sequences => new()
    {
        // automatic control at the start, the steps, control afterwards, fog afterwards
        { true, "open", false, "off" },
        { true, "open close", true, "off" },       // closing does not bring the fog back
        { false, "open close", false, "off" },
        { true, "close", true, "on" },
        { true, "open open close", true, "off" },
        { true, "open auto-off close", false, "off" },
        { true, "open auto-on close", true, "off" },
        { true, "open close close", true, "off" },
    };

    [Theory]
    [MemberData(nameof(Full_screen_sequences))]
    public void A_full_screen_UI_suspends_automatic_control_while_it_is_open(bool autoAtStart, string steps, bool autoAfter, string fogAfter)
    {
        var monitor = _kit.Monitor;
        monitor.AutoRender = autoAtStart;
        _kit.AllOn();
        int stored = _kit.Test.Prefs.GetInt("0_SETTING_AUTO_RENDER");

        foreach (var step in steps.Split(' '))
        {
            switch (step)
            {
                case "open": monitor.OpenFullUIProcess(true); break;
                case "close": monitor.OpenFullUIProcess(false); break;
                case "auto-off": monitor.AutoRender = false; stored = 0; break;
                case "auto-on": monitor.AutoRender = true; stored = 1; break;
            }
        }

        Assert.Equal(autoAfter, monitor.AutoRender);
        Assert.Equal(fogAfter, _kit.Render.Fog ? "on" : "off");
        Assert.Equal(stored, _kit.Test.Prefs.GetInt("0_SETTING_AUTO_RENDER"));
    }

    [Fact]
    public void While_a_full_screen_UI_is_open_the_monitor_changes_no_feature()
    {
        AppConst.RenderQuality = 2;
        _kit.AllOn();
        _kit.Monitor.OpenFullUIProcess(true);

        _feed.Windows(5f, 12);
        Assert.Empty(_sent);
        Assert.Equal("fog off, 4 bones, others shown, weather 1, effects shown, spacing 1", _kit.State());

        _kit.Monitor.OpenFullUIProcess(false);
        _feed.Windows(5f, 1);
        Assert.Single(_sent);
        Assert.Equal(QualityKit.Off, _kit.State());
    }
}
