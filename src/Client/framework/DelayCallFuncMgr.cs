using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>
/// Native callbacks run after a delay of real (unscaled) seconds. Ticked first in every frame by the game
/// manager; entries may be added from any thread, callbacks always run on the main thread inside the pass.
/// </summary>
public sealed class DelayCallFuncMgr
{
    private readonly object m_objLock = new();
    private readonly List<DelayInfo> m_lstFunc = new();
    private readonly List<DelayInfo> m_removeInfo = new();
    private readonly FrameTime _time;
    private readonly EngineLog _log;

    public DelayCallFuncMgr(FrameTime time, EngineLog log)
    {
        _time = time;
        _log = log;
    }

    public int Count
    {
        get { lock (m_objLock) return m_lstFunc.Count; }
    }

    public void AddCallback(DelayInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        lock (m_objLock) m_lstFunc.Add(info);
    }

    /// <summary>The per-frame pass. Entries appended during the pass are visited in the same pass.</summary>
    public void onUpdate()
    {
        lock (m_objLock)
        {
            float dt = _time.UnscaledDeltaTime;
            for (int i = 0; i < m_lstFunc.Count; i++)
            {
                var info = m_lstFunc[i];
                info.m_fDelay -= dt;
                if (info.m_fDelay > 0) continue;
                // Marked before the call: a callback that throws must neither fire again next frame nor stop
                // the rest of the pass.
                m_removeInfo.Add(info);
                if (info.m_Callback is null) continue;
                try { info.m_Callback(info.m_args); }
                catch (Exception e) { _log.Error($"delayed call failed: {e}"); }
            }
            foreach (var done in m_removeInfo) m_lstFunc.Remove(done);
            m_removeInfo.Clear();
        }
    }
}
