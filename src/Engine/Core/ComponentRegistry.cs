using System.Runtime.InteropServices;

namespace Velmoranth.Engine;

/// <summary>
/// The lists the player loop walks: components with per-frame hooks in the order they were added.
/// Destroyed entries are skipped at once and dropped at the end of the frame. A component added during
/// a phase is not visited by that phase.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly EngineHost _host;
    private readonly List<Component> _update = new();
    private readonly List<Component> _late = new();
    private readonly List<Component> _fixed = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _other = new();   // focus and quit listeners
    private bool _dirty;

    internal ComponentRegistry(EngineHost host) => _host = host;

    internal void Register(Component c)
    {
        var hooks = c.Hooks;
        if ((hooks & ComponentHooks.Update) != 0) _update.Add(c);
        if ((hooks & ComponentHooks.LateUpdate) != 0) _late.Add(c);
        if ((hooks & ComponentHooks.FixedUpdate) != 0) _fixed.Add(c);
        if ((hooks & (ComponentHooks.Focus | ComponentHooks.Quit | ComponentHooks.Pause)) != 0) _other.Add(c);
        _pendingStart.Add(c);
        _host.Subsystems.ComponentAdded(c);
    }

    internal void MarkDirty() => _dirty = true;

    /// <summary>Runs one hook with the error rule of the loop: an exception is logged and ends only that call.</summary>
    internal void Invoke(Component c, Action<Component> hook, string hookName)
    {
        try { hook(c); }
        catch (Exception e) { ReportHookError(c, hookName, e); }
    }

    internal void ReportHookError(Component c, string hookName, Exception e) =>
        _host.Log.Error($"{hookName} of {c.GetType().Name} on \"{c.Name}\" failed: {e}");

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        bool removed = false;
        // Components added by a start hook start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { _pendingStart[i] = null!; removed = true; continue; }
            if (!c.EnabledInLoop) continue;
            _pendingStart[i] = null!;
            removed = true;
            c.Started = true;
            if ((c.Hooks & ComponentHooks.Start) == 0) continue;
            try { c.OnStart(); }
            catch (Exception e) { ReportHookError(c, "OnStart", e); }
        }
        if (removed) _pendingStart.RemoveAll(static c => c is null);
    }

    // The phase loops keep the try outside the inner loop: entering a protected region per component
    // costs more than the hooks of small components, and a failure resumes with the next component.

    internal void RunUpdate()
    {
        var list = _update;
        int n = list.Count;   // components added during the phase wait for the next frame
        int i = 0;
        while (i < n)
        {
            try
            {
                var span = CollectionsMarshal.AsSpan(list);
                for (; i < n; i++)
                {
                    var c = span[i];
                    if (c.EnabledInLoop && c.Started) c.OnUpdate();
                }
            }
            catch (Exception e)
            {
                ReportHookError(list[i], "OnUpdate", e);
                i++;
            }
        }
    }

    internal void RunLateUpdate()
    {
        var list = _late;
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                var span = CollectionsMarshal.AsSpan(list);
                for (; i < n; i++)
                {
                    var c = span[i];
                    if (c.EnabledInLoop && c.Started) c.OnLateUpdate();
                }
            }
            catch (Exception e)
            {
                ReportHookError(list[i], "OnLateUpdate", e);
                i++;
            }
        }
    }

    internal void RunFixedUpdate()
    {
        var list = _fixed;
        int n = list.Count;
        int i = 0;
        while (i < n)
        {
            try
            {
                var span = CollectionsMarshal.AsSpan(list);
                for (; i < n; i++)
                {
                    var c = span[i];
                    if (c.EnabledInLoop && c.Started) c.OnFixedUpdate();
                }
            }
            catch (Exception e)
            {
                ReportHookError(list[i], "OnFixedUpdate", e);
                i++;
            }
        }
    }

    internal void RunFocus(bool focused)
    {
        foreach (var c in _other.ToArray())
        {
            if ((c.Hooks & ComponentHooks.Focus) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.OnFocusChanged(focused); }
            catch (Exception e) { ReportHookError(c, "OnFocusChanged", e); }
        }
    }

    internal void RunPause(bool paused)
    {
        foreach (var c in _other.ToArray())
        {
            if ((c.Hooks & ComponentHooks.Pause) == 0 || !c.IsActiveAndEnabled) continue;
            try { c.OnPauseChanged(paused); }
            catch (Exception e) { ReportHookError(c, "OnPauseChanged", e); }
        }
    }

    internal void RunQuit()
    {
        foreach (var c in _other.ToArray())
        {
            if ((c.Hooks & ComponentHooks.Quit) == 0 || c.IsDestroyed || !c.Created) continue;
            try { c.OnQuit(); }
            catch (Exception e) { ReportHookError(c, "OnQuit", e); }
        }
    }

    /// <summary>Drops destroyed components from the phase lists; run at the end of a frame.</summary>
    internal void Compact()
    {
        if (!_dirty) return;
        _dirty = false;
        _update.RemoveAll(static c => c.IsDestroyed);
        _late.RemoveAll(static c => c.IsDestroyed);
        _fixed.RemoveAll(static c => c.IsDestroyed);
        _other.RemoveAll(static c => c.IsDestroyed);
        _pendingStart.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>Components that take part in the update phase, destroyed ones not yet dropped included
    /// (for diagnostics and tests).</summary>
    public int UpdateCount => _update.Count;
}
