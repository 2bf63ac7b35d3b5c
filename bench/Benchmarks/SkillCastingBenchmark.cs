using System.Globalization;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Benchmarks;

/// <summary>
/// 50 entities each casting an eight-action skill, again and again, through <see cref="EngineHost.RunFrame"/>
/// (clip players with the skill's events, the animation and skill parts, the executor; every other action is a
/// damage check asking Lua for its targets and delaying one sub-action, the others do nothing), beside a plain
/// loop doing the same bookkeeping: clip times, crossed triggers, "id|index" parsed, handlers by id, the same
/// Lua damage request, delayed sub-actions counted down, the recast at the clip's end. Goal: within 3 times the
/// plain loop, and nothing allocated in frames where no action fires and no cast begins or ends.
/// </summary>
public sealed class SkillCastingBenchmark
{
    public const int Entities = 50;
    private const int Actions = 8;
    private const int SkillId = 1001;
    private const float Dt = 1f / 30f;
    private const float ClipLength = 1f;
    private const float SubDelay = 0.05f;
    private const string Clip = "Attack01";

    private EngineHost _host = null!;
    private LuaState _lua = null!;
    private MonoEntity[] _entities = null!;
    private ClipState _first = null!;
    private readonly float[] _triggers = new float[Actions];

    // the plain loop's state
    private readonly double[] _time = new double[Entities];
    private readonly string[] _texts = new string[Actions];
    private readonly Dictionary<int, Action<int>[]> _handlers = new();
    private readonly List<(float Delay, int Entity)> _delayed = new();
    private int _ranSubActions;

    public void Setup()
    {
        _host = new EngineHost(new EngineHostOptions { InMemoryPreferences = true });
        var composition = new ClientComposition();
        AppFacade.Start(composition);
        var seams = composition.Seams;
        seams.CreateUpdateOperation = static _ => { };
        seams.ShowLoadingUI = static (_, _) => { };
        seams.CreateResUpdate = static _ => { };
        seams.FrameManagerOnUpdate = static (_, _) => { };
        new SceneObject(Facade.GameManagerObjectName, _host);
        var manager = AppFacade.Instance.AddManager<EntityManager>(ManagerName.Entity)!;
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);

        _lua = new LuaState();
        Velmoranth.Client.LuaGenerated.LuaBindings.Register(_lua);
        var target = new SceneObject("target", _host);
        _lua.SetGlobal("TARGET", target);
        _lua.DoString("BattleMgr = {} RESULT = { { TARGET }, 1 } function BattleMgr.SkillCallBack(kind, serial, id, text) return RESULT end");
        composition.Lua = new BenchLua(this);

