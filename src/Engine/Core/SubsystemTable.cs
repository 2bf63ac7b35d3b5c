namespace Velmoranth.Engine;

/// <summary>One scheduled call: a subsystem (or the engine's own work) in a slot at a priority.</summary>
public readonly record struct SlotEntry(FramePhase Phase, int Priority, string Name);

/// <summary>
/// What a host holds per kind of subsystem or service: one object per type, made on first use or added,
/// and the schedule of the frame's slots. Everything that would otherwise hang off a host in a static
/// table lives here, so a fresh host starts clean and a disposed one takes it all along. Main thread only.
/// </summary>
public sealed class SubsystemTable
{
    private static readonly int s_phaseCount = Enum.GetValues<FramePhase>().Length;

    private readonly EngineHost _host;
    private readonly Dictionary<Type, object> _byType = new();
    // Each slot's calls in running order; replaced (never changed in place) so a slot can add to itself.
    private readonly Slot[][] _slots;
    private readonly List<(EngineSubsystem Subsystem, Type Kind)> _watches = new();
    private readonly Dictionary<Type, EngineSubsystem[]> _watchersByType = new();
    private int _sequence;

    internal SubsystemTable(EngineHost host)
    {
        _host = host;
        _slots = new Slot[s_phaseCount][];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = [];
    }

    private sealed record Slot(int Priority, int Sequence, EngineSubsystem? Subsystem, Action? Engine, string Name);

    /// <summary>Adds <paramref name="item"/> as the host's one object of its type; a subsystem is attached
    /// and declares its slots. A second object of the same type is an error.</summary>
    public T Add<T>(T item) where T : class
    {
        ArgumentNullException.ThrowIfNull(item);
        var type = item.GetType();
        if (!_byType.TryAdd(type, item)) throw new InvalidOperationException($"the host already has a {type.Name}");
        if (item is EngineSubsystem s) s.Attach(_host);
        return item;
    }

    /// <summary>Attaches a subsystem that is not looked up by type (any number of one type may run).</summary>
    public T Attach<T>(T subsystem) where T : EngineSubsystem
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        subsystem.Attach(_host);
        return subsystem;
    }

    /// <summary>The host's object of type <typeparamref name="T"/>, made by <paramref name="make"/> (and added)
    /// on first use.</summary>
    public T Get<T>(Func<EngineHost, T> make) where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var found)) return (T)found;
        return Add(make(_host));
    }

    /// <summary>The host's object of type <typeparamref name="T"/>, or nothing.</summary>
    public T? Find<T>() where T : class => _byType.TryGetValue(typeof(T), out var found) ? (T)found : null;

    /// <summary>Every scheduled call in running order (slots in frame order, then priority).</summary>
    public IReadOnlyList<SlotEntry> Schedule()
    {
        var list = new List<SlotEntry>();
        for (int p = 0; p < _slots.Length; p++)
            foreach (var s in _slots[p]) list.Add(new SlotEntry((FramePhase)p, s.Priority, s.Name));
        return list;
    }

    internal void Schedule(EngineSubsystem subsystem, FramePhase phase, int priority) =>
        Insert(phase, new Slot(priority, _sequence++, subsystem, null, subsystem.Name));

    /// <summary>The engine's own work in a slot, at <see cref="PhasePriority.Engine"/>.</summary>
    internal void ScheduleEngine(FramePhase phase, string name, Action work) =>
        Insert(phase, new Slot(PhasePriority.Engine, _sequence++, null, work, name));

    private void Insert(FramePhase phase, Slot slot)
    {
        var old = _slots[(int)phase];
        int at = old.Length;
        while (at > 0 && (old[at - 1].Priority > slot.Priority)) at--;
        var next = new Slot[old.Length + 1];
        Array.Copy(old, next, at);
        next[at] = slot;
        Array.Copy(old, at, next, at + 1, old.Length - at);
        _slots[(int)phase] = next;
    }

    internal void Run(FramePhase phase)
    {
        var slots = _slots[(int)phase];
        for (int i = 0; i < slots.Length; i++)
        {
            var s = slots[i];
            try
            {
                if (s.Engine is not null) s.Engine();
                else s.Subsystem!.Run(phase);
            }
            catch (Exception e) { _host.Log.Error($"{s.Name} failed in {phase}: {e}"); }
        }
    }

    // ---- components of watched kinds ----

    internal void Watch(EngineSubsystem subsystem, Type kind)
    {
        _watches.Add((subsystem, kind));
        _watchersByType.Clear();
    }

    internal void ComponentAdded(Component c)
    {
        if (_watches.Count == 0) return;
        foreach (var s in WatchersOf(c.GetType()))
        {
            try { s.OnComponentAdded(c); }
            catch (Exception e) { _host.Log.Error($"{s.Name} failed on the added {c.GetType().Name} of \"{c.Name}\": {e}"); }
        }
    }

    internal void ComponentRemoved(Component c)
    {
        if (_watches.Count == 0) return;
        foreach (var s in WatchersOf(c.GetType()))
        {
            try { s.OnComponentRemoved(c); }
            catch (Exception e) { _host.Log.Error($"{s.Name} failed on the destroyed {c.GetType().Name} of \"{c.Name}\": {e}"); }
        }
    }

    private EngineSubsystem[] WatchersOf(Type type)
    {
        if (_watchersByType.TryGetValue(type, out var list)) return list;
        var found = new List<EngineSubsystem>();
        foreach (var (s, kind) in _watches)
            if (kind.IsAssignableFrom(type) && !found.Contains(s)) found.Add(s);
        list = found.ToArray();
        _watchersByType[type] = list;
        return list;
    }
}
