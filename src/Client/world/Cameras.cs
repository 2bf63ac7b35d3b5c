/*
 * Turns a distance and two angles into a camera position around a target, once per frame at most
 * from gestures and also directly from messages and Lua calls. The distance, angle and offset
 * fields are the shared state: finger code, view messages, auto rotation and backups write them,
 * and Calculate reads them, sends the position to the follow part and turns the camera. Gestures
 * only raise m_bShouldUpdate, which EntityUpdate then consumes, while the other writers call
 * Calculate themselves. An effect in curShakeData is ticked after that step and must be ended
 * before another starts. The Init that takes a target creates the follow part that Calculate
 * addresses.
 */
using System.Numerics;
using FrameworkX.UI;
using FrameworkX.Utility;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// The main world camera: orbits its target at a distance and two angles (its follow part keeps it at the
/// target plus the orbit's relative position), looks at the target plus an offset, turns with a finger on the
/// right half of the screen and zooms with a pinch, makes a short tap "touch this entity" or "walk there",
/// may swing itself behind the target, runs one camera effect at a time and keeps one backed-up view.
/// </summary>
[LuaType(Members = ["Init", "OnMessageExt", "ChangeTarget", "Calculate", "Shake", "StartShake", "resetBackupCameraConfig",
    "SetCameraConfig", "_updateRayCast", "islook2d", "needCallBackLuaInGuide", "isBackup", "backupDistance",
    "backupVerticalAngle", "backupHorizontalAngle", "backupVecOffset", "backupFieldOfView", "MinCameraDis", "MaxCameraDis",
    "MinVerticalAngle", "MaxVerticalAngle", "CurrentCameraDistance", "CurrentVerticalAngle", "CurrentHorizontalAngle",
    "CenterOffset", "MinFieldOfView", "MaxFieldOfView", "FieldOfView", "HorizontalRotationSpeed", "VerticalRotationSpeed",
    "ShouldUpdate"])]
public class CameraController : MonoEntity, ICameraConfig, IEffectCamera
{
    private static readonly Vector3 s_followOffset = new(0, 8.8f, -7);
    private const float FollowSpeed = 3;
    private const float Deg2Rad = 0.017453292f;
    /// <summary>
    /// Largest distance between press and release that still counts as a tap; exactly 10 passes.
    /// </summary>
    private const float TapSlop = 10;
    private const float DesignWidth = 1920;
    /// <summary>
    /// Negative so that spreading the fingers brings the camera nearer: a difference of 30 changes
    /// the distance by -3 at a smoothing value of 1.
    /// </summary>
    private const float PinchFactor = -0.1f;

    public bool _bCameraRotation;
    /// <summary>
    /// Position in the current frame's touch list, not a finger id, so it is checked against the
    /// touch count before use.
    /// </summary>
    public int _iCurMoveTouchIndex;
    public bool islook2d = true;
    public float m_fMinCameraDis = 5;
    public float m_fMaxCameraDis = 14;
    public float m_fMinVerticalAngle = 10;
    public float m_fMaxVerticalAngle = 89;
    public float m_fMouseRollSpeed = 10;
    public float m_fCurrentCameraDistance = 10;
    public float m_fCurrentVerticalAngle = 41;
    public float m_fCurrentHorizontalAngle = 145;
    public Vector3 m_vecOffset = new(0, 0.8f, 0);
    public float m_fMinFieldOfView = 20;
    public float m_fMaxFieldOfView = 60;
    public float m_fFieldOfView = 60;
    public float m_fHorizontalRotationSpeed = 3;
    public float m_fVerticalRotationSpeed = 1;
    /// <summary>
    /// Request for one Calculate in the next EntityUpdate that runs with _canOperateCamera true;
    /// serving it also switches auto rotation off.
    /// </summary>
    public bool m_bShouldUpdate = true;
    public bool needCallBackLuaInGuide;
    public float _distcHorizontal;
    public float _distcVertical;
    public Vector3 curRelativePos;
    public Transform? _trFollowTarget;
    public Transform? _mTrans;
    public bool _canOperateCamera = true;
    public float _fDeviceSmoothValue = 1;
    public Vector2 keyDownPos;
    public bool needAutoRotate;
    public float autoRotateDeltaMaxAngle = 50;
    public float autoRotateDeltaMinAngle = 50;
    public float autoRotateSpeed = 90;
    public ShakeBaseData? curShakeData;
    public bool isBackup;
    /// <summary>
    /// The backup fields hold a usable view only while isBackup is true.
    /// </summary>
    public float backupDistance = -1;
    public float backupVerticalAngle;
    public float backupHorizontalAngle;
    public Vector3 backupVecOffset;
    public float backupFieldOfView;
    public int curScaleCount;
    public int curScaleIndex1;
    public int curScaleIndex2;
    public float _fAdjustDistance;
    /// <summary>
    /// All bits set, so no layer is left out until Init with a target narrows the mask.
    /// </summary>
    public int hitMask = -1;

