/*
 * Moves the camera for timed effects, all run the same way: an init call arms the effect, onUpdate
 * advances it by the frame time and returns true once it is over, and resetPosition ends it early.
 * The position kinds start in onInit and place the camera transform relative to where it stands at
 * that tick. The orbit kinds leave onInit empty and start in initWithOtherData, because they write
 * distance, angles or look-at offset to an ICameraConfig and then call its Calculate. The two
 * "d|h|v" kinds reuse the loop of TurnBackData and replace only how it picks targets and applies
 * values.
 */
using System.Numerics;
using FrameworkX.Manager;
using Velmoranth.Engine;

namespace FrameworkX.Utility;

/// <summary>Produces uniform points inside the unit sphere for the random shake; one per host, replaceable
/// so a test can fix the jolts.</summary>
public sealed class CameraShakeRandom
{
    private readonly Random _random = new();

    public Func<Vector3> InsideUnitSphere { get; set; }

    public CameraShakeRandom() => InsideUnitSphere = Draw;

    public static CameraShakeRandom Of(EngineHost host) => host.Subsystems.Get(static _ => new CameraShakeRandom());

    /// <summary>
    /// Rejection sampling: points are drawn in the cube from -1 to 1 and thrown away until one
    /// falls inside the sphere, which keeps the density even. The sphere fills about 52% of the
    /// cube, so a point takes about two draws on average.
    /// </summary>
    private Vector3 Draw()
    {
        while (true)
        {
            var p = new Vector3(_random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1, _random.NextSingle() * 2 - 1);
            if (p.LengthSquared() <= 1) return p;
        }
    }
}

/// <summary>Kind 0: jolts the camera to random points around where it stands, for the duration.</summary>
public class RandomShake : ShakeBaseData
{
    public Vector3 m_vecSrcPosition;
    private Func<Vector3>? _insideUnitSphere;

    public RandomShake(string magintude, float duration, ShakeType type, EasingCurves.EaseType method)
        : base(magintude, duration, type, method) { }

    public override void onInit(Transform? follower, Transform looker)
    {
        m_vecSrcPosition = looker.Position;
        // The delegate is taken once here, so replacing InsideUnitSphere affects only shakes
        // initialised afterwards.
        _insideUnitSphere = CameraShakeRandom.Of(looker.Host).InsideUnitSphere;
        m_bStart = true;
        m_bDone = false;
    }

    public override bool onUpdate(Transform camera)
    {
        if (!m_bStart) return false;
        if (m_bDone) return true;
        var at = camera.Position;
        // The base is read again at each tick, so the jolt rides on a moving camera. The previous
        // jolt is not subtracted: offsets stay separate only if the camera is placed anew between
        // ticks.
        m_vecSrcPosition = at;
        // The duration itself is the countdown. With 0.1 left and frames of 0.04 it goes 0.06,
        // 0.02, -0.02: two jolts, then the end on the third tick.
        m_fDuration -= FrameTime(camera);
        if (m_fDuration < 0)
        {
            camera.Position = at;
            m_bDone = true;
            return true;
        }
        camera.Position = at + _insideUnitSphere!() * m_fMagnitude;
        return false;
    }

    public override void resetPosition(Transform camera)
    {
        // Goes back to the position read before the last jolt, or to the one from onInit if no
        // tick has run.
        camera.Position = m_vecSrcPosition;
        m_bDone = true;
    }
}

/// <summary>Kinds 1 to 3: a push along a direction and back, each way over half the duration.</summary>
public class BackAndForthShake : ShakeBaseData
{
    private static readonly Vector3 s_back = new(0, 0, -1);

    public float m_fAmountDelta;
    public float m_fFactor;
    public Vector3 m_vecFromPos;
    public Vector3 m_vecToPos;
    public bool m_bBack;
    public Transform? follower;
    public Vector3 m_vecSrc;

    public BackAndForthShake(string magintude, float duration, ShakeType type, EasingCurves.EaseType method)
        : base(magintude, duration, type, method) { }

    public override void onInit(Transform? follower, Transform looker)
    {
        // One half for the way out, one for the way back. The field is halved in place, so a
        // second onInit on the same instance would halve it again.
        m_fDuration *= 0.5f;
        m_fAmountDelta = AmountDelta(m_fDuration);
        this.follower = follower;
        m_fFactor = 0;
        m_bBack = false;
        m_vecSrc = looker.Position;
        m_bStart = true;
        m_bDone = false;
    }

