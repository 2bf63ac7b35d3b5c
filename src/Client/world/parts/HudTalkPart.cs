/*
 * Shows timed talk text above an entity. A content message or a direct Show call drops the present
 * bubble and starts a load; the load's callback stores the bubble, sizes it and places it once.
 * From then on OnLateUpdate counts the time and raises a flag, and the overhead slot answers the
 * flag by calling PlaceOverhead, so placing follows the late update. A request number shared by
 * Show, the callback and the remove message decides whether an arriving bubble is still wanted.
 * OnRemove undoes the camera subscription and the placement entry made in the constructor.
 */
using System.Globalization;
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// One speech bubble over an entity for a while: the bubble template is loaded for each text, its background
/// sized to the text, and while the entity's renderer was drawn it is kept over the anchor (a bone, else the
/// entity) in the UI root's space. The time counts in real seconds. The bubble is placed in the overhead slot
/// (<see cref="OverheadPlacement"/>), after the cameras. A bubble arriving after the part left, or after the
/// bubble was taken away, is destroyed.
/// </summary>
public class HudTalkPart : Part, IOverheadItem
{
    public const string TalkSubType = "hud/talkdialog.ab";
    public const string TalkTemplate = "EntityTalkDialog";
    private const string BackgroundName = "image_background";
    private const string ResetBone = "Bip001";
    private const float Padding = 20;

    public Renderer? _entityRender;
    public Transform? _trTarget;
    public RectTransform? _trHud;
    /// <summary>
    /// Half the padded background width. Place subtracts it from X, so the bubble is centred on the
    /// anchor although it is positioned by its left side.
    /// </summary>
    public float _fOffsetX;
    /// <summary>
    /// Added to the anchor in world space. A talk message writes Y alone, and a message without
    /// offsetY keeps the value of the one before.
    /// </summary>
    public Vector3 _vec3Offset;
    public SceneObject? _go;
    public string _strTalkContent = "";
    /// <summary>
    /// Seconds left. The bubble goes when this falls below zero, so exactly zero still counts as
    /// showing.
    /// </summary>
    public float _fDuration;
    /// <summary>
    /// True once Size has run to its end. While it is false OnLateUpdate tries Size again and the
    /// time does not run.
    /// </summary>
    public bool _bInit;
    public Camera? _cameraScene;
    public Camera? _cameraUI;
    public RectTransform? _trUIRoot;
    public Vector2 _posInScreen;
    public Vector2 _posUI;
    public Vector3 _tmpPos;

    /// <summary>
    /// Held in a field because OnRemove must hand back the same delegate that the constructor
    /// subscribed.
    /// </summary>
    private readonly DelegateChangeMainCamera _onCameraChanged;
    private EntityManager? _entities;
    // Counts requests and take-aways: an arrival of an older one is destroyed.
    private int _request;
    /// <summary>
    /// Set by OnLateUpdate and consumed by PlaceOverhead, so one late update leads to at most one
    /// placing from the slot.
    /// </summary>
    private bool _placeThisFrame;
    private readonly OverheadPlacement _placement;

    int ISibling.SiblingSlot { get; set; } = -1;

    /// <summary>Builds the part from the anchor's name (<see cref="string"/>, "" for none).</summary>
    public static Part Create(MonoEntity entity, object? argument) => new HudTalkPart(entity, argument as string);

