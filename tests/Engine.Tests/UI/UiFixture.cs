using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

/// <summary>A headless host with a screen-space canvas, and helpers to build UI and drive the pointer.</summary>
public sealed class UiFixture : IDisposable
{
    public const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private static readonly Lazy<FontAsset?> s_font = new(() => File.Exists(FontPath) ? FontAsset.Load(FontPath) : null);
    private readonly InputSnapshot _input = new();

    public UiFixture(int screenWidth = 800, int screenHeight = 600)
    {
        Host = new EngineHost(new EngineHostOptions
        {
            InMemoryPreferences = true,
            MakeCurrent = false,
            Screen = new ScreenInfo { Width = screenWidth, Height = screenHeight },
        });
        Host.SetInput(_input);
        Host.Log.AddSink(Log);
        Root = RectTransform.Create("Root", null, Host);
        Canvas = Root.SceneObject.Add<Canvas>();
        Root.SceneObject.Add<CanvasScaler>();
        Raycaster = Root.SceneObject.Add<GraphicRaycaster>();
        Ui = CanvasSystem.Of(Host);
        Ui.UpdateNow();
    }

    public EngineHost Host { get; }
    public RectTransform Root { get; }
    public Canvas Canvas { get; }
    public GraphicRaycaster Raycaster { get; }
    public CanvasSystem Ui { get; }

    /// <summary>The shared Debian CJK font, or nothing when it is not installed.</summary>
    public static FontAsset? Font => s_font.Value;

    /// <summary>A child rect at a point anchor in the middle of its parent (pivot centre).</summary>
    public RectTransform Rect(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null)
    {
        var rt = RectTransform.Create(name, parent ?? Root, Host);
        rt.AnchoredPosition = position ?? Vector2.Zero;
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    public Image Image(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null)
        => Rect(name, parent, position, size).SceneObject.Add<Image>();

    public Button Button(string name, Transform? parent = null, Vector2? position = null, Vector2? size = null)
    {
        var img = Image(name, parent, position, size);
        return img.SceneObject.Add<Button>();
    }

    public EventSystem AddEventSystem()
    {
        var o = new SceneObject("EventSystem", Host);
        var es = o.Add<EventSystem>();
        o.Add<InputModule>();
        return es;
    }

    /// <summary>Screen point of a canvas point (canvas units from the screen centre) at scale 1.</summary>
    public Vector2 Screen(Vector2 canvasPoint) => new Vector2(Host.Screen.Width, Host.Screen.Height) / 2 + canvasPoint * Canvas.ScaleFactor;

    public void MoveMouse(Vector2 screen) { _input.MousePosition = screen; Host.RunFrame(1f / 30f); }

    public void Press(Vector2 screen) { _input.MousePosition = screen; _input.MouseButtons[0] = true; Host.RunFrame(1f / 30f); }

    public void Release(Vector2 screen) { _input.MousePosition = screen; _input.MouseButtons[0] = false; Host.RunFrame(1f / 30f); }

    public void Click(Vector2 screen) { Press(screen); Release(screen); }

    public void Type(string text, params Key[] keys)
    {
        _input.TypedText = text;
        foreach (var k in keys) _input.KeysHeld.Add(k);
        Host.RunFrame(1f / 30f);
        foreach (var k in keys) _input.KeysHeld.Remove(k);
    }

    public void Scroll(Vector2 screen, float delta) { _input.MousePosition = screen; _input.ScrollDelta = delta; Host.RunFrame(1f / 30f); }

    public void Frame() => Host.RunFrame(1f / 30f);

    /// <summary>Everything logged; an error fails the test at the end unless <see cref="ErrorsExpected"/>.</summary>
    public MemoryLogSink Log { get; } = new();

    public bool ErrorsExpected { get; set; }

    public void Dispose()
    {
        Host.Dispose();
        var errors = Log.Lines(LogLevel.Error).ToList();
        if (!ErrorsExpected && errors.Count > 0) throw new Xunit.Sdk.XunitException("errors were logged: " + string.Join("\n", errors));
    }
}

/// <summary>A fact that is skipped with a clear message when the Debian CJK font is not installed.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!File.Exists(UiFixture.FontPath)) Skip = $"font {UiFixture.FontPath} is missing (install fonts-droid-fallback)";
    }
}

/// <summary>A theory skipped with a clear message when the Debian CJK font is not installed.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        if (!File.Exists(UiFixture.FontPath)) Skip = $"font {UiFixture.FontPath} is missing (install fonts-droid-fallback)";
    }
}
