/*
 * Keeps the world's entities by id and turns messages into their creation, removal, camera
 * switches and per-entity calls. OnMessage is the entry: creation adds a controller to the scene
 * object in the body, sets its id and registers it, while most other names go to the entity found
 * under the message's Type. The main camera made here is held in a field instead of the registry,
 * so ticks, removal and quality resets treat it separately. Destroyed entities can still be
 * referenced, so uses are guarded by a liveness test. EntityTicks calls back into the manager for
 * the late half of each frame.
 */
using System.Globalization;
using FrameworkX.Utility;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>Told of every camera switch with the new current camera.</summary>
public delegate void DelegateChangeMainCamera(Camera camera);

/// <summary>
/// The registry of world entities by id (registered as "EntityManager"): it creates and removes them, holds the
/// main player and the cameras, switches the current camera, ticks every entity (the engine never does), and
/// routes entity messages. Each name costs one switch (a hash dispatch and one comparison); names it does not
/// know are dropped.
/// </summary>
[LuaType(Members = ["OnMessage", "MainPlayer", "MainCamera", "UICamera", "AddCameraChangeEvent", "RemoveCameraChangeEvent",
    "ResetRenderQualityToAllEntity", "GetEntityNextAutoPlaySkillId", "GetCurCameraParams"])]
public class EntityManager : View
{
    private const string MainCameraId = "MainCamera";

    /// <summary>
    /// The target of the messages meant for the player, whatever their id. Set by
    /// CREATE_MAIN_PLAYER, CREATE_ROLE_MODEL and SET_MAIN_PLAYER; the newest wins. It is not
    /// cleared on removal, so test it with IsAlive.
    /// </summary>
    public MonoEntity? e_MainPlayer;
    public MonoEntity? e_MainCamera;
    private Camera? _cameraMain;
    private Camera? uiCamera;
    /// <summary>
    /// Lookup by id. removeEntity leaves the entry in place, so finding a key here does not prove
    /// the entity still exists; go through Live.
    /// </summary>
    public readonly Dictionary<string, MonoEntity> _dicEntitys = new();
    /// <summary>
    /// Registration order of the ids. It must change together with _lstTicked, since the two are
    /// matched by index alone.
    /// </summary>
    public readonly List<string> _lstEntityKey = new();
    // The entity registered under each id of the order list, at the same index: the ticks walk it without a
    // lookup by text.
    private readonly List<MonoEntity> _lstTicked = new();
    /// <summary>
    /// Filled by changeCamera and emptied by CG_END, so it reaches back one switch only.
    /// </summary>
    private Camera? _tmpCamera;
    private DelegateChangeMainCamera? _eventChangeCamera;
    public MonoEntity? e_CgCamera;
    /// <summary>
    /// The entity on the current camera's scene object, looked up at each switch; null when that
    /// object carries none. It can be the main or the CG camera.
    /// </summary>
    public MonoEntity? curCameraEntity;

    public MonoEntity? MainPlayer => e_MainPlayer;

    public Camera? MainCamera => _cameraMain;

    /// <summary>The camera that was current before the last switch; what "CG_END" returns to.</summary>
    public Camera? PreviousCamera => _tmpCamera;

    public Camera? UICamera
    {
        get
        {
            // The camera is cached until it is destroyed. After that, or while the UI root or its
            // canvas is missing, each read looks it up again and may return null.
            if (IsAlive(uiCamera)) return uiCamera;
            var root = AssetManager?.UIParent;
            uiCamera = root?.SceneObject.Get<Velmoranth.Engine.UI.Canvas>()?.WorldCamera as Camera;
            return uiCamera;
        }
    }

    /// <summary>
    /// Handlers hear only of later switches, so a new subscriber should read MainCamera for the
    /// present one. Adding a handler twice calls it twice, and removal takes off one of them.
    /// </summary>
    public void AddCameraChangeEvent(DelegateChangeMainCamera? handler) => _eventChangeCamera += handler;

    public void RemoveCameraChangeEvent(DelegateChangeMainCamera? handler) => _eventChangeCamera -= handler;