    // ---- properties (Lua and ICameraConfig) ----

    public float MinCameraDis { get => m_fMinCameraDis; set => m_fMinCameraDis = value; }
    public float MaxCameraDis { get => m_fMaxCameraDis; set => m_fMaxCameraDis = value; }
    public float MinVerticalAngle { get => m_fMinVerticalAngle; set => m_fMinVerticalAngle = value; }
    public float MaxVerticalAngle { get => m_fMaxVerticalAngle; set => m_fMaxVerticalAngle = value; }
    public float CurrentCameraDistance { get => m_fCurrentCameraDistance; set => m_fCurrentCameraDistance = value; }
    public float CurrentVerticalAngle { get => m_fCurrentVerticalAngle; set => m_fCurrentVerticalAngle = value; }
    public float CurrentHorizontalAngle { get => m_fCurrentHorizontalAngle; set => m_fCurrentHorizontalAngle = value; }
    public Vector3 CenterOffset { get => m_vecOffset; set => m_vecOffset = value; }
    public float MinFieldOfView { get => m_fMinFieldOfView; set => m_fMinFieldOfView = value; }
    public float MaxFieldOfView { get => m_fMaxFieldOfView; set => m_fMaxFieldOfView = value; }
    public float FieldOfView { get => m_fFieldOfView; set => m_fFieldOfView = value; }
    public float HorizontalRotationSpeed { get => m_fHorizontalRotationSpeed; set => m_fHorizontalRotationSpeed = value; }
    public float VerticalRotationSpeed { get => m_fVerticalRotationSpeed; set => m_fVerticalRotationSpeed = value; }
    public bool ShouldUpdate { get => m_bShouldUpdate; set => m_bShouldUpdate = value; }

    // ---- set-up ----

    /// <summary>Follows <paramref name="target"/> (nothing when absent) with the follow part and aims the tap
    /// ray at the ground and the entities; the first frame places the camera on its orbit.</summary>
    public void Init(Transform? target)
    {
        AddPart(PartName.Follow, new FollowPart(SceneObject, target, FollowSpeed, s_followOffset, this));
        _trFollowTarget = target;
        _mTrans = Transform;
        // With _canOperateCamera false this request stays pending, and the first placement waits
        // until operation is allowed again.
        m_bShouldUpdate = true;
        hitMask = Layers.GetMask("Terrain", "Entity", "MainEntity", "MainEntityInteractive");
    }

    public override void Init()
    {
        base.Init();
        ApplyBloom();
    }

    // Enabling the camera again ends an effect left running when it was switched off.
    protected override void OnEnable()
    {
        EndShake();
        base.OnEnable();
    }

    // ---- placement ----

    public void Calculate()
    {
        // With the defaults, distance 10, vertical 41 and horizontal 145, the camera stands about
        // 6.56 above the target on a circle of radius 7.55, which gives the relative position
        // (-6.18, 6.56, 4.33).
        float v = m_fCurrentVerticalAngle * Deg2Rad, h = m_fCurrentHorizontalAngle * Deg2Rad;
        _distcHorizontal = m_fCurrentCameraDistance * MathF.Cos(v);
        _distcVertical = m_fCurrentCameraDistance * MathF.Sin(v);
        curRelativePos = new Vector3(_distcHorizontal * MathF.Cos(h), _distcVertical, _distcHorizontal * MathF.Sin(h));
        SendMessageToPart(PartName.Follow, new Message(EntityMessageName.FOLLOW_PART_CHANGE_RELATIVE_POS, curRelativePos));
        // Only the rotation is set here; moving is left to the follow part. Without a living
        // target the camera keeps its present rotation.
        if (_trFollowTarget is { IsDestroyed: false } target) Own.LookAt(target.Position + m_vecOffset);
    }

