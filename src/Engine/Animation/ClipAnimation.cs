namespace Velmoranth.Engine;

/// <summary>
/// The host's clip players, advanced once a frame in the clip-animation slot by the frame's scaled time
/// (after the update hooks, so a clip played there moves in the same frame; a clip that ended reads as
/// stopped from the next update on, after its last events).
/// </summary>
public sealed class ClipAnimation : EngineSubsystem
{
    private readonly List<ClipPlayer?> _players = new();
    private bool _running;
    private bool _holes;

    private ClipAnimation() { }

    /// <summary>The clip animation of a host, made on first use.</summary>
    public static ClipAnimation Of(EngineHost host) => host.Subsystems.Get(static _ => new ClipAnimation());

    /// <summary>Whether a player culled by its renderers is seen this frame; set by the drawing side. Without it
    /// every player counts as seen.</summary>
    public Func<ClipPlayer, bool>? IsSeen { get; set; }

    public int PlayerCount => _players.Count - (_holes ? _players.Count(p => p is null) : 0);

    protected override void OnAttached() => RunIn(FramePhase.Animation, PhasePriority.Engine);

    internal void Register(ClipPlayer player) => _players.Add(player);

    internal void Unregister(ClipPlayer player)
    {
        int at = _players.IndexOf(player);
        if (at < 0) return;
        if (_running) { _players[at] = null; _holes = true; }
        else _players.RemoveAt(at);
    }

    protected internal override void Run(FramePhase phase)
    {
        float dt = Host.Time.DeltaTime;
        if (dt <= 0) return;
        var seen = IsSeen;
        _running = true;
        try
        {
            // Players registered during the walk start next frame.
            for (int i = 0, n = _players.Count; i < n; i++)
            {
                var p = _players[i];
                if (p is null || !p.IsActiveAndEnabled) continue;
                if (p.Culling == ClipCulling.BasedOnRenderers && seen is not null && !seen(p)) continue;
                try { p.Advance(dt); }
                catch (Exception e) { Host.Log.Error($"clip animation of \"{p.Name}\" failed: {e}"); }
            }
        }
        finally
        {
            _running = false;
            if (_holes) { _players.RemoveAll(static p => p is null); _holes = false; }
        }
    }
}