    /// <summary>
    /// Without this registration the late walk never runs, as EntityTicks reaches the manager only
    /// through this field.
    /// </summary>
    protected override void OnCreate() => EntityTicks.Of(Host).Manager = this;

    protected override void OnDestroyed()
    {
        var ticks = EntityTicks.Of(Host);
        // Compared first, so that destroying an older manager does not cut off a newer one that
        // has since registered.
        if (ticks.Manager == this) ticks.Manager = null;
    }

    // ---- routing ----

    public override void OnMessage(Message message)
    {
        // A null message fails at once. Type normally carries the entity id, but some names use it
        // otherwise: REMOVE_ENTITY packs a delay into it and CG_CAMERA_CHANGE_MASK reads it as an
        // add or remove flag.
        ArgumentNullException.ThrowIfNull(message);
        var id = message.Type;
        switch (message.Name)
        {
            case EntityMessageName.CREATE_MAIN_PLAYER:
            {
                var entity = Create<MainPlayerController>(message, asMainPlayer: true);
                // Only this name also informs SceneMgr; CREATE_ROLE_MODEL replaces e_MainPlayer
                // but leaves SceneMgr's player as it was.
                SceneMgr.Instance.MainPlayer = entity;
                break;
            }
            case EntityMessageName.CREATE_ROLE_MODEL: Create<RoleModelController>(message, asMainPlayer: true); break;
            case EntityMessageName.CREATE_OTHER_PLAYER: Create<OtherPlayerController>(message, asMainPlayer: false); break;
            case EntityMessageName.CREATE_MONSTER:
            case EntityMessageName.CREATE_NPC:
            case EntityMessageName.CREATE_COLLECT:
            case EntityMessageName.CREATE_PET:
            case EntityMessageName.CREATE_UI_MODEL:
                Create<MonsterController>(message, asMainPlayer: false);
                break;
            case EntityMessageName.CREATE_MAIN_CAMERA: CreateMainCamera(BodyObject(message)); break;
            case EntityMessageName.CREATE_CG_CAMERA: CreateCgCamera(BodyObject(message), id); break;

            case EntityMessageName.REMOVE_ENTITY:
            {
                // Type is the id with an optional delay after a bar: "m7|1.5" gives id "m7" and
                // delay 1.5, and "m7" alone gives 0. The invariant culture keeps the dot a decimal
                // point on every system, and a delay that is not a number throws before anything
                // is removed.
                var fields = (id ?? "").Split('|');
                float delay = fields.Length > 1 ? float.Parse(fields[1], NumberStyles.Float, CultureInfo.InvariantCulture) : 0;
                removeEntity(fields[0], delay);
                break;
            }
            case EntityMessageName.CREATE_ASTAR: WalkGridRoads.CreateAStar(Host, message.Body as string); break;
            case EntityMessageName.SET_MAIN_PLAYER:
                // A body that is not a live scene object, or one without an entity, is ignored and
                // the present main player stays.
                if (message.Body is SceneObject { IsDestroyed: false } playerObject && playerObject.Get<MonoEntity>() is { } player) e_MainPlayer = player;
                break;
            case EntityMessageName.ENTITY_ADD_RENDER_PART:
                // The part has to be asked for before the fade, because the fade-in is addressed
                // to it. The second lookup tests that the entity is alive after the first message
                // and limits the fade to monsters.
                sendMessageToEntity(id, message);
                if (Live(id) is { entityType: MonoEntity.EntityType.Monster })
                    sendMessageToEntity(id, new Message(EntityMessageName.ENTITY_RENDERPART_FADE_IN, null, id));
                break;
            case EntityMessageName.ENTITY_SET_ACTIVE:
                // The id "MainCamera" stands for whichever camera entity is current, which during
                // a CG is the CG camera.
                if (id != MainCameraId)
                {
                    sendMessageToEntity(id, message);
                    break;
                }
                if (!IsAlive(curCameraEntity)) break;
                curCameraEntity!.OnMessage(message);
                // Passes true only when the body is the text "false"; a boolean false, or no body,
                // passes false.
                FrameManager.Instance.OpenFullUIProcess(message.Body as string == "false");
                break;
            case EntityMessageName.ENTITY_TEST_CHANGE_SHADER: sendMessageToAllEntity(message); break;
            case EntityMessageName.CG_END:
                Util.SetHudDisplay(true);
                // changeCamera stores the camera being left in _tmpCamera, so the field is cleared
                // after the call. Otherwise a second CG_END would switch back to the CG camera. If
                // the earlier camera is gone, the current one stays.
                if (_tmpCamera is { IsDestroyed: false } back && !back.SceneObject.IsDestroyed) changeCamera(back);
                _tmpCamera = null;
                break;
            case EntityMessageName.CHANGE_MAIN_CAMERA_CLIPLANCE:
            {
                // Read before the camera test, so a body of the wrong type throws even when there
                // is no camera to change.
                float far = EntityBody.ToSingle(message.Body);
                if (IsAlive(_cameraMain)) _cameraMain!.FarClipPlane = far;
                break;
            }
            case EntityMessageName.CG_CAMERA_CHANGE_MASK: ChangeMask(id == "1", message.Body as string ?? ""); break;
            case EntityMessageName.CAMERA_SHAKE_DATA_INIT: CameraShakeData.initShakeData(message.Body as LuaTable); break;
            case EntityMessageName.CHANGE_CAMERA_TARGET:
            {
                // No body means no target, while a body of another type throws before anything
                // changes. SceneMgr's player follows the target and becomes null for a missing or
                // destroyed one; e_MainPlayer is not touched.
                var target = message.Body is null ? null : message.Body as Transform ?? throw new InvalidCastException("CHANGE_CAMERA_TARGET: the body must be a transform");
                if (IsAlive(e_MainCamera) && e_MainCamera is CameraController orbit) orbit.ChangeTarget(target);
                SceneMgr.Instance.MainPlayer = target is { IsDestroyed: false } ? target.SceneObject.Get<MonoEntity>() : null;
                break;
            }
            case EntityMessageName.CAMERA_NEED_CALLBACK_LUA_IN_GUIDE:
            {
                bool need = message.Body is bool flag ? flag : throw new InvalidCastException("CAMERA_NEED_CALLBACK_LUA_IN_GUIDE: the body must be a flag");
                if (IsAlive(e_MainCamera) && e_MainCamera is CameraController orbit) orbit.needCallBackLuaInGuide = need;
                break;
            }

            // Addressed to the main player whatever id the message has, and dropped without a
            // warning when there is none.
            case EntityMessageName.VIRTURAL_STICK_CONTROL:
            case EntityMessageName.ENTITY_RUN_DIR_SET:
            case EntityMessageName.MAIN_PLAYER_GET_CONTROL:
            case EntityMessageName.MAIN_PLAYER_LOST_CONTROL:
            case EntityMessageName.MAIN_PLAYER_CASTING_SKILL:
            case EntityMessageName.MAIN_PLAYER_ADD_AUDIO_LISTENER:
                if (IsAlive(e_MainPlayer)) e_MainPlayer!.OnMessage(message);
                break;
            // These go to the main camera's entity even while a CG camera is showing. They call
            // OnMessageExt directly, without passing through OnMessage.
            case EntityMessageName.CAMERA_SET_VIEW_PARAMETER:
            case EntityMessageName.CAMERA_SET_CAN_OPERATE:
            case EntityMessageName.CAMERA_SET_AUTO_ROTATE:
            case EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT:
            case EntityMessageName.ENTITY_RESET_BLOOM:
                if (IsAlive(e_MainCamera)) e_MainCamera!.OnMessageExt(message);
                break;
            // These follow the current camera instead, so the same name acts on the main or the CG
            // camera depending on the last switch.
            case EntityMessageName.CAMERA_BACKUP_DATA:
            case EntityMessageName.CAMERA_RECOVER_DATA:
            case EntityMessageName.ADD_SHAKE_CAMERA_LUA_CALLBACK:
            case EntityMessageName.CG_CAMERA_BIND:
            case EntityMessageName.CG_CAMERA_SHAKE_BY_ID:
            case EntityMessageName.CG_CAMERA_VALUE_OFFSET:
            case EntityMessageName.CG_CAMERA_VALUE_TO:
                if (IsAlive(curCameraEntity)) curCameraEntity!.OnMessageExt(message);
                break;
            case EntityMessageName.CAMERA_SET_USE_DELAY:
                if (IsAlive(e_CgCamera)) e_CgCamera!.OnMessageExt(message);
                break;

            // The names from here on are delivered by id. Unlike the player and camera groups
            // above, a missing entity is logged. A new per-entity message has to be added to this
            // list, or the switch drops it silently.
            case EntityMessageName.ENTITY_ADD_MOVE_PART:
            case EntityMessageName.ENTITY_ADD_FOLLOW_PART:
            case EntityMessageName.ENTITY_ADD_ANIMATE_PART:
            case EntityMessageName.ENTITY_ADD_SKILL_PART:
            case EntityMessageName.ENTITY_ADD_HUD_NAME:
            case EntityMessageName.ENTITY_ADD_HUD_TALK_PART:
            case EntityMessageName.ENTITY_ADD_GHOST_PART:
            case EntityMessageName.ENTITY_ADD_FINDPATH_PART:
            case EntityMessageName.ENTITY_ADD_TRIGGER_PART:
            case EntityMessageName.ENTITY_ADD_CAN_BEING_TOUCH_PART:
            case EntityMessageName.ENTITY_ADD_BILLBOARD_PART:
            case EntityMessageName.ENTITY_ADD_CHECK_VISIBLE_PART:
            case EntityMessageName.ENTITY_ADD_FINISH_CALLBACK_LUAFUNC:
            case EntityMessageName.ENTITY_DEAD:
            case EntityMessageName.ENTITY_REALIVE:
            case EntityMessageName.ENTITY_BEING_HIT:
            case EntityMessageName.ENTITY_SET_DEFAULT_ANIMATION_NAME:
            case EntityMessageName.ENTITY_OTER_PLAYER_TEAM_STATE:
            case EntityMessageName.ENTITY_RESET_RENDER:
            case EntityMessageName.ENTITY_SET_DROP_ITEM_IMG:
            case EntityMessageName.MOVE_PART_STOP_MOVING:
            case EntityMessageName.ENTITY_MOVE_TO:
            case EntityMessageName.ENTITY_JUMP_TO:
            case EntityMessageName.ENTITY_JUMP_TO2:
            case EntityMessageName.ENTITY_MOVE_RUSH_TO_TARGET:
            case EntityMessageName.ENTITY_HIT_BACK_TO_TARGET:
            case EntityMessageName.ENTITY_LOOKAT_TARGET:
            case EntityMessageName.ENITTY_CHANGE_MOVING_SPEED:
            case EntityMessageName.ENTITY_CHANGE_SPEED:
            case EntityMessageName.ENTITY_MOVING_CALLBACK:
            case EntityMessageName.ENTITY_RUSHING_CALLBACK:
            case EntityMessageName.ENTITY_JUMPING_CALLBACK:
            case EntityMessageName.ENTITY_MOVE_ADD_MOVEOVER_CALLLBACK:
            case EntityMessageName.ENTITY_MOVE_ADD_JUMPOVER_CALLLBACK:
            case EntityMessageName.ENTITY_MOVE_ADD_BITBACKOVER_CALLLBACK:
            case EntityMessageName.ENTITY_AUTO_MOVETO:
            case EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO:
            case EntityMessageName.ENTITY_COMPLETE_FINDPATH:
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
            case EntityMessageName.ENTITY_CAST_SKILL:
            case EntityMessageName.ENTITY_ADD_SKILL:
            case EntityMessageName.STOP_CASTING_SKILL:
            case EntityMessageName.MAIN_PLAYER_UNLOCK_MOVING:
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
            case EntityMessageName.ENTITY_RENDERPART_FADE_IN:
            case EntityMessageName.ENTITY_RENDERPART_FADE_OUT:
            case EntityMessageName.ENTITY_RENDERPART_UPDATE_VISIBLE_EFFECT:
            case EntityMessageName.ENTITY_UPDATE_RENDERER_PART:
            case EntityMessageName.ENTITY_SET_FAKE_SHADOW_SIZE:
            case EntityMessageName.ENTITY_SET_MOUNT_EFFECT_SHADER:
            case EntityMessageName.ENTITY_SET_CAN_BE_QTE:
            case EntityMessageName.ENTITY_CREATE_GHOST:
            case EntityMessageName.ENTITY_UPDATE_GHOST_PART:
            case EntityMessageName.ENTITY_SET_HUD_TALK_CONTENT:
            case EntityMessageName.ENTITY_REMOVE_TALK_HUD:
            case EntityMessageName.FOLLOW_PART_CHANGE_TARGET:
            case EntityMessageName.ENTITY_CHECK_VISIBLE_PART_REFRESH_EFFECT:
                sendMessageToEntity(id, message);
                break;
        }
    }