    /// <summary>
    /// Fetched on first use, so placement and effects also work before Init with a target has
    /// filled the field.
    /// </summary>
    private Transform Own => _mTrans ??= Transform;

    /// <summary>
    /// A null target is passed on to the follow part as an empty body, and Calculate then leaves
    /// the rotation alone.
    /// </summary>
    public void ChangeTarget(Transform? target)
    {
        _trFollowTarget = target;
        SendMessageToPart(PartName.Follow, new Message(EntityMessageName.FOLLOW_PART_CHANGE_TARGET, target?.SceneObject));
        Calculate();
    }

    /// <summary>
    /// Takes the values as given, without the limits. A distance of 20 with a maximum of 14 stands
    /// until the next pinch, whose clamp pulls it back into range.
    /// </summary>
    public void SetCameraConfig(float distance, float vertical, float horizontal, Vector3 offset)
    {
        m_fCurrentCameraDistance = distance;
        m_fCurrentVerticalAngle = vertical;
        m_fCurrentHorizontalAngle = horizontal;
        m_vecOffset = offset;
        Calculate();
    }

    /// <summary>
    /// Unlike the other overload this one works with limits: the current distance is moved into the
    /// given range, and the stored limits are adapted to the arguments. From the defaults, a range
    /// of 6 to 12 keeps distance 10, sets the maximum to 12 and leaves the minimum at 5.
    /// </summary>
    public void SetCameraConfig(float fieldOfView, float minDistance, float maxDistance, float vertical, float horizontal)
    {
        m_fFieldOfView = fieldOfView;
        if (entityManager?.MainCamera is { IsDestroyed: false } main)
        {
            main.FieldOfView = fieldOfView;
            // This also shortens the tap ray, whose length is the far plane minus the near plane.
            main.FarClipPlane = 100;
        }
        if (m_fCurrentCameraDistance < minDistance) m_fCurrentCameraDistance = minDistance;
        else if (m_fCurrentCameraDistance > maxDistance) m_fCurrentCameraDistance = maxDistance;
        m_fCurrentVerticalAngle = vertical;
        m_fCurrentHorizontalAngle = horizontal;
        // Together with the next step this keeps the stored minimum at or below the stored
        // maximum, even when the two arguments come in reverse order.
        m_fMaxCameraDis = MathF.Max(maxDistance, minDistance);
        if (m_fMinCameraDis > minDistance) m_fMinCameraDis = minDistance;
        // The angle limits only widen, so a requested angle outside them is not undone by the next
        // finger turn. A vertical angle of 5 lowers the default minimum of 10 to 5.
        if (m_fMaxVerticalAngle < vertical) m_fMaxVerticalAngle = vertical;
        if (m_fMinVerticalAngle > vertical) m_fMinVerticalAngle = vertical;
        Calculate();
    }

    // ---- camera effects ----

    public void Shake(int index)
    {
        if (!CameraMessageBodies.StartRow(this, index)) Host.Log.Error("out of count" + CameraShakeData.m_lstShakeData.Count);
    }

    public void StartShake(string? magnitude, float duration, ShakeType type, EasingCurves.EaseType method, int param)
    {
        // The old effect must reset the transform before the new one is given it in onInit. This
        // happens even when no new effect can be created from the arguments.
        EndShake();
        var shake = ShakeBaseData.createShakeData(magnitude, duration, type, method, param);
        if (shake is null) return;
        curShakeData = shake;
        // The test compares enum values, so kinds added or reordered between these two change
        // which effects back up the view. The backup comes before the Lua call and therefore holds
        // the view as it was before ResetCameraView ran.
        if (type is >= ShakeType.ZoomIn and <= ShakeType.VerticalAngle)
        {
            backupCameraConfig();
            Util.CallMethod("SceneCtrl", "ResetCameraView");
        }
        shake.onInit(_trFollowTarget, Own);
        shake.initWithOtherData(this);
        // A kind that refused this camera is dropped at once, leaving the camera as it was.
        if (shake.m_bDone) curShakeData = null;
    }

