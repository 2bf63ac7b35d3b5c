using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

public class FrameDescriptionTests
{
    /// <summary>A stand-in camera component: the frame puts the camera-mode canvases that name it with its view.</summary>
    private sealed class Eye : Component { }

    /// <summary>Adds one view per eye in render extraction, in the order the eyes were given.</summary>
    private sealed class Cameras(params (Eye Eye, float Depth)[] eyes) : EngineSubsystem
    {
        protected override void OnAttached() => RunIn(FramePhase.RenderExtraction);

        protected override void Run(FramePhase phase)
        {
            foreach (var (eye, depth) in eyes) Host.Frame.AddCamera(new CameraView { Source = eye, Depth = depth, ClearColor = new Color(depth, 0, 0) });
        }
    }

    /// <summary>Keeps what it was handed as text: "camera depth: canvases" then "overlay: canvases".</summary>
    private sealed class RecordingRenderer : IFrameRenderer
    {
        public readonly List<string> Drawn = new();

        public void DrawFrame(FrameDescription frame)
        {
            Drawn.Clear();
            foreach (var c in frame.Cameras)
                Drawn.Add($"{c.Source!.Name} {c.Depth}: {string.Join(",", c.Canvases.SelectMany(Names))}");
            Drawn.Add("overlay: " + string.Join(",", frame.OverlayCanvases.SelectMany(Names)));
        }

        private static IEnumerable<string> Names(CanvasLayer layer) => layer.Commands.Select(c => c.ObjectName);
    }

    private static Canvas RootCanvas(UiFixture f, string name, int order, CanvasRenderMode mode = CanvasRenderMode.ScreenSpaceOverlay, Eye? eye = null)
    {
        var rt = RectTransform.Create(name, null, f.Host);
        var c = rt.SceneObject.Add<Canvas>();
        c.SortingOrder = order;
        c.RenderMode = mode;
        c.WorldCamera = eye;
        f.Image(name + "Panel", rt);
        return c;
    }

    [Fact]
    public void The_renderer_receives_cameras_by_depth_with_their_canvases_then_the_overlays_in_order()
    {
        using var f = new UiFixture();
        var renderer = new RecordingRenderer();
        f.Host.Renderer = renderer;
        Eye Eye(string name) => new SceneObject(name, f.Host).Add<Eye>();
        var world = Eye("World");
        var ui = Eye("Ui");
        var far = Eye("Far");
        var missing = Eye("NotInFrame");
        f.Host.Subsystems.Add(new Cameras((ui, 10), (world, 0), (far, -5), (Eye("Tie"), 10)));

        RootCanvas(f, "Hud", 5);
        RootCanvas(f, "Bag", 2, CanvasRenderMode.ScreenSpaceCamera, ui);
        RootCanvas(f, "Tips", 1, CanvasRenderMode.ScreenSpaceCamera, ui);
        RootCanvas(f, "Lost", 0, CanvasRenderMode.ScreenSpaceCamera, missing);
        var nested = f.Rect("Nested");
        var over = nested.SceneObject.Add<Canvas>();
        over.OverrideSorting = true;
        over.SortingOrder = 50;
        f.Image("NestedPanel", nested);
        f.Image("Plain");
        f.Frame();

        Assert.Equal(
            [
                "Far -5: ",
                "World 0: ",
                "Ui 10: TipsPanel,BagPanel",
                "Tie 10: ",
                // The fixture's root canvas (order 0) holds "Plain"; its nested canvas sorts on its own at 50.
                "overlay: LostPanel,Plain,HudPanel,NestedPanel",
            ],
            renderer.Drawn);
        // Every canvas layer in drawing order, whatever shows it, is the draw list of the layout phase.
        Assert.Equal(f.Ui.DrawList.ObjectNames, f.Host.Frame.Canvases.SelectMany(l => l.Commands).Select(c => c.ObjectName));
        Assert.Equal(f.Host.Time.FrameCount, f.Host.Frame.Frame);
    }

    [Fact]
    public void Without_subsystems_adding_cameras_the_frame_holds_the_canvases_alone()
    {
        using var f = new UiFixture();
        var renderer = new RecordingRenderer();
        f.Host.Renderer = renderer;
        f.Image("Only");
        f.Frame();
        Assert.Equal(["overlay: Only"], renderer.Drawn);
        Assert.Empty(f.Host.Frame.Cameras);
    }
    /// <summary>Puts draws (name:queue:order) into every camera's draw list in render extraction, in the given order.</summary>
    private sealed class Draws(EngineHost host, string items) : EngineSubsystem
    {
        private readonly List<(Eye Renderer, int Queue, int Order)> _items = items.Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => d.Split(':'))
            .Select(p => (new SceneObject(p[0], host).Add<Eye>(), int.Parse(p[1]), int.Parse(p[2])))
            .ToList();

        protected override void OnAttached() => RunIn(FramePhase.RenderExtraction, 50);

        protected override void Run(FramePhase phase)
        {
            foreach (var view in Host.Frame.Cameras)
                foreach (var (r, q, o) in _items) view.DrawList.Add(default(DrawItem) with { Renderer = r, Queue = q, Order = o });
        }
    }

    [Theory]
    // Opaque and alpha-cut draws first whatever their order; blended ones among the canvases by order, a
    // canvas before the draws of its own order (a particle effect at 301 inside the canvas at 300).
    [InlineData("Rock:2000:999,Cut:2450:0,Smoke:3000:0,Tie:3000:300,Spark:3000:301", "Low:100,Mid:300,Top:400",
        "Rock,Cut,Smoke,[Low],[Mid],Tie,Spark,[Top]")]
    [InlineData("Rock:2000:0", "Low:100,Mid:300", "Rock,[Low],[Mid]")]
    [InlineData("", "Low:100", "[Low]")]
    [InlineData("Glow:3000:700", "Low:100,Mid:300", "[Low],[Mid],Glow")]
    // The draw list keeps its own order, even where a later queue has a lower sorting order.
    [InlineData("Glass:3000:500,Flare:4000:0", "Low:100,Mid:300", "[Low],[Mid],Glass,Flare")]
    public void A_cameras_blended_draws_and_canvases_draw_by_sorting_order(string draws, string canvases, string expected)
    {
        using var f = new UiFixture();
        f.Canvas.Enabled = false;
        var ui = new SceneObject("Ui", f.Host).Add<Eye>();
        f.Host.Subsystems.Add(new Cameras((ui, 1)));
        f.Host.Subsystems.Add(new Draws(f.Host, draws));
        foreach (var c in canvases.Split(','))
            RootCanvas(f, c.Split(':')[0], int.Parse(c.Split(':')[1]), CanvasRenderMode.ScreenSpaceCamera, ui);
        f.Frame();

        var steps = f.Host.Frame.Cameras.Single().DrawOrder
            .Select(s => s.Canvas is { } layer ? $"[{layer.SortingCanvas.Name}]" : s.Item.Renderer.Name);
        Assert.Equal(expected, string.Join(",", steps));
    }
}
