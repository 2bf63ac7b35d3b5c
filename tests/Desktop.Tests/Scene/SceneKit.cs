using System.Numerics;
using Raylib_cs;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Velmoranth.Engine.UI;
using Color = Velmoranth.Engine.Color;
using RlColor = Raylib_cs.Color;
using Texture = Velmoranth.Engine.Texture;
using Material = Velmoranth.Engine.Material;
using Mesh = Velmoranth.Engine.Mesh;
using Image = Velmoranth.Engine.UI.Image;

namespace Velmoranth.Desktop.Tests.Painting;

/// <summary>A host drawing into the test window, with one shader name per program and helpers that make
/// cubes, ground, light and canvases, run frames and read the last one back.</summary>
internal sealed class SceneKit : IDisposable
{
    public SceneKit()
    {
        Host = new EngineHost(new EngineHostOptions
        {
            InMemoryPreferences = true,
            MakeCurrent = false,
            Screen = new ScreenInfo { Width = WindowFixture.Width, Height = WindowFixture.Height },
        });
        foreach (var p in Enum.GetValues<ShaderProgram>())
            if (p != ShaderProgram.Error) ShaderRegistry.Of(Host).Add("test/" + p, p);
        Renderer = new RaylibRenderer();
        Host.Renderer = Renderer;
    }

    public EngineHost Host { get; }

    public RaylibRenderer Renderer { get; }

    public RenderSettings Settings => RenderSettings.Of(Host);

    public Camera Camera(Vector3 position, Vector3 euler, Color background)
    {
        var o = new SceneObject("camera", Host);
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var c = o.Add<Camera>();
        c.BackgroundColor = background;
        c.FarClipPlane = 500;
        return c;
    }

    public static Material Material(ShaderProgram program, Color color, Texture? texture = null)
    {
        var m = new Material("test/" + program, program.ToString()) { Color = color };
        if (texture is not null) m.Texture = texture;
        return m;
    }

    public MeshRenderer Cube(string name, Vector3 position, float size, Material material, ShadowCasting shadow = ShadowCasting.On)
    {
        var o = new SceneObject(name, Host);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        o.Add<MeshFilter>().Mesh = CubeMesh();
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = material;
        r.ShadowCastingMode = shadow;
        return r;
    }

    /// <summary>A unit cube with a normal per face.</summary>
    public static Mesh CubeMesh()
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        foreach (var normal in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(normal, a);
            int start = v.Count;
            foreach (var (s, t) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                v.Add(0.5f * (normal + a * s + b * t));
                n.Add(normal);
                uv.Add(new Vector2((s + 1) / 2, (t + 1) / 2));
            }
            idx.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        var m = new Mesh("cube");
        m.SetVertices(v.ToArray());
        m.SetNormals(n.ToArray());
        m.SetUv(uv.ToArray());
        m.SetTriangles(idx.ToArray());
        return m;
    }

    /// <summary>Flat ground of one colour (a splat material) from <paramref name="corner"/> over <paramref name="size"/>.</summary>
    public Terrain Ground(Vector3 corner, Vector3 size, Color color)
    {
        var o = new SceneObject("ground", Host);
        o.Transform.Position = corner;
        var t = o.Add<Terrain>();
        t.Data = new TerrainData(33, 33, size);
        var m = new Material("test/" + ShaderProgram.TerrainSplat, "ground");
        m.SetTexture("_Control", Texture.Solid("control", 1, 1, new Color(1, 0, 0, 0)));
        m.SetTexture("_Splat0", Texture.Solid("grass", 2, 2, color));
        t.MaterialTemplate = m;
        return t;
    }

    /// <summary>Loads the sample town of the built content (with the client's shaders and template components);
    /// gives the ground point at (x, z) from the town's middle (the terrain spans 0 to 64 each way).</summary>
    public Func<float, float, Vector3> SampleTown(BuiltBundles bundles)
    {
        FrameworkX.ClientShaders.Register(Host);
        FrameworkX.ClientComponentTypes.Register(Host);
        Host.Scenes.AddBundle(bundles.Open("scene/town.ab"));
        Assert.True(Host.Scenes.Load("town"));
        var terrain = Host.Objects.Find("Terrain")!.Get<Terrain>()!;
        return (x, z) => new Vector3(32 + x, terrain.SampleHeight(new Vector3(32 + x, 0, 32 + z)), 32 + z);
    }

    public Light Sun(Vector3 euler, Color ambient)
    {
        var o = new SceneObject("sun", Host);
        o.Transform.EulerAngles = euler;
        var light = o.Add<Light>();
        Settings.Sun = light;
        Settings.AmbientLight = ambient;
        return light;
    }

