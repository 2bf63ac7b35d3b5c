using System.Collections;

namespace Velmoranth.Engine;

/// <summary>
/// A routine that runs a step per frame on a component: it runs until it yields a wait, and goes on
/// when the wait is over. Yield null for the next frame, a <see cref="Wait"/>, an <see cref="IWaitable"/>
/// (a web request, another task) or a nested routine, which runs at once, inside the same step, and
/// hands back to the outer routine when it ends. A task is itself an <see cref="IWaitable"/>.
/// An exception in the routine (or in a wait's condition) is logged and ends this task only.
/// </summary>
public sealed class ResumableTask : IWaitable
{
    // The running routine, and the ones it was nested in (made only when a routine nests another).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    private IWaitable? _waiting;      // null: the next frame
    private bool _atEndOfFrame;
    private int _yieldFrame;
    private bool _stepping;
    private IEnumerator? _stoppedTop;

    internal ResumableTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _top = routine;
    }

    public Component Owner { get; }

    /// <summary>True once the routine has finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task ended by <see cref="Stop"/> (its owner destroyed or deactivated included).</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    internal bool WaitsForEndOfFrame => _atEndOfFrame;

    /// <summary>False once the owner's list no longer holds this task (the owner stopped all of its tasks).</summary>
    internal bool InOwnerList { get; set; } = true;

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        var top = _top;
        End();
        // A stopped routine is disposed, innermost first, so its finally blocks release what it holds;
        // one that stops its own task is disposed once its step has returned.
        if (_stepping) _stoppedTop = top;
        else DisposeRoutines(top);
    }

    private void DisposeRoutines(IEnumerator? top)
    {
        var outer = _outer;
        if (top is null && outer is { Count: > 0 }) top = outer.Pop();
        while (top is not null)
        {
            if (top is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { LogDisposeError(e); }
            }
            top = outer is { Count: > 0 } ? outer.Pop() : null;
        }
    }

    private void LogDisposeError(Exception e)
    {
        var obj = Owner.SceneObject;
        if (obj is not null) obj.Host.Log.Error($"resumable task on \"{Owner.Name}\" failed while stopping: {e}");
    }

    private void End()
    {
        IsDone = true;
        _top = null;
        _waiting = null;
        _atEndOfFrame = false;
    }

    /// <summary>Whether the current wait is over.</summary>
    internal bool Ready(EngineHost host)
    {
        if (_atEndOfFrame) return true;
        if (host.Time.FrameCount <= _yieldFrame) return false;
        if (_waiting is null) return true;
        try { return _waiting.IsDone; }
        catch (Exception e)
        {
            Fail(host, e);
            return false;
        }
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Step(EngineHost host)
    {
        _waiting = null;
        _atEndOfFrame = false;
        while (!IsDone)
        {
            if (_top is not { } top) { End(); return; }
            bool moved;
            _stepping = true;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _stepping = false;
                Fail(host, e);
                return;
            }
            finally { _stepping = false; }
            if (IsDone)
            {
                // the routine stopped its own task
                DisposeRoutines(_stoppedTop);
                _stoppedTop = null;
                return;
            }
            if (!moved)
            {
                _top = _outer is { Count: > 0 } outer ? outer.Pop() : null;
                continue;
            }
            _yieldFrame = host.Time.FrameCount;
            switch (top.Current)
            {
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
                    continue;
                case Wait w:
                    w.Begin(host);
                    _atEndOfFrame = w.AtEndOfFrame;
                    _waiting = w;
                    return;
                case IWaitable a:
                    _waiting = a;
                    return;
                default:
                    // null, or any other value: the next frame
                    return;
            }
        }
    }

    private void Fail(EngineHost host, Exception e)
    {
        Error = e;
        End();
        // the failed routine has ended; the ones it was nested in still hold their finally blocks
        DisposeRoutines(null);
        host.Log.Error($"resumable task on \"{Owner.Name}\" ({Owner.GetType().Name}) failed: {e}");
    }
}
