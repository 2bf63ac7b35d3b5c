/*
 * Exercises audio sources, listeners, clips and the backend connection through a test host whose
 * frames are stepped by hand. Clip and Source build a silent two-second clip and a looping source;
 * each test then changes state, advances frames and reads the playhead, the heard volume or the
 * calls made. Default frames last about 1/30 second, while tests that depend on exact times pass
 * their own length. RecordingBackend writes each call down as text, so the order of calls can be
 * compared as a whole.
 */
using System.Numerics;

namespace Velmoranth.Engine.Tests.Audio;

public class AudioTests
{
    // 2 seconds of mono at 100 frames a second: playhead values stay exact in float.
    private static AudioClip Clip(float seconds = 2f) => new("beep", 100, 1, new float[(int)(seconds * 100)]);

    /// <summary>
    /// Looping is on so that a source does not run out during a test; tests about the end of a clip
    /// switch it off.
    /// </summary>
    private static AudioSource Source(TestHost t, Vector3 at, float blend = 1f, float maxDistance = 10f, float volume = 1f)
    {
        var o = t.Make("source");
        o.Transform.Position = at;
        return o.Add<AudioSource>(s =>
        {
            s.Clip = Clip();
            s.SpatialBlend = blend;
            s.MaxDistance = maxDistance;
            s.Volume = volume;
            s.Loop = true;
        });
    }

    [Theory]
    [InlineData(1f, 0f, 1f)]      // on the listener: full volume
    [InlineData(1f, 5f, 0.5f)]    // half the maximum distance: half
    [InlineData(1f, 10f, 0f)]     // at the maximum distance: silent
    [InlineData(1f, 25f, 0f)]     // past it: still silent
    [InlineData(0f, 25f, 1f)]     // a 2D source does not fade
    [InlineData(0.5f, 10f, 0.5f)] // half 2D, half 3D: the 2D half stays
    public void A_3D_source_fades_linearly_to_silence_at_its_maximum_distance(float blend, float distance, float heard)
    {
        using var t = new TestHost();
        var listenerObject = t.Make("ear");
        // The listener sits away from the origin, so a distance measured from the origin instead
        // of from the listener would give wrong volumes.
        listenerObject.Transform.Position = new Vector3(3, 1, -2);
        listenerObject.Add<AudioListener>();
        // Under a moved parent, so the world position is what counts.
        var source = Source(t, new Vector3(3, 1, -2) + new Vector3(0.6f, 0, 0.8f) * distance, blend, volume: 0.8f);
        var parent = t.Make("parent");
        parent.Transform.Position = new Vector3(5, 0, 0);
        // Keeping the world position changes the local one by the parent's offset of (5, 0, 0). A
        // fade computed from local positions would therefore fail here.
        source.Transform.SetParent(parent.Transform, keepWorld: true);
        source.Play();
        t.Frame();
        // The source's own volume multiplies the fade. Half 3D at distance 10 of 10 gives 0.8 *
        // (0.5 + 0.5 * 0) = 0.4.
        Assert.Equal(0.8f * heard, source.HeardVolume, 4);
    }

    [Fact]
    public void The_listener_heard_is_the_enabled_one_enabled_last_and_without_one_only_the_2D_part_sounds()
    {
        using var t = new TestHost();
        var near = t.Make("near").Add<AudioListener>();
        var far = t.Make("far");
        far.Transform.Position = new Vector3(0, 0, 8);
        var farListener = far.Add<AudioListener>();
        // With half the blend in 3D, the far listener at distance 8 of 10 hears 0.5 + 0.5 * 0.2 =
        // 0.6, and the near one at distance 0 hears 1.
        var source = Source(t, Vector3.Zero, blend: 0.5f);
        source.Play();
        var system = AudioSystem.Of(t.Host);

        // The changes add up from row to row. Enabling the far listener again makes it the last
        // enabled one once more, deactivating its object counts like disabling it, and the last
        // row leaves no listener at all.
        var steps = new (Action Change, AudioListener? Heard, float Volume)[]
        {
            (() => { }, farListener, 0.5f + 0.5f * 0.2f),
            (() => farListener.Enabled = false, near, 1f),
            (() => farListener.Enabled = true, farListener, 0.5f + 0.5f * 0.2f),
            (() => far.SetActive(false), near, 1f),
            (() => near.Enabled = false, null, 0.5f),
        };
        foreach (var (change, heard, volume) in steps)
        {
            change();
            t.Frame();
            Assert.Same(heard, system.Listener);
            Assert.Equal(volume, source.HeardVolume, 4);
        }
    }

