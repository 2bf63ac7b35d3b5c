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

    protected internal override void OnEnable()
    {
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
