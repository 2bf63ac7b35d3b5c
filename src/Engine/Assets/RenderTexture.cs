namespace Velmoranth.Engine;

/// <summary>
/// A texture a camera draws into instead of the screen. Headless it holds blank pixels of its size, so
/// whatever shows it (a raw image) has something to show; the window backend draws the camera into it.
/// </summary>
public sealed class RenderTexture : Texture
{
    /// <summary>The largest width or height accepted.</summary>
    public const int MaxSize = 8192;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "")
        : base(name, Checked(width, nameof(width)), Checked(height, nameof(height)), new byte[width * height * 4])
    {
        if (depthBits is not (0 or 16 or 24 or 32))
            throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "a render texture's depth buffer has 0, 16, 24 or 32 bits");
        DepthBits = depthBits;
    }

    /// <summary>Bits of its depth buffer (0 for none).</summary>
    public int DepthBits { get; }

    private static int Checked(int size, string name) =>
        size is > 0 and <= MaxSize ? size : throw new ArgumentOutOfRangeException(name, size, $"a render texture is 1 to {MaxSize} pixels wide and high");
}
