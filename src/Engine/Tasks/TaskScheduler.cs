using System.Collections;

namespace Velmoranth.Engine;

/// <summary>Runs resumable tasks: the task phase after the update and the repeating timers, and the
/// end-of-frame phase after drawing. Tasks run in the order they were started.</summary>
public sealed class TaskScheduler
{
    private readonly EngineHost _host;
    private readonly List<ResumableTask> _tasks = new();

    internal TaskScheduler(EngineHost host) => _host = host;

    /// <summary>Tasks that have not finished.</summary>
    public int Count => _tasks.Count(t => !t.IsDone);

    /// <summary>Starts a task: it runs to its first wait inside this call. An owner that is destroyed or
    /// whose object is inactive gets no task (a warning is logged and a finished task returned).</summary>
    internal ResumableTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new ResumableTask(owner, routine);
        if (owner.IsDestroyed || owner.BeingDestroyed || owner.SceneObject is null || !owner.SceneObject.ActiveInHierarchy)
        {
            _host.Log.Warning($"resumable task not started: \"{owner.Name}\" is inactive or destroyed");
            task.Stop();
            return task;
        }
        (owner.OwnTasks ??= new List<ResumableTask>(1)).Add(task);
        _tasks.Add(task);
        task.Step(_host);
        return task;
    }

    /// <summary>Stops the owner's tasks; touches only those.</summary>
    internal void StopAll(Component owner)
    {
        var own = owner.OwnTasks;
        if (own is null) return;
        // A stopped task's routine does not run again, so nothing can add to the list meanwhile.
        for (int i = 0; i < own.Count; i++)
        {
            own[i].Stop();
            own[i].InOwnerList = false;
        }
        own.Clear();
    }

    internal bool AnyRunning(Component owner)
    {
        var own = owner.OwnTasks;
        if (own is null) return false;
        foreach (var t in own)
            if (!t.IsDone) return true;
        return false;
    }

    internal void RunPhase(bool endOfFrame)
    {
        int n = _tasks.Count;   // tasks started during the phase wait for their next frame
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsDone) { anyDone = true; continue; }
            if (t.WaitsForEndOfFrame != endOfFrame) continue;
            if (t.Owner.IsDestroyed) { t.Stop(); anyDone = true; continue; }
            if (t.Ready(_host)) t.Step(_host);
            anyDone |= t.IsDone;
        }
        if (anyDone) DropDone();
    }

    private void DropDone()
    {
        int w = 0;
        for (int r = 0; r < _tasks.Count; r++)
        {
            var t = _tasks[r];
            if (t.IsDone)
            {
                // Tasks their owner stopped all at once are off its list already; the owner is not touched.
                if (t.InOwnerList) t.Owner.OwnTasks?.Remove(t);
                continue;
            }
            _tasks[w++] = t;
        }
        _tasks.RemoveRange(w, _tasks.Count - w);
    }
}
