/*
 * Checks the UI tree that AssetManager.CreateUIRoot builds: a root canvas drawn by its own camera,
 * with layer canvases from SceneRoot to TopRoot whose sorting orders decide what is drawn on top
 * and what gets a click. Each test makes its own PanelHost, which comes with the tree built, and
 * disposes it at the end. Structure tests compare objects and settings; drawing tests place
 * buttons, plates or a mesh in the layers and read the draw list or the camera's view of the
 * frame. ButtonUnder supplies the buttons and plates for those.
 */
using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

[Collection(ClientStaticsCollection.Name)]
public sealed class UIRootTests
{
    [Fact]
    public void Root_has_the_camera_the_root_canvas_and_six_layer_canvases_in_order()
    {
        using var ui = new PanelHost(bundles: false);
        var root = ui.Assets.UIParent!;
        Assert.Equal("UI_Root", root.SceneObject.Name);
        Assert.Null(root.Parent);
        Assert.True(root.SceneObject.KeptAcrossLoads);
        Assert.Equal(Layers.UI, root.SceneObject.Layer);

        var canvas = root.SceneObject.Get<Canvas>()!;
        Assert.Same(canvas, ui.Assets.mCanvas);
        Assert.Same(canvas, UIManager.UIRootCanvas);
        Assert.Equal((0, CanvasRenderMode.ScreenSpaceCamera, false, 100f), (canvas.SortingOrder, canvas.RenderMode, canvas.PixelPerfect, canvas.PlaneDistance));
        Assert.NotNull(root.SceneObject.Get<GraphicRaycaster>());

        var camera = root.Find("UICamera")!.SceneObject;
        var eye = camera.Get<Camera>()!;
        Assert.Same(eye, UIManager.uiCamera);
        Assert.Same(eye, canvas.WorldCamera);
        Assert.Equal(new Vector3(0, 0, -500), camera.Transform.LocalPosition);
        Assert.Equal(Layers.UI, camera.Layer);
        // The camera draws the UI layer alone and clears depth but not colour, so what was drawn
        // before stays visible behind the UI.
        Assert.Equal((CameraClear.DepthOnly, 1 << Layers.UI, true, 5f, -10f, 25f, 1f),
            (eye.ClearFlags, eye.CullingMask, eye.Orthographic, eye.OrthographicSize, eye.NearClipPlane, eye.FarClipPlane, eye.Depth));

        // The filter leaves out the camera, a child of the root without a canvas.
        var layers = root.Children.Where(c => c.SceneObject.Get<Canvas>() is not null).ToList();
        Assert.Equal(["SceneRoot", "LowRoot", "NormalRoot", "PopupRoot", "MediumRoot", "TopRoot"], layers.Select(l => l.SceneObject.Name));
        Assert.Equal([100, 200, 300, 400, 500, 600], layers.Select(l => l.SceneObject.Get<Canvas>()!.SortingOrder));
        foreach (var l in layers)
        {
            var rt = (RectTransform)l;
            Assert.True(l.SceneObject.Get<Canvas>()!.OverrideSorting);
            Assert.False(l.SceneObject.Get<GraphicRaycaster>()!.IgnoreReversedGraphics);
            Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.SizeDelta, rt.AnchoredPosition));
            Assert.Equal(Layers.UI, l.SceneObject.Layer);
            // Anchors from 0 to 1 with no size delta make each layer as large as the root.
            Assert.Equal(new Vector2(1136, 640), rt.Size);
        }
        // One step of 100 beyond the 600 of TopRoot.
        Assert.Equal(700, ui.Assets.curSortOrder);
        Assert.Same(layers[0], ui.Assets.SceneRoot);
        Assert.Same(layers[5], ui.Assets.UITopRoot);

        var hud = ui.Assets.GetHudParent()!;
        var talk = ui.Assets.GetHudTalkParent()!;
        Assert.Equal(("_HUDText", "SceneRoot"), (hud.SceneObject.Name, hud.Parent!.SceneObject.Name));
        Assert.Equal(("_HUDTalk", "LowRoot"), (talk.SceneObject.Name, talk.Parent!.SceneObject.Name));
        Assert.Equal(new Vector2(1136, 640), ((RectTransform)hud).Size);
    }

    [Fact]
    public void A_second_build_changes_nothing_and_the_root_outlives_scene_loads()
    {
        using var ui = new PanelHost(bundles: false);
        var root = ui.Assets.UIParent!;
        int objects = ui.Host.Objects.Count;
        ui.Assets.CreateUIRoot();
        Assert.Equal(objects, ui.Host.Objects.Count);
        // Six more layers would have taken the counter on from 700 to 1300.
        Assert.Equal(700, ui.Assets.curSortOrder);

        ui.Host.Scenes.Register("other", _ => { });
        ui.Host.Scenes.Load("other");
        Assert.False(root.IsDestroyed);
        Assert.Same(root, ui.Assets.UIParent);
        Assert.Equal([100, 200, 300, 400, 500, 600], AssetManager.LayerRootNames.Select(n => root.Find(n)!.SceneObject.Get<Canvas>()!.SortingOrder));
    }

    [Fact]
    public void Getters_asked_before_the_tree_exists_give_nothing_and_find_it_later()
    {
        using var ui = new PanelHost(bundles: false);
        // PanelHost has built the tree already, so it is destroyed first to bring about the state
        // before a build.
        ui.Assets.UIParent!.SceneObject.Destroy();
        var other = new SceneObject("other", ui.Host).Add<AssetManager>();
        Assert.Null(other.UIParent);
        Assert.Null(other.UITopRoot);
        Assert.Null(other.GetHudParent());

        other.CreateUIRoot();
        // This one never builds: its getters find the tree that the other manager made.
        var fresh = new SceneObject("fresh", ui.Host).Add<AssetManager>();
        Assert.Same(other.UIParent, fresh.UIParent);
        Assert.Same(other.UIPopupRoot, fresh.UIPopupRoot);
        Assert.Same(other.GetHudTalkParent(), fresh.GetHudTalkParent());
        Assert.Same(other.mCanvas, fresh.mCanvas);
    }

    [Theory]
    [InlineData(2340, 1080, 1400, 1f)]   // wider than 2:1
    [InlineData(1280, 640, 1400, 1f)]    // exactly 2:1 counts as wide
    [InlineData(1920, 1080, 1136, 0f)]
    [InlineData(1136, 640, 1136, 0f)]
    [InlineData(1024, 768, 1136, 0f)]
    public void Scaler_takes_its_reference_from_the_aspect_ratio(int width, int height, float referenceWidth, float match)
    {
        // The limit is a width of twice the height: 2340 x 1080 is about 2.17 and takes 1400 x 640
        // as reference, while 1920 x 1080 is about 1.78 and takes 1136 x 640.
        using var ui = new PanelHost(width, height, bundles: false);
        var scaler = ui.Assets.UIParent!.SceneObject.Get<CanvasScaler>()!;
        Assert.Equal(CanvasScaleMode.ScaleWithScreenSize, scaler.ScaleMode);
        Assert.Equal(ScreenMatchMode.Expand, scaler.MatchMode);
        Assert.Equal((1f, 100f), (scaler.ScaleFactor, scaler.ReferencePixelsPerUnit));
        Assert.Equal(new Vector2(referenceWidth, 640), scaler.ReferenceResolution);
        Assert.Equal(match, scaler.MatchWidthOrHeight);
        // Expand: the canvas is never smaller than the reference in either direction.
        var size = ((RectTransform)ui.Assets.UIParent).Size;
        // For example, 1024 x 768 against 1136 x 640 scales by the smaller of 0.90 and 1.2, so the
        // canvas is 1136 wide and 852 high. The 0.01 allows for rounding.
        Assert.True(size.X >= referenceWidth - 0.01f && size.Y >= 640 - 0.01f, $"canvas {size}");
    }

    /// <summary>
    /// Gives a 200 x 80 button centred in its parent, so two of them in different layers overlap at
    /// the middle of the screen.
    /// </summary>
    private static (Image Image, Button Button) ButtonUnder(Transform parent, string name)
    {
        var rt = RectTransform.Create(name, parent);
        rt.SizeDelta = new Vector2(200, 80);
        var image = rt.SceneObject.Add<Image>();
        return (image, rt.SceneObject.Add<Button>());
    }

    [Theory]
    [InlineData("NormalRoot", "PopupRoot")]
    [InlineData("SceneRoot", "LowRoot")]
    [InlineData("PopupRoot", "TopRoot")]
    [InlineData("MediumRoot", "TopRoot")]
    public void The_higher_layer_draws_on_top_and_takes_the_click(string lower, string upper)
    {
        using var ui = new PanelHost(bundles: false);
        var root = ui.Assets.UIParent!;
        // The upper one is made first, so only the layer order can put it on top.
        var top = ButtonUnder(root.Find(upper)!, "upper");
        var below = ButtonUnder(root.Find(lower)!, "lower");
        int upperClicks = 0, lowerClicks = 0;
        top.Button.OnClick.Add(() => upperClicks++);
        below.Button.OnClick.Add(() => lowerClicks++);

        ui.Click(new Vector2(568, 320));
        // The lower button must get nothing: the click goes to the topmost target and does not
        // pass through.
        Assert.Equal((1, 0), (upperClicks, lowerClicks));

        // Commands are listed in drawing order, so the higher index lies on top.
        var order = ui.Canvases.DrawList.Commands.Select(c => c.Graphic).ToList();
        Assert.True(order.IndexOf(top.Image) > order.IndexOf(below.Image));
    }

    [Theory]
    [InlineData(1136, 640, 568, 320)]
    [InlineData(1136, 640, 100, 600)]
    [InlineData(2340, 1080, 2000, 90)]
    public void A_plate_put_at_the_UI_cameras_world_point_of_a_screen_point_is_drawn_there(int width, int height, float x, float y)
    {
        using var ui = new PanelHost(width, height, bundles: false);
        var plate = ButtonUnder(ui.Assets.GetHudParent()!, "plate").Image;
        ((RectTransform)plate.Transform).SizeDelta = new Vector2(2, 2);
        var camera = UIManager.uiCamera!;
        var world = camera.ScreenToWorldPoint(new Vector3(x, y, 0));
        // The camera is orthographic, so x and y do not depend on depth and z can be set to 0.
        plate.Transform.Position = new Vector3(world.X, world.Y, 0);
        ui.Host.RunFrame(1f / 30f);

        var view = ui.Host.Frame.Cameras.Single(v => v.Source == camera);
        // The plate's own command is picked by its Graphic, and the centre of its quad is
        // compared, in screen pixels, with the point that was put in.
        var drawn = view.Canvases.SelectMany(l => l.Commands).OfType<QuadDrawCommand>().Single(c => c.Graphic == plate);
        var centre = drawn.Quads[0].Bounds.Center;
        Assert.True(Vector2.Distance(new Vector2(x, y), centre) < 0.01f, $"drawn at {centre}");
        // The canvas is drawn though it lies nowhere near the distance of 100 the canvas asks for.
        Assert.DoesNotContain(ui.Host.Frame.OverlayCanvases, l => l.RootCanvas == ui.Assets.mCanvas);
    }

    [Fact]
    public void An_effect_the_UI_camera_sees_at_order_301_draws_over_the_normal_layer_and_under_the_popup_layer()
    {
        using var ui = new PanelHost(bundles: false);
        ButtonUnder(ui.Assets.UINormalRoot!, "screen");
        ButtonUnder(ui.Assets.UIPopupRoot!, "popup");
        // The camera's mask admits the UI layer alone, so an effect on another layer would not
        // appear in its view.
        var effect = new SceneObject("effect", ui.Assets.UINormalRoot!) { Layer = Layers.UI };
        var mesh = new Mesh("quad");
        mesh.SetVertices([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        effect.Add<MeshFilter>().Mesh = mesh;
        var renderer = effect.Add<MeshRenderer>();
        renderer.SharedMaterial = new Material(ShaderRegistry.Of(ui.Host).Find("ShaderLevel/ETC1Alpha/AdditiveNoSoft"), "glow");
        // Falls between NormalRoot at 300 and PopupRoot at 400; it is the value UIDepth gives a
        // renderer under a canvas of order 300.
        renderer.SortingOrder = 301;
        effect.Transform.Position = UIManager.uiCamera!.ScreenToWorldPoint(new Vector3(568, 320, 0)) with { Z = 0 };
        ui.Host.RunFrame(1f / 30f);

        var view = ui.Host.Frame.Cameras.Single(v => v.Source == UIManager.uiCamera);
        // The camera's steps hold canvases and mesh renderers in one list; a step is named after
        // its canvas, or after its renderer when it has none. Layers without content do not show
        // up, hence three names.
        var steps = view.DrawOrder.Select(d => d.Canvas is { } layer ? layer.SortingCanvas.Name : d.Item.Renderer.Name).ToList();
        Assert.Equal(["NormalRoot", "effect", "PopupRoot"], steps);
    }

    [Fact]
    public void Name_plates_in_the_scene_layer_draw_below_every_screen_in_the_low_layer()
    {
        using var ui = new PanelHost(bundles: false);
        var plate = ButtonUnder(ui.Assets.GetHudParent()!, "plate").Image;
        var screen = ButtonUnder(ui.Assets.UILowRoot!, "screen").Image;
        var bubble = ButtonUnder(ui.Assets.GetHudTalkParent()!, "bubble").Image;
        // Brings the draw list up to date without running a frame.
        ui.Canvases.UpdateNow();
        var order = ui.Canvases.DrawList.Commands.Select(c => c.Graphic).ToList();
        // The plate lies in SceneRoot at 100, the screen and the bubble in LowRoot at 200; the
        // order between those two is not checked.
        Assert.True(order.IndexOf(plate) < order.IndexOf(screen));
        Assert.True(order.IndexOf(plate) < order.IndexOf(bubble));
    }
}
