/*
 * Provides the components and the log that other tests use to watch the engine call hooks. A test
 * hands one HookLog to several probes, so the lines of different objects stand in one list in the
 * order they happened. Probes also count some hooks and can run an action inside them, which lets
 * a test change the scene in the middle of a frame.
 */
using Velmoranth.Engine;

namespace Velmoranth.Engine.Tests;

/// <summary>Shared record of hook calls, as "name.Hook" lines.</summary>
public sealed class HookLog
{
    public List<string> Calls { get; } = new();
    public void Add(string line) => Calls.Add(line);
    public void Clear() => Calls.Clear();
    /// <summary>
    /// Matches only lines with a dot before the hook, so a bare "Start" is left out. The query is
    /// lazy and reads the list when it is enumerated.
    /// </summary>
    public IEnumerable<string> Only(string hook) => Calls.Where(c => c.EndsWith("." + hook, StringComparison.Ordinal));
}

/// <summary>A component that records every hook it gets, tagged with its label (default: object name).</summary>
public class Probe : Component
{
    public HookLog? Record;
    public string? Label;
    public Action<Probe>? OnUpdateAction;
    public Action<Probe>? OnCreateAction;
    public Action<Probe>? OnEnableAction;
    public Action<Probe>? OnDestroyedAction;
    public int Updates, LateUpdates, FixedUpdates, Starts;

    /// <summary>
    /// Without a Record nothing is written, but the counters still work.
    /// </summary>
    private void Add(string hook) => Record?.Add($"{Label ?? Name}.{hook}");

    protected override void OnCreate() { Add("Create"); OnCreateAction?.Invoke(this); }
    protected override void OnEnable() { Add("Enable"); OnEnableAction?.Invoke(this); }
    protected override void OnDisable() => Add("Disable");
    protected override void OnStart() { Starts++; Add("Start"); }
    /// <summary>
    /// Counting and recording come before the action, so an update that throws is still seen, and
    /// lines the action causes follow this one.
    /// </summary>
    protected override void OnUpdate() { Updates++; Add("Update"); OnUpdateAction?.Invoke(this); }
    protected override void OnLateUpdate() { LateUpdates++; Add("Late"); }
    protected override void OnFixedUpdate() { FixedUpdates++; Add("Fixed"); }
    protected override void OnDestroyed() { Add("Destroyed"); OnDestroyedAction?.Invoke(this); }
    protected override void OnFocusChanged(bool focused) => Add(focused ? "Focus" : "Blur");
    protected override void OnQuit() => Add("Quit");
}

/// <summary>A component with no hooks at all: used to hold tasks and timers.</summary>
public sealed class Holder : Component
{
}

public static class ProbeExtensions
{
    public static Probe AddProbe(this SceneObject o, HookLog log, string? label = null, Action<Probe>? setup = null) =>
        o.Add<Probe>(p =>
        {
            p.Record = log;
            p.Label = label;
            setup?.Invoke(p);
        });
}
