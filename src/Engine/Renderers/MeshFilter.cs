namespace Velmoranth.Engine;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh (shared: it is not copied).</summary>
    [TemplateField]
    public Mesh? Mesh { get; set; }

    /// <summary>The same mesh (the two names are one).</summary>
    public Mesh? SharedMesh
    {
        get => Mesh;
        set => Mesh = value;
    }
}