    /// <summary>A plain coloured rectangle on an overlay canvas, <paramref name="size"/> pixels at the top left.</summary>
    public void CanvasPatch(Vector2 size, Color color) => CanvasCorner(size).SceneObject.Add<Image>().Color = color;

    /// <summary>A plain coloured rectangle in the middle of a canvas that <paramref name="camera"/> shows at <paramref name="order"/>.</summary>
    public void CameraCanvasPatch(Camera camera, int order, Vector2 size, Color color)
    {
        var root = RectTransform.Create("camera ui", null, Host);
        var canvas = root.SceneObject.Add<Canvas>();
        canvas.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.SortingOrder = order;
        var rt = RectTransform.Create("patch", root, Host);
        rt.SizeDelta = size;
        rt.SceneObject.Add<Image>().Color = color;
    }

    /// <summary>A picture on an overlay canvas, <paramref name="size"/> pixels at the top left.</summary>
    public void CanvasPicture(Vector2 size, Texture texture) => CanvasCorner(size).SceneObject.Add<RawImage>().Texture = texture;

    private RectTransform CanvasCorner(Vector2 size)
    {
        var root = RectTransform.Create("ui", null, Host);
        root.SceneObject.Add<Canvas>();
        var rt = RectTransform.Create("corner", root, Host);
        rt.AnchorMin = rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A square from (-1, -1) to (1, 1) in its object's space, facing -z, its texture upright.</summary>
    public MeshRenderer Quad(string name, Vector3 position, float size, Material material)
    {
        var o = new SceneObject(name, Host);
        o.Transform.Position = position;
        o.Transform.LocalScale = new Vector3(size);
        var m = new Mesh("quad");
        m.SetVertices([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)]);
        m.SetUv([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetTriangles([0, 3, 2, 0, 2, 1]);
        o.Add<MeshFilter>().Mesh = m;
        var r = o.Add<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    /// <summary>Runs <paramref name="frames"/> frames and reads back the last one (rows from the top).</summary>
    public Picture Run(int frames, string? pictureName = null)
    {
        Picture? picture = null;
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) Renderer.BeforePresent = () => picture = Picture.Read(pictureName);
            Host.RunFrame(1f / 30);
        }
        Renderer.BeforePresent = null;
        return picture ?? throw new InvalidOperationException("the window drew no frame");
    }

    public void Dispose()
    {
        Renderer.Dispose();
        Host.Dispose();
    }
}

/// <summary>A drawn frame read back from the window.</summary>
internal sealed class Picture
{
    private readonly RlColor[] _pixels;

    private Picture(int width, int height, RlColor[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixel at an engine screen point (pixels from the bottom left).</summary>
    public RlColor At(Vector2 screen) =>
        _pixels[(Height - 1 - Math.Clamp((int)screen.Y, 0, Height - 1)) * Width + Math.Clamp((int)screen.X, 0, Width - 1)];

    public RlColor At(Vector3 screen) => At(new Vector2(screen.X, screen.Y));

    /// <summary>The mean engine screen point of the pixels <paramref name="match"/> accepts, and how many there are.</summary>
    public (Vector2 Centre, int Count) Where(Func<RlColor, bool> match) => Where((c, _) => match(c));

    /// <inheritdoc cref="Where(Func{RlColor, bool})"/>
    public (Vector2 Centre, int Count) Where(Func<RlColor, Vector2, bool> match)
    {
        var sum = Vector2.Zero;
        int count = 0;
        for (int row = 0; row < Height; row++)
            for (int x = 0; x < Width; x++)
            {
                var at = new Vector2(x + 0.5f, Height - row - 0.5f);
                if (!match(_pixels[row * Width + x], at)) continue;
                sum += at;
                count++;
            }
        return (count > 0 ? sum / count : new Vector2(float.NaN), count);
    }

    /// <summary>Pixels whose colour differs by more than a little from the other picture's.</summary>
    public int Differences(Picture other)
    {
        int count = 0;
        for (int i = 0; i < _pixels.Length && i < other._pixels.Length; i++)
        {
            var a = _pixels[i];
            var b = other._pixels[i];
            if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24) count++;
        }
        return count;
    }

    public static unsafe Picture Read(string? pictureName)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            var colors = Raylib.LoadImageColors(img);
            var pixels = new ReadOnlySpan<RlColor>(colors, img.Width * img.Height).ToArray();
            Raylib.UnloadImageColors(colors);
            if (pictureName is not null)
                Raylib.ExportImage(img, Path.Combine(Velmoranth.Engine.Desktop.Tests.Repository.PictureFolder(), pictureName));
            return new Picture(img.Width, img.Height, pixels);
        }
        finally { Raylib.UnloadImage(img); }
    }
}
