using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>One row of the floating-text motion table: how a text of that type starts, moves, scales, turns and
/// colours over its age in seconds. Curves hold their end keys outside their keys' times.</summary>
public sealed class HUDTextAnimationDefine : UIEx.IHudTextMotionRow
{
    public string description = "飄字运动曲线定义";
    /// <summary>Not read.</summary>
    public FontAsset? font;
    /// <summary>Applied to type 5 only.</summary>
    public Vector3 startScale = Vector3.One;
    public bool scale;
    public KeyCurve scaleCurve = KeyCurve.EaseZeroToOne();
    /// <summary>Viewport units (world units of the UI camera in the velocity mode).</summary>
    public Vector3 startOffset;
    public bool followTarget;
    public bool offset;
    public KeyCurve offsetX = KeyCurve.EaseZeroToOne();
    public KeyCurve offsetY = KeyCurve.EaseZeroToOne();
    /// <summary>Local Euler angles in degrees.</summary>
    public Vector3 startAngle;
    public bool rotate;
    public KeyCurve rotateX = KeyCurve.EaseZeroToOne();
    public KeyCurve rotateY = KeyCurve.EaseZeroToOne();
    public KeyCurve rotateZ = KeyCurve.EaseZeroToOne();
    public Color startColor = Color.White;
    public bool changeColor;
    public KeyCurve colorCurves = KeyCurve.EaseZeroToOne();
    public Color endColor = Color.White;
    public bool useVelocityType;
    /// <summary>World units of the UI camera per second squared.</summary>
    public float gravity = -10;
    public Vector2 startVelocity;
    public bool useRandomStartVelocity;
    public Vector2 minVelocity;
    public Vector2 maxVelocity;
    /// <summary>Seconds; 0 or less: the text never ends by itself.</summary>
    public float lifeTime;

    // The floating UI message reads a row through these.
    float UIEx.IHudTextMotionRow.lifeTime => lifeTime;
    bool UIEx.IHudTextMotionRow.scale => scale;
    bool UIEx.IHudTextMotionRow.changeColor => changeColor;
    bool UIEx.IHudTextMotionRow.offset => offset;
    bool UIEx.IHudTextMotionRow.rotate => rotate;
    Color UIEx.IHudTextMotionRow.startColor => startColor;
    Color UIEx.IHudTextMotionRow.endColor => endColor;
    Vector3 UIEx.IHudTextMotionRow.startOffset => startOffset;
    float UIEx.IHudTextMotionRow.ScaleAt(float t) => scaleCurve.Evaluate(t);
    float UIEx.IHudTextMotionRow.ColorAt(float t) => colorCurves.Evaluate(t);
    Vector2 UIEx.IHudTextMotionRow.OffsetAt(float t) => new(offsetX.Evaluate(t), offsetY.Evaluate(t));
    Vector3 UIEx.IHudTextMotionRow.RotationAt(float t) => new(rotateX.Evaluate(t), rotateY.Evaluate(t), rotateZ.Evaluate(t));
}