    /// <summary>
    /// Fails on a null body as well as on a wrong type. Callers use it before they change any
    /// state, so a bad creation message leaves the registry and the main player as they were.
    /// </summary>
    private static SceneObject BodyObject(Message message) =>
        message.Body as SceneObject ?? throw new InvalidCastException(message.Name + ": the body must be the entity's scene object");

    private T Create<T>(Message message, bool asMainPlayer) where T : MonoEntity, new()
    {
        var entity = BodyObject(message).Add<T>();
        // Set first, so the new entity finds itself the main player in SetID.
        if (asMainPlayer) e_MainPlayer = entity;
        // The id is set before registration, so during SetID a lookup by this id does not yet find
        // the new entity. A message without an id is registered under the empty text.
        entity.SetID(message.Type);
        addEntity(message.Type ?? "", entity);
        return entity;
    }

    private void CreateMainCamera(SceneObject body)
    {
        var camera = body.Add<CameraController>();
        // The target is taken once, here, so the main player should be created before the camera;
        // otherwise the camera starts without one until CHANGE_CAMERA_TARGET supplies it.
        var target = IsAlive(e_MainPlayer) ? e_MainPlayer!.Transform : null;
        if (target is null) Util.LogWarning("EntityManager CREATE_MAIN_CAMERA: there is no main player; the camera has no target");
        camera.Init(target);
        // Stored before UseCamera, whose switch calls the change handlers, so they already find
        // the new main camera here.
        e_MainCamera = camera;
        UseCamera(body);
    }

