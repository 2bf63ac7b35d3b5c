using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Ground made from a height field, placed at its object's position (turning and scaling the object does
/// not turn or scale it). The first terrain enabled on an active object that still is is the host's
/// active terrain.
/// </summary>
public sealed class Terrain : Component
{
    public TerrainData? Data { get; set; }

    /// <summary>The material the ground is drawn with.</summary>
    public Material? MaterialTemplate { get; set; }

    /// <summary>The world height of the ground under (or over) a world point: the object's height when there is
    /// no height field.</summary>
    public float SampleHeight(Vector3 worldPosition)
    {
        var origin = Transform.Position;
        if (Data is not { IsDestroyed: false } data) return origin.Y;
        return origin.Y + data.SampleHeight(worldPosition.X - origin.X, worldPosition.Z - origin.Z);
    }

    /// <summary>The host's active terrain, or nothing.</summary>
    public static Terrain? Active(EngineHost host)
    {
        var list = host.Subsystems.Find<TerrainList>();
        if (list is null) return null;
        foreach (var t in list.Terrains)
            if (t.IsActiveAndEnabled) return t;
        return null;
    }

    private Mesh? _drawMesh;
    private TerrainData? _drawData;
    private int _drawRevision = -1;

    /// <summary>The ground's triangles in the terrain's own space (at most 256 vertices a side, sampled from the
    /// height field), made again when the field or its heights change; nothing without a height field.</summary>
    internal Mesh? DrawMesh()
    {
        if (Data is not { IsDestroyed: false } data) return null;
        if (_drawMesh is not null && ReferenceEquals(_drawData, data) && _drawRevision == data.Revision) return _drawMesh;
        _drawMesh ??= new Mesh(Name + " ground");
        TerrainMesh.Fill(data, _drawMesh);
        _drawData = data;
        _drawRevision = data.Revision;
        return _drawMesh;
    }

    protected internal override void OnDestroyed()
    {
        if (_drawMesh is not null) Host.Destroy(_drawMesh);
        _drawMesh = null;
    }

    protected internal override void OnEnable()
    {
        TerrainRendering.Of(Host);
        var list = Host.Subsystems.Get(static _ => new TerrainList()).Terrains;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => Host.Subsystems.Find<TerrainList>()?.Terrains.Remove(this);

    /// <summary>Enabled terrains in the order they were enabled.</summary>
    private sealed class TerrainList
    {
        public readonly List<Terrain> Terrains = new();
    }
}
