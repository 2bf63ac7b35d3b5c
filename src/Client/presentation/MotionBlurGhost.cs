using System.Numerics;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// One after-image: a frozen copy of its spawner's look that drifts for its move time and fades over its life
/// (game time), then parks itself with its spawner. It owns its material copy and, for a skinned source, the
/// mesh its pose was baked into; both go when the ghost object is destroyed.
/// </summary>
public class MotionBlurGhost : Component
{
    public float lifeTime = 1f;
    public float moveTime = 1f;
    public GhostMotionBlur? ownerMotionBlur;
    public MeshRenderer? m_rRenderer;
    public MeshFilter? m_rMeshFilter;
    public Material? m_rMaterial;
    public float spawnTime;
    public Vector3 velocity;
    public bool isMoving;
    public Transform? trans;
    public Color initCol = Color.White;

    private Mesh? _baked;

    /// <summary>The mesh the pose was baked into, when the source is skinned.</summary>
    public Mesh? BakedMesh => _baked;

    public void Init(GhostMotionBlur owner)
    {
        ownerMotionBlur = owner;
        m_rRenderer = Get<MeshRenderer>();
        m_rMeshFilter = Get<MeshFilter>();
        trans = Transform;
    }

    /// <summary>Takes a copy of <paramref name="material"/> the first time; later calls keep that copy.</summary>
    public void SetMaterial(Material material)
    {
        if (m_rMaterial is { IsDestroyed: false }) return;
        m_rMaterial = new Material(material);
        if (m_rRenderer is not null) m_rRenderer.SharedMaterial = m_rMaterial;
    }

    public void Spawn(Vector3 velocity, float life, float move, Color colour)
    {
        spawnTime = (float)Host.Time.Time;
        lifeTime = life;
        moveTime = move;
        this.velocity = velocity;
        initCol = colour;
        if (m_rMaterial is not null) m_rMaterial.Color = colour;
        isMoving = velocity.LengthSquared() > 0.01f;
    }

    /// <summary>The colour given at spawn with its alpha scaled by <paramref name="opacity"/>.</summary>
    public void SetOpacity(float opacity)
    {
        if (m_rMaterial is not null) m_rMaterial.Color = initCol.WithAlpha(initCol.A * opacity);
    }

    /// <summary>Shows a plain source mesh (it stays the source's).</summary>
    internal void Show(Mesh? source)
    {
        if (m_rMeshFilter is not null) m_rMeshFilter.Mesh = source;
    }

    /// <summary>Bakes the renderer's current pose into this ghost's own mesh and shows it.</summary>
    internal void ShowBaked(SkinnedMeshRenderer source)
    {
        _baked ??= new Mesh(Name + " (baked)");
        source.BakeMesh(_baked);
        if (m_rMeshFilter is not null) m_rMeshFilter.Mesh = _baked;
    }

    protected override void OnUpdate()
    {
        float now = (float)Host.Time.Time;
        float age = lifeTime > 0 ? (now - spawnTime) / lifeTime : 1f;
        if (age >= 1f)
        {
            ownerMotionBlur?.Park(this);
            SceneObject.SetActive(false);
            return;
        }
        SetOpacity(1f - age);
        if (!isMoving) return;
        Transform.Position += velocity * Host.Time.DeltaTime;
        if (now - spawnTime >= moveTime) isMoving = false;
    }

    protected override void OnDestroyed()
    {
        if (m_rMaterial is not null) Host.Destroy(m_rMaterial);
        if (_baked is not null) Host.Destroy(_baked);
        m_rMaterial = null;
        _baked = null;
    }
}
