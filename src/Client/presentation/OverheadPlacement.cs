using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Something placed over the world once a frame, from where the cameras ended up; its sibling slot
/// is its place in the walk.</summary>
public interface IOverheadItem : ISibling
{
    /// <summary>Runs in <see cref="FramePhase.Overhead"/>, after the cameras moved.</summary>
    void PlaceOverhead();
}

/// <summary>
/// Name plates, floating texts and talk bubbles of one host, placed in the overhead slot of the frame, after
/// the entities' late ticks and the cameras: placed from the frame's final camera, they never trail it by a
/// frame. It also holds the floating-text motion table of the scene (<see cref="HUDRoot"/>) and the random
/// source of the texts' start velocities, which a test may replace. Items leaving during a walk leave a hole;
/// items joining during a walk are walked the next frame.
/// </summary>
public sealed class OverheadPlacement : EngineSubsystem
{
    private readonly WalkedList<IOverheadItem> _items = new();
    private HUDRoot? _hudRoot;

    private OverheadPlacement() { }

    /// <summary>The overhead placement of a host, made on first use.</summary>
    public static OverheadPlacement Of(EngineHost host) => host.Subsystems.Get(static _ => new OverheadPlacement());

    /// <summary>Draws the floating texts' random start velocities: a value in [min, max].</summary>
    public Func<float, float, float> Random { get; set; } = static (min, max) => min + (max - min) * System.Random.Shared.NextSingle();

    /// <summary>The live motion table of the scene, or nothing.</summary>
    public HUDRoot? HudRoot
    {
        get => EngineObject.IsAlive(_hudRoot) ? _hudRoot : null;
        internal set => _hudRoot = value;
    }

    public int Count => _items.Count;

    /// <summary>Adds an item not walked yet.</summary>
    public void Add(IOverheadItem item)
    {
        if (!_items.Contains(item)) _items.Add(item);
    }

    public void Remove(IOverheadItem item) => _items.Remove(item);

    protected override void OnAttached() => RunIn(FramePhase.Overhead);

    protected override void Run(FramePhase phase)
    {
        int n = _items.BeginWalk();
        try
        {
            for (int i = 0; i < n; i++)
            {
                var item = _items[i];
                if (item is null) continue;
                try { item.PlaceOverhead(); }
                catch (Exception e) { Host.Log.Error($"placing {item.GetType().Name} failed: {e}"); }
            }
        }
        finally { _items.EndWalk(); }
    }
}
