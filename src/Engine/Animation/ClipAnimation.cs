namespace Velmoranth.Engine;

/// <summary>
/// The host's clip players, advanced once a frame in the clip-animation slot by the frame's scaled time
/// (after the update hooks, so a clip played there moves in the same frame; a clip that ended reads as
/// stopped from the next update on, after its last events).
/// </summary>
public sealed class ClipAnimation : EngineSubsystem
{
    private readonly WalkedList<ClipPlayer> _players = new();

    private ClipAnimation() { }

    /// <summary>The clip animation of a host, made on first use.</summary>
    public static ClipAnimation Of(EngineHost host) => host.Subsystems.Get(static _ => new ClipAnimation());

    /// <summary>Whether a player culled by its renderers is seen this frame; set by the drawing side. Without it
    /// every player counts as seen.</summary>
    public Func<ClipPlayer, bool>? IsSeen { get; set; }

    public int PlayerCount => _players.Count;

    protected override void OnAttached() => RunIn(FramePhase.Animation, PhasePriority.Engine);

    internal void Register(ClipPlayer player) => _players.Add(player);

    internal void Unregister(ClipPlayer player) => _players.Remove(player);

    protected internal override void Run(FramePhase phase)
    {
        float dt = Host.Time.DeltaTime;
        if (dt <= 0) return;
        var seen = IsSeen;
        int n = _players.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var p = _players[i];
                if (p is null || !p.IsActiveAndEnabled) continue;
                if (p.Culling == ClipCulling.BasedOnRenderers && seen is not null && !seen(p)) continue;
                try { p.Advance(dt); }
                catch (Exception e) { Host.Log.Error($"clip animation of \"{p.Name}\" failed: {e}"); }
            }
        }
        finally { _players.EndWalk(); }
    }
}
