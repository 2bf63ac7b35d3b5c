using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Draws a mesh moved by bones. Bone i of <see cref="Bones"/> goes with bind pose i of the mesh. In render
/// extraction, once a frame and only when a camera draws it, the vertices are skinned on the CPU into a mesh
/// of its own in world space (the draw's matrix is the identity), so what is drawn can be read back.
/// Culling uses <see cref="LocalBounds"/> in the root bone's space. A mesh without bind poses or weights
/// is drawn rigidly at the renderer's object. A renderer with fewer live bones than bind poses draws
/// nothing and says so once.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Transform?[] _bones = [];
    private Matrix4x4[] _skin = [];
    private Mesh? _skinned;
    private int _skinnedFrame = -1;
    private bool _warned;

    [TemplateField]
    public Mesh? SharedMesh { get; set; }

    /// <summary>The bones in bind-pose order (a copy; set a new list to change them).</summary>
    [TemplateField]
    public Transform?[] Bones
    {
        get => (Transform?[])_bones.Clone();
        set
        {
            _bones = value is null ? [] : (Transform?[])value.Clone();
            _warned = false;
        }
    }

    /// <summary>The bone whose space <see cref="LocalBounds"/> is in; the renderer's own object when none.</summary>
    [TemplateField]
    public Transform? RootBone { get; set; }

    /// <summary>The box culling tests, in the root bone's space; when not set, the mesh's box taken there through
    /// the root bone's bind pose.</summary>
    public Bounds? LocalBounds { get; set; }

    /// <summary>The vertices of the last skinning (world space), or nothing before the first draw.</summary>
    public Mesh? SkinnedMesh => _skinned;

    private Mesh? LiveMesh => SharedMesh is { IsDestroyed: false } m ? m : null;

    private static bool IsSkinned(Mesh mesh) => mesh.BindPoses.Length > 0 && mesh.BoneWeights.Length == mesh.VertexCount;

    /// <summary>Writes the current pose into <paramref name="into"/>: the skinned vertices and normals in the space
    /// of the renderer's position and rotation (its scale left out, so a copy placed there with scale one
    /// covers the model), with the mesh's triangles, texture coordinates and colours. False (and
    /// <paramref name="into"/> unchanged) without a live mesh or with bones missing.</summary>
    public bool BakeMesh(Mesh into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (LiveMesh is not { } mesh) return false;
        var place = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
        Matrix4x4.Invert(place, out var toPlace);
        if (!IsSkinned(mesh))
        {
            Skinning.Skin(mesh, [], 4, Transform.LocalToWorldMatrix * toPlace, Matrix4x4.Identity, true, into);
            return true;
        }
        if (!FillSkin(mesh, Host.Log)) return false;
        Skinning.Skin(mesh, _skin, RenderSettings.Of(Host).BonesPerVertex, Transform.LocalToWorldMatrix, toPlace, false, into);
        return true;
    }

    internal override bool WorldBounds(out Bounds bounds)
    {
        bounds = Bounds.Empty;
        if (LiveMesh is not { } mesh) return false;
        var root = RootBone is { IsDestroyed: false } r ? r : null;
        Bounds local;
        if (LocalBounds is { } given) local = given;
        else if (root is not null && IsSkinned(mesh) && Array.IndexOf(_bones, root) is int at && at >= 0 && at < mesh.BindPoses.Length)
            local = mesh.Bounds.Transformed(mesh.BindPoses[at]);
        else
        {
            local = mesh.Bounds;
            root = null;
        }
        bounds = local.Transformed((root ?? Transform).LocalToWorldMatrix);
        return !bounds.IsEmpty;
    }

    internal override Mesh? MeshFor(RenderPass pass, out Matrix4x4 world)
    {
        world = Matrix4x4.Identity;
        if (LiveMesh is not { } mesh) return null;
        if (!IsSkinned(mesh))
        {
            world = Transform.LocalToWorldMatrix;
            return mesh;
        }
        if (_skinnedFrame == pass.Frame) return _skinned;
        if (!FillSkin(mesh, pass.Log)) return null;
        _skinned ??= new Mesh(Name + " (skinned)");
        Skinning.Skin(mesh, _skin, pass.BonesPerVertex, Transform.LocalToWorldMatrix, Matrix4x4.Identity, true, _skinned);
        _skinnedFrame = pass.Frame;
        return _skinned;
    }

    // Bind pose times bone world per bone; false with a bone missing.
    private bool FillSkin(Mesh mesh, EngineLog log)
    {
        var bind = mesh.BindPoseArray;
        if (_bones.Length < bind.Length || !BonesAlive(bind.Length))
        {
            if (!_warned) log.Warning($"skinned renderer \"{Name}\": {bind.Length} bind poses but not as many live bones; it draws nothing");
            _warned = true;
            return false;
        }
        if (_skin.Length != bind.Length) _skin = new Matrix4x4[bind.Length];
        for (int i = 0; i < bind.Length; i++) _skin[i] = bind[i] * _bones[i]!.LocalToWorldMatrix;
        return true;
    }

    private bool BonesAlive(int count)
    {
        for (int i = 0; i < count; i++)
            if (_bones[i] is not { IsDestroyed: false }) return false;
        return true;
    }

    internal override void ReleaseOwn()
    {
        base.ReleaseOwn();
        if (_skinned is not null) Host.Destroy(_skinned);
        _skinned = null;
    }
}