    [Fact]
    public void The_playhead_runs_on_unscaled_time_and_pause_holds_it_and_stop_resets_it()
    {
        using var t = new TestHost();
        var source = Source(t, Vector3.Zero, blend: 0);
        source.Loop = false;
        // A quarter of normal speed would show up at once if the playhead followed scaled time:
        // the first 0.1 s frame would move it by only 0.025.
        t.Host.Time.TimeScale = 0.25f;
        source.Play();
        Assert.True(source.IsPlaying);

        // Each row acts first, then runs one frame of the given length, and its expected time
        // builds on the row before. The last frame would reach 1.5 + 0.6 = 2.1, past the 2 s clip,
        // so the source stops and the time returns to 0.
        var steps = new (Action? Act, float Frame, float Time, bool Playing)[]
        {
            (null, 0.1f, 0.1f, true),            // started between frames: the next frame counts
            (null, 0.3f, 0.4f, true),
            (source.Pause, 0.5f, 0.4f, false),   // paused: held
            (source.UnPause, 0.2f, 0.6f, true),
            (() => t.Host.Time.TimeScale = 0, 0.2f, 0.8f, true),
            (source.Stop, 0.2f, 0f, false),      // stopped: back to the start
            (source.Play, 0.5f, 0.5f, true),
            (null, 1.0f, 1.5f, true),
            (null, 0.6f, 0f, false),             // past the end of a clip that is not looped: stopped
        };
        int step = 0;
        foreach (var (act, frame, time, playing) in steps)
        {
            act?.Invoke();
            t.Frame(frame);
            Assert.True(Math.Abs(time - source.Time) < 1e-4, $"step {step}: time {source.Time}, expected {time}");
            Assert.True(playing == source.IsPlaying, $"step {step}: playing {source.IsPlaying}");
            step++;
        }
    }

    [Fact]
    public void A_looped_clip_wraps_and_a_disabled_source_stops()
    {
        using var t = new TestHost();
        var source = Source(t, Vector3.Zero, blend: 0);
        source.Play();
        // Five frames of 0.5 s make 2.5 s, which wraps to 0.5 in a clip of 2 s.
        t.Frames(5, 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Time, 4);
        source.Time = 1.75f;
        Assert.Equal(1.75f, source.Time, 4);
        // No frame runs after this, so the stop, the reset playhead and the zero volume must take
        // effect at once.
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        Assert.Equal(0f, source.HeardVolume);
    }

    [Fact]
    public void Play_needs_a_live_clip_and_an_enabled_source()
    {
        using var t = new TestHost();
        var source = Source(t, Vector3.Zero);
        source.Clip = null;
        source.Play();
        Assert.False(source.IsPlaying);

        source.Clip = Clip();
        source.Enabled = false;
        source.Play();
        Assert.False(source.IsPlaying);
        // A refused Play leaves a warning in the log and does not throw.
        Assert.True(t.Log.Contains("cannot play", LogLevel.Warning));

        var starter = t.Make("starter");
        // The object is inactive when the source is added, so PlayOnAwake has to wait until the
        // object is activated and not fire on adding.
        starter.SetActive(false);
        var onAwake = starter.Add<AudioSource>(s => { s.Clip = Clip(); s.PlayOnAwake = true; });
        Assert.False(onAwake.IsPlaying);
        starter.SetActive(true);
        Assert.True(onAwake.IsPlaying);
    }

    /// <summary>
    /// The rows break one rule each: no sample rate, no channels, three channels even though 9
    /// samples make whole frames, and 9 samples that would be 4.5 stereo frames.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 10)]
    [InlineData(100, 0, 10)]
    [InlineData(100, 3, 9)]
    [InlineData(100, 2, 9)]   // not whole stereo frames
    public void A_clip_that_makes_no_sound_is_refused(int rate, int channels, int samples) =>
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", rate, channels, new float[samples]));