    private void CreateCgCamera(SceneObject body, string? id)
    {
        var camera = body.Add<CgCameraController>();
        camera.Init();
        e_CgCamera = camera;
        // The controller must be on the object by now, because the switch looks up curCameraEntity
        // there. Registration afterwards gives this camera its ticks, which the main camera gets
        // separately, and the HUD stays hidden until CG_END.
        UseCamera(body);
        addEntity(id ?? "", camera);
        Util.SetHudDisplay(false);
    }

    private void UseCamera(SceneObject body)
    {
        // An object without a Camera leaves the current camera in place, though the controller
        // added by the caller remains. The colour settings below are applied even if this camera
        // was already the current one.
        if (body.Get<Camera>() is not { } camera) return;
        changeCamera(camera);
        camera.ClearFlags = CameraClear.Colour;
        camera.BackgroundColor = RenderSettings.Of(Host).FogColor;
    }

    private void ChangeMask(bool add, string names)
    {
        if (!IsAlive(_cameraMain)) return;
        // Works on a local copy and writes it back once. With names that map to layers 8 and 9 the
        // bits are 256 and 512: adding sets both, removing clears both, and the other layers keep
        // their state.
        int mask = _cameraMain!.CullingMask;
        foreach (var name in names.Split('|'))
        {
            // An unknown name is layer -1, which shifts to bit 31.
            int bit = 1 << (Layers.NameToLayer(name) & 31);
            mask = add ? mask | bit : mask & ~bit;
        }
        _cameraMain.CullingMask = mask;
    }

