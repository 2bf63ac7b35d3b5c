using System.Collections;

namespace Velmoranth.Engine;

/// <summary>
/// A routine that runs a step per frame on a component: it runs until it yields a wait, and goes on
/// when the wait is over. Yield null for the next frame, a <see cref="Wait"/>, an <see cref="IWaitable"/>
/// (a web request, another task) or a nested routine.
/// </summary>
public sealed class ResumableTask : IWaitable
{
    private readonly Stack<IEnumerator> _stack = new();
    private object? _waiting;

    internal ResumableTask(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }

    /// <summary>True once the routine has finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    /// <summary>The exception that ended the routine, if one did.</summary>
    public Exception? Error { get; private set; }

    internal bool WaitsForEndOfFrame => _waiting == Wait.EndOfFrame;

    public void Stop()
    {
        IsDone = true;
        _stack.Clear();
        _waiting = null;
    }

    /// <summary>Whether the current wait is over; ticks frame-counting waits.</summary>
    internal bool Ready(EngineHost host)
    {
        switch (_waiting)
        {
            case null: return true;
            case Wait w:
                w.Tick(host);
                return w.IsDone;
            case IWaitable a: return a.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs the routine to its next wait.</summary>
    internal void Step(EngineHost host)
    {
        _waiting = null;
        while (!IsDone)
        {
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Error = e;
                Stop();
                host.Log.Error($"resumable task on \"{Owner.Name}\" ({Owner.GetType().Name}) failed: {e}");
                return;
            }
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Wait w:
                    w.Begin(host);
                    _waiting = w;
                    return;
                case IWaitable a:
                    if (a.IsDone) continue;
                    _waiting = a;
                    return;
                default:
                    _waiting = Wait.NextFrame;
                    ((Wait)_waiting).Begin(host);
                    return;
            }
        }
    }
}
