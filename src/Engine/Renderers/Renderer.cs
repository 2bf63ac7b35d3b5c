using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>Whether a renderer casts a shadow.</summary>
public enum ShadowCasting
{
    Off,
    On,
    TwoSided,
    ShadowsOnly,
}

/// <summary>
/// What makes a component visible: shared materials (one draw per material that is alive), an own copy of
/// each made on first ask and destroyed with the renderer, shadow flags, a sorting layer and order (among
/// blended draws), lightmap values kept for the renderer, and whether any camera drew it in the last frame.
/// Every camera that sees it (its object's layer in the culling mask, its bounds in the view) adds it to
/// its draw list in render extraction (<see cref="RenderSystem"/>). A destroyed mesh or material draws nothing.
/// </summary>
public abstract class Renderer : Component, ISibling
{
    int ISibling.SiblingSlot { get; set; }
    private Material?[] _shared = [];
    private Material?[] _own = [];
    private List<Material>? _copies;
    private RenderSystem? _system;
    internal int DrawnFrame = -1;

    /// <summary>The first shared material, or nothing.</summary>
    public Material? SharedMaterial
    {
        get => _shared.Length > 0 ? _shared[0] : null;
        set
        {
            if (_shared.Length == 0) _shared = new Material?[1];
            Put(0, value);
        }
    }

    /// <summary>The shared materials, one draw each (a copy of the list; set a new list to change them).</summary>
    [TemplateField]
    public Material?[] SharedMaterials
    {
        get => (Material?[])_shared.Clone();
        set
        {
            foreach (var m in _shared) Leave(m);
            _shared = value is null ? [] : (Material?[])value.Clone();
            foreach (var m in _shared)
                if (m?.MadeFor is not null) m.SlotUsers++;
        }
    }

    public int MaterialCount => _shared.Length;

    /// <summary>This renderer's own copy of its first material: made from the shared one on the first ask (and
    /// again only when another shared material was put in its place), it then is the shared material.
    /// Setting it sets the shared material and makes it the renderer's own one (later asks give it back,
    /// uncopied); one set this way stays its setter's to destroy.</summary>
    public Material? Material
    {
        get => OwnCopy(0);
        set
        {
            SharedMaterial = value;
            if (_own.Length == 0) _own = new Material?[_shared.Length];
            _own[0] = value;
        }
    }

    /// <summary>Own copies of every material (see <see cref="Material"/>).</summary>
    public Material?[] Materials
    {
        get
        {
            var list = new Material?[_shared.Length];
            for (int i = 0; i < list.Length; i++) list[i] = OwnCopy(i);
            return list;
        }
        set => SharedMaterials = value;
    }

    [TemplateField]
    public ShadowCasting ShadowCastingMode { get; set; } = ShadowCasting.On;

    [TemplateField]
    public bool ReceiveShadows { get; set; } = true;

    /// <summary>Sorting layer name (kept; blended draws sort by <see cref="SortingOrder"/>).</summary>
    [TemplateField]
    public string SortingLayerName { get; set; } = "Default";

    /// <summary>Among blended draws of a camera, lower orders draw first.</summary>
    [TemplateField]
    public int SortingOrder { get; set; }

    /// <summary>The lightmap it reads, -1 for none (kept for the renderer).</summary>
    [TemplateField]
    public int LightmapIndex { get; set; } = -1;

    /// <summary>Scale (x, y) and offset (z, w) of its place in the lightmap (kept for the renderer).</summary>
    [TemplateField]
    public Vector4 LightmapScaleOffset { get; set; } = new(1, 1, 0, 0);

    /// <summary>True when a camera drew it in the last render extraction.</summary>
    public bool IsVisible => _system is not null && DrawnFrame >= 0 && DrawnFrame == _system.LastFrame;

    /// <summary>Its box in the world, or an empty one when it has nothing to draw.</summary>
    public Bounds Bounds => WorldBounds(out var b) ? b : Bounds.Empty;

    /// <summary>The box in the world that culling tests; false when there is nothing to draw.</summary>
    internal abstract bool WorldBounds(out Bounds bounds);

    /// <summary>The mesh a camera draws and where; nothing when there is none. Called only for cameras that see
    /// the renderer, after <see cref="WorldBounds"/> said yes.</summary>
    internal abstract Mesh? MeshFor(RenderPass pass, out Matrix4x4 world);

    /// <summary>Runs once a frame in render extraction before any camera's list, on enabled renderers of active objects.</summary>
    internal virtual void BeforeCameras() { }

    /// <summary>The material of a slot the renderer draws with (alive), or nothing.</summary>
    internal Material? LiveMaterialAt(int slot) => _shared[slot] is { IsDestroyed: false } m ? m : null;

    private Material? OwnCopy(int slot)
    {
        if ((uint)slot >= (uint)_shared.Length) return null;
        var shared = _shared[slot];
        if (shared is null || shared.IsDestroyed) return null;
        if (slot < _own.Length && ReferenceEquals(_own[slot], shared)) return shared;
        var copy = new Material(shared) { MadeFor = this };
        if (_own.Length < _shared.Length) Array.Resize(ref _own, _shared.Length);
        _own[slot] = copy;
        Put(slot, copy);
        (_copies ??= new()).Add(copy);
        RenderSystem.Of(Host);   // so the copies are dropped with this renderer
        return copy;
    }

    private void Put(int slot, Material? material)
    {
        var old = _shared[slot];
        _shared[slot] = material;
        if (material?.MadeFor is not null) material.SlotUsers++;
        Leave(old);
    }

    private static void Leave(Material? material)
    {
        if (material?.MadeFor is not null) material.SlotUsers--;
    }

    /// <summary>Destroys what the renderer made for itself: its meshes and its material copies, except a copy
    /// another renderer still holds (a copied object shares its original's copies); such a copy goes with the
    /// last renderer that holds it once its maker is gone.</summary>
    internal virtual void ReleaseOwn()
    {
        foreach (var m in _shared)
        {
            if (m?.MadeFor is null) continue;
            m.SlotUsers--;
            if (m.SlotUsers <= 0 && m.MadeFor != this && m.MadeFor.IsDestroyed) Host.Destroy(m);
        }
        _shared = [];
        if (_copies is not null)
            foreach (var m in _copies)
                if (m.SlotUsers <= 0) Host.Destroy(m);
        _copies = null;
        _own = [];
    }

    protected internal override void OnCreate() => (_system = RenderSystem.Of(Host)).Register(this);
}
