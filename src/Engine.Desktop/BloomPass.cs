using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// A camera's bloom: what it drew in its viewport is copied out, its bright part kept at half size, blurred
/// across and down, and added back over the viewport. The scratch pictures are kept between frames, one
/// set per viewport size.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    private const int GlFramebuffer = 0x8D40;

    private readonly Dictionary<(int W, int H), Scratch> _scratch = new();

    public void Apply(SceneShaders shaders, RenderTexture2D? target, int x, int y, int w, int h, int targetWidth, int targetHeight, BloomSettings bloom)
    {
        Rlgl.DrawRenderBatchActive();
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        if (!_scratch.TryGetValue((w, h), out var scratch)) _scratch[(w, h)] = scratch = new Scratch(Load(w, h), Load(hw, hh), Load(hw, hh));
        var (copy, a, b) = scratch;
        uint from = target?.Id ?? 0;
        GlNative.BindFramebuffer(GlNative.ReadFramebuffer, from);
        GlNative.BindFramebuffer(GlNative.DrawFramebuffer, copy.Id);
        GlNative.BlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, GlNative.ColorBufferBit, GlNative.Linear);
        GlNative.BindFramebuffer(GlFramebuffer, from);

        Pass(copy, w, h, a, shaders.Bright, shaders.BrightThreshold, new Vector2(bloom.Threshold, 0), isFloat: true);
        float spread = MathF.Max(bloom.BlurSize, 0f);
        Pass(a, hw, hh, b, shaders.BlurPass, shaders.BlurStep, new Vector2(spread / hw, 0), isFloat: false);
        Pass(b, hw, hh, a, shaders.BlurPass, shaders.BlurStep, new Vector2(0, spread / hh), isFloat: false);

        // Back onto what the camera draws into; the 2D coordinates there count from the top left.
        if (target is { } rt) Raylib.BeginTextureMode(rt);
        byte k = (byte)Math.Clamp(MathF.Round(bloom.Intensity * 255), 0, 255);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(a.Texture, new Rectangle(0, 0, hw, -hh), new Rectangle(x, targetHeight - y - h, w, h),
            Vector2.Zero, 0, new RlColor(k, k, k, (byte)255));
        Raylib.EndBlendMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws <paramref name="source"/> through <paramref name="shader"/> over all of <paramref name="into"/>.</summary>
    private static unsafe void Pass(RenderTexture2D source, int sw, int sh, RenderTexture2D into, RlShader shader, int loc, Vector2 value, bool isFloat)
    {
        Raylib.BeginTextureMode(into);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.BeginShaderMode(shader);
        if (isFloat) Raylib.SetShaderValue(shader, loc, &value.X, ShaderUniformDataType.Float);
        else Raylib.SetShaderValue(shader, loc, &value, ShaderUniformDataType.Vec2);
        Raylib.DrawTexturePro(source.Texture, new Rectangle(0, 0, sw, -sh), new Rectangle(0, 0, into.Texture.Width, into.Texture.Height),
            Vector2.Zero, 0, new RlColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private static RenderTexture2D Load(int w, int h)
    {
        var t = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        return t;
    }

    public void Dispose()
    {
        foreach (var (copy, a, b) in _scratch.Values)
        {
            Raylib.UnloadRenderTexture(copy);
            Raylib.UnloadRenderTexture(a);
            Raylib.UnloadRenderTexture(b);
        }
        _scratch.Clear();
    }

    /// <summary>The viewport's copy and the two half-size pictures the blur goes back and forth between.</summary>
    private readonly record struct Scratch(RenderTexture2D Copy, RenderTexture2D A, RenderTexture2D B);
}
