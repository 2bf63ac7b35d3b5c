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
}
