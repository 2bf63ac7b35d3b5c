/*
 * Steps particle emitters through quarter-second frames and checks their timing, emission counts,
 * motion, colour, seeding and cap. Emitters come from one helper that starts with no rate, no
 * looping and a fixed seed, so particles come only from what a test adds. A particle shows age
 * zero at the end of the frame that emits it, so after n frames one from frame 1 has lived n - 1
 * steps; many expected values rest on this. The last test looks at the host's schedule instead.
 */
using System.Numerics;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

public class ParticleEmitterTests
{
    /// <summary>
    /// A quarter is exact in binary floating point, so sums of frames hit delays and durations
    /// exactly and many results can be compared without a tolerance.
    /// </summary>
    private const float Dt = 0.25f;

    private static ParticleEmitter Emitter(TestHost t, Action<ParticleEmitter> configure, string name = "effect")
    {
        return t.Make(name).Add<ParticleEmitter>(e =>
        {
            e.Rate = 0;
            e.Loop = false;
            e.Seed = 7;
            // Runs after the defaults, so a test can override any of them, as the seed test does.
            configure(e);
        });
    }

    /// <summary>
    /// First row traced: frame 1 reaches 0.25 s, inside the delay; frame 2 reaches 0.5 s and emits
    /// the burst; frames 3 to 5 age it to 0.75; in frame 6 it reaches its 1 s lifetime and dies,
    /// which also ends the playing. Without particles, playing ends once delay plus duration have
    /// passed: 1.5 s, so frame 6 is the first "-".
    /// </summary>
    public static TheoryData<string, float, float, int, float, int, string> Lifecycles() => new()
    {
        // what, start delay, duration, burst at 0 (count), time scale, frames of 0.25 s,
        // expected "playing:count" after each frame
        { "the delay plays with no particles, then the burst lives its second out", 0.5f, 0.5f, 3, 1, 7,
            "P0 P3 P3 P3 P3 -0 -0" },
        { "no particles at all: playing for delay and duration", 1f, 0.5f, 0, 1, 7,
            "P0 P0 P0 P0 P0 -0 -0" },
        { "half time scale doubles the delay in frames", 0.5f, 0.5f, 3, 0.5f, 8,
            "P0 P0 P0 P3 P3 P3 P3 P3" },
        { "no delay: the burst comes in the first frame", 0f, 0.25f, 2, 1, 5,
            "P2 P2 P2 P2 -0" },
    };

