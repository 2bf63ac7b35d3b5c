using Velmoranth.Engine;

namespace Velmoranth.Platform.Tweening;

/// <summary>
/// The host's tweens, stepped once a frame in the tweens slot by the frame's scaled time, in the order they
/// were made. A tween made during the walk (by a callback) is stepped from the next frame on.
/// </summary>
public sealed class TweenSystem : EngineSubsystem
{
    private readonly List<Tween?> _tweens = new();
    private int _holes;

    private TweenSystem() { }

    /// <summary>The tween system of a host, made on first use.</summary>
    public static TweenSystem Of(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Subsystems.Get(static _ => new TweenSystem());
    }

    public override string Name => "tweens";

    /// <summary>Live tweens of the host.</summary>
    public int Count => _tweens.Count - _holes;

    protected override void OnAttached()
    {
        RunIn(FramePhase.Tweens);
        Watch<Tween>();
    }

    protected override void OnComponentAdded(Component component)
    {
        var tween = (Tween)component;
        tween.Slot = _tweens.Count;
        _tweens.Add(tween);
    }

    protected override void OnComponentRemoved(Component component)
    {
        var tween = (Tween)component;
        int slot = tween.Slot;
        if ((uint)slot < (uint)_tweens.Count && ReferenceEquals(_tweens[slot], tween))
        {
            _tweens[slot] = null;
            _holes++;
        }
        tween.Slot = -1;
        tween.Release();
    }

    protected override void Run(FramePhase phase)
    {
        if (_holes > 0) Compact();
        float dt = Host.Time.DeltaTime;
        if (dt <= 0) return;
        for (int i = 0, n = _tweens.Count; i < n; i++)
        {
            var tween = _tweens[i];
            if (tween is null || !tween.IsActiveAndEnabled) continue;
            try { tween.Step(dt); }
            catch (Exception e) { Host.Log.Error($"tween {tween.Kind} on \"{tween.SceneObject.Name}\" failed: {e}"); }
        }
    }

    private void Compact()
    {
        int to = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            if (_tweens[i] is not { } tween) continue;
            tween.Slot = to;
            _tweens[to++] = tween;
        }
        _tweens.RemoveRange(to, _tweens.Count - to);
        _holes = 0;
    }
}
