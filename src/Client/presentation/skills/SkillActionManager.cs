/*
 * Dispatches one timed skill action at a time: doAction switches on the action type and either
 * acts at once, calls into Lua, or starts something that finishes later. Later work comes back by
 * two routes. A damage check asks Lua for targets and a distance, then queues each sub-action with
 * the game manager, while a projectile is loaded, armed and launched, and reports its hit through
 * a callback. Both routes end in RunSubAction, which checks again that caster and target still
 * exist. The only state kept between calls is the cached managers and the two callback delegates,
 * so everything a delayed step needs travels in its argument array or closure.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// Runs one skill action for a caster: effects, sounds, camera requests, hit stop, chained skills, after-images
/// and projectiles, and damage checks whose sub-actions wait in the game manager's delayed calls (real time).
/// Game rules stay in Lua; a caster or target destroyed meanwhile counts as absent.
/// </summary>
public sealed class SkillActionManager
{
    /// <summary>
    /// Seconds; used when an action gives no duration, for sub-action effects, and as the life of
    /// point-aimed projectiles.
    /// </summary>
    private const float DefaultEffectLife = 5f;
    /// <summary>
    /// Stands in for the caster-to-target distance when a point-aimed projectile has no living
    /// target.
    /// </summary>
    private const float NoTargetDistance = 5f;
    private const string ProjectileAssetLog = "actionPlayEffect:";

    private EntityManager? m_entityManager;
    private AssetManager? m_assetManager;
    private GameManager? m_gameManager;
    /// <summary>
    /// Both delegates are created once in the constructor and shared by every queued call and
    /// projectile; what differs per call goes in the argument array.
    /// </summary>
    private readonly CallbackFunc _runDelayedSubAction;
    private readonly CallbackFunc _projectileHit;

    public SkillActionManager()
    {
        _runDelayedSubAction = RunDelayedSubAction;
        _projectileHit = ProjectileHit;
    }

    public EntityManager? entityManager => Manager(ref m_entityManager, ManagerName.Entity);
    public AssetManager? assetManager => Manager(ref m_assetManager, ManagerName.Asset);
    public GameManager? gameManager => Manager(ref m_gameManager, ManagerName.Game);

    /// <summary>
    /// Looks the manager up on first use and again once the cached one has been destroyed, so a
    /// stale reference is not handed out. The result can be null, which is why callers use
    /// null-conditional access.
    /// </summary>
    private static T? Manager<T>(ref T? field, string key) where T : Component
    {
        if (!EngineObject.IsAlive(field)) field = AppFacade.Instance.GetManager<T>(key);
        return field;
    }

    private static EngineLog? Log => EngineHost.Current?.Log;

    /// <summary>
    /// Compares identity, so with no entity manager or no main player a live caster is simply not
    /// the main player.
    /// </summary>
    private bool IsMainPlayer(MonoEntity caster) => ReferenceEquals(caster, entityManager?.MainPlayer);

    /// <summary>Runs <paramref name="action"/> of skill <paramref name="skillId"/> for <paramref name="caster"/>.</summary>
    public void doAction(int skillId, SkillActionData action, MonoEntity? caster)
    {
        // Both the entity and its scene object must be alive, because the cases below use the
        // caster's transform without further checks. A type with no case, such as CameraFocus,
        // does nothing.
        if (!EngineObject.IsAlive(caster) || caster!.SceneObject is not { IsDestroyed: false }) return;
        switch (action.m_type)
        {
            case SkillActionType.CheckDamage: CheckDamage(skillId, action, caster); break;
            case SkillActionType.PlaySound:
                if (SkillText.TryPair(action.m_strData, out var sound1, out var sound2))
                {
                    // The id of the cast in progress, or 0 when the caster has no skill part or is
                    // not casting. It is read from the part, not taken from skillId.
                    int running = caster.GetPart((int)PartName.Skill) is SkillPart { lastSkillInfo: { } s } ? s._id : 0;
                    Util.CallMethod("AudioManager", "PlaySkillFightSound", sound1, sound2, caster.Transform.Position, caster.ID, running);
                }
                break;
            case SkillActionType.PlayEffect: PlayEffect(action, caster); break;
            case SkillActionType.CameraShake:
                if (!IsMainPlayer(caster)) break;
                if (SkillText.TryInt(action.m_strData, out int shake)) ShakeCamera(shake);
                else Log?.Error("error");
                break;
            case SkillActionType.FramesForzen:
                // The action's duration is in milliseconds and the time scale call takes seconds:
                // 80 becomes 0.08. Text that is not a number leaves the time scale alone.
                if (IsMainPlayer(caster) && SkillText.TryFloat(action.m_strData, out float factor))
                    gameManager?.SetTimeScale(factor, action.m_fDuration / 1000f);
                break;
            case SkillActionType.PlaySkill:
                // The chained skill is requested from Lua rather than cast here; the caster's ID
                // must split into kind and serial or nothing is sent.
                if (SkillText.TryInt(action.m_strData, out int chained) && SkillText.TryKindAndSerial(caster.ID, out int kind, out int serial))
                    Util.CallMethodV2("BattleMgr.SkillActionPlaySkill", kind, serial, chained);
                break;
            case SkillActionType.CreateGhost:
                caster.OnMessage(new Message(EntityMessageName.ENTITY_CREATE_GHOST, action));
                break;
            case SkillActionType.CreateFollowTargetBullet: LaunchFollow(skillId, action, caster); break;
            case SkillActionType.CreateTimeLine:
                // The second text field is optional: if it is missing or not a number, Lua
                // receives 0.
                if (caster.isMainPlayer && SkillText.TryInt(action.m_strData, out int timeLine))
                    Util.CallMethodV2("BattleMgr.PowerSkillCreateTimeLine", timeLine, SkillText.TryFloat(action.m_strData1, out float arg) ? arg : 0f);
                break;
            case SkillActionType.CreateExplodeEffect: LaunchExplode(skillId, action, caster); break;
            case SkillActionType.PlayRandomEffect:
                // The second half of the pair is passed before the first; keep that order, since
                // the Lua function receives them by position.
                if (SkillText.TryPair(action.m_strData, out var random1, out var random2))
                    Util.CallMethodV2("BattleMgr.FireRandomSkillEffect", caster.ID, skillId, random2, random1);
                break;
        }
    }

    private void ShakeCamera(int id) => entityManager?.OnMessage(new Message(EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT, id));

    private static void PlayEffect(SkillActionData action, MonoEntity caster)
    {
        if (action.m_strData is null) return;
        if (!string.IsNullOrEmpty(action.m_strData1))
        {
            // The xinfa filter: only for the xinfa the cast was made with.
            if (!SkillText.TryInt(action.m_strData1, out int xinfa)) return;
            // A part whose xinfa id is 0 does not pass the filter, and a cast sent as a bare skill
            // id leaves it at 0. With "3" in the action, the effect plays only while the part
            // holds 3.
            if (caster.GetPart((int)PartName.Skill) is not SkillPart { m_iXinfaId: not 0 } part || part.m_iXinfaId != xinfa) return;
        }
        if (caster.isOtherPlayer && AppConst.IsBlockOtherPlayerEffect) return;
        if (!SkillText.TryPair(action.m_strData, out var bundle, out var asset)) return;
        // Only the exact text "1" binds the effect. A bound effect gets no turn of its own, while
        // an unbound one is given the caster's yaw.
        bool bind = action.m_strData2 == "1";
        var scale = string.IsNullOrEmpty(action.m_strData3) ? Vector3.One : SkillText.Vector(action.m_strData3);
        float turn = bind ? 0 : caster.Transform.LocalEulerAngles.Y;
        // Milliseconds to seconds, with 0 meaning the default: 1500 gives 1.5 and 0 gives 5.
        float life = action.m_fDuration == 0 ? DefaultEffectLife : action.m_fDuration / 1000f;
        caster.LoadSkillEffect(bundle, asset, 0, Vector3.Zero, scale, turn, bind, life);
    }

    // ---- damage checks ----

    private void CheckDamage(int skillId, SkillActionData action, MonoEntity caster)
    {
        if (caster.entityType == MonoEntity.EntityType.Cg || !SkillText.TryKindAndSerial(caster.ID, out int kind, out int serial)) return;
        object?[]? targets;
        int distance;
        // Lua is called before the sub-action list is looked at, so its callback runs even for a
        // check that has no sub-actions. The result table is released at the end of this block, so
        // targets and distance must be copied out inside it.
        using (var result = Util.InvokeMethodV2<int, int, int, string?, LuaTable>("BattleMgr.SkillCallBack", kind, serial, skillId, action.m_strData1))
        {
            if (action._events is not { Length: > 0 } || result is null || result.Length == 0) return;
            if (!ReadDamageResult(result, out targets, out distance)) return;
        }
        bool main = IsMainPlayer(caster);
        var game = gameManager;
        if (game is null) return;
        var casterObject = caster.SceneObject;
        // Sub-actions other than effects get just the first target; it is null when the list is
        // empty or its first element is no scene object.
        object? first = targets is { Length: > 0 } ? targets[0] as SceneObject : null;
        foreach (var sub in action._events)
        {
            // The guard covers both types in its pattern, so shake and hit stop are dropped for
            // other casters and reach the default case for the main player. Effects are queued
            // once per target, the rest once: with three targets, an effect gives three delayed
            // calls and a sound gives one. A missing or empty target list queues no effect.
            switch (sub.m_type)
            {
                case SkillActionType.CameraShake or SkillActionType.FramesForzen when !main:
                    break;
                case SkillActionType.PlayEffect:
                    if (targets is null) break;
                    foreach (var target in targets) Delay(game, sub, casterObject, target as SceneObject, distance);
                    break;
                default:
                    Delay(game, sub, casterObject, first, distance);
                    break;
            }
        }
    }

    // Element 1: the target objects (1-based Lua list); element 2: the distance, without which the check ends.
    private static bool ReadDamageResult(LuaTable result, out object?[]? targets, out int distance)
    {
        targets = null;
        distance = 0;
        // Indexing can return a Lua reference that this method then owns, so the list is released
        // even if the conversion to an array throws.
        var list = result[1];
        try
        {
            if (list is LuaTable table) targets = table.ToArray<object>();
        }
        finally { (list as LuaRef)?.Dispose(); }
        // Elements that arrived as Lua references are released too. They stay in the array, but
        // the caller keeps only scene objects from it.
        if (targets is not null)
            foreach (var t in targets) (t as LuaRef)?.Dispose();
        var d = result[2];
        (d as LuaRef)?.Dispose();
        // A number is cut towards zero, so 3.9 becomes 3, and integer text is accepted as well.
        // Anything else, nil included, returns false and ends the check.
        switch (d)
        {
            case double n: distance = (int)n; return true;
            case string s when SkillText.TryInt(s, out int parsed): distance = parsed; return true;
            default: return false;
        }
    }

    /// <summary>
    /// The order and types of this array must match the pattern in RunDelayedSubAction; a mismatch
    /// there drops the call silently.
    /// </summary>
    private void Delay(GameManager game, SubActionData sub, SceneObject caster, object? target, int distance) =>
        game.AddCallFunc(new DelayInfo(sub.m_fDelay, _runDelayedSubAction, [caster, target, sub, distance]));

    private void RunDelayedSubAction(object?[]? args)
    {
        // Needs exactly four elements, with a real sub-action and a boxed int. Caster and target
        // may be null and still match.
        if (args is not [var caster, var target, SubActionData sub, int distance]) return;
        RunSubAction(caster as SceneObject, target as SceneObject, sub, distance);
    }

    /// <summary>One sub-action, now; a destroyed caster or target is no caster or target.</summary>
    internal void RunSubAction(SceneObject? caster, SceneObject? target, SubActionData sub, int distance)
    {
        // Objects can be destroyed during the delay or a projectile's flight, so they are tested
        // here and not only when queued.
        if (caster is { IsDestroyed: true }) caster = null;
        if (target is { IsDestroyed: true }) target = null;
        var casterEntity = caster?.Get<MonoEntity>();
        switch (sub.m_type)
        {
            case SkillActionType.PlaySound:
                if (target is not null && SkillText.TryPair(sub.m_strData, out var s1, out var s2))
                    Util.CallMethodV2("AudioManager.PlayFightSound", s1, s2, target.Transform.Position);
                break;
            case SkillActionType.PlayEffect: SubEffect(caster, casterEntity, target, sub, distance); break;
            case SkillActionType.CameraShake:
                if (casterEntity is { isMainPlayer: true } && SkillText.TryInt(sub.m_strData, out int shake)) ShakeCamera(shake);
                break;
            case SkillActionType.FramesForzen:
                // A sub-action carries its hit stop length as text in seconds, unlike a top-level
                // action, whose duration is in milliseconds.
                if (SkillText.TryFloat(sub.m_strData, out float factor) && SkillText.TryFloat(sub.m_strData1, out float seconds))
                    gameManager?.SetTimeScale(factor, seconds);
                break;
        }
    }

    private void SubEffect(SceneObject? caster, MonoEntity? casterEntity, SceneObject? target, SubActionData sub, int distance)
    {
        float turn = caster is null ? 0 : caster.Transform.LocalEulerAngles.Y;
        if (target is null)
        {
            // Placed before the caster; without a caster there is nowhere to place it.
            if (caster is null || !SkillText.TryPair(sub.m_strData, out var b, out var a)) return;
            // Worked out before the load starts, so the effect appears where the caster stood at
            // this moment even if it moves meanwhile. A distance of 4 is four units along its
            // forward direction; a projectile hit passes 0, which is the caster's own position.
            var at = caster.Transform.Position + caster.Transform.Forward * distance;
            assetManager?.LoadEffect(b, a, (result, _) =>
            {
                if (result is not SceneObject effect) return;
                effect.Transform.Position = at;
                effect.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
                AssetPool.Instance.DelayDespawn(effect, DefaultEffectLife);
            });
            return;
        }
        if (casterEntity is { isOtherPlayer: true } && AppConst.IsBlockOtherPlayerEffect) return;
        if (!SkillText.TryPair(sub.m_strData, out var bundle, out var asset)) return;
        // An entity target loads the effect on itself. For a plain object the caster's entity
        // loads it, with the object's position converted to the caster's local space as the
        // offset. With neither entity, nothing is shown.
        if (target.Get<MonoEntity>() is { IsDestroyed: false } targetEntity)
            targetEntity.LoadEffect(bundle, asset, 0, Vector3.Zero, Vector3.One, turn, false, DefaultEffectLife);
        else if (casterEntity is not null)
            casterEntity.LoadEffect(bundle, asset, 0, caster!.Transform.InverseTransformPoint(target.Transform.Position), Vector3.One, turn, false, DefaultEffectLife);
    }

    // ---- projectiles ----

    private void LaunchFollow(int skillId, SkillActionData action, MonoEntity caster)
    {
        if (!SkillText.TryPair(action.m_strData, out var bundle, out var asset))
        {
            Log?.Error(ProjectileAssetLog + action.m_strData);
            return;
        }
        SceneObject? target = null;
        if (SkillText.TryKindAndSerial(caster.ID, out _, out int serial))
        {
            // Monsters and players have separate target lookups in Lua; other entity types launch
            // with no target. The lookup happens now, before the asset loads, so the callback has
            // to test the target again.
            target = caster.entityType switch
            {
                MonoEntity.EntityType.Monster => Util.InvokeMethodV2<int, SceneObject>("BattleMgr.GetMonsterCurrentTarget", serial),
                MonoEntity.EntityType.Player => Util.InvokeMethodV2<int, SceneObject>("BattleMgr.GetPlayerCurrentTarget", serial),
                _ => null,
            };
        }
        var casterObject = caster.SceneObject;
        assetManager?.LoadEffect(bundle, asset, (result, _) =>
        {
            if (result is not SceneObject instance) return;
            var bullet = Prepare(instance, casterObject, action.m_strData1);
            if (bullet is null) return;
            // From here on the loaded instance belongs to this callback, so a bad speed or height
            // must return it to the pool before leaving.
            if (!SkillText.TryFloat(action.m_strData2, out float speed) || !SkillText.TryFloat(action.m_strData3, out float height))
            {
                AssetPool.Instance.Despawn(instance);
                return;
            }
            var targetTransform = target is { IsDestroyed: false } ? target.Transform : null;
            // The duration is the projectile's life, in milliseconds: 2000 gives 2 seconds. With 0
            // it ends on its first update without hitting, as life is tested before distance.
            bullet.Init(casterObject.Transform, targetTransform, speed, _projectileHit, bullet.hitAction!, skillId, action.m_fDuration / 1000f, height);
        });
    }

    private void LaunchExplode(int skillId, SkillActionData action, MonoEntity caster)
    {
        if (!SkillText.TryPair(action.m_strData, out var bundle, out var asset))
        {
            Log?.Error(ProjectileAssetLog + action.m_strData);
            return;
        }
        SceneObject? target = SkillText.TryKindAndSerial(caster.ID, out _, out int serial)
            ? Util.InvokeMethodV2<int, SceneObject>("BattleMgr.GetPlayerCurrentTarget", serial)
            : null;
        var casterObject = caster.SceneObject;
        assetManager?.LoadEffect(bundle, asset, (result, _) =>
        {
            if (result is not SceneObject instance) return;
            var bullet = Prepare(instance, casterObject, action.m_strData1);
            if (bullet is null) return;
            var v = SkillText.Vector(action.m_strData2);
            var from = casterObject.Transform;
            // Measured when the asset has loaded, not at launch, so it reflects where caster and
            // target are by then.
            float distance = target is { IsDestroyed: false } ? Vector3.Distance(from.Position, target.Transform.Position) : NoTargetDistance;
            // A point in the caster's local space: x and y are negated, and z is taken off the
            // distance. With distance 8 and (1, 0, 2) the aim is (-1, 0, 6), which is then turned
            // into a world position and does not follow the target.
            var aim = from.TransformPoint(new Vector3(-v.X, -v.Y, distance - v.Z));
            // Here the duration field is passed as the speed, unconverted, while life and start
            // height are fixed.
            bullet.Init(from, aim, action.m_fDuration, _projectileHit, bullet.hitAction!, skillId, DefaultEffectLife, 1f);
        });
    }

    // The instance's one projectile component with its hit list, or nothing (and the instance back in its pool)
    // when the caster is gone or the list is missing, empty or unreadable.
    private static FollowTargetBullet? Prepare(SceneObject instance, SceneObject caster, string? hitJson)
    {
        // A pooled instance can still carry the component from an earlier flight; reusing it
        // avoids two of them moving the same object.
        var bullet = instance.Get<FollowTargetBullet>() ?? instance.Add<FollowTargetBullet>();
        SubActionData[]? hits = null;
        if (!string.IsNullOrEmpty(hitJson))
        {
            // Unreadable JSON is logged and treated as an empty list, so the exception does not
            // escape into the load callback.
            try { hits = SkillJson.ReadSubActions(hitJson, "a projectile's hit list"); }
            catch (FormatException e) { Log?.Error(e.Message); }
        }
        if (hits is not { Length: > 0 } || caster.IsDestroyed)
        {
            AssetPool.Instance.Despawn(instance);
            return null;
        }
        // Stored so the launching method can hand it to Init, which sets the remaining flight
        // state.
        bullet.hitAction = hits;
        return bullet;
    }

    // Arguments: hit list, target object (or the projectile itself), caster object, skill id.
    private void ProjectileHit(object?[]? args)
    {
        // Matches the array built in FollowTargetBullet, so change both together. The projectile
        // goes back to its pool only after this returns, so one aimed at a point can still serve
        // as the target and give its position.
        if (args is not [SubActionData[] hits, var targetArg, var casterArg, int skillId]) return;
        var caster = casterArg is SceneObject { IsDestroyed: false } c ? c : null;
        var target = targetArg is SceneObject { IsDestroyed: false } t ? t : null;
        foreach (var sub in hits)
            if (sub is not null) RunSubAction(caster, target, sub, 0);
        var casterId = caster?.Get<MonoEntity>()?.ID ?? "";
        var targetEntity = target?.Get<MonoEntity>();
        // Lua is told after the sub-actions have run, and also when caster or target is gone;
        // their ids and the hit animation name are then empty strings.
        Util.CallMethodV2("BattleMgr.BulletHitTarget", casterId, targetEntity?.ID ?? "", skillId, targetEntity?.HitAnimationName ?? "");
    }
}
