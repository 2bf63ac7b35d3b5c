using System.Numerics;

namespace Velmoranth.Engine.Tests;

/// <summary>A host with a 200 by 100 screen, a few shaders registered, and a camera at the origin looking
/// along +z; helpers make cubes and read the draw lists.</summary>
public sealed class RenderFixture : IDisposable
{
    public const string Opaque = "test/opaque", Cutout = "test/cutout", Blended = "test/blended";

    public RenderFixture()
    {
        T = new TestHost();
        T.Host.Screen.Width = 200;
        T.Host.Screen.Height = 100;
        var shaders = ShaderRegistry.Of(T.Host);
        shaders.Add(Opaque, ShaderProgram.TerrainSplat);
        shaders.Add(Cutout, ShaderProgram.LitCutout);
        shaders.Add(Blended, ShaderProgram.Transparent);
        Camera = T.Make("camera").Add<Camera>();
    }

    public TestHost T { get; }
    public EngineHost Host => T.Host;
    public Camera Camera { get; }

    /// <summary>A unit cube centred on its object's origin.</summary>
    public static Mesh CubeMesh(string name = "cube")
    {
        var m = new Mesh(name);
        var v = new Vector3[8];
        for (int i = 0; i < 8; i++) v[i] = new Bounds(new Vector3(-0.5f), new Vector3(0.5f)).Corner(i);
        m.SetVertices(v);
        m.SetTriangles([0, 1, 3, 0, 3, 2, 4, 6, 7, 4, 7, 5]);
        return m;
    }

    public MeshRenderer Cube(string name, Vector3 position, string? shader = Opaque, Mesh? mesh = null)
    {
        var o = T.Make(name);
        o.Transform.Position = position;
        o.Add<MeshFilter>().Mesh = mesh ?? CubeMesh();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = new Material(shader ?? "", name + " material");
        return r;
    }

    public CameraView View(int index = 0) => Host.Frame.Cameras[index];

    /// <summary>The names of the renderers the camera draws, in drawing order.</summary>
    public string[] Drawn(int camera = 0) => View(camera).DrawList.Select(d => d.Renderer.Name).ToArray();

    public void Frame() => T.Frame();

    public void Dispose() => T.Dispose();
}
