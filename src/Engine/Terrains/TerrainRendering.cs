using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// Puts the ground into the cameras' draw lists and squashes the shadows onto it. In render extraction, after
/// the renderers' draw lists: each camera that sees the active terrain (its layer in the culling mask, its
/// box in view) draws it with its material after the other draws of its queue; then, with a light shining
/// down, every shadow-casting renderer in an opaque or alpha-cut draw of that camera gets a planar shadow
/// onto the plane of the ground under it (a renderer that only casts shadows leaves its own draws out).
/// Casters outside a camera's view cast nothing into it.
/// </summary>
public sealed class TerrainRendering : EngineSubsystem
{
    /// <summary>Lowest downward slope of the light that still casts: flatter light would stretch shadows without end.</summary>
    private const float MinLightDown = 0.05f;

    /// <summary>How far shadows are lifted above the ground so they do not fight with it for depth.</summary>
    public const float ShadowLift = 0.02f;

    private readonly HashSet<Component> _casters = new(ReferenceEqualityComparer.Instance);
    // Shadow lists kept by the camera's place in the frame, so each frame's new views reuse them.
    private readonly List<List<ShadowItem>> _lists = new();
    private ShaderRegistry? _shaders;

    private TerrainRendering() { }

    public static TerrainRendering Of(EngineHost host) => host.Subsystems.Get(static _ => new TerrainRendering());

    protected override void OnAttached() => RunIn(FramePhase.RenderExtraction, PhasePriority.DrawLists + 10);

    protected internal override void Run(FramePhase phase)
    {
        var cameras = Host.Frame.Cameras;
        while (_lists.Count < cameras.Count) _lists.Add(new List<ShadowItem>());
        for (int i = 0; i < cameras.Count; i++) cameras[i].TakeShadows(_lists[i]).Clear();
        var terrain = Terrain.Active(Host);
        if (terrain is null) return;
        _shaders ??= ShaderRegistry.Of(Host);
        var mesh = terrain.DrawMesh();
        var material = terrain.MaterialTemplate is { IsDestroyed: false } m ? m : null;
        var origin = terrain.Transform.Position;
        var world = Matrix4x4.CreateTranslation(origin);
        var sun = RenderSettings.Of(Host).Sun;
        var light = sun is { IsActiveAndEnabled: true } ? sun.Direction : Vector3.Zero;
        foreach (var view in Host.Frame.Cameras)
        {
            if (mesh is not null && material is not null && (view.CullingMask & (1 << terrain.SceneObject.Layer)) != 0 &&
                RenderSystem.InFrustum(mesh.Bounds.Transformed(world), view.View * view.Projection))
                AddGround(view, terrain, mesh, material, world);
            if (light.Y < -MinLightDown) AddShadows(view, terrain, light);
        }
    }

    private void AddGround(CameraView view, Terrain terrain, Mesh mesh, Material material, Matrix4x4 world)
    {
        var shader = _shaders!.ShaderOf(material);
        var program = shader?.Program ?? ShaderProgram.Error;
        int queue = material.RenderQueue >= 0 ? material.RenderQueue : shader?.RenderQueue ?? ShaderPrograms.Geometry;
        var list = view.DrawList;
        int at = 0;
        while (at < list.Count && list[at].Queue <= queue) at++;
        list.Insert(at, new DrawItem(terrain, mesh, material, world, queue, 0, program));
    }

    private void AddShadows(CameraView view, Terrain terrain, Vector3 light)
    {
        _casters.Clear();
        var list = view.DrawList;
        bool dropSome = false;
        foreach (var item in list)
        {
            if (item.Queue > ShaderPrograms.LastOpaque || item.Renderer is not Renderer r) continue;
            if (r.ShadowCastingMode == ShadowCasting.Off || !_casters.Add(r)) continue;
            float ground = terrain.SampleHeight(r.Transform.Position) + ShadowLift;
            view.Shadows.Add(new ShadowItem(r, item.Mesh, item.World * Squash(light, ground)));
            dropSome |= r.ShadowCastingMode == ShadowCasting.ShadowsOnly;
        }
        if (dropSome) list.RemoveAll(static i => i.Renderer is Renderer { ShadowCastingMode: ShadowCasting.ShadowsOnly });
        _casters.Clear();
    }

    /// <summary>Takes world points along <paramref name="light"/> onto the plane y = <paramref name="height"/>
    /// (row vectors).</summary>
    internal static Matrix4x4 Squash(Vector3 light, float height)
    {
        float kx = light.X / light.Y, kz = light.Z / light.Y;
        return new Matrix4x4(
            1, 0, 0, 0,
            -kx, 0, -kz, 0,
            0, 0, 1, 0,
            kx * height, height, kz * height, 1);
    }
}
