using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Raylib_cs;
using Velmoranth.BundleBuilder;
using Velmoranth.Desktop.Tests.Painting;
using Velmoranth.Engine;
using Velmoranth.Engine.Desktop;
using Velmoranth.Engine.Desktop.Tests;
using Velmoranth.Engine.UI;
using Xunit.Abstractions;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Desktop.Tests.Panels;

/// <summary>The message box over the update panel, built from the repository's content and painted in a real
/// window at the client's default screen size.</summary>
[Collection("Window")]
[Trait("Category", "Window")]
public sealed class PanelWindowTests : IDisposable
{
    private const int Width = 1136;
    private const int Height = 640;
    private readonly WindowFixture _window;
    private readonly ITestOutputHelper _out;
    private readonly string _root = Directory.CreateTempSubdirectory("vm-panels-").FullName;
    private EngineHost? _host;

    public PanelWindowTests(WindowFixture window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    /// <summary>A host with the built manifest and UI bundles in its bundle folder, the bundle store, the UI
    /// root, and both panels shown through the store.</summary>
    private (UIUpdating Updating, UIMessageBox Box) ShowPanels()
    {
        var built = RepositoryContent.Built;
        _host = new EngineHost(new EngineHostOptions
        {
            InMemoryPreferences = true,
            Paths = new AppPaths(Path.Combine(_root, "data"), Path.Combine(_root, "install")),
            Screen = new ScreenInfo { Width = Width, Height = Height },
        });
        AppConst.InitPath();
        foreach (var key in new[] { "ab", "ui/font.ab", "ui/messagebox.ab", "ui/hotupdate.ab" })
        {
            var target = Path.Combine(AppConst.RESOURCES_DATA_BUNDLE_PATH!, key);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(Path.Combine(built, key), target);
        }
        ClientComponentTypes.Register(_host);
        var root = new SceneObject(Facade.GameManagerObjectName, _host);
        AppFacade.Instance.AddManager(ManagerName.Resource, root.Add<ResourceManager>());
        var assets = root.Add<AssetManager>();
        AppFacade.Instance.AddManager(ManagerName.Asset, assets);
        assets.CreateUIRoot();

        bool shown = false;
        assets.ResManager!.InitABManifestWithoutLuaCode(() =>
            UIManager.Show<UIUpdating>(() => UIManager.Show<UIMessageBox>(() => shown = true)));
        Assert.True(_host.RunUntil(() => shown, maxFrames: 120), "the panels did not arrive through the store");
        var updating = UIManager.Get<UIUpdating>()!;
        updating.SetMax(4);
        updating.SetDownloadProgress(3, 4, 1.5);
        var box = UIManager.Get<UIMessageBox>()!;
        box.setContent(CSLanguage.TIP_NOWIFI_LOAD_TIP, CSLanguage.TIP_PROMPT, CSLanguage.TIP_LOAD, CSLanguage.TIP_EXIT);
        _host.RunFrame(1f / 30f);
        return (updating, box);
    }

    private unsafe RlColor[] PaintAndRead(string savePath)
    {
        Assert.True(_window.Open, "the window did not open");
        Raylib.SetWindowSize(Width, Height);
        using var painter = new RaylibCanvasPainter();
        RlColor[] pixels = [];
        for (int frame = 0; frame < 3; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new RlColor(255, 0, 255, 255));
            painter.Paint(_host!);
            Rlgl.DrawRenderBatchActive();
            if (frame == 2)
            {
                var img = Raylib.LoadImageFromScreen();
                Assert.Equal((Width, Height), (img.Width, img.Height));
                var colors = Raylib.LoadImageColors(img);
                pixels = new ReadOnlySpan<RlColor>(colors, img.Width * img.Height).ToArray();
                Raylib.UnloadImageColors(colors);
                Assert.True(Raylib.ExportImage(img, savePath), "screenshot not written");
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
        }
        return pixels;
    }

    [WindowFact]
    public void Message_box_with_Chinese_text_over_the_update_panel()
    {
        var (updating, box) = ShowPanels();
        var path = Path.Combine(Repository.PictureFolder(), "messagebox-over-update.png");
        var pixels = PaintAndRead(path);
        _out.WriteLine($"screenshot: {path}");

        // Screen points with y up, as the canvases place things; the read-back runs top down.
        RlColor At(int x, int yUp) => pixels[(Height - 1 - yUp) * Width + x];
        bool IsFrameFill(RlColor c) => c.B > 55 && c.B < 110 && c.R < 50 && c.G > 30 && c.G < 70;
        int cx = Width / 2, cy = Height / 2;

        // Nothing shows the clear colour: the update panel's background covers the screen.
        Assert.DoesNotContain(pixels, c => c.R == 255 && c.G == 0 && c.B == 255);

        // The box's fill is centred: the same fill at equal distances left and right of the centre, beyond
        // the texts, and the dimmed update panel just outside the frame on both sides.
        foreach (int dx in new[] { 240, 200 })
        {
            var left = At(cx - dx, cy);
            var right = At(cx + dx, cy);
            Assert.True(IsFrameFill(left) && IsFrameFill(right), $"frame fill at ±{dx}: {left.R},{left.G},{left.B} / {right.R},{right.G},{right.B}");
        }
        foreach (int dx in new[] { -275, 275 })
            Assert.False(IsFrameFill(At(cx + dx, cy)), $"outside the frame at {dx}");

        // Legible text: light ink inside the content rect, gold ink in the title rect, on the dark fill.
        int Count(int x0, int y0, int x1, int y1, Func<RlColor, bool> ink)
        {
            int n = 0;
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    if (ink(At(x, y))) n++;
            return n;
        }
        int content = Count(cx - 230, cy + 18 - 66, cx + 230, cy + 18 + 66, c => c.R > 200 && c.G > 200 && c.B > 200);
        int title = Count(cx - 60, cy + 118 - 20, cx + 60, cy + 118 + 20, c => c.R > 200 && c.G > 170 && c.B < 170);
        _out.WriteLine($"content ink {content} px, title ink {title} px");
        Assert.InRange(content, 600, 20000);
        Assert.InRange(title, 80, 3000);

        // Two buttons split around the centre line: OK (gold) right, cancel (grey blue) left.
        var ok = At(cx + 70 - 50, cy - 96);
        var cancel = At(cx - 70 - 50, cy - 96);
        Assert.True(ok.R > 180 && ok.G > 120 && ok.B < 110, $"OK button {ok.R},{ok.G},{ok.B}");
        Assert.True(cancel.B > cancel.R && cancel.B > 120, $"cancel button {cancel.R},{cancel.G},{cancel.B}");

        // The update panel's bar shows three quarters, dimmed by the box's mask.
        var track = CanvasSystem.Of(_host!).ScreenBounds((RectTransform)updating.gameObject!.Find("go_loading_progress_bar")!.Transform);
        int barY = (int)track.Center.Y;
        var filled = At((int)(track.XMin + 8.65f + 772.7f * 0.5f), barY);
        var empty = At((int)(track.XMin + 8.65f + 772.7f * 0.9f), barY);
        Assert.True(filled.G > empty.G + 30, $"filled {filled.R},{filled.G},{filled.B} / empty {empty.R},{empty.G},{empty.B}");
        Assert.Same(box.gameObject!.Transform, box.gameObject.Transform.Parent!.Children[^1]);
    }

    public void Dispose()
    {
        if (_window.Open) Raylib.SetWindowSize(WindowFixture.Width, WindowFixture.Height);
        UIManager.Clean();
        UIManager.uiCamera = null;
        UIManager.UIRootCanvas = null;
        AppFacade.Instance.RemoveManager(ManagerName.Asset);
        AppFacade.Instance.RemoveManager(ManagerName.Resource);
        _host?.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }
}