    /// <summary>The push direction; zero when a kind toward or away from the target has no live target or
    /// stands on it, so the camera stays put and the effect still runs out.</summary>
    private Vector3 Direction(Vector3 from)
    {
        // Forward pushes along the fixed world axis -Z, whatever way the camera faces, and needs
        // no target.
        if (type == ShakeType.Forward) return s_back;
        if (follower is not { IsDestroyed: false }) return Vector3.Zero;
        var toward = follower.Position - from;
        // Closer than about 0.000001 units counts as standing on the target; normalising a zero
        // vector would give NaN and spoil the camera position.
        if (toward.LengthSquared() < 1e-12f) return Vector3.Zero;
        toward = Vector3.Normalize(toward);
        // ZoomInOut pushes toward the target, the remaining kind away from it. The direction is
        // worked out anew at each tick, so it follows a moving target.
        return type == ShakeType.ZoomInOut ? toward : -toward;
    }

    public override bool onUpdate(Transform camera)
    {
        if (!m_bStart) return false;
        if (m_bDone) return true;
        var at = camera.Position;
        m_vecSrc = at;
        m_fFactor += m_fAmountDelta * FrameTime(camera);
        // Passing 1 the first time turns the push round, the second time ends it. The excess is
        // dropped: with steps of 0.4 the progress runs 0.4, 0.8, then 1.2 becomes 0 on the way
        // back, so each half takes three ticks.
        if (m_fFactor > 1)
        {
            if (m_bBack)
            {
                camera.Position = at;
                m_bDone = true;
                return true;
            }
            m_bBack = true;
            m_fFactor = 0;
        }
        float e = Ease(m_fFactor);
        var push = m_fMagnitude * Direction(at);
        m_vecFromPos = at;
        m_vecToPos = at + push;
        // Going out the share of the push is e, coming back 1 - e, so the return starts near full
        // reach and shrinks.
        camera.Position = at + push * (m_bBack ? 1 - e : e);
        return false;
    }

    public override void resetPosition(Transform camera)
    {
        camera.Position = m_vecSrc;
        m_bDone = true;
    }
}

/// <summary>Kinds 4 and 5: one sway along the camera's right (4) or up (5) axis over half the duration, its
/// phases chosen by the raw progress and its reach by the eased one.</summary>
public class LeftAndRightShake : ShakeBaseData
{
    public Vector3 m_vecFromPos;
    public float m_fFactor;
    public float m_fAmountDelta;
    public Vector3 m_vecSrc;
    public Vector3 m_vecPos1;
    public Vector3 m_vecPos2;
    public Vector3 m_vecPos3;
    public int m_irunTag;

    public LeftAndRightShake(string magintude, float duration, ShakeType type, EasingCurves.EaseType method)
        : base(magintude, duration, type, method) { }

    public override void onInit(Transform? follower, Transform looker)
    {
        m_fDuration *= 0.5f;
        m_fAmountDelta = AmountDelta(m_fDuration);
        m_vecFromPos = looker.Position;
        m_fFactor = 0;
        m_irunTag = 0;
        m_bStart = true;
        m_bDone = false;
    }

    public override bool onUpdate(Transform camera)
    {
        if (!m_bStart) return false;
        if (m_bDone) return true;
        var at = camera.Position;
        // The axis is read at each tick, so the sway turns with the camera.
        var axis = type == ShakeType.Horizontal ? camera.Right : camera.Up;
        m_vecSrc = at;
        m_vecPos1 = at + m_fMagnitude * axis;
        m_vecPos2 = at - m_fMagnitude * axis;
        m_vecPos3 = at;
        m_fFactor += m_fAmountDelta * FrameTime(camera);
        float f = m_fFactor;
        if (f > 1)
        {
            // Ends on the position recorded in onInit, not on the one read at this tick;
            // resetPosition does the same.
            camera.Position = m_vecFromPos;
            m_bDone = true;
            return true;
        }
        float e = Ease(f);
        // With magnitude 2 and an easing that returns its input, progress 0.2 puts the camera 0.4
        // along the axis, 0.5 puts it 1.0 the other way, and 0.8 leaves it in place because
        // m_vecPos3 equals the base. At exactly 1 no branch runs and the camera is untouched.
        if (f <= 0.25f)
        {
            m_irunTag = 1;
            camera.Position = Vector3.Lerp(at, m_vecPos1, e);
        }
        else if (f <= 0.75f)
        {
            m_irunTag = 2;
            camera.Position = Vector3.Lerp(at, m_vecPos2, e);
        }
        else if (f < 1)
        {
            m_irunTag = 3;
            camera.Position = Vector3.Lerp(at, m_vecPos3, e);
        }
        return false;
    }

    public override void resetPosition(Transform camera)
    {
        camera.Position = m_vecFromPos;
        m_bDone = true;
    }
}

/// <summary>Kinds 7 to 10: one orbit value eased from where it is to a target. It lands exactly and reports
/// the end on the tick after; ending it early keeps the value reached.</summary>
public class ConfigDataShake : ShakeBaseData
{
    public float m_fAmountDelta;
    public float m_fFactor;
    public float m_fFromValue;
    public float m_fToValue;
    public ICameraConfig? _cameraConfig;

