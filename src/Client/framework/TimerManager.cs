using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>What a timer entry's target does on each run.</summary>
public interface ITimerBehaviour
{
    void TimerUpdate();
}

/// <summary>One entry of the timer list: how often it ran, its stop and delete marks, its target.</summary>
public class TimerInfo
{
    public long tick;
    public bool stop;
    public bool delete;
    public EngineObject? target;
    public string? className;

    public TimerInfo(string? className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
        delete = false;
    }
}

/// <summary>
/// A tick every <see cref="Interval"/> seconds of game time over the registered timer entries (registered as
/// "TimeManager"); each entry neither stopped nor deleted whose target is an <see cref="ITimerBehaviour"/>
/// runs once per tick. The tick starts with an interval of 1 before the component's first frame.
/// </summary>
[LuaType(Members = ["Interval", "StartTimer", "StopTimer", "AddTimerEvent", "RemoveTimerEvent", "StopTimerEvent", "ResumeTimerEvent"])]
public class TimerManager : View
{
    private float interval;
    private readonly List<TimerInfo> objects = new();
    private RepeatingTimer? _timer;

    /// <summary>Seconds between runs; setting it does not restart the tick.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The entries, in the order added.</summary>
    internal IReadOnlyList<TimerInfo> Entries => objects;

    protected override void OnStart() => StartTimer(AppConst.TimerInterval);

    /// <summary>Runs the entries now (in this frame's timer phase) and then every <paramref name="value"/>
    /// seconds of game time; a tick already running is replaced.</summary>
    public void StartTimer(float value)
    {
        interval = value;
        _timer?.Cancel();
        _timer = Repeat(Run, 0f, value);
    }

    /// <summary>Stops the repeated run.</summary>
    public void StopTimer()
    {
        _timer?.Cancel();
        _timer = null;
    }

    public void AddTimerEvent(TimerInfo? info)
    {
        if (info is null || objects.Contains(info)) return;
        objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo? info)
    {
        if (info is not null && objects.Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo? info)
    {
        if (info is not null && objects.Contains(info)) info.stop = true;
    }

    public void ResumeTimerEvent(TimerInfo? info)
    {
        if (info is not null && objects.Contains(info)) info.stop = false;
    }

    /// <summary>One run: every live entry's target, then the deleted entries go (last to first).</summary>
    internal void Run()
    {
        if (objects.Count == 0) return;
        // Entries added by a target during the run wait for the next one.
        int count = objects.Count;
        for (int i = 0; i < count && i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop) continue;
            if (info.target is not ITimerBehaviour behaviour) continue;
            behaviour.TimerUpdate();
            info.tick++;
        }
        for (int i = objects.Count - 1; i >= 0; i--)
            if (objects[i].delete) objects.RemoveAt(i);
    }
}