    [Theory]
    [MemberData(nameof(Lifecycles))]
    public void Playing_runs_from_the_play_through_the_delay_until_the_last_particle_died(
        string what, float delay, float duration, int burst, float timeScale, int frames, string expected)
    {
        using var t = new TestHost();
        t.Host.Time.TimeScale = timeScale;
        var e = Emitter(t, e =>
        {
            e.StartDelay = delay;
            e.Duration = duration;
            e.Lifetime = 1;
            if (burst > 0) e.Bursts.Add(new ParticleBurst(0, burst));
        });
        // Playing begins when the component is added, before any frame has run.
        Assert.True(e.IsPlaying);
        var seen = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            t.Frame(Dt);
            seen.Add($"{(e.IsPlaying ? "P" : "-")}{e.ParticleCount}");
        }
        Assert.True(expected == string.Join(" ", seen), $"{what}: got {string.Join(" ", seen)}");
    }

    /// <summary>
    /// With the duration of 1 s set below, 8 frames make two cycles: rate 4 gives 4 particles
    /// without looping and 8 with it, and bursts of 2 and 1 give 3 per cycle, so 6. Rate 2 means
    /// half a particle per frame; the halves must add up over 4 frames to 2.
    /// </summary>
    public static TheoryData<string, bool, float, ParticleBurst[], int, int> Emission() => new()
    {
        // what, loop, rate, bursts, frames of 0.25 s, particles emitted
        { "rate over one cycle", false, 4, [], 8, 4 },
        { "rate goes on over loops", true, 4, [], 8, 8 },
        { "bursts every cycle of a loop, the one at the start too", true, 0, [new(0, 2), new(0.5f, 1)], 8, 6 },
        { "a burst after the duration never comes", false, 0, [new(0.5f, 1), new(2, 5)], 12, 1 },
        { "a fractional rate carries over", false, 2, [], 4, 2 },
    };

    [Theory]
    [MemberData(nameof(Emission))]
    public void Emits_its_rate_and_bursts(string what, bool loop, float rate, ParticleBurst[] bursts, int frames, int expected)
    {
        using var t = new TestHost();
        var e = Emitter(t, e =>
        {
            e.Loop = loop;
            e.Rate = rate;
            e.Duration = 1;
            // Outlives every case, so the particles alive at the end are all that were emitted.
            e.Lifetime = 100;
            e.Bursts.AddRange(bursts);
        });
        t.Frames(frames, Dt);
        Assert.True(expected == e.ParticleCount, $"{what}: got {e.ParticleCount}");
    }

    [Fact]
    public void A_looping_effect_plays_until_stopped_and_then_until_its_particles_died()
    {
        using var t = new TestHost();
        var e = Emitter(t, e => { e.Loop = true; e.Duration = 0.5f; e.Lifetime = 0.5f; e.Bursts.Add(new ParticleBurst(0, 1)); });
        t.Frames(20, Dt);
        Assert.True(e.IsPlaying);
        // Stop without clearing ends only the emission; the emitter counts as playing while a
        // particle lives. Two frames are 0.5 s, the whole lifetime, so even the youngest is gone
        // by then.
        e.Stop();
        Assert.True(e.IsPlaying);
        t.Frames(2, Dt);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
    }

    [Fact]
    public void Particles_fall_by_gravity_and_move_by_their_speed_along_the_shape()
    {
        using var t = new TestHost();
        var falling = Emitter(t, e => { e.Speed = 0; e.Radius = 0; e.Gravity = 8; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 1)); });
        var cone = Emitter(t, e => { e.Speed = 2; e.Radius = 0; e.ConeAngle = 0; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 1)); });
        var sphere = Emitter(t, e => { e.Shape = EmitterShape.Sphere; e.Speed = 2; e.Radius = 0; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 5)); });
        // Frame 1 emits and two frames move, 0.5 s in all, so speed 2 covers a distance of 1. The
        // fall relies on velocity being updated before position; the other way round y would be
        // -0.5 and not -1.5.
        t.Frames(3, Dt);
        // Emitted in frame 1 at rest; then v = -2, y = -0.5; v = -4, y = -1.5.
        Assert.Equal(new Vector3(0, -1.5f, 0), falling.Particles[0].Position);
        Assert.Equal(new Vector3(0, 0, 1f), cone.Particles[0].Position);
        // The directions in a sphere vary with the seed, so only the distance from the centre can
        // be checked.
        foreach (var p in sphere.Particles.ToArray()) Assert.Equal(1f, p.Position.Length(), 4);
    }

    [Fact]
    public void World_particles_stay_where_they_were_emitted_and_local_ones_move_with_the_object()
    {
        using var t = new TestHost();
        ParticleEmitter Make(SimulationSpace space) => Emitter(t, e =>
        {
            e.Space = space;
            e.Speed = 0;
            e.Radius = 0;
            e.Lifetime = 10;
            e.Bursts.Add(new ParticleBurst(0, 1));
        }, space.ToString());
        var world = Make(SimulationSpace.World);
        var local = Make(SimulationSpace.Local);
        // Moved before the first frame, so both emit at (10, 0, 0); the second move comes when the
        // particles already exist.
        foreach (var e in new[] { world, local }) e.Transform.Position = new Vector3(10, 0, 0);
        t.Frame(Dt);
        foreach (var e in new[] { world, local }) e.Transform.Position = new Vector3(0, 5, 0);
        t.Frame(Dt);
        // The world particle keeps its place of emission, while the local one is held relative to
        // the object and lands wherever the object now is.
        Assert.Equal(new Vector3(10, 0, 0), world.WorldPositionOf(world.Particles[0]));
        Assert.Equal(new Vector3(0, 5, 0), local.WorldPositionOf(local.Particles[0]));
    }

    [Fact]
    public void The_world_direction_turns_with_the_object_at_emission()
    {
        using var t = new TestHost();
        var e = Emitter(t, e => { e.Space = SimulationSpace.World; e.Speed = 4; e.Radius = 0; e.ConeAngle = 0; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 1)); });
        e.Transform.EulerAngles = new Vector3(0, 90, 0);   // forward (+z) now points along +x
        t.Frame(Dt);
        var v = e.Particles[0].Velocity;
        // In world space the stored velocity is already turned, so the speed of 4 shows on x. The
        // tolerance absorbs the rounding of the rotation.
        Assert.Equal(4f, v.X, 4);
        Assert.Equal(0f, v.Z, 4);
    }

    [Fact]
    public void Colour_over_life_blends_the_keys_times_the_start_colour()
    {
        using var t = new TestHost();
        var e = Emitter(t, e =>
        {
            e.Lifetime = 1;
            e.Speed = 0;
            e.StartColor = new Color(1, 0.5f, 1, 1);
            e.ColorOverLife = [new ColorKey(0, Color.White), new ColorKey(1, Color.Black)];
            e.Bursts.Add(new ParticleBurst(0, 1));
        });
        t.Frames(3, Dt);   // emitted in frame 1, age 0.5
        var c = e.Particles[0].Color;
        // Halfway between white and black is 0.5 per channel; times the start colour (1, 0.5, 1)
        // that gives (0.5, 0.25, 0.5), with alpha still 1.
        Assert.Equal(new Color(0.5f, 0.25f, 0.5f, 1), c);
    }

    [Fact]
    public void The_same_seed_makes_the_same_particles_on_every_play()
    {
        using var t = new TestHost();
        Vector3[] Positions(ParticleEmitter e) => e.Particles.ToArray().Select(p => p.Position).ToArray();
        // Kept apart so that the third emitter can share the whole setup and differ in nothing but
        // its seed.
        Action<ParticleEmitter> setup = e => { e.Shape = EmitterShape.Sphere; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 8)); };
        var a = Emitter(t, setup, "a");
        var b = Emitter(t, setup, "b");
        var other = Emitter(t, e => { setup(e); e.Seed = 8; }, "other");
        t.Frames(2, Dt);
        Assert.Equal(Positions(a), Positions(b));
        Assert.NotEqual(Positions(a), Positions(other));
        var first = Positions(a);
        // Clearing removes the old particles, so the positions compared below come from the new
        // play alone. They match only if Play starts the random sequence again from the seed and
        // does not carry it on.
        a.Stop(clear: true);
        a.Play();
        t.Frames(2, Dt);
        Assert.Equal(first, Positions(a));
    }

    [Fact]
    public void Switched_off_it_is_over_and_switched_on_it_plays_from_the_start()
    {
        using var t = new TestHost();
        var e = Emitter(t, e => { e.StartDelay = 0.5f; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 2)); });
        // The 0.5 s delay is over in the second frame, which emits the burst at once.
        t.Frames(2, Dt);
        Assert.Equal(2, e.ParticleCount);
        // Switching off clears the particles and ends the playing within the call, and switching
        // on plays again without a call to Play.
        e.SceneObject.SetActive(false);
        Assert.False(e.IsPlaying);
        Assert.Equal(0, e.ParticleCount);
        e.SceneObject.SetActive(true);
        Assert.True(e.IsPlaying);
        t.Frame(Dt);
        Assert.Equal(0, e.ParticleCount);   // the delay again
        t.Frame(Dt);
        Assert.Equal(2, e.ParticleCount);
    }

    [Fact]
    public void Live_particles_are_capped()
    {
        using var t = new TestHost();
        // The burst asks for 50, and what goes beyond the cap is not emitted.
        var e = Emitter(t, e => { e.MaxParticles = 5; e.Lifetime = 10; e.Bursts.Add(new ParticleBurst(0, 50)); });
        t.Frame(Dt);
        Assert.Equal(5, e.ParticleCount);
    }

    [Fact]
    public void Particles_run_after_the_clips_in_the_clip_animation_slot()
    {
        using var t = new TestHost();
        t.Make("model").Add<ClipPlayer>();
        Emitter(t, _ => { });
        var slot = t.Host.Subsystems.Schedule().Where(s => s.Phase == FramePhase.Animation).Select(s => s.Name).ToArray();
        // The whole list is compared, so this checks the order and also that no other subsystem
        // sits in the animation phase.
        Assert.Equal([nameof(ClipAnimation), nameof(ParticleSimulation)], slot);
    }
}