    /// <summary>
    /// Reads the current main camera and then subscribes, so later camera changes reach
    /// _cameraScene through the delegate. Joining the placement comes last, when the fields that
    /// Place reads have been filled as far as they can be.
    /// </summary>
    public HudTalkPart(MonoEntity entity, string? boneName)
    {
        ArgumentNullException.ThrowIfNull(entity);
        SetEntity(entity);
        _onCameraChanged = camera => _cameraScene = camera;
        _placement = OverheadPlacement.Of(entity.Host);
        _entityRender = entity.SceneObject.FindInChildren<Renderer>(includeInactive: true);
        _trTarget = entity.Transform;
        // The bone is looked up from the object that holds the ClipPlayer. Without a name, a
        // holder or a match, the anchor stays the entity's own transform.
        if (!string.IsNullOrEmpty(boneName) && AnimationHolder(entity.SceneObject)?.Transform.Find(boneName) is { } bone) _trTarget = bone;
        _entities = entity.entityManager;
        _cameraScene = _entities?.MainCamera;
        _entities?.AddCameraChangeEvent(_onCameraChanged);
        var assets = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset);
        _cameraUI = assets?.mCanvas?.WorldCamera as Camera;
        _trUIRoot = assets?.UIParent as RectTransform;
        _placement.Add(this);
    }

    private static SceneObject? AnimationHolder(SceneObject obj) => obj.FindInChildren<ClipPlayer>(includeInactive: true)?.SceneObject;

    /// <summary>After a model change: its renderer, and its "Bip001" bone as the anchor when it has one.</summary>
    public virtual void ResetRender(SceneObject? model)
    {
        if (model is null || model.IsDestroyed) return;
        _entityRender = model.FindInChildren<Renderer>(includeInactive: true);
        var holder = AnimationHolder(model);
        var bone = holder is null ? null : FindChild(holder.Transform, ResetBone);
        // Without the bone a living anchor is kept, and the model's transform steps in just when
        // the old anchor is gone, for example destroyed along with the former model.
        if (bone is not null) _trTarget = bone;
        else if (_trTarget is null || _trTarget.IsDestroyed) _trTarget = model.Transform;
    }

    /// <summary>
    /// Searches direct children, not deeper levels, and passes over destroyed ones, so a dying
    /// child of the same name is not picked.
    /// </summary>
    private static Transform? FindChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (!child.IsDestroyed && child.SceneObject.Name == name) return child;
        }
        return null;
    }

    public override void OnMessage(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.ENTITY_SET_HUD_TALK_CONTENT:
                if (message.Body is LuaTable table) Talk(table);
                break;
            case EntityMessageName.ENTITY_REMOVE_TALK_HUD:
                // Raised before the bubble goes, so a load still under way finds its number
                // outdated and destroys what it brings.
                _request++;
                DestroyBubble();
                break;
        }
    }

    /// <summary>
    /// Checks the values before anything changes: a missing content or duration, or a non-number
    /// where a number is needed, returns early and leaves the present bubble standing.
    /// </summary>
    private void Talk(LuaTable table)
    {
        var content = table["content"];
        var duration = table["duration"];
        var offsetY = table["offsetY"];
        // The early returns pass through the finally block too, which releases whichever of the
        // three values came as a Lua reference.
        try
        {
            if (content is null || duration is null) return;
            if (!EntityBody.IsNumber(duration) || (offsetY is not null && !EntityBody.IsNumber(offsetY))) return;
            if (offsetY is not null) _vec3Offset.Y = EntityBody.ToSingle(offsetY);
            // As Lua writes its values.
            var text = content is bool flag ? (flag ? "true" : "false") : Convert.ToString(content, CultureInfo.InvariantCulture) ?? "";
            Show(text, EntityBody.ToSingle(duration));
        }
        finally
        {
            (content as LuaRef)?.Dispose();
            (duration as LuaRef)?.Dispose();
            (offsetY as LuaRef)?.Dispose();
        }
    }

    /// <summary>A new bubble with <paramref name="text"/> for <paramref name="duration"/> real seconds, in place of
    /// any present one.</summary>
    public void Show(string text, float duration)
    {
        if (removed) return;
        DestroyBubble();
        _strTalkContent = text;
        _fDuration = duration;
        _bInit = false;
        // The callback captures this copy. With two quick calls, numbered 1 and 2, the arrival for
        // 1 sees _request at 2 and is destroyed, whichever load ends first.
        int request = ++_request;
        AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)?.LoadUIHUDItem(TalkSubType, TalkTemplate, (obj, _) =>
        {
            if (obj is not SceneObject arrived) return;
            if (removed || request != _request)
            {
                arrived.Destroy();
                return;
            }
            DestroyBubble();
            // The anchor can be destroyed while the load runs; the bubble would then have no
            // place, so it is dropped and the event logged.
            if (_trTarget is null || _trTarget.IsDestroyed)
            {
                arrived.Destroy();
                arrived.Host.Log.Error("remove obj!!!!!!!!!!!!!!");
                return;
            }
            _go = arrived;
            _trHud = arrived.Transform as RectTransform;
            Size();
        }, true);
    }

    /// <summary>The background fits the text (the width capped at the text's own rect) with 10 units around it.</summary>
    private void Size()
    {
        var text = _go?.FindInChildren<Text>(includeInactive: true);
        if (text is null) return;
        text.Content = _strTalkContent;
        // For a preferred width of 180 in a rect 150 wide, w is 150, the background becomes 170
        // wide and _fOffsetX 85. A text without a rect is not capped.
        float w = MathF.Min(text.PreferredWidth, text.RectTransform?.Rect.Width ?? float.MaxValue);
        float h = text.PreferredHeight;
        if (_go!.Transform.Find(BackgroundName) is RectTransform background)
        {
            background.SizeDelta = new Vector2(w + Padding, h + Padding);
            // Shifts the background by half the padding, which spreads the added 20 evenly over
            // both sides of the text.
            background.AnchoredPosition = new Vector2(-Padding / 2, -Padding / 2);
        }
        _fOffsetX = (w + Padding) / 2;
        // Placed at once, after the offset is known, so the bubble is moved or hidden without
        // waiting for the next overhead slot.
        Place();
        _bInit = true;
    }

    public override void OnLateUpdate()
    {
        // Cleared first, so the early returns below leave no placing pending.
        _placeThisFrame = false;
        if (_go is null) return;
        if (_go.IsDestroyed)
        {
            // The bubble was destroyed from elsewhere; dropping the references ends the countdown
            // and the placing.
            _go = null;
            _trHud = null;
            return;
        }
        if (!_bInit)
        {
            Size();
            return;
        }
        _fDuration -= m_MyEntity!.Host.Time.UnscaledDeltaTime;
        if (_fDuration < 0)
        {
            DestroyBubble();
            return;
        }
        _placeThisFrame = EngineObject.IsAlive(_cameraScene) && EngineObject.IsAlive(_cameraUI);
    }

    void IOverheadItem.PlaceOverhead()
    {
        if (!_placeThisFrame) return;
        _placeThisFrame = false;
        Place();
    }

    /// <summary>
    /// Runs from Size and from the overhead slot. When the renderer is not visible, or a camera,
    /// root or anchor is missing, the bubble is deactivated rather than destroyed, and its time
    /// goes on.
    /// </summary>
    private void Place()
    {
        if (_go is null || _go.IsDestroyed || _trHud is null || removed) return;
        var entity = m_MyEntity;
        if (entity is null || entity.IsDestroyed) return;
        // A model change can destroy the renderer, so a fresh one is looked up under the entity.
        if (_entityRender is null || _entityRender.IsDestroyed) _entityRender = entity.SceneObject.FindInChildren<Renderer>(includeInactive: true);
        if (_entityRender is not null && _entityRender.IsVisible && EngineObject.IsAlive(_cameraScene) && _trUIRoot is { IsDestroyed: false } root
            && _trTarget is { IsDestroyed: false } target)
        {
            if (!_go.ActiveSelf) _go.SetActive(true);
            _tmpPos = target.Position + _vec3Offset;
            var screen = _cameraScene!.WorldToScreenPoint(_tmpPos);
            _posInScreen = new Vector2(screen.X, screen.Y);
            // Two conversions: world to screen with the scene camera, then screen to the root's
            // local space with the UI camera. If the second fails the bubble keeps its last
            // position.
            if (ScreenRects.ScreenPointToLocalPointInRectangle(root, _posInScreen, _cameraUI, out _posUI))
                _trHud.AnchoredPosition = new Vector2(_posUI.X - _fOffsetX, _posUI.Y);
        }
        else if (_go.ActiveSelf) _go.SetActive(false);
    }

    /// <summary>
    /// May be called with no bubble present. It leaves _request alone, so a caller that must also
    /// cancel a running load has to raise that itself.
    /// </summary>
    private void DestroyBubble()
    {
        if (_go is not null && !_go.IsDestroyed) _go.Destroy();
        _go = null;
        _trHud = null;
        _bInit = false;
    }

    public override void OnRemove()
    {
        base.OnRemove();
        _entities?.RemoveCameraChangeEvent(_onCameraChanged);
        DestroyBubble();
        _placement.Remove(this);
        _cameraUI = null;
        _trUIRoot = null;
        _cameraScene = null;
    }
}
