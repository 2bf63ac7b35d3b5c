using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// A CPU particle effect. From <see cref="Play"/> it waits <see cref="StartDelay"/>, then emits for
/// <see cref="Duration"/> (cycle after cycle with <see cref="Loop"/>): <see cref="Rate"/> particles a second
/// and its <see cref="Bursts"/>. Particles fly from the shape at <see cref="Speed"/>, fall by
/// <see cref="Gravity"/> and die after <see cref="Lifetime"/>. It counts as playing from the play, delay
/// included, until emission has ended and the last particle died. Advanced on scaled time in the
/// clip-animation and particles slot, after the clips. Switched off (disabled, or its object deactivated)
/// it stops and drops its particles. With a <see cref="Seed"/> every play makes the same particles.
/// </summary>
public sealed class ParticleEmitter : Component, ISibling
{
    int ISibling.SiblingSlot { get; set; }
    private Particle[] _particles = new Particle[16];
    private int _count;
    private float _duration = 5f;
    private int _maxParticles = 1000;
    private double _time;          // seconds since the play, delay included
    private double _rateCarry;     // the part of a particle the rate owes from earlier steps
    private bool _fromStart;
    private Random _random = new();
    private List<ParticleBurst> _bursts = new();

    public float Duration
    {
        get => _duration;
        set
        {
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "an emission cycle lasts a finite time above 0");
            _duration = value;
        }
    }

    /// <summary>Emission starts again after each cycle, until <see cref="Stop"/>.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Seconds from the play to the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Particles a second while emitting.</summary>
    public float Rate { get; set; } = 10f;

    public List<ParticleBurst> Bursts
    {
        get => _bursts;
        set => _bursts = value ?? throw new ArgumentNullException(nameof(value));
    }

    public float Lifetime { get; set; } = 5f;

    public float Speed { get; set; } = 5f;

    public float Size { get; set; } = 1f;

    public Color StartColor { get; set; } = Color.White;

    /// <summary>Keys by life fraction, in time order; the colour between them is blended, and before the first and
    /// after the last it is theirs. Empty: white.</summary>
    public ColorKey[] ColorOverLife { get; set; } = [];

    /// <summary>Downward acceleration (world -y), units per second squared.</summary>
    public float Gravity { get; set; }

    public EmitterShape Shape { get; set; } = EmitterShape.Cone;

    /// <summary>Degrees from +z at the rim of the cone.</summary>
    public float ConeAngle { get; set; } = 25f;

    public float Radius { get; set; } = 1f;

    public SimulationSpace Space { get; set; } = SimulationSpace.Local;

    /// <summary>Live particles at most; emission beyond it is dropped.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = value < 0 ? throw new ArgumentOutOfRangeException(nameof(value), value, "a particle count is not negative") : value;
    }

    /// <summary>Plays from the start whenever the emitter is enabled.</summary>
    public bool PlayOnEnable { get; set; } = true;

    /// <summary>Seeds the random draws of every play; nothing draws a new seed each play.</summary>
    public int? Seed { get; set; }

    /// <summary>From the play, delay included, until emission has ended and the last particle died.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Playing and not yet past the emission (the delay counts).</summary>
    public bool IsEmitting { get; private set; }

    /// <summary>Seconds since the play, delay included.</summary>
    public float Time => (float)_time;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Where a particle of this emitter is in the world.</summary>
    public Vector3 WorldPositionOf(in Particle p) => Space == SimulationSpace.World ? p.Position : Transform.TransformPoint(p.Position);

    /// <summary>Starts emitting from the delay on, with the particles still alive kept. Nothing changes while
    /// it emits already.</summary>
    public void Play()
    {
        if (IsEmitting) return;
        IsPlaying = IsEmitting = true;
        _time = 0;
        _rateCarry = 0;
        _fromStart = true;
        _random = Seed is int seed ? new Random(seed) : new Random();
    }

    /// <summary>Ends emission; the live particles play out, or go at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        IsEmitting = false;
        if (clear) _count = 0;
        if (_count == 0) IsPlaying = false;
    }

    protected internal override void OnCreate() => ParticleSimulation.Of(Host).Register(this);

    protected internal override void OnEnable()
    {
        if (!PlayOnEnable) return;
        Stop(clear: true);
        Play();
    }

    // A hidden effect shows nothing and is over, so whatever waits for it to end sees it end.
    protected internal override void OnDisable() => Stop(clear: true);

    protected internal override void OnDestroyed() => ParticleSimulation.Of(Host).Unregister(this);

    /// <summary>One step: live particles age, fall and move (those past their life die), then the step's
    /// emission is added.</summary>
    internal void Simulate(float dt)
    {
        if (!IsPlaying) return;
        Age(dt);
        double t0 = _time, t1 = _time + dt;
        _time = t1;
        if (IsEmitting && t1 >= StartDelay)
        {
            Emit(Math.Max(t0 - StartDelay, 0), t1 - StartDelay);
            _fromStart = false;
        }
        if (!IsEmitting && _count == 0) IsPlaying = false;
    }

    private void Age(float dt)
    {
        var gravity = new Vector3(0, -Gravity * dt, 0);
        if (Space == SimulationSpace.Local && Gravity != 0) gravity = Transform.InverseTransformDirection(gravity);
        var gradient = ColorOverLife;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                // The last one takes its place and is aged in this same pass.
                _particles[i--] = _particles[--_count];
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Color = StartColor * ColorAt(gradient, p.Age / p.Lifetime);
        }
    }

    // The emission of emission-clock seconds e0 to e1: the rate over the span, and the bursts it crosses,
    // cycle by cycle.
    private void Emit(double e0, double e1)
    {
        var cycles = new LapSegments(e0, e1, _duration, Loop ? WrapMode.Loop : WrapMode.Once, _fromStart);
        int count = 0;
        while (cycles.MoveNext())
        {
            double from = cycles.From, to = cycles.To;
            _rateCarry += Math.Max(Rate, 0) * (to - from);
            foreach (var b in Bursts)
                if ((b.Time > from || (b.Time == from && cycles.StartInclusive)) && b.Time <= to) count += Math.Max(b.Count, 0);
        }
        int fromRate = (int)Math.Floor(_rateCarry);
        _rateCarry -= fromRate;
        count += fromRate;
        if (!Loop && e1 >= _duration) IsEmitting = false;
        if (count > 0) Spawn(Math.Min(count, _maxParticles - _count));
    }

    private void Spawn(int n)
    {
        if (n <= 0 || !(Lifetime > 0)) return;
        if (_particles.Length < _count + n) Array.Resize(ref _particles, Math.Max(_count + n, _particles.Length * 2));
        bool world = Space == SimulationSpace.World;
        var toWorld = world ? Transform.LocalToWorldMatrix : default;
        var turn = world ? Transform.Rotation : default;
        var color = StartColor * ColorAt(ColorOverLife, 0);
        for (int i = 0; i < n; i++)
        {
            var (position, direction) = Shape == EmitterShape.Sphere ? FromSphere() : FromCone();
            var velocity = direction * Speed;
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                velocity = Vector3.Transform(velocity, turn);
            }
            _particles[_count++] = new Particle { Position = position, Velocity = velocity, Lifetime = Lifetime, Size = Size, Color = color };
        }
    }

    private (Vector3 Position, Vector3 Direction) FromCone()
    {
        float u = _random.NextSingle(), angle = _random.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(u);   // uniform over the disc
        var radial = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0);
        float tilt = ConeAngle * MathEx.Deg2Rad * r;
        var direction = radial * MathF.Sin(tilt) + Vector3.UnitZ * MathF.Cos(tilt);
        return (radial * (r * Radius), direction);
    }

    private (Vector3 Position, Vector3 Direction) FromSphere()
    {
        float z = _random.NextSingle() * 2 - 1, angle = _random.NextSingle() * MathF.Tau;
        float ring = MathF.Sqrt(1 - z * z);
        var direction = new Vector3(ring * MathF.Cos(angle), ring * MathF.Sin(angle), z);
        return (direction * (MathF.Cbrt(_random.NextSingle()) * Radius), direction);
    }

    private static Color ColorAt(ColorKey[] keys, float life)
    {
        if (keys.Length == 0) return Color.White;
        if (life <= keys[0].Time) return keys[0].Color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (life > keys[i].Time) continue;
            var a = keys[i - 1];
            float span = keys[i].Time - a.Time;
            return span <= 0 ? keys[i].Color : Color.Lerp(a.Color, keys[i].Color, (life - a.Time) / span);
        }
        return keys[^1].Color;
    }
}
