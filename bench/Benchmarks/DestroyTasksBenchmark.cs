using System.Collections;
using Velmoranth.Engine;

namespace Velmoranth.Benchmarks;

/// <summary>
/// Destroying N objects that each own a running task, and the frame that drops the tasks, beside a plain loop
/// that removes the same number of tasks from per-owner lists and from the list of all tasks. The objects are
/// made before each call, outside its time. Goals: 10 times the objects within 12 times the time, and within
/// 2 times the plain loop.
/// </summary>
public sealed class DestroyTasksBenchmark
{
    public sealed class Owner : Component
    {
        public void Begin() => StartTask(Forever());

        private static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    /// <summary>The plain loop's task and owner.</summary>
    private sealed class PlainTask
    {
        public bool Done;
    }

    private sealed class PlainOwner
    {
        public readonly List<PlainTask> Tasks = new(1);
    }

    private EngineHost _host = null!;
    private SceneObject[] _objects = [];
    private int _made;
    private PlainOwner[] _owners = [];
    private readonly List<PlainTask> _allTasks = new();

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { MakeCurrent = false, InMemoryPreferences = true });
        _host.RunFrames(1, 1f / 60f);
    }

    public void Cleanup() => _host.Dispose();

    /// <summary>Makes <paramref name="n"/> objects, each owning one task that has taken its first step.</summary>
    public void MakeObjects(int n) => MakeObjects(n, true);

    public void MakeObjects(int n, bool tasks)
    {
        if (_objects.Length < n) _objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("owner", _host);
            var owner = o.Add<Owner>();
            if (tasks) owner.Begin();
            _objects[i] = o;
        }
        _made = n;
    }

    public void DestroyObjects()
    {
        for (int i = 0; i < _made; i++) _host.Destroy(_objects[i]);
        _host.RunFrame(1f / 60f);
    }

    /// <summary>Every task ended with its owner (checked after the rounds).</summary>
    public (string, bool) NoTaskLeft() => _host.Tasks.Count is var n && n == 0 ? ("no task outlived its owner", true) : ($"{n} tasks outlived their owners", false);

    public void MakePlain(int n)
    {
        if (_owners.Length < n) _owners = new PlainOwner[n];
        _allTasks.Clear();
        for (int i = 0; i < n; i++)
        {
            var owner = _owners[i] ??= new PlainOwner();
            var task = new PlainTask();
            owner.Tasks.Add(task);
            _allTasks.Add(task);
        }
        _made = n;
    }

    public void RemovePlain()
    {
        for (int i = 0; i < _made; i++)
        {
            var own = _owners[i].Tasks;
            for (int t = 0; t < own.Count; t++) own[t].Done = true;
            own.Clear();
        }
        _allTasks.RemoveAll(static t => t.Done);
    }
}
