/*
 * Steers a camera around a followed transform, either by its own orbit sums or through one running
 * effect. OnMessageExt takes the requests: it binds or unbinds the target, sets the lag, stores
 * the Lua callback and starts effects by way of CameraMessageBodies, which calls back into
 * StartShake. EntityUpdate then ticks the effect in curShakeData and calls Calculate only while
 * that field is null. Effects reach the orbit fields through ICameraConfig, so a value they leave
 * changed also shapes later placements.
 */
using System.Numerics;
using FrameworkX.Utility;
using Velmoranth.Engine;
using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>
/// The cut-scene camera: orbits a bound scene object at a distance and two angles, may trail its ideal place
/// with an eased lag, runs one camera effect at a time and tells Lua when one ends. While an effect runs it
/// is not re-placed, so positional effects build on the previous tick's result.
/// </summary>
[LuaType(Members = [])]
public class CgCameraController : MonoEntity, ICameraConfig, IEffectCamera
{
    private const float Deg2Rad = 0.017453292f;

    public bool _bindObject;
    public float m_fCurrentCameraDistance = 10;
    public float m_fCurrentVerticalAngle = 52;
    public float m_fCurrentHorizontalAngle = 145;
    /// <summary>
    /// Calculate adds this to the point looked at, not to the camera's own place.
    /// </summary>
    public Vector3 m_vecOffset;
    public float _distcHorizontal;
    public float _distcVertical;
    public Vector3 curRelativePos;
    public Transform? _trFollowTarget;
    public Transform? _mTrans;
    public bool useDelay;
    public EasingCurves m_easingCurves = new();
    /// <summary>
    /// Filled on first use and then kept, so a later change of _method does nothing until this is
    /// null again.
    /// </summary>
    public EasingFunction? easingMethod;
    public EasingCurves.EaseType _method = EasingCurves.EaseType.linear;
    /// <summary>
    /// Working values of the lagged placement, rewritten by Calculate; of these only _duration, the
    /// lag in seconds, is an input.
    /// </summary>
    public Vector3 _srcPos;
    public Vector3 _toPos;
    public float _duration = 0.2f;
    public float _amountDelta = 1;
    public float _flactor;
    public bool _start;
    public ShakeBaseData? curShakeData;
    public LuaFunction? _luaShakeOverCallback;

    public float CurrentCameraDistance { get => m_fCurrentCameraDistance; set => m_fCurrentCameraDistance = value; }
    public float CurrentVerticalAngle { get => m_fCurrentVerticalAngle; set => m_fCurrentVerticalAngle = value; }
    public float CurrentHorizontalAngle { get => m_fCurrentHorizontalAngle; set => m_fCurrentHorizontalAngle = value; }
    public Vector3 CenterOffset { get => m_vecOffset; set => m_vecOffset = value; }

    public override void Init() => _mTrans = Transform;

    private Transform Own => _mTrans ??= Transform;

