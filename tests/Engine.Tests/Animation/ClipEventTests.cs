/*
 * Checks when a clip's events are raised, which methods receive them and what happens when a
 * receiver changes the players or the clip in the middle of a call. The helpers put a ClipPlayer
 * and a recording Receiver on one scene object, and the tests step the host in quarter-second
 * frames and compare the recorded strings. Each string carries the frame number, so a comparison
 * covers timing and order as well as the method called. OnMark lets a test act from inside an
 * event.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class ClipEventTests
{
    private const float Dt = 0.25f;   // exact in binary, so laps land on frame boundaries

    /// <summary>Records every call an event makes, with the frame and whether its player still played.</summary>
    private sealed class Receiver : Component
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Runs after the call is recorded, so the call stays in the list even when the hook stops
        /// or destroys the player.
        /// </summary>
        public Action<ClipEvent>? OnMark;

        /// <summary>
        /// Reads the frame and the playing state at the moment of the call, giving "Mark 0.5@2" or
        /// the same with " stopped" behind it. An expected string without that suffix thus also
        /// proves that the player was still playing.
        /// </summary>
        private string Tag(string what) => $"{what}@{Host.Time.FrameCount}{(Get<ClipPlayer>()!.IsPlaying ? "" : " stopped")}";

        /// <summary>
        /// Found by its name in FunctionName although it is private. Its parameter type makes it
        /// receive the whole event instead of one of the event's parameters.
        /// </summary>
        private void Mark(ClipEvent e) { Calls.Add(Tag($"Mark {e.Time}")); OnMark?.Invoke(e); }
        private void Text(string s) => Calls.Add(Tag($"Text {s}"));
        public void Number(float f) => Calls.Add(Tag($"Number {f}"));
        public void Whole(int i) => Calls.Add(Tag($"Whole {i}"));
        public void Bare() => Calls.Add(Tag("Bare"));
    }

    /// <summary>
    /// The receiver sits on the player's own object, where the events look for their methods.
    /// AlwaysAnimate keeps the player moving when nothing is seen.
    /// </summary>
    private static (ClipPlayer Player, Receiver Receiver) MakePlayer(TestHost t, MotionClip clip, string name = "model")
    {
        var o = t.Make(name);
        var player = o.Add<ClipPlayer>(p => p.Culling = ClipCulling.AlwaysAnimate);
        var receiver = o.Add<Receiver>();
        player.AddClip(clip);
        return (player, receiver);
    }

    /// <summary>
    /// The clip lasts one second, so a mark time is both seconds and the fraction of a lap.
    /// </summary>
    private static MotionClip Clip(WrapMode wrap, params float[] markTimes)
    {
        var clip = new MotionClip("Attack", 1f, wrap);
        foreach (var time in markTimes) clip.AddEvent(new ClipEvent { Time = time, FunctionName = "Mark" });
        return clip;
    }

    /// <summary>
    /// At normal speed frame n ends at n × 0.25 s and raises the events it reaches, so 0.5 fires in
    /// frame 2 and, looped, in 6 and 10. An event at 0 belongs to the frame that leaves the start
    /// (1, 5, 9), one at 1 to the frame that arrives at the end (4, 8, 12). Ping-pong turns at 1 s
    /// and passes 0.25 again at 1.75 s, in frame 7. Speed 10 covers 2.5 s in one frame and meets
    /// 0.5, 1.5 and 2.5.
    /// </summary>
    public static TheoryData<string, MotionClip, float, float, int, string[]> Crossings() => new()
    {
        // what, clip, time scale, state speed, frames of 0.25 s, expected calls
        { "each lap of a loop", Clip(WrapMode.Loop, 0.5f), 1, 1, 12, ["Mark 0.5@2", "Mark 0.5@6", "Mark 0.5@10"] },
        { "a loop's start fires on every lap", Clip(WrapMode.Loop, 0), 1, 1, 12, ["Mark 0@1", "Mark 0@5", "Mark 0@9"] },
        { "a loop's end fires on every lap", Clip(WrapMode.Loop, 1), 1, 1, 12, ["Mark 1@4", "Mark 1@8", "Mark 1@12"] },
        { "once: the end event fires before the clip reports stopped, and only once", Clip(WrapMode.Once, 0, 1), 1, 1, 8, ["Mark 0@1", "Mark 1@4"] },
        { "scaled time: half speed reaches 0.5 s after 1 s", Clip(WrapMode.Once, 0.5f), 0.5f, 1, 8, ["Mark 0.5@4"] },
        { "time scale 0 raises nothing", Clip(WrapMode.Loop, 0, 0.5f), 0, 1, 8, [] },
        { "state speed 10 runs laps inside one frame", Clip(WrapMode.Loop, 0.5f), 1, 10, 1, ["Mark 0.5@1", "Mark 0.5@1", "Mark 0.5@1"] },
        { "ping-pong crosses on the way out and back", Clip(WrapMode.PingPong, 0.25f), 1, 1, 8, ["Mark 0.25@1", "Mark 0.25@7"] },
        { "clamp forever raises its end once and keeps playing", Clip(WrapMode.ClampForever, 1), 1, 1, 8, ["Mark 1@4"] },
    };

    [Theory]
    [MemberData(nameof(Crossings))]
    public void Events_fire_when_playback_crosses_them(string what, MotionClip clip, float timeScale, float speed, int frames, string[] expected)
    {
        using var t = new TestHost();
        var (player, receiver) = MakePlayer(t, clip);
        // Time scale and state speed both multiply the frame time: at scale 0.5 a frame moves the
        // clip 0.125 s, so 0.5 s is reached in frame 4.
        t.Host.Time.TimeScale = timeScale;
        player["Attack"]!.Speed = speed;
        player.Play("Attack");
        t.Frames(frames, Dt);
        // Compares by hand so that a failure names the case and lists the calls received.
        Assert.True(expected.SequenceEqual(receiver.Calls), $"{what}: got [{string.Join(", ", receiver.Calls)}]");
    }

    [Fact]
    public void A_once_clip_reports_stopped_after_the_frame_of_its_end_event()
    {
        using var t = new TestHost();
        var (player, receiver) = MakePlayer(t, Clip(WrapMode.Once, 1));
        player.Play("Attack");
        t.Frames(3, Dt);
        // Three frames make 0.75 s, still short of the end.
        Assert.True(player.IsPlaying);
        t.Frame(Dt);
        Assert.Equal(["Mark 1@4"], receiver.Calls);   // raised while the player still played
        Assert.False(player.IsPlaying);
        // Stopping at the end rewinds the state to 0 instead of leaving it at the clip's length.
        Assert.Equal(0f, player["Attack"]!.Time);
    }

    [Fact]
    public void The_parameter_goes_by_the_receiving_method_s_parameter_type()
    {
        using var t = new TestHost();
        var clip = new MotionClip("Attack", 1f);
        // All four events share one time, so the expected list also fixes their order: events of
        // the same time are raised in the order they were added.
        clip.AddEvent(new ClipEvent { Time = 0.25f, FunctionName = "Text", StringParameter = "1001|2" });
        clip.AddEvent(new ClipEvent { Time = 0.25f, FunctionName = "Number", FloatParameter = 1.5f });
        clip.AddEvent(new ClipEvent { Time = 0.25f, FunctionName = "Whole", IntParameter = 7 });
        clip.AddEvent(new ClipEvent { Time = 0.25f, FunctionName = "Bare" });
        var (player, receiver) = MakePlayer(t, clip);
        player.Play("Attack");
        t.Frame(Dt);
        Assert.Equal(["Text 1001|2@1", "Number 1.5@1", "Whole 7@1", "Bare@1"], receiver.Calls);
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void An_event_without_receiver_is_silent_unless_it_requires_one(bool required, int errorLines)
    {
        using var t = new TestHost();
        t.ExpectError("has no receiver");
        var clip = new MotionClip("Attack", 1f);
        clip.AddEvent(new ClipEvent { Time = 0.5f, FunctionName = "PlaySound", StringParameter = "hit", RequiresReceiver = required });
        // The object does carry a Receiver component, but it has no PlaySound method, and that is
        // what counts as having no receiver.
        var (player, _) = MakePlayer(t, clip);
        player.Play("Attack");
        t.Frames(4, Dt);
        var lines = t.Log.Entries.Where(e => e.Text.Contains("PlaySound")).ToList();
        Assert.Equal(errorLines, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Error, l.Level));
        // The error must name the scene object, so that the faulty model can be found from the
        // log.
        Assert.All(lines, l => Assert.Contains("\"model\"", l.Text));
    }

    [Fact]
    public void An_event_added_to_the_clip_at_run_time_is_raised_by_every_player_of_it()
    {
        using var t = new TestHost();
        var clip = Clip(WrapMode.Loop);
        var (first, firstReceiver) = MakePlayer(t, clip, "first");
        var (second, secondReceiver) = MakePlayer(t, clip, "second");
        first.Play("Attack");
        second.Play("Attack");
        t.Frames(4, Dt);   // one lap with no events
        // Both players hold this same clip object, so one addition reaches both without another
        // Play. The second lap passes 0.5 at 1.5 s, which is frame 6.
        clip.AddEvent(new ClipEvent { Time = 0.5f, FunctionName = "Mark" });
        t.Frames(4, Dt);
        Assert.Equal(["Mark 0.5@6"], firstReceiver.Calls);
        Assert.Equal(["Mark 0.5@6"], secondReceiver.Calls);
    }

    [Fact]
    public void An_event_added_by_a_receiver_during_the_walk_is_raised_from_the_next_crossing_on()
    {
        using var t = new TestHost();
        var clip = Clip(WrapMode.Loop, 0.25f);
        var (player, receiver) = MakePlayer(t, clip);
        // Adds a Bare at the very time being walked, on each Mark. Frame 1 adds the first and
        // frame 5 a second, which is why Bare appears just once in the expected calls.
        receiver.OnMark = e => { if (e.Time == 0.25f) clip.AddEvent(new ClipEvent { Time = 0.25f, FunctionName = "Bare" }); };
        player.Play("Attack");
        t.Frames(5, Dt);
        // The first lap walked the list it began with; the second has both (the receiver added one more).
        Assert.Equal(["Mark 0.25@1", "Mark 0.25@5", "Bare@5"], receiver.Calls);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("restart")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void A_receiver_that_stops_restarts_or_switches_off_the_player_ends_the_walk(string action)
    {
        using var t = new TestHost();
        var (player, receiver) = MakePlayer(t, Clip(WrapMode.Loop, 0.5f));
        player["Attack"]!.Speed = 10;
        receiver.OnMark = _ =>
        {
            // Restarting must end the walk too: the crossings left over at 1.5 and 2.5 s belong to
            // the playback that was stopped, not to the new one.
            if (action == "stop") player.Stop();
            else if (action == "restart") { player.Stop(); player.Play("Attack"); }
            else if (action == "deactivate") player.SceneObject.SetActive(false);
            else player.SceneObject.Destroy();
        };
        player.Play("Attack");
        t.Frame(Dt);   // 2.5 s of the clip: three crossings, the first ends the walk
        Assert.Single(receiver.Calls);
    }

    [Fact]
    public void Players_made_or_destroyed_by_a_receiver_join_or_leave_the_walk_cleanly()
    {
        using var t = new TestHost();
        var clip = Clip(WrapMode.Loop, 0.25f);
        var (first, receiver) = MakePlayer(t, clip, "first");
        var (second, _) = MakePlayer(t, clip, "second");
        ClipPlayer? third = null;
        receiver.OnMark = _ =>
        {
            if (third is not null) return;
            // Destroys one playing player and starts another from inside an event, while the frame
            // is still advancing the players.
            second.SceneObject.Destroy();
            third = MakePlayer(t, clip, "third").Player;
            third.Play("Attack");
        };
        first.Play("Attack");
        second.Play("Attack");
        t.Frame(Dt);
        Assert.Equal(0f, third!.States[0].Time);   // joined during the walk: moves from the next frame on
        t.Frame(Dt);
        Assert.Equal(0.25f, third.States[0].Time);
        // First and third remain; the destroyed second is no longer counted.
        Assert.Equal(2, ClipAnimation.Of(t.Host).PlayerCount);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_other_receivers_still_get_the_call()
    {
        using var t = new TestHost();
        t.ExpectError("Mark of Thrower");
        var clip = Clip(WrapMode.Once, 0.25f);
        var o = t.Make("model");
        var player = o.Add<ClipPlayer>(p => p.Culling = ClipCulling.AlwaysAnimate);
        // Added ahead of the Receiver, so an exception that broke off the delivery would leave the
        // Receiver without its call.
        o.Add<Thrower>();
        var receiver = o.Add<Receiver>();
        player.AddClip(clip);
        player.Play("Attack");
        t.Frame(Dt);
        Assert.Equal(["Mark 0.25@1"], receiver.Calls);
        Assert.True(t.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Takes no parameter while the Receiver's Mark takes the event: one event serves both,
        /// matching the parameters for each method separately.
        /// </summary>
        public void Mark() => throw new InvalidOperationException("boom");
    }
}
