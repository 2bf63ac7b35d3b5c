namespace Velmoranth.Engine;

/// <summary>
/// The host's particle emitters, advanced once a frame by the frame's scaled time in the clip-animation and
/// particles slot, after the clips (an effect on an animated bone emits from where the bone went).
/// </summary>
public sealed class ParticleSimulation : EngineSubsystem
{
    /// <summary>Inside the slot, after <see cref="ClipAnimation"/>.</summary>
    public const int Priority = PhasePriority.Engine + 10;

    private readonly WalkedList<ParticleEmitter> _emitters = new();

    private ParticleSimulation() { }

    /// <summary>The particle simulation of a host, made on first use.</summary>
    public static ParticleSimulation Of(EngineHost host) => host.Subsystems.Get(static _ => new ParticleSimulation());

    public int EmitterCount => _emitters.Count;

    protected override void OnAttached() => RunIn(FramePhase.Animation, Priority);

    internal void Register(ParticleEmitter emitter) => _emitters.Add(emitter);

    internal void Unregister(ParticleEmitter emitter) => _emitters.Remove(emitter);

    protected internal override void Run(FramePhase phase)
    {
        float dt = Host.Time.DeltaTime;
        if (dt <= 0) return;
        int n = _emitters.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var e = _emitters[i];
                if (e is null || !e.IsActiveAndEnabled) continue;
                try { e.Simulate(dt); }
                catch (Exception x) { Host.Log.Error($"particles of \"{e.Name}\" failed: {x}"); }
            }
        }
        finally { _emitters.EndWalk(); }
    }
}
