/*
 * Gives a scene object an identity, a set of parts and one entry point, OnMessage, through which
 * creation requests, state changes and part commands arrive. OnMessage builds a part, changes the
 * entity's own state or passes the message to the part concerned; names it has no case for go to
 * OnMessageExt, which subclasses override. Ticks, broadcasts and removal walk _lstKeyForParts and
 * look each id up in dic_Parts, so the two must change together. SetID has to run before movement
 * and render messages, because the flags it sets choose their branches. Sounds and effects finish
 * in load callbacks, which check IsDestroyed before they use the entity.
 */
using System.Collections;
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// An entity of the world on its scene object: its id and kind, its parts (a table by part id and the order
/// they were added, which is the tick order) and the routing of entity messages to them. Only the entity
/// manager ticks it (<see cref="NewUpdate"/>, <see cref="NewLateUpdate"/>), never the engine's loop.
/// </summary>
[LuaType(Members = [
    "OnMessage", "OnMessageExt", "SetID", "ID", "GetPart", "SendMessageToPart", "BroadcastMessageToAllParts", "RemovePart",
    "Remove", "AddCheckVisiblePart", "Init", "NewUpdate", "NewLateUpdate", "IsMainPlayer", "IsOtherPlayer", "IsTeamPlayer",
    "IsDead", "IsPlayer", "isGuildWarMaster", "IsMonster", "IsColletion", "IsNPC", "IsPet", "IsCgPlayer", "IsUIModel",
    "IsSceneObj", "IsPlayerMonsterNPC", "IsAlive", "IsMoving", "PlaySound", "LoadEffect", "LoadSkillEffect",
    "callLuaSkillBegin", "callLuaSkillOver", "IdleAnimationName", "RunAnimationName", "DeathAnimationName",
    "HitAnimationName", "RestAnimationName", "isActive", "isTeamPlayer", "visible", "resManager", "entityManager",
    "assetManager", "musicManager", "entityType"])]
public class MonoEntity : Component, ITriggerReceiver
{
    /// <summary>
    /// Each value from 1 up equals the number that starts an id of that kind: "13_4" gives 13,
    /// Scene_Object. SetID does not produce MainPlayer; the main player has kind Player or
    /// GuildWarMaster and is told apart by isMainPlayer.
    /// </summary>
    public enum EntityType
    {
        MainPlayer = 0,
        Player = 1,
        Monster = 2,
        Npc = 3,
        RoleModel = 4,
        Portal = 5,
        DropItem = 6,
        Collect = 7,
        Other = 9,
        Cg = 10,
        Pet = 11,
        UI_Model = 12,
        Scene_Object = 13,
        GuildWarMaster = 16,
    }

    private const string MissingPartLog = "找不到部件 key=";
    private const string SkillPartPresentLog = "Skill part already had !";
    private const string RenderPartErrorLog = "ADD RENDER PART ERROR:";

    // First matching prefix wins; "1_" is the only prefix of kind 1, so 10..16 reach their own kinds.
    private static readonly (string Prefix, EntityType Kind)[] s_kindPrefixes =
    [
        ("1_", EntityType.Player), ("2", EntityType.Monster), ("3", EntityType.Npc), ("4", EntityType.RoleModel),
        ("5", EntityType.Portal), ("6", EntityType.DropItem), ("7", EntityType.Collect), ("9", EntityType.Other),
        ("10", EntityType.Cg), ("11", EntityType.Pet), ("12", EntityType.UI_Model), ("13", EntityType.Scene_Object),
        ("16", EntityType.GuildWarMaster),
    ];

