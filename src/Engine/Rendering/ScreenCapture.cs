namespace Velmoranth.Engine;

/// <summary>
/// A read of the drawn frame for a rectangle of the screen (pixels from the bottom left) into a new texture
/// of its size. The renderer fills it right after it drew the next frame, before that frame is shown; a
/// renderer that cannot read the screen leaves it, and it becomes a blank texture with one log line. Either
/// way it is done by the end of that frame, before the end-of-frame tasks resume. Parts of the rectangle off
/// the screen stay black. Yield it from a task to wait for it.
/// </summary>
public sealed class ScreenRead : IWaitable
{
    internal ScreenRead(int x, int y, int width, int height, string name)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Name = name;
    }

    /// <summary>The left edge, in screen pixels.</summary>
    public int X { get; }

    /// <summary>The bottom edge, in screen pixels from the bottom.</summary>
    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The name the texture gets.</summary>
    public string Name { get; }

    /// <summary>The texture (opaque RGBA, rows top down), once done.</summary>
    public Texture? Texture { get; private set; }

    public bool IsDone => Texture is not null;

    /// <summary>True when a renderer read the pixels; false for the blank stand-in.</summary>
    public bool FromScreen { get; private set; }

    /// <summary>Fills it from the whole drawn screen (RGBA, rows top down, <paramref name="screenWidth"/> by
    /// <paramref name="screenHeight"/>). The window backend calls this after drawing, before presenting.</summary>
    public void Fill(ReadOnlySpan<byte> screen, int screenWidth, int screenHeight)
    {
        if (IsDone) return;
        if (screenWidth < 0 || screenHeight < 0 || screen.Length < screenWidth * screenHeight * 4)
            throw new ArgumentException($"{screen.Length} bytes do not hold a {screenWidth}x{screenHeight} RGBA screen", nameof(screen));
        var pixels = Opaque(Width, Height);
        for (int row = 0; row < Height; row++)
        {
            // Row 0 of the texture is the top of the rectangle; the screen's rows run top down too.
            int screenRow = screenHeight - 1 - (Y + Height - 1 - row);
            if (screenRow < 0 || screenRow >= screenHeight) continue;
            int from = Math.Max(X, 0), to = Math.Min(X + Width, screenWidth);
            if (from >= to) continue;
            screen.Slice((screenRow * screenWidth + from) * 4, (to - from) * 4)
                .CopyTo(pixels.AsSpan((row * Width + from - X) * 4));
        }
        // The copy is RGB: whatever alpha the screen holds, the texture is opaque.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Texture = new Texture(Name, Width, Height, pixels);
        FromScreen = true;
    }

    internal void FillBlank() => Texture ??= new Texture(Name, Width, Height, Opaque(Width, Height));

    private static byte[] Opaque(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }
}

/// <summary>
/// The screen reads of one host. A read asked for is handed to the next frame's description in render
/// extraction; what the renderer did not fill by the end of that frame becomes blank there, with one log line
/// each, ahead of the end-of-frame tasks.
/// </summary>
public sealed class ScreenCapture : EngineSubsystem
{
    private readonly List<ScreenRead> _asked = new();
    private readonly List<ScreenRead> _inFrame = new();

    private ScreenCapture() { }

    /// <summary>The screen reads of a host, made on first use.</summary>
    public static ScreenCapture Of(EngineHost host) => host.Subsystems.Get(static _ => new ScreenCapture());

    protected override void OnAttached()
    {
        RunIn(FramePhase.RenderExtraction);
        RunIn(FramePhase.EndOfFrame, -100);
    }

    /// <summary>Asks for the pixels of a screen rectangle (from the bottom left) as a texture named
    /// <paramref name="name"/>. Sizes run from 1 to <see cref="RenderTexture.MaxSize"/>.</summary>
    public ScreenRead Read(int x, int y, int width, int height, string name = "")
    {
        if (width is < 1 or > RenderTexture.MaxSize || height is < 1 or > RenderTexture.MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen read is 1 to {RenderTexture.MaxSize} pixels wide and high, not {width}x{height}");
        var read = new ScreenRead(x, y, width, height, name ?? "");
        _asked.Add(read);
        return read;
    }

    protected internal override void Run(FramePhase phase)
    {
        if (phase == FramePhase.RenderExtraction)
        {
            foreach (var read in _asked)
            {
                Host.Frame.AddScreenRead(read);
                _inFrame.Add(read);
            }
            _asked.Clear();
            return;
        }
        foreach (var read in _inFrame)
        {
            if (read.IsDone) continue;
            read.FillBlank();
            Host.Log.Warning($"screen capture: this renderer does not read the screen; \"{read.Name}\" is a blank {read.Width}x{read.Height} texture");
        }
        _inFrame.Clear();
    }
}
