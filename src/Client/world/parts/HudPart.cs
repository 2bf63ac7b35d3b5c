using System.Globalization;
using System.Numerics;
using FrameworkX.Manager;
using FrameworkX.Tool;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// An entity's name plate in the UI and its floating combat texts. The plate comes from the HUD bundle through a
/// pool named after its template, is configured by Lua's callback (name text, blood bar, click handler, followed
/// transform, height) and lives under the HUD text parent. The late tick decides what shows; the plate is put at
/// the screen point of its anchor in the overhead slot (<see cref="OverheadPlacement"/>), after the cameras, so
/// it never trails the camera by a frame. Texts are spawned from five pooled templates and run by
/// <see cref="HudTextEntity"/>; a text belongs to this part's list until it ends or is cleared.
/// </summary>
public class HudPart : Part, IOverheadItem
{
    public const string HudSubType = "hud/hud.ab";
    public const string beingHitPrefabName = "DamagePoint";
    public const string attackInfoPrefabName = "DamagePoint2";
    public const string critHitPrefabName = "DamagePoint3";
    public const string skillInfoPrefabName = "SkillwordItem";
    public const string continueKillPrefabName = "DamagePoint4";
    private const string CollectType = "collect";
    private const string NumberChild = "text_num";

    private static readonly string[] s_textTemplates =
        [beingHitPrefabName, attackInfoPrefabName, critHitPrefabName, skillInfoPrefabName, continueKillPrefabName];

    public SceneObject? m_go;
    public bool isCollectRoot;
    public Transform? _trMyHud;
    public Transform? _trCollectColRoot;
    public Transform? _trCollectNameRoot;
    public string hudPrefabName = "";
    public string _entityType = "";
    public LuaFunction? onAddHudPartCallback;
    public LuaFunction? onHudClickCallback;
    public Transform? _trTargetTransform;
    public Vector3 _vec3RelativePos = new(0, 2.2f, 0);
    public Camera? _cameraScene;
    public Camera? _cameraUI;
    public Vector3 _posInScreen;
    public Vector3 _posWorldInUICamera;
    public Text? _textHudName;
    public Image? _imageBloodBar;
    public readonly List<HudTextEntity> lstHUD = new();
    public bool bDisplay = true;
    public bool bCollectNameDisplay = true;

    private readonly Action _onClick;
    private Button? _clickButton;
    // The template the part last asked for: an older load arriving later is not taken.
    private string _requestedPrefab = "";
    private bool _placeThisFrame;
    private OverheadPlacement? _placement;

    int ISibling.SiblingSlot { get; set; } = -1;

    /// <summary>Builds the part from what the HUD creation read (<see cref="HudPartArgs"/>).</summary>
    public static Part Create(MonoEntity entity, object? argument)
    {
        var args = argument as HudPartArgs;
        return new HudPart(entity, args?.prefabName, args?.onAddHudPartDone, args?.entityType);
    }

    public HudPart(MonoEntity? entity, string? prefabName, LuaFunction? onAddHudPartDone, string? entityType)
    {
        _onClick = OnHudClick;
        SetEntity(entity);
        if (entity is null || entity.IsDestroyed)
        {
            onAddHudPartDone?.Dispose();
            OnRemove();
            return;
        }
        _placement = OverheadPlacement.Of(entity.Host);
        if (!entity.IsUIModel() && !entity.IsMainPlayer()) entity.AddCheckVisiblePart();
        LoadTextTemplates();
        TakeCameras(entity);
        _trTargetTransform = entity.Transform;
        _entityType = entityType ?? "";
        onAddHudPartCallback = onAddHudPartDone;
        _placement.Add(this);
        LoadPlate(prefabName ?? "");
    }

    /// <summary>The debug list nothing fills: always "".</summary>
    public static string GetBugLog() => "";

