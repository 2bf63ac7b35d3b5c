using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object where the object is.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? LiveMesh => Get<MeshFilter>()?.Mesh is { IsDestroyed: false } m ? m : null;

    internal override bool WorldBounds(out Bounds bounds)
    {
        bounds = Bounds.Empty;
        if (LiveMesh is not { } mesh) return false;
        bounds = mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);
        return !bounds.IsEmpty;
    }

    internal override Mesh? MeshFor(RenderPass pass, out Matrix4x4 world)
    {
        world = Transform.LocalToWorldMatrix;
        return LiveMesh;
    }
}
