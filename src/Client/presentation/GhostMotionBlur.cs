using System.Globalization;
using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// Leaves after-images of the renderer on its object. Its ghosts are kept: showing ones until their life ends,
/// then parked (inactive, under "GhostContainer") for the next request. The ghost material and the container are
/// shared by every spawner of a host (<see cref="GhostShared"/>).
/// </summary>
public class GhostMotionBlur : Component
{
    public const string GhostShaderName = "ShaderLevel/SL_More/SL_02_Ghost";
    public const string NoRendererLog = "The motion blur cannot be apply on an object without renderer.";
    public const string NoMeshLog = "The motion blur cannot be apply on an object without a mesh filter and skinnedMeshRender.";

    public Renderer? m_rRenderer;
    public MeshFilter? m_rMeshFilter;
    public SkinnedMeshRenderer? m_rSmr;
    public Transform? m_rTransform;
    public readonly List<MotionBlurGhost> m_oActiveGhosts = new();
    public readonly List<MotionBlurGhost> m_oDeadGhosts = new();

    /// <summary>Selects the ghost material; there is one.</summary>
    public int career = 1;

    /// <summary>The ghost materials of the current host.</summary>
    public static IReadOnlyList<Material> ghostMat => EngineHost.Current is { } host ? GhostShared.Of(host).Materials : [];

    /// <summary>The current host's container of every ghost, or nothing before the first spawner woke or after it went.</summary>
    public static Transform? ghostContainer => EngineHost.Current is { } host && GhostShared.Of(host).Container is { IsDestroyed: false } c ? c : null;

    protected override void OnCreate()
    {
        m_rTransform = Transform;
        m_rMeshFilter = Get<MeshFilter>();
        if (m_rMeshFilter is null) m_rSmr = Get<SkinnedMeshRenderer>();
        m_rRenderer = Get<Renderer>();
        if (m_rRenderer is null) Host.Log.Error(NoRendererLog);
        else if (m_rMeshFilter is null && m_rSmr is null) Host.Log.Error(NoMeshLog);
        var shared = GhostShared.Of(Host);
        shared.MaterialsFor(Host);
        shared.ContainerFor(Host);
    }

    /// <summary>Splits "life" or "life,move" (move = life when alone); false when a field read is not a number.</summary>
    public static bool TryParseTimes(string? text, out float life, out float move)
    {
        life = move = 0;
        if (text is null) return false;
        var span = text.AsSpan();
        int comma = span.IndexOf(',');
        if (!Number(comma < 0 ? span : span[..comma], out life)) return false;
        if (comma < 0)
        {
            move = life;
            return true;
        }
        var rest = span[(comma + 1)..];
        int next = rest.IndexOf(',');
        return Number(next < 0 ? rest : rest[..next], out move);
    }

    private static bool Number(ReadOnlySpan<char> s, out float value) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>One ghost of the renderer's current look, drifting at <paramref name="velocity"/> (world units per
    /// second) for the move time and fading over its life.</summary>
    public void CreateGhosts(Vector3 velocity, string? times, Color colour)
    {
        if (m_rRenderer is null || (m_rMeshFilter is null && m_rSmr is null)) return;
        // The times first: a request that cannot be read takes no ghost out of the parked list.
        if (!TryParseTimes(times, out float life, out float move)) return;
        var source = m_rMeshFilter is not null ? m_rMeshFilter.Mesh : m_rSmr!.SharedMesh;
        var shared = GhostShared.Of(Host);
        var container = shared.ContainerFor(Host);
        // Ghosts go with their container (a scene switch): those are dropped from both lists.
        m_oDeadGhosts.RemoveAll(static g => g.IsDestroyed);
        m_oActiveGhosts.RemoveAll(static g => g.IsDestroyed);

        MotionBlurGhost ghost;
        if (m_oDeadGhosts.Count > 0)
        {
            ghost = m_oDeadGhosts[0];
            m_oDeadGhosts.RemoveAt(0);
            ghost.SceneObject.SetActive(true);
        }
        else
        {
            var go = new SceneObject(Name + "_Ghost", Host);
            go.Add<MeshRenderer>();
            go.Add<MeshFilter>();
            ghost = go.Add<MotionBlurGhost>();
            ghost.Init(this);
        }
        m_oActiveGhosts.Add(ghost);

        var materials = shared.MaterialsFor(Host);
        ghost.SetMaterial(materials[Math.Clamp(career - 1, 0, materials.Count - 1)]);
        ghost.Spawn(velocity, life, move, colour);
        if (m_rMeshFilter is null) ghost.ShowBaked(m_rSmr!);
        else ghost.Show(source);

        var t = ghost.SceneObject.Transform;
        t.SetParent(container);
        t.Position = m_rTransform!.Position;
        t.Rotation = m_rTransform.Rotation;
        var containerScale = container.LossyScale;
        t.LocalScale = new Vector3(1 / containerScale.X, 1 / containerScale.Y, 1 / containerScale.Z);
    }

    /// <summary>A ghost whose life ended goes back to the parked list.</summary>
    internal void Park(MotionBlurGhost ghost)
    {
        m_oActiveGhosts.Remove(ghost);
        if (!m_oDeadGhosts.Contains(ghost)) m_oDeadGhosts.Add(ghost);
    }
}

/// <summary>
/// What every spawner of one host shares: the ghost material (made once from the ghost shader) and the
/// "GhostContainer" object holding every ghost, made again when a scene switch took it.
/// </summary>
public sealed class GhostShared
{
    public const string ContainerName = "GhostContainer";

    private readonly List<Material> _materials = new();
    private Transform? _container;

    private GhostShared() { }

    public static GhostShared Of(EngineHost host) => host.Subsystems.Get(static _ => new GhostShared());

    public IReadOnlyList<Material> Materials => _materials;

    /// <summary>The container as last made (it may have been destroyed since).</summary>
    public Transform? Container => _container;

    internal IReadOnlyList<Material> MaterialsFor(EngineHost host)
    {
        if (_materials.Count == 0 || _materials[0].IsDestroyed)
        {
            _materials.Clear();
            _materials.Add(new Material(ShaderRegistry.Of(host).Find(GhostMotionBlur.GhostShaderName), "Ghost"));
        }
        return _materials;
    }

    internal Transform ContainerFor(EngineHost host)
    {
        if (_container is { IsDestroyed: false } live) return live;
        return (_container = new SceneObject(ContainerName, host).Transform);
    }
}
