using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// What a scene entry stores: its render settings (fog, ambient light), the objects it makes itself (the
/// directional light, a camera, a terrain over a height field, static models of meshes and materials of the
/// same bundle) and the templates of its other root objects. Assets are named by their listed names in the
/// scene's own bundle.
/// </summary>
public sealed record SceneData
{
    public SceneFog? Fog { get; init; }

    public Color Ambient { get; init; } = new(0.2f, 0.2f, 0.2f);

    public SceneLight? Light { get; init; }

    public SceneCamera? Camera { get; init; }

    public SceneTerrain? Terrain { get; init; }

    public IReadOnlyList<SceneModel> Models { get; init; } = [];

    /// <summary>Template entries made as root objects, in order, after the scene's own objects.</summary>
    public IReadOnlyList<string> Roots { get; init; } = [];
}

public sealed record SceneFog(Color Color, float Start, float End);

public sealed record SceneLight(string Name, Quaternion Rotation, Color Color, float Intensity);

public sealed record SceneCamera(string Name, Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, Color Background);

/// <summary>A terrain: <paramref name="Heights"/> are 0..1, <paramref name="SamplesX"/> per row, rows from z = 0.</summary>
public sealed record SceneTerrain(string Name, Vector3 Position, Vector3 Size, int SamplesX, int SamplesZ, float[] Heights, string Material)
{
    /// <summary>Further components of the terrain's object, by type id as templates name them.</summary>
    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
}

public sealed record SceneModel(string Name, string Mesh, string Material, Vector3 Position, Quaternion Rotation, Vector3 Scale, bool Collider)
{
    /// <summary>Further components of the model's object, by type id as templates name them.</summary>
    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];
}