    public ConfigDataShake(string magintude, float duration, ShakeType type, EasingCurves.EaseType method)
        : base(magintude, duration, type, method) { }

    public override void onInit(Transform? follower, Transform looker) { }

    public override void initWithOtherData(ICameraConfig config)
    {
        // Must be set before Value is read, since its getter goes through this field.
        _cameraConfig = config;
        m_fFromValue = Value;
        // Zooms are relative, angles absolute: from distance 10 with magnitude 3, ZoomIn aims at 7
        // and ZoomOut at 13, while an angle kind with magnitude 90 aims at 90 wherever it starts.
        m_fToValue = type switch
        {
            ShakeType.ZoomIn => m_fFromValue - m_fMagnitude,
            ShakeType.ZoomOut => m_fFromValue + m_fMagnitude,
            _ => m_fMagnitude,
        };
        m_fAmountDelta = AmountDelta(m_fDuration);
        m_fFactor = 0;
        m_bStart = true;
        m_bDone = false;
    }

    private float Value
    {
        get => type switch
        {
            ShakeType.HorizontalAngle => _cameraConfig!.CurrentHorizontalAngle,
            ShakeType.VerticalAngle => _cameraConfig!.CurrentVerticalAngle,
            _ => _cameraConfig!.CurrentCameraDistance,
        };
        set
        {
            switch (type)
            {
                case ShakeType.HorizontalAngle: _cameraConfig!.CurrentHorizontalAngle = value; break;
                case ShakeType.VerticalAngle: _cameraConfig!.CurrentVerticalAngle = value; break;
                default: _cameraConfig!.CurrentCameraDistance = value; break;
            }
        }
    }

    public override bool onUpdate(Transform camera)
    {
        if (m_bDone) return true;
        if (!m_bStart) return false;
        m_fFactor += m_fAmountDelta * FrameTime(camera);
        if (m_fFactor > 1)
        {
            Value = m_fToValue;
            m_bDone = true;
        }
        else
        {
            float e = Ease(m_fFactor);
            // Blends from the value captured at the start, not the current one, so changes made
            // elsewhere to the same value meanwhile are overwritten.
            Value = (1 - e) * m_fFromValue + e * m_fToValue;
        }
        _cameraConfig!.Calculate();
        return false;
    }

    public override void resetPosition(Transform camera) => m_bDone = true;
}

/// <summary>Kind 6: eases distance, horizontal and vertical angle back to the orbit camera's backed-up view.
/// Any other camera, or an orbit camera with nothing backed up, drops it at once ("error~~~").</summary>
public class TurnBackData : ShakeBaseData
{
    public float m_fAmountDelta;
    public float m_fFactor;
    /// <summary>
    /// Index order shared with the to-values, the deltas and the absolute values: 0 distance, 1
    /// horizontal angle, 2 vertical angle.
    /// </summary>
    public float[] m_arrayFromValue = new float[3];
    public float[] m_arrayToValue = new float[3];
    public ICameraConfig? _cameraConfig;

    public TurnBackData(string magintude, float duration, ShakeType type, EasingCurves.EaseType method)
        : base(magintude, duration, type, method) { }

    public override void onInit(Transform? follower, Transform looker) { }

    public override void initWithOtherData(ICameraConfig config)
    {
        // The from-values are filled before Aim because overrides read them as a base or shift
        // them.
        m_arrayFromValue[0] = config.CurrentCameraDistance;
        m_arrayFromValue[1] = config.CurrentHorizontalAngle;
        m_arrayFromValue[2] = config.CurrentVerticalAngle;
        if (!Aim(config))
        {
            ErrorLine("error~~~");
            m_bDone = true;
            return;
        }
        _cameraConfig = config;
        m_fAmountDelta = AmountDelta(m_fDuration);
        m_fFactor = 0;
        m_bStart = true;
        m_bDone = false;
    }

    /// <summary>Sets the to-values (and anything else the kind aims at); false drops the effect.</summary>
    protected virtual bool Aim(ICameraConfig config)
    {
        if (config is not CameraController { isBackup: true } orbit) return false;
        m_arrayToValue[0] = orbit.backupDistance;
        m_arrayToValue[1] = orbit.backupHorizontalAngle;
        m_arrayToValue[2] = orbit.backupVerticalAngle;
        return true;
    }

    /// <summary>Puts the values at eased progress <paramref name="e"/>, or the to-values exactly.</summary>
    protected virtual void Apply(ICameraConfig config, float e, bool exact)
    {
        config.CurrentCameraDistance = Mix(m_arrayFromValue[0], m_arrayToValue[0], e, exact);
        config.CurrentHorizontalAngle = Mix(m_arrayFromValue[1], m_arrayToValue[1], e, exact);
        config.CurrentVerticalAngle = Mix(m_arrayFromValue[2], m_arrayToValue[2], e, exact);
    }

