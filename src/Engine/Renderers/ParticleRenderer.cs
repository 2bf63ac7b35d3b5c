using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Draws the live particles of the <see cref="ParticleEmitter"/> on its object as squares of their
/// size and colour, turned to face each camera. No particles draw nothing.</summary>
public sealed class ParticleRenderer : Renderer
{
    private GeneratedGeometry? _geometry;

    private ParticleEmitter? Emitter => Get<ParticleEmitter>() is { IsDestroyed: false } e ? e : null;

    internal override bool WorldBounds(out Bounds bounds)
    {
        bounds = Bounds.Empty;
        if (Emitter is not { ParticleCount: > 0 } e) return false;
        foreach (ref readonly var p in e.Particles)
        {
            var c = e.WorldPositionOf(p);
            var pad = new Vector3(p.Size * 0.5f);
            bounds = bounds.Encapsulate(c - pad).Encapsulate(c + pad);
        }
        return true;
    }

    internal override Mesh? MeshFor(RenderPass pass, out Matrix4x4 world)
    {
        world = Matrix4x4.Identity;
        if (Emitter is not { } e) return null;
        var mesh = (_geometry ??= new GeneratedGeometry(Name + " (particles)")).For(pass.CameraIndex);
        GeneratedGeometry.Quads(mesh, e.ParticleCount, i =>
        {
            ref readonly var p = ref e.Particles[i];
            return (e.WorldPositionOf(p), p.Size, p.Color);
        }, pass.Right, pass.Up);
        return mesh;
    }

    internal override void ReleaseOwn()
    {
        base.ReleaseOwn();
        _geometry?.Release(Host);
    }
}
