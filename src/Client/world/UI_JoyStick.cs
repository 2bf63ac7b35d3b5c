/*
 * Drag and keys both steer by placing the knob; its offset from origin is what becomes a
 * direction. OnUpdate takes the press, then the release, then Drag, which shifts the knob by the
 * pointer's delta. Once updateLap has passed, Step clamps the knob, sends its direction to the
 * entity manager and tells Lua when steering starts. KeyStep runs at the end of Step, so a knob
 * placed by keys steers at the following Step. DragEnd recentres the knob on release, key-up,
 * disable and destruction, using the rest position OnStart recorded.
 */
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Velmoranth.Lua;

namespace FrameworkX.UI;

/// <summary>
/// The on-screen stick on its knob (a UI object under the stick's root). A press on the left of the screen that
/// did not begin on the UI starts a drag; past 10 pixels the root jumps under the finger and the knob follows,
/// held within a circle. Every <see cref="updateLap"/> seconds of real time the knob's offset steers the main
/// player through the entity manager; W, A, S and D place the knob too.
/// </summary>
[LuaType(Members = ["movePosNorm", "_movePosNorm", "entityManager"])]
[TemplateComponent("UI_JoyStick")]
public class UI_JoyStick : Component
{
    /// <summary>
    /// The four key values are separate bits, so pressKey can hold several keys at once: W with D
    /// gives 2 | 8 = 10.
    /// </summary>
    public const int KEY_DOWN = 1;
    public const int KEY_UP = 2;
    public const int KEY_LEFT = 4;
    public const int KEY_RIGHT = 8;
    private const float DragThreshold = 10;
    private const float KeyOffset = 45;
    private const float DesktopLeftZone = 568;
    // The layout width the root's anchored positions are in.
    private const float DesignWidth = 1136;

    public Vector3 origin;
    public Transform? selfTransform;
    public RectTransform? joyStickRootTrans;
    [TemplateField] public float updateLap;
    public float lastUpdateTime;
    public float distance;
    [TemplateField] public float moveMaxDistance = 60;
    [TemplateField] public float activationDistance = 2;
    public Vector2 deltaPos;
    public Vector3 joyStickRootOriPos;
    public Vector3 dragLastPos;
    public Vector3 dragDetalPos;
    public Vector3 _movePosNorm;
    private EntityManager? m_entityManager;
    /// <summary>
    /// True from the first Step that finds the knob beyond activationDistance until one finds it
    /// back inside. Lua therefore hears of the start once, while the entity manager gets a message
    /// at each such Step.
    /// </summary>
    public bool lastDragState;
    private Message? cachedMoveMessage;
    /// <summary>
    /// Set when a drag moves the knob, cleared by DragEnd. KeyStep checks it so that letting go of
    /// a key does not recentre a knob the pointer still holds.
    /// </summary>
    public bool isOnDrag;
    /// <summary>
    /// Set by an accepted press; isDraging follows only after the pointer passes DragThreshold, so
    /// a short tap never moves the knob.
    /// </summary>
    public bool isDrag;
    public bool isDraging;
    /// <summary>
    /// -1 while no touch holds the stick, and throughout on desktop, where Drag then reads the
    /// mouse.
    /// </summary>
    public int _currentTouchIndex = -1;
    public Vector3 _pramVect3;
    public int pressKey;
    private bool _started;

    public Vector3 movePosNorm => _movePosNorm;

    public EntityManager? entityManager
    {
        get
        {
            // The lookup is repeated once the cached manager is no longer alive, so callers must
            // still expect null.
            if (!IsAlive(m_entityManager)) m_entityManager = AppFacade.Instance.GetManager<EntityManager>(ManagerName.Entity);
            return m_entityManager;
        }
    }

    protected override void OnStart()
    {
        origin = Transform.LocalPosition;
        selfTransform = Transform;
        joyStickRootTrans = Transform.Parent as RectTransform;
        joyStickRootOriPos = joyStickRootTrans?.AnchoredPosition3D ?? Vector3.Zero;
        _started = true;
    }

    protected override void OnUpdate()
    {
        var input = Host.Input;
        bool mobile = Host.Device.IsMobile;
        bool pressed = input.GetMouseButtonDown(0) || (input.TouchCount > 0 && input.GetTouch(0).Phase == TouchPhase.Began);
        bool released = input.GetMouseButtonUp(0) || AnyTouchEnded(input);

        if (pressed && !UIManager.IsTouchOnUI)
        {
            if (mobile)
            {
                if (input.TouchCount > 0 && _currentTouchIndex == -1 && input.GetTouch(0).Position.X < Host.Screen.Width / 2f)
                {
                    isDrag = true;
                    _currentTouchIndex = 0;
                    dragLastPos = new Vector3(input.GetTouch(0).Position, 0);
                }
            }
            else if (input.MousePosition.X < DesktopLeftZone)
            {
                isDrag = true;
                dragLastPos = new Vector3(input.MousePosition, 0);
            }
        }
        // Checked after the press and before Drag, so a press and release seen in one frame leave
        // no drag behind. The end of any touch counts, whichever one holds the stick.
        if (released)
        {
            _currentTouchIndex = -1;
            isDrag = isDraging = false;
            DragEnd();
            ResetRoot();
        }
        if (isDrag) Drag(input, mobile);
        if (Host.Time.RealtimeSinceStartup - lastUpdateTime >= updateLap) Step(input);
    }