    /// <summary>
    /// Keyed by the int value of PartName. An id present here must also stand once in
    /// _lstKeyForParts, or its part gets messages sent to it by name but no ticks and no
    /// broadcasts.
    /// </summary>
    public readonly PartTable dic_Parts = new();
    /// <summary>
    /// Held from the ENTITY_ADD_FINISH_CALLBACK_LUAFUNC message until another one replaces it or
    /// the entity is destroyed; OnStart calls it, so it has to arrive before then to be run.
    /// </summary>
    public LuaFunction? _luaInitFinishCallBack;
    public readonly List<int> _lstKeyForParts = new();
    /// <summary>
    /// The five clip names are defaults that ENTITY_SET_DEFAULT_ANIMATION_NAME can overwrite for
    /// this entity; the hit name is also the fallback clip of ENTITY_BEING_HIT.
    /// </summary>
    public string IdleAnimationName = "Idle";
    public string RunAnimationName = "RunFront";
    public string DeathAnimationName = "Death";
    public string HitAnimationName = "Hit";
    public string RestAnimationName = "Rest";
    /// <summary>
    /// Set by ENTITY_DEAD, cleared by ENTITY_REALIVE and by the base Init. IsDead reads this flag,
    /// whereas the parameterless IsAlive looks at the id alone, so both can be true at once.
    /// </summary>
    public bool _bDead;
    public string _sid = "";
    private ResourceManager? m_resMgr;
    private EntityManager? m_entityManager;
    private AssetManager? m_assetManager;
    private MusicManager? m_musicManager;
    public bool _bVisible = true;
    /// <summary>
    /// Follows the engine's enable and disable callbacks; writing it directly does not switch the
    /// scene object on or off.
    /// </summary>
    public bool isActive = true;
    /// <summary>
    /// Other until SetID finds a known prefix, and still Other afterwards for a new entity whose id
    /// matches none.
    /// </summary>
    public EntityType entityType = EntityType.Other;
    /// <summary>
    /// Beyond answering IsMainPlayer, this flag sends four movement messages to OnMessageExt
    /// instead of the Move part and keeps AddRenderPart from adding a CheckVisible part.
    /// </summary>
    public bool isMainPlayer;
    public bool isOtherPlayer;
    public bool isTeamPlayer;

    public string ID => _sid;

    /// <summary>
    /// Stores the flag only; setting it neither hides the scene object nor tells a part.
    /// </summary>
    public bool visible
    {
        get => _bVisible;
        set => _bVisible = value;
    }

    public ResourceManager? resManager => Manager(ref m_resMgr, ManagerName.Resource);
    public EntityManager? entityManager => Manager(ref m_entityManager, ManagerName.Entity);
    public AssetManager? assetManager => Manager(ref m_assetManager, ManagerName.Asset);
    public MusicManager? musicManager => Manager(ref m_musicManager, ManagerName.Music);

    /// <summary>
    /// Looks the manager up on first use and again once the cached one is no longer alive. A lookup
    /// that finds nothing leaves null in the field, so the next access asks again; callers must
    /// therefore expect null.
    /// </summary>
    private static T? Manager<T>(ref T? field, string key) where T : Component
    {
        if (!IsAlive(field)) field = AppFacade.Instance.GetManager<T>(key);
        return field;
    }

    // ---- kind and flags ----

    /// <summary>Stores the id and derives the kind from its prefix; a player's main-player flags are read
    /// against the manager's main player, which the manager sets before this call for a new main player.</summary>
    public void SetID(string? id)
    {
        // A null id becomes the empty string, which keeps the prefix tests and Split calls on _sid
        // free of null checks.
        _sid = id ?? "";
        foreach (var (prefix, kind) in s_kindPrefixes)
        {
            // Without a match the loop ends and entityType keeps its earlier value. Traced: "1_20"
            // matches the first entry and is a Player; "16_3" fails "1_" and every single digit,
            // then matches "16" and is a GuildWarMaster; "8_1" matches nothing.
            if (!_sid.StartsWith(prefix, StringComparison.Ordinal)) continue;
            entityType = kind;
            break;
        }
        // Other kinds leave here with both player flags as they were, which is false on a new
        // entity.
        if (entityType is not (EntityType.Player or EntityType.GuildWarMaster)) return;
        var main = entityManager?.MainPlayer;
        // This one-argument overload tests whether the component exists and is still alive; it is
        // unrelated to the parameterless IsAlive, which reads the id. With no live main player to
        // compare with, the entity counts as another player.
        if (!IsAlive(main))
        {
            isMainPlayer = false;
            isOtherPlayer = true;
            return;
        }
        // Compares ids, not references, so an entity given the main player's id is flagged as main
        // even if it is a different object.
        isMainPlayer = string.Equals(_sid, main!._sid, StringComparison.Ordinal);
        isOtherPlayer = !isMainPlayer;
    }

    public bool IsMainPlayer() => isMainPlayer;
    public bool IsOtherPlayer() => isOtherPlayer;
    public bool IsTeamPlayer() => isTeamPlayer;
    public bool IsDead() => _bDead;
    public bool IsPlayer() => entityType == EntityType.Player;
    public bool isGuildWarMaster() => entityType == EntityType.GuildWarMaster;
    public bool IsMonster() => entityType == EntityType.Monster;
    public bool IsColletion() => entityType == EntityType.Collect;
    public bool IsNPC() => entityType == EntityType.Npc;
    public bool IsPet() => entityType == EntityType.Pet;
    public bool IsCgPlayer() => entityType == EntityType.Cg;
    public bool IsUIModel() => entityType == EntityType.UI_Model;
    public bool IsSceneObj() => entityType == EntityType.Scene_Object;