    private void EndShake()
    {
        if (curShakeData is not { } running) return;
        // Cleared before resetPosition, so code called from there finds no effect running and
        // cannot end the same one twice.
        curShakeData = null;
        running.resetPosition(Own);
    }

    private void TickShake()
    {
        // A true result from onUpdate means the effect has finished; it is then dropped and reset
        // as in EndShake.
        if (curShakeData is not { } running || !running.onUpdate(Own)) return;
        curShakeData = null;
        running.resetPosition(Own);
    }

    // ---- view backup ----

    public void backupCameraConfig()
    {
        // The first backup wins until it is recovered or discarded, so several view effects in a
        // row still lead back to the view before the first.
        if (isBackup) return;
        backupDistance = m_fCurrentCameraDistance;
        backupVerticalAngle = m_fCurrentVerticalAngle;
        backupHorizontalAngle = m_fCurrentHorizontalAngle;
        backupVecOffset = m_vecOffset;
        // Read from the camera component on this object, not from m_fFieldOfView; 0 is stored when
        // there is no such component.
        backupFieldOfView = Get<Camera>()?.FieldOfView ?? 0;
        isBackup = true;
    }

    /// <summary>
    /// Does not test isBackup itself, so a caller must do so first.
    /// </summary>
    public void recoverCameraConfig()
    {
        m_fCurrentCameraDistance = backupDistance;
        m_fCurrentVerticalAngle = backupVerticalAngle;
        m_fCurrentHorizontalAngle = backupHorizontalAngle;
        m_vecOffset = backupVecOffset;
        if (Get<Camera>() is { } camera) camera.FieldOfView = backupFieldOfView;
        isBackup = false;
        Calculate();
    }

    /// <summary>
    /// Discards only the mark; the stored numbers remain until the next backup overwrites them.
    /// </summary>
    public void resetBackupCameraConfig() => isBackup = false;

    // ---- bloom ----

    private void ApplyBloom()
    {
        // 1 switches bloom on and 0 switches it off; any other value leaves the component as it
        // is.
        switch (AppConst.Bloom)
        {
            case 1:
            {
                var bloom = Get<Bloom>();
                if (bloom is null)
                {
                    // The three settings go only to a component added here; one that is already on
                    // the object keeps its own values and is just enabled.
                    bloom = SceneObject.Add<Bloom>();
                    bloom.Threshold = 0.239f;
                    bloom.Intensity = 0.18f;
                    bloom.BlurSize = 1.98f;
                }
                bloom.Enabled = true;
                break;
            }
            case 0:
                if (Get<Bloom>() is { } existing) existing.Enabled = false;
                break;
        }
    }

    // ---- messages ----

