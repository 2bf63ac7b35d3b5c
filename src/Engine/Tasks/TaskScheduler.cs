using System.Collections;

namespace Velmoranth.Engine;

/// <summary>Runs resumable tasks: the task phase after the update, and the end-of-frame phase after drawing.</summary>
public sealed class TaskScheduler
{
    private readonly EngineHost _host;
    private readonly List<ResumableTask> _tasks = new();

    internal TaskScheduler(EngineHost host) => _host = host;

    public int Count => _tasks.Count(t => !t.IsDone);

    internal ResumableTask Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var task = new ResumableTask(owner, routine);
        if (!owner.IsActiveAndEnabled && !(owner.SceneObject?.ActiveInHierarchy ?? false))
        {
            _host.Log.Warning($"resumable task not started: \"{owner.Name}\" is inactive");
            task.Stop();
            return task;
        }
        _tasks.Add(task);
        task.Step(_host);   // the first step runs inside the call
        return task;
    }

    internal void StopAll(Component owner)
    {
        foreach (var t in _tasks)
            if (t.Owner == owner) t.Stop();
    }

    internal void RunPhase(bool endOfFrame)
    {
        int n = _tasks.Count; // tasks started during the phase wait for their next frame
        for (int i = 0; i < n; i++)
        {
            var t = _tasks[i];
            if (t.IsDone) continue;
            if (t.WaitsForEndOfFrame != endOfFrame) continue;
            if (t.Owner.IsDestroyed) { t.Stop(); continue; }
            if (t.Ready(_host)) t.Step(_host);
        }
        if (!endOfFrame) _tasks.RemoveAll(static t => t.IsDone);
    }
}