    // ---- registry ----

    /// <summary>The registered, not destroyed entity under the id, or nothing.</summary>
    private MonoEntity? Live(string? id) =>
        id is not null && _dicEntitys.TryGetValue(id, out var entity) && IsAlive(entity) ? entity : null;

    /// <summary>
    /// A null id, an unknown id and a destroyed entity all end in the same warning, and the message
    /// is lost, not kept for later.
    /// </summary>
    public void sendMessageToEntity(string? id, Message message)
    {
        if (Live(id) is { } entity) entity.OnMessage(message);
        else Util.LogWarning("EntityManager sendMessageToEntity no this entity :" + id + "  Message:" + message.Name);
    }

    public void addEntity(string id, MonoEntity entity)
    {
        // Registering an id again replaces the entity in the dictionary and in its old tick slot,
        // so the order stays: with ids a, b, c, a new b still ticks second. The replaced entity is
        // not destroyed here and simply gets no more ticks. An id that was removed before goes to
        // the end.
        _dicEntitys[id] = entity;
        int at = _lstEntityKey.IndexOf(id);
        if (at >= 0) _lstTicked[at] = entity;
        else
        {
            _lstEntityKey.Add(id);
            _lstTicked.Add(entity);
        }
    }

    /// <summary>
    /// The delay does not postpone anything: the entity leaves the tick lists and is destroyed
    /// within this call. It only decides whether a monster's scene object is left standing, so
    /// "m7|1.5" keeps a monster's object while "m7" destroys it.
    /// </summary>
    public void removeEntity(string id, float delay)
    {
        if (!_dicEntitys.TryGetValue(id, out var entity))
        {
            // The main camera is created outside the registry, so its id normally ends up here.
            // Its scene object and its controller are destroyed; without a live main camera the
            // call does nothing.
            if (id == MainCameraId)
            {
                if (IsAlive(e_MainCamera))
                {
                    var camera = e_MainCamera!;
                    if (!camera.SceneObject.IsDestroyed) camera.SceneObject.Destroy();
                    Host.Destroy(camera);
                }
                return;
            }
            Util.LogWarning("EntityManager removeEntity error no this key :" + id);
            return;
        }
        // Since the id stays in the dictionary, a repeated removal ends here quietly instead of
        // logging an unknown key.
        if (!IsAlive(entity)) return;
        // A monster removed with a delay keeps its object; Lua owns it from here.
        bool keepObject = entity.entityType == MonoEntity.EntityType.Monster && delay > 0;
        if (!keepObject) entity.SceneObject.Destroy();
        entity.Remove();
        // Walked from the end so that RemoveAt shifts only entries already checked. Both lists are
        // cut at the same index, or later ids would be paired with the wrong entities.
        for (int i = _lstEntityKey.Count - 1; i >= 0; i--)
        {
            if (_lstEntityKey[i] != id) continue;
            _lstEntityKey.RemoveAt(i);
            _lstTicked.RemoveAt(i);
        }
        Host.Destroy(entity);
    }