    /// <summary>
    /// A target destroyed after the bind counts as unbound, so placement stops without a further
    /// message.
    /// </summary>
    private bool Bound => _bindObject && _trFollowTarget is { IsDestroyed: false };

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        LuaRef.Replace(ref _luaShakeOverCallback, null);
    }

    public override void EntityUpdate()
    {
        if (curShakeData is { } running && running.onUpdate(Own))
        {
            // Cleared before the Lua call, so an effect the callback starts is kept and holds off
            // the placement below.
            curShakeData = null;
            running.resetPosition(Own);
            _luaShakeOverCallback?.Call();
        }
        if (curShakeData is null && Bound) Calculate();
    }

    public void Calculate()
    {
        // With the defaults 10, 52 and 145 the horizontal reach is about 6.16 and the height 7.88,
        // which gives a relative place of about (-5.04, 7.88, 3.53).
        float v = m_fCurrentVerticalAngle * Deg2Rad, h = m_fCurrentHorizontalAngle * Deg2Rad;
        _distcHorizontal = m_fCurrentCameraDistance * MathF.Cos(v);
        _distcVertical = m_fCurrentCameraDistance * MathF.Sin(v);
        curRelativePos = new Vector3(_distcHorizontal * MathF.Cos(h), _distcVertical, _distcHorizontal * MathF.Sin(h));
        if (!Bound) return;
        var target = _trFollowTarget!.Position;
        var ideal = target + curRelativePos;
        var own = Own;
        if (!useDelay) own.Position = ideal;
        else
        {
            _srcPos = own.Position;
            _toPos = ideal;
            _flactor = 0;
            // Each call starts again from the current place and covers one frame's share of the
            // gap: a lag of 0.2 s gives 5 per second, so a 0.02 s frame closes a tenth of it when
            // linear. A lag of 0 or less gives 1000, which lands at once in any frame longer than
            // 1 ms.
            _amountDelta = _duration <= 0 ? 1000 : MathF.Abs(1 / _duration);
            _start = true;
            _flactor += _amountDelta * Host.Time.DeltaTime;
            easingMethod ??= m_easingCurves.GetEasingFunction(_method);
            float v01 = Math.Clamp(_flactor, 0, 1);
            float e = easingMethod is null ? v01 : easingMethod(0, 1, v01);
            own.Position = _flactor > 1 ? _toPos : _srcPos * (1 - e) + _toPos * e;
            _start = false;
        }
        own.LookAt(target + m_vecOffset);
    }

    /// <summary>Starts a row of the camera-effect table; an index outside it does nothing.</summary>
    public void Shake(int index) => CameraMessageBodies.StartRow(this, index);

    public void StartShake(string? magnitude, float duration, ShakeType type, EasingCurves.EaseType method, int param)
    {
        // A replaced effect is reset before the new one's onInit sees the camera, and its end is
        // not reported to Lua. This happens even when the new request then yields no effect.
        if (curShakeData is { } old)
        {
            curShakeData = null;
            old.resetPosition(Own);
        }
        var shake = ShakeBaseData.createShakeData(magnitude, duration, type, method, param);
        if (shake is null) return;
        curShakeData = shake;
        shake.onInit(Bound ? _trFollowTarget : null, Own);
        shake.initWithOtherData(this);
        // An effect already done after its setup is dropped here, without resetPosition or the Lua
        // callback.
        if (shake.m_bDone) curShakeData = null;
    }

    public override void OnMessageExt(Message message)
    {
        switch (message.Name)
        {
            case EntityMessageName.CG_CAMERA_SHAKE_BY_ID:
                if (CameraMessageBodies.TryInteger(message.Body, text: true, out int index)) Shake(index);
                break;
            case EntityMessageName.CG_CAMERA_BIND:
                // Any body but a live scene object unbinds; the camera then stays where it is, and
                // the orbit values are kept.
                if (message.Body is not SceneObject { IsDestroyed: false } bound)
                {
                    _bindObject = false;
                    _trFollowTarget = null;
                    break;
                }
                _bindObject = true;
                _trFollowTarget = bound.Transform;
                if (CameraMessageBodies.Bind(message.Type) is { } view)
                {
                    (m_fCurrentCameraDistance, m_fCurrentVerticalAngle, m_fCurrentHorizontalAngle, m_vecOffset) = view;
                    // Places the camera at once, even while an effect is running; without a view,
                    // placement waits for EntityUpdate.
                    Calculate();
                }
                break;
            case EntityMessageName.ADD_SHAKE_CAMERA_LUA_CALLBACK:
                // A body that is not a Lua function removes the callback.
                LuaRef.Replace(ref _luaShakeOverCallback, message.Body as LuaFunction);
                break;
            case EntityMessageName.CG_CAMERA_VALUE_OFFSET:
            case EntityMessageName.CG_CAMERA_VALUE_TO:
                CameraMessageBodies.StartValueEffect(this, message);
                break;
            case EntityMessageName.CAMERA_SET_USE_DELAY: SetUseDelay(message.Body as string); break;
        }
    }

    private void SetUseDelay(string? body)
    {
        // "1|0.5" turns the lag on with 0.5 s, and "0|0.5" turns it off but still stores the time.
        // A body with no "|", or none at all, turns it off and keeps the old time.
        var fields = (body ?? "").Split('|');
        if (fields.Length < 2)
        {
            useDelay = false;
            return;
        }
        if (!ShakeBaseData.TryNumber(fields[1], out float lag))
        {
            ShakeBaseData.ErrorLine(EntityMessageName.CAMERA_SET_USE_DELAY + ": the lag time \"" + fields[1] + "\" in \"" + body + "\" is not a number");
            return;
        }
        useDelay = fields[0] == "1";
        _duration = lag;
        easingMethod ??= m_easingCurves.GetEasingFunction(_method);
    }
}
