namespace Velmoranth.Engine;

/// <summary>
/// The lists the player loop walks: components with per-frame hooks in the order they were added.
/// Destroyed entries are dropped after the phase that saw them.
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
        var hooks = ComponentHookCache.Of(c.GetType());
        c.Hooks = hooks;
        if ((hooks & ComponentHooks.Update) != 0) _update.Add(c);
        if ((hooks & ComponentHooks.LateUpdate) != 0) _late.Add(c);
        if ((hooks & ComponentHooks.FixedUpdate) != 0) _fixed.Add(c);
        if ((hooks & (ComponentHooks.Focus | ComponentHooks.Quit)) != 0) _other.Add(c);
        _pendingStart.Add(c);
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
        // Components added by a Start hook start in the same pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.IsDestroyed) { _pendingStart[i] = null!; continue; }
            if (!c.EnabledInLoop) continue;
            _pendingStart[i] = null!;
            c.Started = true;
            if ((c.Hooks & ComponentHooks.Start) == 0) continue;
            try { c.OnStart(); }
            catch (Exception e) { ReportHookError(c, "OnStart", e); }
        }
        _pendingStart.RemoveAll(static c => c is null);
    }

    internal void RunUpdate()
    {
        var list = _update;
        int n = list.Count; // components added this phase wait for the next frame
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.EnabledInLoop || !c.Started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { ReportHookError(c, "OnUpdate", e); }
        }
    }

    internal void RunLateUpdate()
    {
        var list = _late;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.EnabledInLoop || !c.Started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { ReportHookError(c, "OnLateUpdate", e); }
        }
    }

    internal void RunFixedUpdate()
    {
        var list = _fixed;
        int n = list.Count;
        for (int i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.EnabledInLoop || !c.Started) continue;
            try { c.OnFixedUpdate(); }
            catch (Exception e) { ReportHookError(c, "OnFixedUpdate", e); }
        }
    }

    internal void RunFocus(bool focused)
    {
        foreach (var c in _other.ToArray())
        {
            if (c.IsDestroyed || (c.Hooks & ComponentHooks.Focus) == 0) continue;
            try { c.OnFocusChanged(focused); }
            catch (Exception e) { ReportHookError(c, "OnFocusChanged", e); }
        }
    }

    internal void RunQuit()
    {
        foreach (var c in _other.ToArray())
        {
            if (c.IsDestroyed || (c.Hooks & ComponentHooks.Quit) == 0) continue;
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

    /// <summary>Components that take part in the update phase (for diagnostics and tests).</summary>
    public int UpdateCount => _update.Count;
}
