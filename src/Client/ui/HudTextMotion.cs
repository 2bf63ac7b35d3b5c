using System.Numerics;
using Velmoranth.Engine;

namespace UIEx;

/// <summary>One row of the floating-text motion table as a floating UI message reads it: its lifetime, which
/// parts animate, and the curves' values at a time t (seconds since the message was set).</summary>
public interface IHudTextMotionRow
{
    float lifeTime { get; }
    bool scale { get; }
    bool changeColor { get; }
    bool offset { get; }
    bool rotate { get; }
    Color startColor { get; }
    Color endColor { get; }
    Vector3 startOffset { get; }
    float ScaleAt(float t);
    float ColorAt(float t);
    Vector2 OffsetAt(float t);
    Vector3 RotationAt(float t);
}

/// <summary>The floating-text motion table: rows by type (index), nothing for an index it has not.</summary>
public interface IHudTextMotionTable
{
    IHudTextMotionRow? Row(int type);
}

/// <summary>Where a host's floating messages find the motion table (the scene's HUD root puts it here).</summary>
public sealed class HudTextMotion
{
    public static HudTextMotion Of(EngineHost host) => host.Subsystems.Get(static _ => new HudTextMotion());

    public IHudTextMotionTable? Table { get; set; }
}