        var actions = new SkillActionData[Actions];
        for (int i = 0; i < Actions; i++)
        {
            _triggers[i] = 0.1f * (i + 1);
            actions[i] = new SkillActionData { m_type = i % 2 == 0 ? SkillActionType.CheckDamage : SkillActionType.CameraFocus, m_fTriggerTime = _triggers[i], m_strData1 = "" };
            if (i % 2 == 0) actions[i]._events = [new SubActionData { m_type = SkillActionType.PlaySound, m_fDelay = SubDelay, m_strData = "a|b" }];
            _texts[i] = SkillId.ToString(CultureInfo.InvariantCulture) + "|" + i.ToString(CultureInfo.InvariantCulture);
        }
        var skill = new SkillInfo { _id = SkillId, _strAnimationName = Clip, _actionSkillData = actions };
        var motion = new MotionClip(Clip, ClipLength);
        _entities = new MonoEntity[Entities];
        for (int e = 0; e < Entities; e++)
        {
            var id = "2_" + e;
            var obj = new SceneObject("caster " + e, _host);
            var model = new SceneObject("model", obj.Transform);
            var player = model.Add<ClipPlayer>();
            player.PlayOnEnable = false;
            player.AddClip(motion);
            manager.OnMessage(new Message(EntityMessageName.CREATE_MONSTER, obj, id));
            manager.OnMessage(new Message(EntityMessageName.ENTITY_ADD_ANIMATE_PART, true, id));
            manager.OnMessage(new Message(EntityMessageName.ENTITY_ADD_SKILL_PART, null, id));
            manager.OnMessage(new Message(EntityMessageName.ENTITY_ADD_SKILL, skill, id));
            _entities[e] = obj.Get<MonoEntity>()!;
            Cast(e);
        }
        var handlers = _handlers[SkillId] = new Action<int>[Actions];
        for (int i = 0; i < Actions; i++) handlers[i] = i % 2 == 0 ? PlainDamageCheck : static _ => { };
        _first = _entities[0].SceneObject.FindInChildren<ClipPlayer>()![Clip]!;
        _host.RunFrames(2, Dt);
    }

    private void Cast(int entity) => _entities[entity].OnMessage(new Message(EntityMessageName.ENTITY_CAST_SKILL, "1001"));

    /// <summary>The skills run their actions, the damage checks reach Lua and their sub-actions come due; frames
    /// where nothing fires allocate nothing. Prints what it found.</summary>
    public void Check()
    {
        // What a frame of this host allocates without the casters (the canvas UI the game manager brings lays
        // out every frame): the skills' share is what quiet frames allocate beyond it.
        foreach (var en in _entities) en.SceneObject.SetActive(false);
        long baseline = long.MaxValue;
        for (int f = 0; f < 3; f++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            Engine();
            baseline = Math.Min(baseline, GC.GetAllocatedBytesForCurrentThread() - a0);
        }
        foreach (var en in _entities) en.SceneObject.SetActive(true);
        int asked = _askedLua, ran = _ranWorkSubActions;
        long quietBytes = 0, busyBytes = 0;
        int quiet = 0, busy = 0;
        for (int f = 0; f < 93; f++)
        {
            float before = _first.Time;
            bool playing = _first.IsPlaying;
            long a = GC.GetAllocatedBytesForCurrentThread();
            Engine();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a - baseline;
            float after = _first.Time;
            bool fires = !playing || !_first.IsPlaying || after < before || _delayedDue;
            foreach (var t in _triggers) fires |= before < t && t <= after;
            if (fires) { busy++; busyBytes += bytes; }
            else
            {
                quiet++;
                quietBytes += bytes;
            }
            _delayedDue = false;
        }
        if (_askedLua - asked < Entities * Actions / 2 * 2 || _ranWorkSubActions - ran < Entities * Actions / 2)
            throw new InvalidOperationException($"the skills did not run: {_askedLua - asked} damage checks, {_ranWorkSubActions - ran} sub-actions");
        Console.WriteLine($"skill-casting check: a frame without the casters allocates {baseline} B; beyond that, {quiet} quiet frames allocated {quietBytes} B in all, {busy} frames with actions, casts or due sub-actions {busyBytes / Math.Max(1, busy)} B on average");
        if (quietBytes != 0) throw new InvalidOperationException($"{quietBytes} B allocated in {quiet} frames where nothing fired");
    }

    private int _askedLua;
    private int _ranWorkSubActions;
    private bool _delayedDue;

    public void Cleanup()
    {
        _host.Dispose();
        _lua.Dispose();
    }

    /// <summary>One engine frame: the entity manager ticks the 50 casters, the clip players raise their events,
    /// the game manager runs the due sub-actions.</summary>
    public void Engine() => _host.RunFrame(Dt);

    public void PlainLoop()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--)
        {
            var (delay, entity) = _delayed[i];
            delay -= Dt;
            if (delay > 0) { _delayed[i] = (delay, entity); continue; }
            _delayed.RemoveAt(i);
            _ranSubActions++;
        }
        for (int e = 0; e < Entities; e++)
        {
            double t0 = _time[e];
            if (t0 >= ClipLength) t0 = 0;   // the clip ended last frame: over, and cast again
            double t1 = _time[e] = t0 + Dt;
            for (int i = 0; i < Actions; i++)
            {
                float at = _triggers[i];
                if (at <= t0 || at > t1) continue;
                var text = _texts[i];
                int bar = text.IndexOf('|');
                int id = int.Parse(text.AsSpan(0, bar), CultureInfo.InvariantCulture);
                int index = int.Parse(text.AsSpan(bar + 1), CultureInfo.InvariantCulture);
                if (_handlers.TryGetValue(id, out var handlers)) handlers[index](e);
            }
        }
    }

    private void PlainDamageCheck(int entity)
    {
        using var result = _lua.InvokeByName<LuaValues<int, int, int, string>, LuaTable>("BattleMgr.SkillCallBack", LuaValues.Of(2, entity, SkillId, ""));
        if (result is null || result.Length == 0) return;
        var targets = result[1] as LuaTable;
        var list = targets?.ToArray<object>();
        targets?.Dispose();
        if (result[2] is not double || list is null) return;
        _delayed.Add((SubDelay, entity));
    }

    /// <summary>The Lua road of the work: the damage request to the state, the skill's end cast again, the rest nothing.</summary>
    private sealed class BenchLua(SkillCastingBenchmark owner) : ILuaCallByName
    {
        public void CallByName<TArgs>(string name, in TArgs args) where TArgs : struct, ILuaValues
        {
            if (name == "BattleMgr.SkillOverCallBack") owner.Cast((int)args[1]!);
            else if (name == "AudioManager.PlayFightSound")
            {
                owner._ranWorkSubActions++;
                owner._delayedDue = true;
            }
        }

        public TR? InvokeByName<TArgs, TR>(string name, in TArgs args) where TArgs : struct, ILuaValues
        {
            owner._askedLua++;
            return owner._lua.InvokeByName<TArgs, TR>(name, in args);
        }
    }
}