    /// <summary>
    /// Wider than the three kinds in its name: Cg and GuildWarMaster count too. A guild war master
    /// therefore passes here while IsPlayer returns false for it.
    /// </summary>
    public bool IsPlayerMonsterNPC() => entityType is EntityType.Player or EntityType.Monster or EntityType.Npc
        or EntityType.Cg or EntityType.GuildWarMaster;

    /// <summary>Ids of kinds 1 and 2, and by the prefix alone every id beginning with "1" or "2".</summary>
    public bool IsAlive() => _sid.StartsWith('1') || _sid.StartsWith('2');

    /// <summary>
    /// False as well when the entity has no Move part, since the pattern does not match null.
    /// </summary>
    public bool IsMoving() => GetPart((int)PartName.Move) is MovePart { IsMoving: true };

    // ---- parts ----

    public Part? GetPart(int partId) => dic_Parts.GetValueOrDefault(partId);

    /// <summary>
    /// A missing part is a normal case: the message is dropped without a log line, so senders need
    /// not check for the part first.
    /// </summary>
    public void SendMessageToPart(PartName name, Message message)
    {
        if (dic_Parts.TryGetValue((int)name, out var part)) part.OnMessage(message);
    }

    public void BroadcastMessageToAllParts(Message message)
    {
        // Indexing instead of foreach matters, because a part may add another while handling the
        // message: an enumerator would throw, whereas here the new part is reached at the end of
        // the same pass.
        for (int i = 0; i < _lstKeyForParts.Count; i++)
            if (dic_Parts.TryGetValue(_lstKeyForParts[i], out var part)) part.OnMessage(message);
    }

    public void RemovePart(PartName name)
    {
        // The id leaves the order list before OnRemove and the table after it. During OnRemove the
        // part can still be found through GetPart, but a broadcast started there no longer reaches
        // it. Removing an absent part does nothing.
        int id = (int)name;
        if (!dic_Parts.TryGetValue(id, out var part)) return;
        _lstKeyForParts.Remove(id);
        part.OnRemove();
        dic_Parts.Remove(id);
    }

    /// <summary>Every part's <see cref="Part.OnRemove"/> in part order, then the table and the list are emptied.</summary>
    public void Remove()
    {
        // The table stays filled until every OnRemove has run, so a part being removed can still
        // look up the others. A second call finds an empty list and does nothing, which lets
        // OnDestroyed call this after an earlier Remove.
        for (int i = 0; i < _lstKeyForParts.Count; i++)
            if (dic_Parts.TryGetValue(_lstKeyForParts[i], out var part)) part.OnRemove();
        _lstKeyForParts.Clear();
        dic_Parts.Clear();
    }

    public void AddCheckVisiblePart()
    {
        // Asking again for a present part is harmless, which AddRenderPart relies on when render
        // messages repeat.
        if (!dic_Parts.ContainsKey((int)PartName.CheckVisible)) AddPart(PartName.CheckVisible, new CheckVisiblePart(this));
    }

    /// <summary>Adds a part that is not present; one that is throws the duplicate-key error and the present part stays.</summary>
    protected internal void AddPart(PartName name, Part part)
    {
        // The table comes first because its Add throws on a duplicate; the list is then untouched,
        // and no id can stand in it twice and be ticked twice per frame.
        dic_Parts.Add((int)name, part);
        _lstKeyForParts.Add((int)name);
    }

    private void ThrowIfPresent(PartName name)
    {
        // Tested before the part is built, so a refused creation takes no Lua reference.
        if (dic_Parts.ContainsKey((int)name))
            throw new ArgumentException("An item with the same key has already been added. Key: " + (int)name);
    }

    // ---- lifecycle ----

    public virtual void Init() => _bDead = false;

    protected override void OnStart()
    {
        // The Lua callback runs before Init, so it sees the entity as its messages left it; the
        // base Init then clears _bDead, whatever the callback set.
        _luaInitFinishCallBack?.Call();
        Init();
    }

    protected override void OnEnable() => isActive = true;

    protected override void OnDisable() => isActive = false;

    protected override void OnDestroyed()
    {
        // Gives up the Lua callback before the parts go, so an OnRemove below finds it already
        // null.
        LuaRef.Replace(ref _luaInitFinishCallBack, null);
        Remove();
    }

