using System.Numerics;
using FrameworkX;
using FrameworkX.Manager;
using FrameworkX.UI;
using Velmoranth.BundleBuilder;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>
/// A booted client on a manual clock (first scene with its event system and managers) with the UI root
/// built and the built UI bundles in the package folder. Resets the client's statics, the panels and the
/// language table when made and when it goes away. Screen 1136 by 640, so one canvas unit is one pixel.
/// </summary>
public sealed class PanelHost : IDisposable
{
    private readonly ClientTestHost _client;

    public PanelHost(int width = 1136, int height = 640, bool bundles = true)
    {
        Reset();
        _client = new ClientTestHost(screen: new ScreenInfo { Width = width, Height = height });
        if (bundles)
        {
            var package = Host.Paths.PackagePath;
            foreach (var key in new[] { "ui/font.ab", "ui/messagebox.ab", "ui/hotupdate.ab" })
            {
                var target = Path.Combine(package, key);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.CreateSymbolicLink(target, Path.Combine(RepositoryContent.Built, key));
            }
        }
        // The panel tests read the bundle files directly, without the store's frames and manifest.
        Composition.PanelPrefabs = PanelBundleFiles.LoadPrefab;
        _client.Boot();
        Assets = AppFacade.Instance.GetManager<AssetManager>(ManagerName.Asset)!;
        Assets.CreateUIRoot();
        Host.RunFrame(1f / 30f);
    }

    private static void Reset() => ClientStatics.ResetForTests();

    public EngineHost Host => _client.Host;

    public ClientComposition Composition => _client.Composition;

    public MemoryLogSink Log => _client.Log;

    public AssetManager Assets { get; }

    public CanvasSystem Canvases => CanvasSystem.Of(Host);

    /// <summary>Error lines logged so far.</summary>
    public List<string> Errors => Log.Lines(LogLevel.Error).ToList();

    /// <summary>Shows a panel and returns it once its callback ran.</summary>
    public T Show<T>() where T : UIBase, new()
    {
        bool called = false;
        UIManager.Show<T>(() => called = true);
        Assert.True(called, $"{typeof(T).Name} was not shown: " + string.Join("\n", Log.Lines(LogLevel.Warning)));
        return UIManager.Get<T>()!;
    }

    /// <summary>The screen point at the centre of a UI object, after a layout pass.</summary>
    public Vector2 CentreOf(SceneObject obj)
    {
        Canvases.UpdateNow();
        return Canvases.ScreenBounds((RectTransform)obj.Transform).Center;
    }

    private readonly InputSnapshot _input = new();

    /// <summary>Holds or releases the left button (touch 0 under the phone emulation) at a point and runs a frame.</summary>
    public void Pointer(Vector2 at, bool down)
    {
        _input.MousePosition = at;
        _input.MouseButtons[0] = down;
        Host.SetInput(_input);
        Host.RunFrame(1f / 30f);
    }

    /// <summary>Presses and releases the left button at a point, one frame each.</summary>
    public void Click(Vector2 at)
    {
        Pointer(at, down: true);
        Pointer(at, down: false);
    }

    public void Click(SceneObject obj) => Click(CentreOf(obj));

    public void Dispose()
    {
        _client.Dispose();
        Reset();
    }
}