    public void changeCamera(Camera camera)
    {
        // Choosing the camera already in use makes no switch: handlers are not called, and the
        // remembered camera is forgotten, so a following CG_END has nothing to return to.
        if (ReferenceEquals(camera, _cameraMain))
        {
            _tmpCamera = null;
            return;
        }
        // Going from A to B remembers A, turns A's object off and B's on. The fields are updated
        // before the handlers run, so a handler reading MainCamera or curCameraEntity gets the new
        // values.
        _tmpCamera = _cameraMain;
        if (_tmpCamera is { IsDestroyed: false } old && !old.SceneObject.IsDestroyed) old.SceneObject.SetActive(false);
        _cameraMain = camera;
        camera.SceneObject.SetActive(true);
        curCameraEntity = camera.SceneObject.Get<MonoEntity>();
        _eventChangeCamera?.Invoke(camera);
    }

    /// <summary>
    /// The dictionary itself is being enumerated, so a receiver must not register a new id while
    /// handling the message; that would make the loop throw.
    /// </summary>
    public void sendMessageToAllEntity(Message message)
    {
        foreach (var entity in _dicEntitys.Values)
            if (IsAlive(entity)) entity.OnMessage(message);
    }

    public void ResetRenderQualityToAllEntity()
    {
        var quality = new Message(EntityMessageName.ENTITY_RESET_RENDER_QUALITY);
        foreach (var entity in _dicEntitys.Values)
        {
            // The type alternatives form a single pattern, so the liveness test applies to all of
            // them. Types not named here keep their present quality.
            if (IsAlive(entity) && entity.entityType is MonoEntity.EntityType.Player or MonoEntity.EntityType.Monster
                    or MonoEntity.EntityType.Npc or MonoEntity.EntityType.Cg or MonoEntity.EntityType.GuildWarMaster)
                entity.OnMessage(quality);
        }
        // Sent separately because CreateMainCamera does not register its camera, so the loop above
        // does not reach it.
        if (IsAlive(e_MainCamera)) e_MainCamera!.OnMessage(quality);
    }

