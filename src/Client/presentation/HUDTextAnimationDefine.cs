using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>One row of the floating-text motion table: how a text of that type starts, moves, scales, turns and
/// colours over its age in seconds. Curves hold their end keys outside their keys' times.</summary>
public sealed class HUDTextAnimationDefine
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
}
