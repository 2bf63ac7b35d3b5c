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
    private readonly Stack<IEnumerator> _stack = new();
    private IWaitable? _waiting;      // null: the next frame
    private bool _atEndOfFrame;
    private int _yieldFrame;

    internal ResumableTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>True when the task ended by <see cref="Stop"/> (its owner destroyed or deactivated included).</summary>
    public bool WasStopped { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    internal bool WaitsForEndOfFrame => _atEndOfFrame;

    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        End();
    }

    private void End()
    {
        IsDone = true;
        _stack.Clear();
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
            if (_stack.Count == 0) { End(); return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Fail(host, e);
                return;
            }
            if (IsDone) return;   // the routine stopped its own task
            if (!moved) { _stack.Pop(); continue; }
            _yieldFrame = host.Time.FrameCount;
            switch (top.Current)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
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
        host.Log.Error($"resumable task on \"{Owner.Name}\" ({Owner.GetType().Name}) failed: {e}");
    }
}
