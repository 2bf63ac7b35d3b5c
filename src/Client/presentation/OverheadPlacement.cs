using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Something placed over the world once a frame, from where the cameras ended up.</summary>
public interface IOverheadItem
{
    /// <summary>Its place in the walk; kept by <see cref="OverheadPlacement"/>.</summary>
    int OverheadSlot { get; set; }

    /// <summary>Runs in <see cref="FramePhase.Overhead"/>, after the cameras moved.</summary>
    void PlaceOverhead();
}

/// <summary>
/// Name plates, floating texts and talk bubbles of one host, placed in the overhead slot of the frame, after
/// the entities' late ticks and the cameras: placed from the frame's final camera, they never trail it by a
/// frame. It also holds the floating-text motion table of the scene (<see cref="HUDRoot"/>) and the random
/// source of the texts' start velocities, which a test may replace. Items leaving during a walk leave a hole
/// closed at the next walk; items joining during a walk are walked the next frame.
/// </summary>
public sealed class OverheadPlacement : EngineSubsystem
{
    private readonly List<IOverheadItem?> _items = new();
    private int _holes;
    private int _walkEnd = -1;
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

    public int Count => _items.Count - _holes;

    protected override void OnAttached() => RunIn(FramePhase.Overhead);

    public void Add(IOverheadItem item)
    {
        int slot = item.OverheadSlot;
        if ((uint)slot < (uint)_items.Count && ReferenceEquals(_items[slot], item)) return;
        item.OverheadSlot = _items.Count;
        _items.Add(item);
    }

    public void Remove(IOverheadItem item)
    {
        int slot = item.OverheadSlot;
        if ((uint)slot >= (uint)_items.Count || !ReferenceEquals(_items[slot], item)) return;
        _items[slot] = null;
        item.OverheadSlot = -1;
        _holes++;
    }

    protected override void Run(FramePhase phase)
    {
        if (_holes > 0) Compact();
        _walkEnd = _items.Count;
        try
        {
            for (int i = 0; i < _walkEnd; i++)
            {
                var item = _items[i];
                if (item is null) continue;
                try { item.PlaceOverhead(); }
                catch (Exception e) { Host.Log.Error($"placing {item.GetType().Name} failed: {e}"); }
            }
        }
        finally { _walkEnd = -1; }
    }

    private void Compact()
    {
        int to = 0;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item is null) continue;
            item.OverheadSlot = to;
            _items[to++] = item;
        }
        _items.RemoveRange(to, _items.Count - to);
        _holes = 0;
    }
}