    /// <summary>
    /// Returns 0 when the entity is missing or destroyed, or when its Skill part is absent or does
    /// not implement ISkillPart.
    /// </summary>
    public int GetEntityNextAutoPlaySkillId(string? id, int skillId) =>
        Live(id)?.GetPart((int)PartName.Skill) is ISkillPart skill ? skill.GetNextAutoPlaySkillId(skillId) : 0;

    public float GetCurCameraParams(int type)
    {
        // Only a current camera with a CameraController has these values. While a camera without
        // one is showing, such as a plain CG camera, every type gives 0, which a caller cannot
        // tell from a real angle of 0.
        if (!IsAlive(_cameraMain) || _cameraMain!.SceneObject.Get<CameraController>() is not { } orbit) return 0;
        return type switch
        {
            1 => orbit.m_fCurrentCameraDistance,
            2 => orbit.m_fCurrentHorizontalAngle,
            3 => orbit.m_fCurrentVerticalAngle,
            _ => 0,
        };
    }

    // ---- ticks ----

    protected override void OnUpdate()
    {
        // Walked by index with the count read on each turn, because an entity's update may
        // register or remove others; a foreach over the list would throw then.
        for (int i = 0; i < _lstTicked.Count; i++)
        {
            var entity = _lstTicked[i];
            if (!entity.IsDestroyed && entity.isActive) entity.NewUpdate();
        }
        // The main camera runs after the listed entities, so it sees the positions they took in
        // this frame.
        if (IsAlive(e_MainCamera) && e_MainCamera!.isActive) e_MainCamera.NewUpdate();
    }

    /// <summary>The late walk, after the components' late hooks (<see cref="EntityTicks"/>).</summary>
    internal void LateTick()
    {
        for (int i = 0; i < _lstTicked.Count; i++)
        {
            var entity = _lstTicked[i];
            if (!entity.IsDestroyed && entity.isActive) entity.NewLateUpdate();
        }
        if (IsAlive(e_MainCamera) && e_MainCamera!.isActive) e_MainCamera.NewLateUpdate();
    }
}

/// <summary>Runs the entity manager's late walk in its slot of the late update.</summary>
internal sealed class EntityTicks : EngineSubsystem
{
    /// <summary>
    /// Set and cleared by the manager itself; null means there is nothing to tick.
    /// </summary>
    public EntityManager? Manager;

    public static EntityTicks Of(EngineHost host) => host.Subsystems.Get(static _ => new EntityTicks());

    /// <summary>
    /// The priority fixes the place of the walk within the late update, so changing it alters what
    /// the entities' late code can rely on having run already.
    /// </summary>
    protected override void OnAttached() => RunIn(FramePhase.LateUpdate, PhasePriority.EntityLateTicks);

    protected override void Run(FramePhase phase)
    {
        // The manager is tested in each frame, as it can be missing or destroyed while this
        // subsystem lives on with the host.
        if (EngineObject.IsAlive(Manager)) Manager!.LateTick();
    }
}