    private static bool AnyTouchEnded(InputState input)
    {
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase is TouchPhase.Ended or TouchPhase.Canceled) return true;
        return false;
    }

    private void Drag(InputState input, bool mobile)
    {
        // With index 0 the touch itself is read only while at least two touches are down; with
        // one, 0 >= 0 selects the mouse position.
        var pointer = _currentTouchIndex == -1 || _currentTouchIndex >= input.TouchCount - 1
            ? input.MousePosition
            : input.GetTouch(_currentTouchIndex).Position;
        _pramVect3 = new Vector3(pointer, 0);
        // From a press at (100, 100), a pointer at (106, 108) is exactly 10 away and starts
        // nothing; (107, 108) does.
        dragDetalPos = _pramVect3 - dragLastPos;
        if (isDraging)
        {
            MoveKnob(new Vector2(dragDetalPos.X, dragDetalPos.Y));
            dragLastPos = _pramVect3;
        }
        else if (dragDetalPos.Length() > DragThreshold)
        {
            // The press point stays the measure, so the first knob move covers the whole way since the press.
            isDraging = true;
            PlaceRoot(_pramVect3, mobile);
        }
    }

    private void MoveKnob(Vector2 delta)
    {
        deltaPos = delta;
        isOnDrag = true;
        if (selfTransform is not null) selfTransform.LocalPosition += new Vector3(delta, 0);
        var player = entityManager?.MainPlayer;
        if (IsAlive(player)) player!.OnMessage(new Message(EntityMessageName.ENTITY_CANCEL_AUTO_MOVETO));
    }

    private void PlaceRoot(Vector3 pointer, bool mobile)
    {
        if (joyStickRootTrans is null) return;
        // On mobile, screen pixels are scaled to layout units by width, for both axes: on a 2272
        // wide screen, x = 1000 becomes 500.
        joyStickRootTrans.AnchoredPosition3D = mobile ? pointer * DesignWidth / Host.Screen.Width : pointer;
    }

    private void ResetRoot()
    {
        if (joyStickRootTrans is not null) joyStickRootTrans.AnchoredPosition3D = joyStickRootOriPos;
    }

    private void DragEnd()
    {
        if (selfTransform is null) return;
        isOnDrag = false;
        selfTransform.LocalPosition = origin;
        InterfaceManager()?.SendMessageToLua(EntityMessageName.VIRTURAL_STICK_CONTROL_STOP);
    }

    private static InterfaceManager? InterfaceManager() => AppFacade.Instance.GetManager<InterfaceManager>(ManagerName.Interface);

    private void Step(InputState input)
    {
        lastUpdateTime = (float)Host.Time.RealtimeSinceStartup;
        if (selfTransform is null) return;
        var knob = selfTransform.LocalPosition;
        distance = Vector3.Distance(knob, origin);
        if (distance >= moveMaxDistance)
        {
            // Pulls the knob back onto the circle, keeping its direction: with a maximum of 60, an
            // offset of (80, 60) has length 100 and becomes (48, 36).
            knob = origin + (knob - origin) * moveMaxDistance / distance;
            selfTransform.LocalPosition = knob;
        }
        var offset = knob - origin;
        if (offset.Length() > activationDistance)
        {
            var n = Vector3.Normalize(offset);
            // The stick's vertical axis becomes world Z: an offset of (48, 36) gives (0.8, 0,
            // 0.6).
            _movePosNorm = new Vector3(n.X, 0, n.Y);
            // One message object is reused for every Step, so a receiver that keeps it will see
            // its Body change.
            cachedMoveMessage ??= new Message(EntityMessageName.VIRTURAL_STICK_CONTROL);
            cachedMoveMessage.Body = _movePosNorm;
            entityManager?.OnMessage(cachedMoveMessage);
            if (!lastDragState)
            {
                InterfaceManager()?.SendMessageToLua(EntityMessageName.VIRTURAL_STICK_CONTROL);
                lastDragState = true;
            }
        }
        else
        {
            _movePosNorm = Vector3.Zero;
            lastDragState = false;
        }
        KeyStep(input);
    }

    private void KeyStep(InputState input)
    {
        _movePosNorm = Vector3.Zero;
        int before = pressKey;
        pressKey = (input.GetKey(Key.W) ? KEY_UP : 0) | (input.GetKey(Key.S) ? KEY_DOWN : 0)
            | (input.GetKey(Key.A) ? KEY_LEFT : 0) | (input.GetKey(Key.D) ? KEY_RIGHT : 0);
        if (pressKey != 0)
        {
            // Right wins over left, and down over up. W with D places the knob at (45, 45), about
            // 63.6 from the centre, which the next Step clamps when the maximum is 60.
            float x = (pressKey & KEY_RIGHT) != 0 ? KeyOffset : (pressKey & KEY_LEFT) != 0 ? -KeyOffset : 0;
            float y = (pressKey & KEY_DOWN) != 0 ? -KeyOffset : (pressKey & KEY_UP) != 0 ? KeyOffset : 0;
            if (selfTransform is RectTransform knob) knob.AnchoredPosition = new Vector2(x, y);
            else if (selfTransform is not null) selfTransform.LocalPosition = new Vector3(x, y, 0);
        }
        else if (before != 0 && !isOnDrag)
        {
            // Reached once, at the first KeyStep after the last key is let go, because pressKey is
            // 0 from then on.
            DragEnd();
        }
    }

    protected override void OnDisable()
    {
        // Before OnStart has run, origin and the root's rest position are not recorded, so there
        // is nothing to restore.
        if (!_started) return;
        if (isOnDrag) DragEnd();
        if (isDraging || isDrag)
        {
            isDraging = isDrag = false;
            _currentTouchIndex = -1;
            DragEnd();
            ResetRoot();
        }
    }

    protected override void OnDestroyed()
    {
        if (_started) DragEnd();
    }

    protected override void OnPauseChanged(bool paused) => Host.Log.Error("OnApplicationPause:" + paused);
}