    /// <summary>Each part's tick in part order, then <see cref="EntityUpdate"/>; the list length is read each step.</summary>
    public void NewUpdate()
    {
        for (int i = 0; i < _lstKeyForParts.Count; i++)
            if (dic_Parts.TryGetValue(_lstKeyForParts[i], out var part)) part.OnUpdate();
        // Runs after the parts, so an override sees the state they reached in this tick.
        EntityUpdate();
    }

    /// <summary>
    /// Walks the same order as NewUpdate but reports a listed id that has no part, which NewUpdate
    /// passes over silently. An override that does not call the base stops the parts' late ticks.
    /// </summary>
    public virtual void NewLateUpdate()
    {
        for (int i = 0; i < _lstKeyForParts.Count; i++)
        {
            int id = _lstKeyForParts[i];
            if (dic_Parts.TryGetValue(id, out var part)) part.OnLateUpdate();
            else Util.LogError(MissingPartLog + id);
        }
    }

    public virtual void EntityUpdate() { }

    /// <summary>The fallback for names the entity does not route itself; the controllers and cameras give it work.</summary>
    public virtual void OnMessageExt(Message message) { }

    // ---- routing ----

    /// <summary>Routes an entity message: creations and entity state here, part messages to their part (nothing
    /// when the entity lacks it), everything else to <see cref="OnMessageExt"/>. One switch on the name.</summary>
    public void OnMessage(Message message)
    {
        ArgumentNullException.ThrowIfNull(message);
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_ADD_MOVE_PART:
                // The duplicate test comes before the constructor, so a refused message leaves
                // neither a second MovePart nor effects of building one.
                ThrowIfPresent(PartName.Move);
                AddPart(PartName.Move, new MovePart(SceneObject, EntityBody.ToSingle(message.Body), this));
                break;
            case EntityMessageName.ENTITY_ADD_FOLLOW_PART:
            {
                // Three cases: no body gives a follow part without a target, a scene object
                // becomes the target, anything else throws before the entity changes.
                var target = message.Body is null ? null : message.Body as SceneObject ?? throw BodyError(message, "a scene object");
                ThrowIfPresent(PartName.Follow);
                AddPart(PartName.Follow, new FollowPart(SceneObject, target?.Transform, 0, Vector3.Zero, this));
                break;
            }
            // Only a bool body false turns automatic idling off; no body or a body of another type
            // counts as true.
            case EntityMessageName.ENTITY_ADD_ANIMATE_PART: AddAnimatePart(message.Body is bool flag ? flag : true); break;
            // A repeated request is logged and the present part kept, unlike the Move, Follow,
            // Ghost, FindPath, Trigger and CanBeTouch cases, which throw.
            case EntityMessageName.ENTITY_ADD_SKILL_PART:
                if (dic_Parts.ContainsKey((int)PartName.Skill)) Util.LogError(SkillPartPresentLog);
                else BuildSlot(PartName.Skill, null);
                break;
            case EntityMessageName.ENTITY_ADD_RENDER_PART: AddRenderPart(message.Body); break;
            case EntityMessageName.ENTITY_ADD_HUD_NAME:
                // The callback is taken only when a part will hold it.
                if (!dic_Parts.ContainsKey((int)PartName.HUD) && message.Body is LuaTable hud && Constructor(PartName.HUD) is { } makeHud)
                    Build(PartName.HUD, makeHud, new HudPartArgs(hud.Get<string>("prefabName"), Text(hud["entityType"]), hud.Get<LuaFunction>("onAddHudPartDone")));
                break;
            case EntityMessageName.ENTITY_ADD_HUD_TALK_PART:
                if (!dic_Parts.ContainsKey((int)PartName.HUDTalk)) BuildSlot(PartName.HUDTalk, Text(message.Body));
                break;
            case EntityMessageName.ENTITY_ADD_GHOST_PART:
                ThrowIfPresent(PartName.Ghost);
                BuildSlot(PartName.Ghost, null);
                break;
            case EntityMessageName.ENTITY_ADD_FINDPATH_PART:
            {
                var settings = message.Body is null ? null : message.Body as LuaTable ?? throw BodyError(message, "a Lua table");
                ThrowIfPresent(PartName.FindPath);
                BuildSlot(PartName.FindPath, settings);
                break;
            }
            case EntityMessageName.ENTITY_ADD_TRIGGER_PART:
            {
                var fn = Function(message);
                ThrowIfPresent(PartName.Trigger);
                AddPart(PartName.Trigger, new TriggerPart(SceneObject, fn, this));
                break;
            }
            case EntityMessageName.ENTITY_ADD_CAN_BEING_TOUCH_PART:
            {
                var fn = Function(message);
                ThrowIfPresent(PartName.CanBeTouch);
                AddPart(PartName.CanBeTouch, new CanBeTouchPart(fn, this));
                break;
            }
            case EntityMessageName.ENTITY_ADD_BILLBOARD_PART:
                if (!dic_Parts.ContainsKey((int)PartName.Billboard)) AddPart(PartName.Billboard, new BillboardPart(this));
                break;
            case EntityMessageName.ENTITY_ADD_CHECK_VISIBLE_PART: AddCheckVisiblePart(); break;

            case EntityMessageName.ENTITY_DEAD:
                // The flag is set before the broadcast, so parts that ask IsDead while handling
                // the message get true. ENTITY_REALIVE uses the opposite order: its parts still
                // see a dead entity during the broadcast.
                _bDead = true;
                SendMessageToPart(PartName.SkinRender, new Message(EntityMessageName.ENTITY_UPDATE_FAKE_SHADOW, false));
                BroadcastMessageToAllParts(message);
                break;
            case EntityMessageName.ENTITY_REALIVE:
                BroadcastMessageToAllParts(message);
                _bDead = false;
                break;
            case EntityMessageName.ENTITY_BEING_HIT:
            {
                // A non-empty text body names the clip; null, "" or another type falls back to
                // HitAnimationName, "Hit" by default. The render part gets a fresh message, so the
                // clip name is not passed to it.
                var clip = message.Body is string { Length: > 0 } name ? name : HitAnimationName;
                SendMessageToPart(PartName.Animate, new Message(EntityMessageName.PLAY_ANIMATION, clip));
                SendMessageToPart(PartName.SkinRender, new Message(EntityMessageName.ENTITY_BEING_HIT));
                break;
            }
            case EntityMessageName.ENTITY_SET_ACTIVE:
            {
                // Only the exact text "true" activates. "True", "1" and a missing body all
                // deactivate, and a real bool throws because the body must be a text.
                var text = message.Body is null ? null : message.Body as string ?? throw BodyError(message, "a text");
                SceneObject.SetActive(text == "true");
                break;
            }
            case EntityMessageName.ENTITY_SET_DEFAULT_ANIMATION_NAME: SetDefaultAnimationNames(Text(message.Body)); break;
            case EntityMessageName.ENTITY_ADD_FINISH_CALLBACK_LUAFUNC:
                // A body that is not a Lua function becomes null here, so such a message clears
                // the callback instead of failing.
                LuaRef.Replace(ref _luaInitFinishCallBack, message.Body as LuaFunction);
                break;
            case EntityMessageName.ENTITY_OTER_PLAYER_TEAM_STATE:
            {
                bool team = message.Body is bool b ? b : throw BodyError(message, "a flag");
                Host.Log.Error(Text(message.Body));
                isTeamPlayer = team;
                break;
            }
            case EntityMessageName.ENTITY_RESET_RENDER:
            {
                // A body of another type reaches both parts as null. They are called directly
                // through their own types, so a part of a different class in either slot is
                // skipped.
                var model = message.Body as SceneObject;
                if (GetPart((int)PartName.HUD) is HudPart hudPart) hudPart.ResetRender(model);
                if (GetPart((int)PartName.HUDTalk) is HudTalkPart talk) talk.ResetRender(model);
                break;
            }
            case EntityMessageName.ENTITY_SET_DROP_ITEM_IMG: DropItemImage.Apply(this, message.Body); break;

            // The base OnMessageExt is empty, so for the main player these four reach the Move
            // part only if an override passes them on. The movement messages in the next group go
            // straight to the part for everyone.
            case EntityMessageName.MOVE_PART_STOP_MOVING:
            case EntityMessageName.ENTITY_MOVE_TO:
            case EntityMessageName.ENTITY_JUMP_TO:
            case EntityMessageName.ENTITY_JUMP_TO2:
                // The main player's controller applies its control lock first.
                if (isMainPlayer) OnMessageExt(message);
                else SendMessageToPart(PartName.Move, message);
                break;
            case EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET:
            case EntityMessageName.ENTITY_HIT_BACK_TO_TARGET:
            case EntityMessageName.ENTITY_LOOKAT_TARGET:
            case EntityMessageName.ENITTY_CHANGE_MOVING_SPEED:
            case EntityMessageName.ENTITY_MOVING_CALLBACK:
            case EntityMessageName.ENTITY_RUSHING_CALLBACK:
            case EntityMessageName.ENTITY_JUMPING_CALLBACK:
            case EntityMessageName.ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK:
            case EntityMessageName.ENTITY_MOVE_ADD_JUMPOVER_CALLLBACK:
            case EntityMessageName.ENTITY_MOVE_ADD_BITBACKOVER_CALLLBACK:
                SendMessageToPart(PartName.Move, message);
                break;
            case EntityMessageName.ENTITY_AUTO_MOVETO:
            case EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO:
            case EntityMessageName.ENTITY_COMPLETE_FINDPATH:
                SendMessageToPart(PartName.FindPath, message);
                break;
            // Both parts get the same message, path following before movement; an entity with just
            // one of them is served by that one.
            case EntityMessageName.ENTITY_CHANGE_SPEED:
                SendMessageToPart(PartName.FindPath, message);
                SendMessageToPart(PartName.Move, message);
                break;
            case EntityMessageName.PLAY_ANIMATION:
            case EntityMessageName.PLAY_SKILL_ANIMATION:
            case EntityMessageName.PLAY_REST_ANIMATION:
            case EntityMessageName.STOP_ANIMATION:
            case EntityMessageName.ANIMATE_STOP_CURRENT_ANIMATION:
            case EntityMessageName.ADD_ANIMATION_FINISH_CALLBACK:
            case EntityMessageName.Set_ANIMATE:
            case EntityMessageName.SET_ANIMATE_SOUND:
            case EntityMessageName.SET_MOUNT_ANIMATE:
            case EntityMessageName.SET_MOUNT_SOUND:
                SendMessageToPart(PartName.Animate, message);
                break;
            case EntityMessageName.ENTITY_CAST_SKILL:
            case EntityMessageName.ENTITY_ADD_SKILL:
                SendMessageToPart(PartName.Skill, message);
                break;
            case EntityMessageName.ENTITY_SET_HUD_NAME:
            case EntityMessageName.ENTITY_SET_HUD_DISPLAY:
            case EntityMessageName.ENTITY_SET_HUD_COLLECT_DISPLAY:
            case EntityMessageName.ENTITY_SET_HUD_HEIGHT:
            case EntityMessageName.ENTITY_CHANGE_HUD:
            case EntityMessageName.ENTITY_UPDATE_HP_BLOODBAR:
            case EntityMessageName.ENTITY_ADD_HUD_ATTACK_INFO:
            case EntityMessageName.ENTITY_ADD_HUD_CRIT_INFO:
            case EntityMessageName.ENTITY_ADD_HUD_SKILL_INFO:
            case EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT:
            case EntityMessageName.ENTITY_ADD_HUD_CONTINUE_KILL_INFO:
            case EntityMessageName.ENTITY_CLEAR_HUD_ATTACK_INFO:
                SendMessageToPart(PartName.HUD, message);
                break;
            case EntityMessageName.ENTITY_RENDERPART_FADE_IN:
            case EntityMessageName.ENTITY_RENDERPART_FADE_OUT:
            case EntityMessageName.ENTITY_RENDERPART_UPDATE_VISIBLE_EFFECT:
            case EntityMessageName.ENTITY_UPDATE_RENDERER_PART:
            case EntityMessageName.ENTITY_SET_FAKE_SHADOW_SIZE:
            case EntityMessageName.ENTITY_SET_MOUNT_EFFECT_SHADER:
            case EntityMessageName.ENTITY_SET_CAN_BE_QTE:
            case EntityMessageName.ENTITY_TEST_CHANGE_SHADER:
                SendMessageToPart(PartName.SkinRender, message);
                break;
            case EntityMessageName.ENTITY_CREATE_GHOST:
            case EntityMessageName.ENTITY_UPDATE_GHOST_PART:
                SendMessageToPart(PartName.Ghost, message);
                break;
            case EntityMessageName.ENTITY_SET_HUD_TALK_CONTENT:
            case EntityMessageName.ENTITY_REMOVE_TALK_HUD:
                SendMessageToPart(PartName.HUDTalk, message);
                break;
            case EntityMessageName.FOLLOW_PART_CHANGE_TARGET: SendMessageToPart(PartName.Follow, message); break;
            case EntityMessageName.ENTITY_BEING_TOUCH: SendMessageToPart(PartName.CanBeTouch, message); break;
            case EntityMessageName.ENTITY_CHECK_VISIBLE_PART_REFRESH_EFFECT: SendMessageToPart(PartName.CheckVisible, message); break;
            default: OnMessageExt(message); break;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw" inside an
    /// expression. A text sent where a flag is needed ends in "the body must be a flag, not
    /// String".
    /// </summary>
    private static InvalidCastException BodyError(Message message, string wanted) =>
        new(message.Name + ": the body must be " + wanted + ", not " + (message.Body?.GetType().Name ?? "nothing"));

    private static LuaFunction? Function(Message message) =>
        message.Body is null ? null : message.Body as LuaFunction ?? throw BodyError(message, "a Lua function");

    /// <summary>
    /// Null becomes "", and numbers are written the same on every system: 1.5 gives "1.5" even
    /// where the locale uses a comma.
    /// </summary>
    private static string Text(object? value) => Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "";

    /// <summary>Builds a part whose class another part of the client supplies at boot; until it does, one
    /// debug-gated warning and no part.</summary>
    private bool BuildSlot(PartName name, object? argument)
    {
        // False means that the table has no constructor for the slot and nothing was added.
        // AddAnimatePart needs the result to stop early; the other callers ignore it.
        if (Constructor(name) is not { } make) return false;
        Build(name, make, argument);
        return true;
    }

    private PartConstructor? Constructor(PartName name)
    {
        // Read anew for each request, so a constructor entered in the table later serves the next
        // message without touching existing entities.
        var make = EntityPartTable.Current[name];
        if (make is null) Util.LogWarning("MonoEntity " + _sid + ": no " + name + " part is available yet");
        return make;
    }

    private void Build(PartName name, PartConstructor make, object? argument)
    {
        // Callers have already checked that the slot is free, so an id found after make can only
        // come from the constructor adding a part itself. The returned part then replaces that one
        // in the table, and the id keeps its single place in the tick order.
        var part = make(this, argument);
        if (dic_Parts.ContainsKey((int)name)) dic_Parts[(int)name] = part;
        else AddPart(name, part);
    }

    private void AddAnimatePart(bool autoIdle)
    {
        // The entity's own object is searched first, then its children, inactive ones included. A
        // player found on a child gets a helper there, reused if present, that points back to this
        // entity. With no player at all the method ends without building or resetting a part.
        var player = SceneObject.Get<ClipPlayer>();
        if (player is null)
        {
            player = SceneObject.FindInChildren<ClipPlayer>(includeInactive: true);
            if (player is null) return;
            var helper = player.SceneObject.Get<EntityAnimationHelper>() ?? player.SceneObject.Add<EntityAnimationHelper>();
            helper.myEntity = this;
        }
        // A repeated request resets the present part instead of building another; both ways then
        // lead to the idle setting below, which needs the part to be in the table already.
        if (GetPart((int)PartName.Animate) is { } present) present.ResetPart();
        else if (!BuildSlot(PartName.Animate, player)) return;
        SendMessageToPart(PartName.Animate, new Message(EntityMessageName.ANIMATE_AUTO_CHANGE_IDLE, autoIdle));
    }

    private void AddRenderPart(object? body)
    {
        try
        {
            // No body means shader type 2, and a fraction is cut off, so 1.9 becomes 1. A body
            // that cannot be converted ends in the catch below: the sender sees no exception, just
            // a log line.
            int shaderType = body is null ? 2 : (int)EntityBody.ToSingle(body);
            if (GetPart((int)PartName.SkinRender) is { } present) present.ResetPart();
            else BuildSlot(PartName.SkinRender, shaderType);
            // Also runs when no render constructor was available. It relies on SetID having set
            // the kind and isMainPlayer beforehand, since UI models and the main player are left
            // out.
            if (entityType != EntityType.UI_Model && !isMainPlayer) AddCheckVisiblePart();
            // OnMessage has no case of its own for this name, so it arrives in OnMessageExt, where
            // a subclass can act on it once the render part is in place.
            OnMessage(new Message(EntityMessageName.ENTITY_RESET_RENDER_QUALITY));
        }
        catch (Exception e)
        {
            Util.LogError(RenderPartErrorLog + e.Message);
        }
    }

    private void SetDefaultAnimationNames(string names)
    {
        // The order is idle, run, death, hit, rest. "Stand|Walk|Fall" replaces the first three and
        // keeps the other two; "Stand" alone has one field and changes nothing. An empty field is
        // stored as it is, and fields after the fifth are ignored.
        var fields = names.Split('|');
        if (fields.Length < 2) return;
        IdleAnimationName = fields[0];
        RunAnimationName = fields[1];
        if (fields.Length > 2) DeathAnimationName = fields[2];
        if (fields.Length > 3) HitAnimationName = fields[3];
        if (fields.Length > 4) RestAnimationName = fields[4];
    }

    // ---- engine callbacks ----

    /// <summary>A clip event: "skill id|action index" to the Skill part.</summary>
    public void callSkillEventTrigger(string? text) =>
        SendMessageToPart(PartName.Skill, new Message(EntityMessageName.ENTITY_SKILL_EVENT, text));

    void ITriggerReceiver.OnTriggerEnter(Collider other)
    {
        // Tested first so that contacts of an entity without a Trigger part do not create a
        // message that nobody receives.
        if (dic_Parts.ContainsKey((int)PartName.Trigger))
            SendMessageToPart(PartName.Trigger, new Message(EntityMessageName.ENTITY_TRIGGERPART_TRIGGER_ENTER, other.SceneObject));
    }

    // ---- effects, sounds, skill callbacks ----

    public void PlaySound(string? name)
    {
        assetManager?.LoadSound("audio/battle_clip/" + name, name, (clip, _) =>
        {
            // The entity may be gone by the time the clip is loaded, hence the check before
            // Transform is read. The sound plays where the entity stands now, not where it stood
            // at the request.
            if (clip is AudioClip audio && !IsDestroyed) musicManager?.PlaySound(audio, Transform.Position, 1, false);
        });
    }

    public void LoadEffect(string bundle, string asset, float delay, object? offset, object? scale, float turn, bool bind, float life)
    {
        // Inactive entities start no plain effects; LoadSkillEffect has no such test. In both,
        // offset and scale are converted before the task starts, so later changes to the Lua
        // values during the delay have no influence.
        if (!SceneObject.ActiveSelf) return;
        StartTask(PlaceEffect(bundle, asset, delay, EntityBody.ToVector3(offset), EntityBody.ToVector3(scale), turn, bind, life, skill: false));
    }

    public void LoadSkillEffect(string bundle, string asset, float delay, object? offset, object? scale, float turn, bool bind, float life) =>
        StartTask(PlaceEffect(bundle, asset, delay, EntityBody.ToVector3(offset), EntityBody.ToVector3(scale), turn, bind, life, skill: true));

    private IEnumerator PlaceEffect(string bundle, string asset, float delay, Vector3 offset, Vector3 scale, float turn, bool bind, float life, bool skill)
    {
        // Zero or a negative delay requests the effect without waiting.
        if (delay > 0) yield return Wait.Seconds(delay);
        assetManager?.LoadEffect(bundle, asset, (result, _) =>
        {
            if (result is not SceneObject effect) return;
            // Delay and loading leave time for the entity to be destroyed. The effect then goes
            // back to the pool, as there is no live Transform to place it by.
            if (IsDestroyed)
            {
                Host.Log.Error(new string('#', 31));
                AssetPool.Instance.Despawn(effect);
                return;
            }
            // Parenting comes before the scale and turn, which are local values and so count
            // relative to the parent. The offset is in the entity's own space and TransformPoint
            // makes it a world position, so an unbound effect also starts at the right spot but
            // does not move along afterwards.
            if (bind) effect.Transform.SetParent(Transform);
            effect.Transform.LocalScale = scale;
            effect.Transform.Position = Transform.TransformPoint(offset);
            effect.Transform.LocalEulerAngles = new Vector3(0, turn, 0);
            // Skill effects take over the entity's layer for their whole object tree; plain
            // effects keep the layer they came with.
            if (skill) effect.SetLayerInTree(SceneObject.Layer);
            AssetPool.Instance.DelayDespawn(effect, life);
            // Lua hears of the effect only if a skill is still in progress at this moment, after
            // the delay and the load. The id passed is the one being cast now, not one remembered
            // from the request.
            if (skill && GetPart((int)PartName.Skill) is ISkillPart { CastingSkillId: { } skillId })
                Util.CallMethodV2("EntityMgr.EntitySkillEffectPlaying", _sid, skillId, effect);
        });
    }

    public void callLuaSkillBegin(int skillId) => CallSkill("BattleMgr.SkillBeginCallBack", skillId);

    public void callLuaSkillOver(int skillId) => CallSkill("BattleMgr.SkillOverCallBack", skillId);

    private void CallSkill(string function, int skillId)
    {
        // Cg entities report no skills to Lua.
        if (entityType == EntityType.Cg) return;
        var fields = _sid.Split('_');
        // The id must start with two integers joined by "_": "1_1001" with skill 30 calls the
        // function with 1, 1001 and 30. "1001" has one field, "1_a" is no number and
        // "1_3000000000" exceeds an int, so these call nothing. Fields after the second are
        // ignored.
        if (fields.Length < 2 || !int.TryParse(fields[0], out int kind) || !int.TryParse(fields[1], out int serial)) return;
        Util.CallMethodV2(function, kind, serial, skillId);
    }
}
