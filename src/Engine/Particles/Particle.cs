using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>One live particle. Position and velocity are in the emitter's space (<see cref="ParticleEmitter.Space"/>).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>Seconds since it was emitted.</summary>
    public float Age;

    /// <summary>Seconds it lives.</summary>
    public float Lifetime;

    public float Size;

    /// <summary>The start colour times the colour over its life at its age.</summary>
    public Color Color;
}

/// <summary>A number of particles emitted at once, <see cref="Time"/> seconds into each emission cycle.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A colour at a point of a particle's life (0 emitted, 1 dying).</summary>
public readonly record struct ColorKey(float Time, Color Color);

public enum EmitterShape
{
    /// <summary>From a disc of <see cref="ParticleEmitter.Radius"/> across the object's z axis, along +z within
    /// <see cref="ParticleEmitter.ConeAngle"/> (particles from the rim leave at the full angle).</summary>
    Cone,

    /// <summary>From inside a ball of <see cref="ParticleEmitter.Radius"/>, straight outwards.</summary>
    Sphere,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the emitter's object.</summary>
    Local,

    /// <summary>Particles stay where they were emitted in the world.</summary>
    World,
}
