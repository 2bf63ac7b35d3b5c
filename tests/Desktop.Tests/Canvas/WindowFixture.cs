using Raylib_cs;

namespace Velmoranth.Desktop.Tests.Painting;

/// <summary>One real Raylib window for the window tests (Raylib keeps a single window per process).</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 640;
    public const int Height = 360;

    public WindowFixture()
    {
        if (!WindowFactAttribute.HasDisplay) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "canvas tests");
        Open = Raylib.IsWindowReady();
    }

    public bool Open { get; }

    public void Dispose()
    {
        if (Open) Raylib.CloseWindow();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

/// <summary>A window test: runs only with a display (under xvfb-run) and the Debian CJK font.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public const string FontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public WindowFactAttribute()
    {
        if (!HasDisplay) Skip = "needs a display: run under xvfb-run";
        else if (!File.Exists(FontPath)) Skip = $"font {FontPath} is missing (install fonts-droid-fallback)";
    }
}

/// <summary>A window theory: runs only with a display (under xvfb-run).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!WindowFactAttribute.HasDisplay) Skip = "needs a display: run under xvfb-run";
    }
}
