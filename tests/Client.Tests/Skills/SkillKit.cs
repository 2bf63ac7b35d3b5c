using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using Velmoranth.Client.Tests.Loading;
using Velmoranth.Client.Tests.Net;
using Velmoranth.Client.Tests.World;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace Velmoranth.Client.Tests.Skills;

/// <summary>
/// The entity kit with the game manager (delayed calls, time scale), a Lua state with the client's bindings
/// for tables and results, a recording stand-in for every call into Lua by name (answers by function name), a
/// recording entity in the main camera's slot, and casters with a clip player of named clips.
/// </summary>
internal sealed class SkillKit : IDisposable
{
    public const string SkillClip = "Attack01";
    public const string EffectBundle = "effect/skill";

    public SkillKit()
    {
        var seams = Entities.Loading.Composition().Seams;
        seams.CreateUpdateOperation = static _ => { };
        seams.CreateFrameAnimation = static _ => { };
        seams.CreateResUpdate = static _ => { };
        Game = AppFacade.Instance.AddManager<GameManager>(ManagerName.Game)!;
        Velmoranth.Client.LuaGenerated.LuaBindings.Register(Lua);
        Entities.Loading.Composition().Lua = new RecordingLua((name, values) =>
        {
            Calls.Add((name, values));
            return Answers.TryGetValue(name, out var answer) ? answer(values) : null;
        });
        var cameraObject = new SceneObject("camera", Host);
        Camera = cameraObject.Add<RecordingCamera>();
        Entities.Manager.e_MainCamera = Camera;
        Entities.Loading.Preload(EffectBundle, LoadingKit.Node("slash"), LoadingKit.Node("spark"), LoadingKit.Node("fireball"));
    }

    public EntityKit Entities { get; } = new();

    public EngineHost Host => Entities.Host;

    public MemoryLogSink Log => Entities.Log;

    public GameManager Game { get; }

    public LuaState Lua { get; } = new();

    public RecordingCamera Camera { get; }

    public List<(string Name, object?[] Args)> Calls { get; } = new();

    public Dictionary<string, Func<object?[], object?>> Answers { get; } = new();

    /// <summary>The calls of one Lua function, their arguments joined by ",".</summary>
    public List<string> CallsOf(string name) => Calls.Where(c => c.Name == name).Select(c => string.Join(",", CallsOfOne(c.Args))).ToList();

    public IEnumerable<string> CallsOfOne(object?[] args) => args.Select(Text);

    private static string Text(object? v) => v switch
    {
        null => "nil",
        Vector3 p => $"({p.X:0.##} {p.Y:0.##} {p.Z:0.##})",
        SceneObject o => o.Name,
        _ => Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture) ?? "",
    };

    public object? LuaValue(string chunk) => Lua.DoString("return " + chunk)[0];

    /// <summary>An entity with a model child holding a clip player of these clips (the skill clip by default),
    /// its animation and skill parts.</summary>
    public T Caster<T>(string create, string id, Vector3 at = default, params MotionClip[] clips) where T : MonoEntity
    {
        var entity = Entities.Create<T>(create, id, at);
        var model = new SceneObject("model", entity.Transform);
        var player = model.Add<ClipPlayer>();
        player.PlayOnEnable = false;
        foreach (var clip in clips.Length > 0 ? clips : [new MotionClip(SkillClip, 1f)]) player.AddClip(clip);
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_ANIMATE_PART));
        entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_SKILL_PART));
        return entity;
    }

    public MonsterController Monster(string id = "2_1", Vector3 at = default, params MotionClip[] clips) =>
        Caster<MonsterController>(EntityMessageName.CREATE_MONSTER, id, at, clips);

    public MainPlayerController MainPlayer(string id = "1_1", Vector3 at = default, params MotionClip[] clips) =>
        Caster<MainPlayerController>(EntityMessageName.CREATE_MAIN_PLAYER, id, at, clips);

    public static ClipPlayer Player(MonoEntity entity) => entity.SceneObject.FindInChildren<ClipPlayer>(includeInactive: true)!;

    public static SkillPart SkillPartOf(MonoEntity entity) => (SkillPart)entity.GetPart((int)PartName.Skill)!;

    public static AnimatePart AnimatePartOf(MonoEntity entity) => (AnimatePart)entity.GetPart((int)PartName.Animate)!;

    /// <summary>A skill built natively (outside the cache) on the skill clip with these actions.</summary>
    public static SkillInfo Skill(int id, params SkillActionData[] actions) =>
        Skill(id, SkillClip, actions);

    public static SkillInfo Skill(int id, string clip, params SkillActionData[] actions) => new()
    {
        _id = id,
        _iSkillCommandIndex = id / 10,
        _strAnimationName = clip,
        _actionSkillData = actions.Length == 0 ? null : actions,
    };

    public static SkillActionData Action(SkillActionType type, float at = 0.1f, string? data = null, string? data1 = null,
        string data2 = "", string data3 = "", int duration = 0) =>
        new() { m_type = type, m_fTriggerTime = at, m_strData = data, m_strData1 = data1, m_strData2 = data2, m_strData3 = data3, m_fDuration = duration };

    public static void Give(MonoEntity entity, SkillInfo skill) => entity.OnMessage(new Message(EntityMessageName.ENTITY_ADD_SKILL, skill));

    public static void Cast(MonoEntity entity, string body) => entity.OnMessage(new Message(EntityMessageName.ENTITY_CAST_SKILL, body));

    public void Send(MonoEntity entity, string name, object? body) => Entities.Send(name, entity.ID, body);

    public void Frame(float dt = 1f / 30f) => Host.RunFrame(dt);

    public void Frames(int n, float dt = 1f / 30f)
    {
        for (int i = 0; i < n; i++) Host.RunFrame(dt);
    }

    /// <summary>The scene objects named <paramref name="name"/> that are active (spawned effects), less the pools'
    /// own folders.</summary>
    public List<SceneObject> Active(string name)
    {
        var found = new List<SceneObject>();
        var pools = AssetPool.Instance.goAssetRoot.Transform;
        void Walk(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            if (o.Name == name && o.Transform.Parent != pools) found.Add(o);
            foreach (var child in o.Transform.Children) Walk(child.SceneObject);
        }
        foreach (var root in Host.Objects.Roots) Walk(root);
        return found;
    }

    public void Dispose()
    {
        Lua.Dispose();
        Entities.Dispose();
    }

    /// <summary>Stands in the main camera's slot and keeps what reaches it.</summary>
    internal sealed class RecordingCamera : MonoEntity
    {
        public readonly List<Message> Received = new();

        public override void OnMessageExt(Message message) => Received.Add(new Message(message.Name, message.Body, message.Type));
    }
}