    [Fact]
    public void A_clip_knows_its_frames_and_length()
    {
        // Samples are interleaved, so 8000 of them in two channels are 4000 frames, or 0.5 s at
        // 8000 frames a second.
        var clip = new AudioClip("stereo", 8000, 2, new float[8000]);
        Assert.Equal(4000, clip.Frames);
        Assert.Equal(0.5f, clip.Length);
    }

    [Fact]
    public void The_backend_hears_of_starts_pauses_volumes_and_stops_and_a_new_one_takes_over_playing_voices()
    {
        using var t = new TestHost();
        var first = new RecordingBackend();
        var system = AudioSystem.Of(t.Host);
        system.Backend = first;
        var source = Source(t, Vector3.Zero, blend: 0, volume: 0.5f);
        source.Play();
        t.Frame();
        source.Pause();
        source.UnPause();
        t.Frame();
        var second = new RecordingBackend();
        // Swapping the backend stops the voice on the old one and starts it on the new one where
        // the playhead stands: two default frames, about 0.067 s. The later Stop reaches only the
        // new backend.
        system.Backend = second;
        source.Stop();
        // The whole list is compared, so an extra call such as a seek would fail the test. Within
        // a frame the volume is set before the update.
        Assert.Equal(["start beep 0 loop 0.5", "set 1 0.5", "update", "pause 1", "resume 1", "set 1 0.5", "update", "stop 1"], first.Calls);
        Assert.Equal(["start beep 0.067 loop 0.5", "stop 1"], second.Calls);
    }

    private sealed class RecordingBackend : IAudioBackend
    {
        /// <summary>
        /// Voice numbers start at 1 in each recorder, which is why both lists speak of voice 1.
        /// </summary>
        private int _next;
        public List<string> Calls { get; } = new();
        public string Name => "recording";
        public int Start(AudioClip clip, double fromSeconds, bool loop, float volume)
        {
            // The position is rounded to three decimals so that the sum of frame times compares as
            // short, stable text.
            Calls.Add($"start {clip.Name} {Math.Round(fromSeconds, 3)} {(loop ? "loop" : "once")} {volume}");
            return ++_next;
        }
        public void Set(int voice, float volume, bool loop) => Calls.Add($"set {voice} {volume}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Seek(int voice, double seconds) => Calls.Add($"seek {voice} {seconds}");
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Update() => Calls.Add("update");
    }

    // What stops a source, and how many Stopped calls it makes (a pause is no stop, a stopped source stops no more).
    public static TheoryData<string, int> Stops => new()
    {
        { "the end of the clip", 1 },
        { "Stop", 1 },
        { "Stop twice", 1 },
        { "a new clip", 1 },
        { "disabling it", 1 },
        { "deactivating its object", 1 },
        { "destroying it", 1 },
        { "Pause", 0 },
        { "Stop while paused", 1 },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void Stopped_is_raised_once_when_a_playing_or_paused_source_stops(string how, int raised)
    {
        using var t = new TestHost();
        var source = Source(t, Vector3.Zero, blend: 0f);
        // Only the end-of-clip case may run out by itself; in the others looping makes sure that
        // the named action is what stops the source.
        source.Loop = how != "the end of the clip";
        int calls = 0;
        source.Stopped += s => { Assert.Same(source, s); calls++; };
        source.Play();
        t.Frame();

        switch (how)
        {
            // A hundred default frames are about 3.3 s, well past the 2 s clip, so a second call
            // raised after the end would be counted too.
            case "the end of the clip": for (int i = 0; i < 100; i++) t.Frame(); break;
            case "Stop": source.Stop(); break;
            case "Stop twice": source.Stop(); source.Stop(); break;
            case "a new clip": source.Clip = Clip(1f); break;
            case "disabling it": source.Enabled = false; break;
            case "deactivating its object": source.SceneObject.SetActive(false); break;
            // The count is read without another frame, so destroying the object has to raise the
            // event immediately.
            case "destroying it": source.SceneObject.Destroy(); break;
            case "Pause": source.Pause(); t.Frame(); break;
            case "Stop while paused": source.Pause(); source.Stop(); break;
        }

        Assert.Equal(raised, calls);
    }
}