    protected static float Mix(float from, float to, float e, bool exact) => exact ? to : (1 - e) * from + e * to;

    public override bool onUpdate(Transform camera)
    {
        // Done is tested before started: an effect dropped by Aim was never started, and the other
        // order would keep it reporting false forever.
        if (m_bDone) return true;
        if (!m_bStart) return false;
        m_fFactor += m_fAmountDelta * FrameTime(camera);
        if (m_fFactor > 1)
        {
            Apply(_cameraConfig!, 1, exact: true);
            m_bDone = true;
        }
        else Apply(_cameraConfig!, Ease(m_fFactor), exact: false);
        _cameraConfig!.Calculate();
        return false;
    }

    /// <summary>
    /// Ending early jumps to the to-values rather than keeping the view reached. The backup reset
    /// applies to the derived kinds too; landing in onUpdate does not call it.
    /// </summary>
    public override void resetPosition(Transform camera)
    {
        m_bDone = true;
        if (_cameraConfig is not { } config) return;
        Apply(config, 1, exact: true);
        config.Calculate();
        if (config is CameraController orbit) orbit.resetBackupCameraConfig();
    }
}

/// <summary>Kind 11: distance, horizontal and vertical angle eased by the deltas of "d|h|v".</summary>
public class ChangeValueOffsetShake : TurnBackData
{
    private readonly float[] _deltas;

    public ChangeValueOffsetShake(float[] values, float duration, ShakeType type, EasingCurves.EaseType method)
        : base("0", duration, type, method) => _deltas = values;

    protected override bool Aim(ICameraConfig config)
    {
        // Needs at least three deltas. From 10, 30, 20 the deltas -2, 90, 0 aim at 8, 120, 20. No
        // backup is needed, so the effect is not dropped.
        for (int i = 0; i < 3; i++) m_arrayToValue[i] = m_arrayFromValue[i] + _deltas[i];
        return true;
    }
}

/// <summary>Kind 12: distance, horizontal and vertical angle and the look-at offset eased to absolute values
/// "d|h|v" or "d|h|v|x|y|z"; the horizontal start is first moved by a turn of 360 as
/// <see cref="horizontal_method"/> asks (0 the shorter way, 1 rising, 2 falling).</summary>
public class ChangeValueToShake : TurnBackData
{
    private static readonly Vector3 s_defaultOffset = new(0, 0.8f, 0);

    private readonly float[] _values;
    public Vector3 fromOffset = s_defaultOffset;
    public Vector3 toOffset = s_defaultOffset;
    public int horizontal_method;

    public ChangeValueToShake(float[] values, float duration, ShakeType type, EasingCurves.EaseType method, int param)
        : base("0", duration, type, method)
    {
        _values = values;
        horizontal_method = param;
    }

    protected override bool Aim(ICameraConfig config)
    {
        for (int i = 0; i < 3; i++) m_arrayToValue[i] = _values[i];
        // Only exactly six values carry an offset; any other length eases the look-at offset to
        // the default.
        toOffset = _values.Length == 6 ? new Vector3(_values[3], _values[4], _values[5]) : s_defaultOffset;
        fromOffset = config.CenterOffset;
        // Only the stored start is shifted; the config gets it with the first Apply. The target
        // keeps its value, so the walk ends on the number asked for.
        m_arrayFromValue[1] = AdjustHorizontal(m_arrayFromValue[1], m_arrayToValue[1], horizontal_method);
        return true;
    }

    /// <summary>
    /// Shifts by one turn at most, so it expects angles less than 360 apart. For 350 to 10, methods
    /// 0 and 1 start at -10 and rise 20, while method 2 keeps 350 and falls 340. For 10 to 350,
    /// methods 0 and 2 start at 370 and fall 20. At exactly 180 apart method 0 rises: 200 to 20
    /// starts at -160, and 20 to 200 stays.
    /// </summary>
    internal static float AdjustHorizontal(float h, float t, int method)
    {
        switch (method)
        {
            case 0:
            {
                float d = MathF.Abs(h - t);
                if (h > t && 360 - d <= d) return h - 360;
                if (h < t && d > 360 - d) return h + 360;
                return h;
            }
            case 1: return h > t ? h - 360 : h;
            case 2: return h < t ? h + 360 : h;
            default: return h;
        }
    }

    protected override void Apply(ICameraConfig config, float e, bool exact)
    {
        // The offset is written along with the three values, before the inherited callers run
        // Calculate, so one recalculation covers both.
        base.Apply(config, e, exact);
        config.CenterOffset = exact ? toOffset : fromOffset * (1 - e) + toOffset * e;
    }
}