    private static AssetManager? Assets => AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);

    private bool Gone => removed || m_MyEntity is null || m_MyEntity.IsDestroyed;

    private void TakeCameras(MonoEntity entity)
    {
        _cameraScene = entity.entityManager?.MainCamera;
        _cameraUI = Assets?.mCanvas?.WorldCamera as Camera;
    }

    // ---- the plate ----

    /// <summary>Puts another template's plate in place of the present one; the same name changes nothing.</summary>
    public void ChangeHud(string? prefabName)
    {
        var name = prefabName ?? "";
        if (name == hudPrefabName || removed) return;
        ReturnPlate();
        LoadPlate(name);
    }

    private void LoadPlate(string prefabName)
    {
        _requestedPrefab = prefabName;
        var pools = AssetPool.Instance;
        if (pools.HasPool(prefabName))
        {
            var plate = pools.Spawn(prefabName);
            if (plate is not null) TakePlate(plate, prefabName);
            return;
        }
        Assets?.LoadUIHUDItem(HudSubType, prefabName, (obj, _) =>
        {
            if (obj is not SceneObject arrived) return;
            pools.InitPool(arrived, 0, 0, true, true);
            var plate = pools.Spawn(arrived.Name);
            if (plate is not null) TakePlate(plate, prefabName);
        });
    }

    private void TakePlate(SceneObject plate, string prefabName)
    {
        if (Gone || prefabName != _requestedPrefab)
        {
            AssetPool.Instance.Despawn(plate);
            return;
        }
        if (m_go is not null) ReturnPlate();
        m_go = plate;
        _trMyHud = plate.Transform;
        hudPrefabName = plate.Name;
        isCollectRoot = _entityType == CollectType;
        _trCollectColRoot = isCollectRoot ? plate.Transform.Find("content") ?? plate.Transform : plate.Transform;
        _trCollectNameRoot = isCollectRoot ? plate.Transform.Find("other") ?? plate.Transform : plate.Transform;
        PutUnderHudParent(plate.Transform);
        if (onAddHudPartCallback is not null) Configure(plate);
        // The late tick never hides an active plate, so a display flag set before the plate came (by message or
        // by the callback) is applied here.
        if (!isCollectRoot && plate.ActiveSelf != bDisplay) plate.SetActive(bDisplay);
        if (!Gone) Place();
    }

    /// <summary>Pooled items keep their authored size however the pool's root and the canvas scale differ.</summary>
    internal static void PutUnderHudParent(Transform item)
    {
        var parent = Assets?.GetHudParent();
        if (parent is null) return;
        item.SetParent(parent, keepWorld: false);
        item.LocalScale = Vector3.One;
        item.LocalRotation = Quaternion.Identity;
        item.LocalPosition = Vector3.Zero;
    }

    private void Configure(SceneObject plate)
    {
        object? result;
        try { result = onAddHudPartCallback!.Invoke<SceneObject, string, object>(plate, plate.Name); }
        catch (LuaException e)
        {
            Util.LogError("HudPart onAddHudPartDone: " + e.Message);
            return;
        }
        if (result is not LuaTable table)
        {
            (result as LuaRef)?.Dispose();
            return;
        }
        using (table)
        {
            if (Take(table, "trTargetTransform") is Transform { IsDestroyed: false } target) _trTargetTransform = target;
            var height = table["vec3RelativePos"];
            if (height is not null)
            {
                try { _vec3RelativePos = EntityBody.ToVector3(height); }
                catch (InvalidCastException e) { Util.LogError("HudPart vec3RelativePos: " + e.Message); }
                (height as LuaRef)?.Dispose();
            }
            if (Take(table, "textHudName") is Text name) _textHudName = name;
            if (Take(table, "imageBloodBar") is Image bar) _imageBloodBar = bar;
            var click = table["func_ClickCallback"];
            if (click is LuaFunction fn) SetClickCallback(fn);
            else (click as LuaRef)?.Dispose();
            if (Take(table, "display") is bool display) bDisplay = display;
        }
    }

    // A value of the result table; a Lua function or table found where an object or flag belongs is let go at once.
    private static object? Take(LuaTable table, string key)
    {
        var value = table[key];
        if (value is LuaRef lua)
        {
            lua.Dispose();
            return null;
        }
        return value;
    }

    private void SetClickCallback(LuaFunction fn)
    {
        var button = m_go?.Get<Button>();
        if (button is null)
        {
            fn.Dispose();
            Util.LogError("add click event error: btnScript is nil!");
            return;
        }
        button.OnClick.Clear();
        LuaRef.Replace(ref onHudClickCallback, fn);
        button.OnClick.Add(_onClick);
        _clickButton = button;
    }

    private void OnHudClick() => onHudClickCallback?.Call();

    /// <summary>The plate back to its pool without this part's click handler, and the plate fields cleared.</summary>
    private void ReturnPlate()
    {
        if (_clickButton is not null && !_clickButton.IsDestroyed) _clickButton.OnClick.Remove(_onClick);
        _clickButton = null;
        if (m_go is not null) AssetPool.Instance.Despawn(m_go);
        m_go = null;
        _trMyHud = _trCollectColRoot = _trCollectNameRoot = null;
        hudPrefabName = "";
        _textHudName = null;
        _imageBloodBar = null;
        isCollectRoot = false;
    }

    // ---- frame ----

    public override void OnLateUpdate()
    {
        _placeThisFrame = false;
        var entity = m_MyEntity;
        if (entity is null || entity.IsDestroyed)
        {
            OnRemove();
            return;
        }
        if (_trTargetTransform is null || _trTargetTransform.IsDestroyed) _trTargetTransform = entity.Transform;
        if (!EngineObject.IsAlive(_cameraScene) || !EngineObject.IsAlive(_cameraUI))
        {
            // Both are taken again: a UI camera once missing would otherwise never come back.
            if (entity.entityManager?.MainCamera is { IsDestroyed: false } main)
            {
                _cameraScene = main;
                _cameraUI = Assets?.mCanvas?.WorldCamera as Camera;
            }
            return;
        }
        if (!entity.visible)
        {
            ClearTexts();
            if (m_go is { ActiveSelf: true }) m_go.SetActive(false);
            return;
        }
        if (m_go is null) return;
        if (isCollectRoot)
        {
            if (!m_go.ActiveSelf) m_go.SetActive(true);
            Show(_trCollectColRoot, bDisplay);
            Show(_trCollectNameRoot, bCollectNameDisplay);
        }
        else if (!m_go.ActiveSelf && bDisplay) m_go.SetActive(true);
        _placeThisFrame = true;
    }

    private static void Show(Transform? root, bool show)
    {
        if (root is null || root.IsDestroyed) return;
        var obj = root.SceneObject;
        if (obj.ActiveSelf != show) obj.SetActive(show);
    }

    void IOverheadItem.PlaceOverhead()
    {
        if (!_placeThisFrame) return;
        _placeThisFrame = false;
        if (!Gone) Place();
    }

    /// <summary>The plate at the UI camera's world point of its anchor's screen point, on the canvas plane.</summary>
    private void Place()
    {
        if (_trMyHud is null || _trMyHud.IsDestroyed || !EngineObject.IsAlive(_cameraScene) || !EngineObject.IsAlive(_cameraUI)) return;
        _posInScreen = _trTargetTransform is { IsDestroyed: false } target
            ? _cameraScene!.WorldToScreenPoint(target.Position + _vec3RelativePos)
            : new Vector3(10000, 10000, 10000);
        _posWorldInUICamera = _cameraUI!.ScreenToWorldPoint(_posInScreen);
        _trMyHud.Position = new Vector3(_posWorldInUICamera.X, _posWorldInUICamera.Y, 0);
    }

    // ---- messages ----

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_SET_HUD_NAME:
            {
                var text = Convert.ToString(message.Body, CultureInfo.InvariantCulture) ?? "";
                if (_textHudName is { IsDestroyed: false } name) name.Content = text;
                else m_MyEntity?.Host.Log.Error(string.Format("HudPart:OnMessage:ENTITY_SET_HUD_NAME, name:{0} _textHudName为空！", text));
                break;
            }
            case EntityMessageName.ENTITY_UPDATE_HP_BLOODBAR:
                if (_imageBloodBar is { IsDestroyed: false } bar) bar.FillAmount = EntityBody.ToSingle(message.Body);
                break;
            case EntityMessageName.ENTITY_SET_HUD_DISPLAY:
                bDisplay = message.Body is true;
                if (m_go is not null && m_go.ActiveSelf != bDisplay) m_go.SetActive(bDisplay);
                break;
            case EntityMessageName.ENTITY_SET_HUD_COLLECT_DISPLAY:
                bCollectNameDisplay = message.Body is true;
                Show(_trCollectNameRoot, bCollectNameDisplay);
                break;
            case EntityMessageName.ENTITY_SET_HUD_HEIGHT: _vec3RelativePos = EntityBody.ToVector3(message.Body); break;
            case EntityMessageName.ENTITY_CHANGE_HUD: ChangeHud(Convert.ToString(message.Body, CultureInfo.InvariantCulture)); break;
            case EntityMessageName.ENTITY_ADD_HUD_BEGIN_HIT: AddText(message, beingHitPrefabName, 2); break;
            case EntityMessageName.ENTITY_ADD_HUD_ATTACK_INFO: AddText(message, attackInfoPrefabName, 3); break;
            case EntityMessageName.ENTITY_ADD_HUD_CRIT_INFO: AddText(message, critHitPrefabName, 4); break;
            case EntityMessageName.ENTITY_ADD_HUD_SKILL_INFO: AddText(message, skillInfoPrefabName, 2); break;
            case EntityMessageName.ENTITY_ADD_HUD_CONTINUE_KILL_INFO: AddText(message, continueKillPrefabName, 4); break;
            case EntityMessageName.ENTITY_CLEAR_HUD_ATTACK_INFO: ClearTexts(); break;
        }
    }

    // ---- floating texts ----

    private static void LoadTextTemplates()
    {
        var pools = AssetPool.Instance;
        foreach (var template in s_textTemplates)
        {
            if (pools.HasPool(template)) continue;
            Assets?.LoadUIHUDItem(HudSubType, template, (obj, _) =>
            {
                if (obj is SceneObject arrived) AssetPool.Instance.InitPool(arrived, 0, 0, true, true);
            });
        }
    }

    /// <summary>A floating text from a "|" body of <paramref name="fields"/> fields, the integer type last. A body
    /// with too few fields or a type that is no integer: an error line naming the body, nothing spawns.</summary>
    private void AddText(Message message, string template, int fields)
    {
        var body = Convert.ToString(message.Body, CultureInfo.InvariantCulture) ?? "";
        var parts = body.Split('|');
        if (parts.Length < fields || !int.TryParse(parts[^1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int textType))
        {
            m_MyEntity?.Host.Log.Error($"HudPart {message.Name}: the body \"{body}\" is not {fields} \"|\" fields with an integer type last; no text");
            return;
        }
        var pools = AssetPool.Instance;
        if (!pools.HasPool(template))
        {
            LoadTextTemplates();
            return;
        }
        var obj = pools.Spawn(template);
        if (obj is null) return;
        var text = obj.Get<HudTextEntity>() ?? obj.Add<HudTextEntity>();
        PutUnderHudParent(obj.Transform);
        if (!text.Init(textType, obj.Transform, _trTargetTransform, _cameraUI, null)) return;
        switch (fields)
        {
            case 2:
                if (text.label is not null) text.label.Content = parts[0];
                break;
            default:
                if (text.image is not null) UITool.ChangeSpriteWithSize(parts[0], parts[1], text.image, null);
                if (fields == 4 && obj.Transform.Find(NumberChild)?.SceneObject.Get<Text>() is { } number) number.Content = parts[2];
                break;
        }
        if (_trTargetTransform is null || _trTargetTransform.IsDestroyed)
        {
            text.DestoryThis();
            return;
        }
        text.Owner = this;
        lstHUD.Add(text);
    }

    internal void ForgetText(HudTextEntity text) => lstHUD.Remove(text);

    /// <summary>Every text still in the list goes back to its pool; texts that ended themselves left it already,
    /// so none now serving another entity is taken back.</summary>
    private void ClearTexts()
    {
        for (int i = lstHUD.Count - 1; i >= 0; i--)
        {
            var text = lstHUD[i];
            text.Owner = null;
            if (!text.IsDestroyed) text.DestoryThis();
        }
        lstHUD.Clear();
    }

    /// <summary>The plate does not depend on the model.</summary>
    public virtual void ResetRender(SceneObject? model) { }

    public override void OnRemove()
    {
        base.OnRemove();
        LuaRef.Replace(ref onAddHudPartCallback, null);
        LuaRef.Replace(ref onHudClickCallback, null);
        ClearTexts();
        ReturnPlate();
        _placeThisFrame = false;
        _placement?.Remove(this);
    }
}