    public override void OnMessageExt(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT:
                // An integer body selects a row by index, an effect action carries its own
                // parameters, and any other body is ignored.
                if (CameraMessageBodies.TryInteger(message.Body, text: false, out int index)) Shake(index);
                else if (message.Body is ICameraEffectAction action) ShakeForAction(action);
                break;
            case EntityMessageName.CAMERA_SET_VIEW_PARAMETER:
            {
                var text = message.Body as string;
                // A text with fewer than five parts is dropped before any number is parsed.
                if (text is null || text.Split('|').Length < 5) break;
                // The order is field of view, minimum distance, maximum distance, vertical angle,
                // horizontal angle.
                if (CameraMessageBodies.Numbers(message.Name, text, 5) is { } n) SetCameraConfig(n[0], n[1], n[2], n[3], n[4]);
                break;
            }
            case EntityMessageName.CAMERA_SET_CAN_OPERATE:
                // The body is compared as text, so the number 1 and the string "1" both allow
                // operation, while null and the boolean true, which becomes "True", forbid it.
                _canOperateCamera = Convert.ToString(message.Body, System.Globalization.CultureInfo.InvariantCulture) == "1";
                break;
            case EntityMessageName.CAMERA_SET_AUTO_ROTATE: SetAutoRotate(message.Type); break;
            case EntityMessageName.ENTITY_RESET_BLOOM: ApplyBloom(); break;
            case EntityMessageName.CAMERA_RECOVER_DATA:
                // The effect resets the transform before the stored view is written, so the
                // recovered view has the last word.
                EndShake();
                // Nothing backed up: the stored view is no view (distance -1, field of view 0), so nothing changes.
                if (isBackup) recoverCameraConfig();
                isBackup = false;
                break;
            case EntityMessageName.CAMERA_BACKUP_DATA: backupCameraConfig(); break;
            case EntityMessageName.CG_CAMERA_BIND:
                // Without a living object the camera merely stops looking at a target; the follow
                // part gets no message.
                if (message.Body is not SceneObject { IsDestroyed: false } bound)
                {
                    _trFollowTarget = null;
                    break;
                }
                ChangeTarget(bound.Transform);
                // The view is optional. Without one the new target is seen from the present
                // distance and angles, which ChangeTarget has already applied.
                if (CameraMessageBodies.Bind(message.Type) is { } view)
                {
                    (m_fCurrentCameraDistance, m_fCurrentVerticalAngle, m_fCurrentHorizontalAngle, m_vecOffset) = view;
                    Calculate();
                }
                break;
            case EntityMessageName.CG_CAMERA_SHAKE_BY_ID:
                if (CameraMessageBodies.TryInteger(message.Body, text: true, out int id)) Shake(id);
                break;
            case EntityMessageName.CG_CAMERA_VALUE_OFFSET:
            case EntityMessageName.CG_CAMERA_VALUE_TO:
                CameraMessageBodies.StartValueEffect(this, message);
                break;
        }
    }

    /// <summary>
    /// Both integers are parsed before StartShake is called, so an unreadable action leaves a
    /// running effect untouched.
    /// </summary>
    private void ShakeForAction(ICameraEffectAction action)
    {
        const string name = EntityMessageName.CAMERA_SHAKE_BY_SKILLEVENT;
        if (!int.TryParse(action.m_strData, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int kind))
        {
            ShakeBaseData.ErrorLine(name + ": the kind \"" + action.m_strData + "\" is not an integer");
            return;
        }
        if (!int.TryParse(action.m_strData2, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int ease))
        {
            ShakeBaseData.ErrorLine(name + ": the easing \"" + action.m_strData2 + "\" is not an integer");
            return;
        }
        var magnitude = string.IsNullOrEmpty(action.m_strData1) ? "0" : action.m_strData1;
        // The action's duration is divided by 1000, so 500 is passed on as 0.5.
        StartShake(magnitude, action.m_fDuration / 1000f, (ShakeType)kind, (EasingCurves.EaseType)ease, 0);
    }

    /// <summary>
    /// Expects four numbers: switch, minimum band angle, maximum band angle and speed. Empty or
    /// unreadable text switches the rotation off and keeps the last angles and speed.
    /// </summary>
    private void SetAutoRotate(string? type)
    {
        var n = string.IsNullOrEmpty(type) ? null : CameraMessageBodies.Numbers(EntityMessageName.CAMERA_SET_AUTO_ROTATE, type, 4);
        if (n is null)
        {
            needAutoRotate = false;
            return;
        }
        // The cast cuts off the fraction, so 0.9 counts as off.
        needAutoRotate = (int)n[0] > 0;
        autoRotateDeltaMinAngle = n[1];
        autoRotateDeltaMaxAngle = n[2];
        autoRotateSpeed = n[3];
    }

    // ---- the frame ----

    public override void EntityUpdate()
    {
        // Runs ahead of the finger and tap code, which both read UIManager.IsTouchOnUI.
        UIManager.OnUpdate();
        // Forbidding operation stops gestures and the pending placement only; effects, taps and
        // auto rotation go on.
        if (_canOperateCamera)
        {
            FingerControl();
            if (m_bShouldUpdate)
            {
                Calculate();
                m_bShouldUpdate = false;
                // A finger turn or pinch raises the request served here, so the player's own
                // movement ends auto rotation until a new message switches it on.
                needAutoRotate = false;
            }
        }
        // Comes after the placement, so the effect works on this frame's view and is not
        // overwritten by that Calculate.
        TickShake();
        Tap();
        if (needAutoRotate) AutoRotate();
    }

    /// <summary>Rotation with a finger on the right half of the screen, zoom with a pinch; the desktop's
    /// emulated touches drive it as a phone's fingers would.</summary>
    private void FingerControl()
    {
        var input = Host.Input;
        int count = input.TouchCount;
        float width = Host.Screen.Width;
        if (count > 0 && !UIManager.IsTouchOnUI)
        {
            _bCameraRotation = false;
            // While the main player walks, two moving fingers do not zoom: the first moving one on
            // the right half turns the camera, and Lua is not told.
            if (entityManager?.MainPlayer is { IsDestroyed: false } player && player.IsMoving())
            {
                StartRotation(input, count, width, callLua: false);
            }
            else
            {
                curScaleCount = 0;
                for (int i = 0; i < count; i++)
                {
                    if (input.GetTouch(i).Phase != TouchPhase.Moved) continue;
                    if (curScaleCount == 0) curScaleIndex1 = i;
                    else if (curScaleCount == 1) curScaleIndex2 = i;
                    // Counts every moving touch but remembers just the first two. With touches
                    // still, moving, moving, the indexes become 1 and 2 and the count 2, which
                    // makes a pinch.
                    curScaleCount++;
                }
                if (curScaleCount >= 2) Pinch(input);
                else StartRotation(input, count, width, callLua: true);
            }
        }
        // The flag is reset only in the block above, so it survives frames with no touch or with a
        // touch on the UI. The index test keeps GetTouch within the list when fingers have been
        // lifted.
        if (_bCameraRotation && _iCurMoveTouchIndex < count) Rotate(input.GetTouch(_iCurMoveTouchIndex), width);
    }

    /// <summary>
    /// Picks the first moving touch strictly right of the middle: on a width of 1920, x = 960 does
    /// not count and 961 does. When none qualifies the flag stays false and nothing turns.
    /// </summary>
    private void StartRotation(InputState input, int count, float width, bool callLua)
    {
        for (int i = 0; i < count; i++)
        {
            var touch = input.GetTouch(i);
            if (touch.Phase != TouchPhase.Moved || !(touch.Position.X > width * 0.5f)) continue;
            _bCameraRotation = true;
            _iCurMoveTouchIndex = i;
            if (callLua && needCallBackLuaInGuide) Util.CallMethod("BattleMgr", "OnRotateCamera");
            return;
        }
    }

    private void Pinch(InputState input)
    {
        var a = input.GetTouch(curScaleIndex1);
        var b = input.GetTouch(curScaleIndex2);
        // Ordering the touches by x makes the difference positive when they spread and negative
        // when they close, whichever finger came first. Vertical movement has no influence.
        var (right, other) = a.Position.X >= b.Position.X ? (a, b) : (b, a);
        float difference = right.DeltaPosition.X - other.DeltaPosition.X;
        _fAdjustDistance = difference;
        // With the right finger moving +20 and the left -10, the difference is 30 and distance 10
        // becomes 7. The upper bound is raised to the minimum if needed because Math.Clamp throws
        // when its bounds are reversed.
        m_fCurrentCameraDistance = Math.Clamp(m_fCurrentCameraDistance + difference * PinchFactor * _fDeviceSmoothValue,
            m_fMinCameraDis, MathF.Max(m_fMinCameraDis, m_fMaxCameraDis));
        m_bShouldUpdate = true;
        if (needCallBackLuaInGuide) Util.CallMethod("BattleMgr", "OnScaleCamera");
    }

    private void Rotate(Touch touch, float width)
    {
        float scale = width / DesignWidth * _fDeviceSmoothValue;
        // On a width of 1920 with the default speed and smoothing, moving 10 to the right takes
        // the angle from 145 to 115.
        float h = m_fCurrentHorizontalAngle - scale * touch.DeltaPosition.X * m_fHorizontalRotationSpeed;
        // One correction is enough for a turn of less than a full circle per frame: 10 minus 30
        // gives -20, stored as 340.
        if (h < 0) h += 360;
        else if (h > 360) h -= 360;
        m_fCurrentHorizontalAngle = h;
        // In this mode, which is the default, a finger changes the horizontal angle only.
        if (!islook2d)
        {
            float v = m_fCurrentVerticalAngle - scale * touch.DeltaPosition.Y * m_fVerticalRotationSpeed;
            m_fCurrentVerticalAngle = Math.Clamp(v, m_fMinVerticalAngle, MathF.Max(m_fMinVerticalAngle, m_fMaxVerticalAngle));
        }
        m_bShouldUpdate = true;
    }

    private void Tap()
    {
        var input = Host.Input;
        // The press is recorded even over the UI; whether the UI swallows the tap is decided at
        // the release.
        if (input.GetMouseButtonDown(0)) keyDownPos = input.MousePosition;
        if (!input.GetMouseButtonUp(0) || UIManager.IsTouchOnUI) return;
        if (Vector2.Distance(input.MousePosition, keyDownPos) > TapSlop) return;
        _updateRayCast();
    }

    /// <summary>Casts the tap ray through the pointer: an entity on the hit object itself is touched, any
    /// other hit is a place for the main player to walk to.</summary>
    public void _updateRayCast()
    {
        if (entityManager?.MainCamera is not { IsDestroyed: false } camera) return;
        var ray = camera.ScreenPointToRay(Host.Input.MousePosition);
        float length = camera.FarClipPlane - camera.NearClipPlane;
        if (!PhysicsWorld.Of(Host).Raycast(ray, out var hit, length, hitMask)) return;
        if (hit.SceneObject.Get<MonoEntity>() is { } entity) entity.OnMessage(new Message(EntityMessageName.ENTITY_BEING_TOUCH));
        else Util.CallMethod("EntityMgr", "LetMainPlayerMoveTo", hit.Point);
    }

    /// <summary>Swings the camera slowly behind its target when it looks from within the bands beside the
    /// target's back; without a target nothing moves.</summary>
    private void AutoRotate()
    {
        if (_trFollowTarget is not { IsDestroyed: false } target) return;
        float m1 = autoRotateDeltaMinAngle, m2 = autoRotateDeltaMaxAngle, step = autoRotateSpeed * Host.Time.DeltaTime;
        // A sum of 270 means directly behind the target. With the target's yaw at 90 it faces +x,
        // and a horizontal angle of 180 puts the camera on the -x side: 180 + 90 = 270.
        float a = m_fCurrentHorizontalAngle + target.EulerAngles.Y;
        if (a > 360) a -= 360;
        float b;
        // With band angles 30 and 80, sums between 300 and 350 move down and sums between 189 and
        // 239 move up; at 0.02 seconds and speed 90, 310 becomes 308.2. Movement stops once the
        // sum leaves its band, and 270 and 269 cap a step that would overshoot. The third test
        // continues the upper band past 360: with a maximum of 120, sums above 0 and up to 30 also
        // move down. Equal band angles, as in the defaults, leave the first two bands empty.
        if (270 + m1 < a && a < 270 + m2) b = MathF.Max(a - step, 270);
        else if (269 - m2 < a && a < 269 - m1) b = MathF.Min(a + step, 269);
        else if ((a > m1 - 90 && m1 > 90 && a <= m2 - 90) || (a > 0 && m2 > 90 && a <= m2 - 90)) b = a - step;
        else b = a;
        // Only the change is applied, so the target's yaw does not enter the stored angle, and a
        // sum that went below 0 needs no separate handling.
        float h = m_fCurrentHorizontalAngle + (b - a);
        if (h > 360) h -= 360;
        else if (h < 0) h += 360;
        m_fCurrentHorizontalAngle = h;
        // Called directly because going through m_bShouldUpdate would clear needAutoRotate and end
        // the swing after one step.
        Calculate();
    }
}
