using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// A camera's bloom: what it drew in its viewport is copied out, its bright part kept at half size, blurred
/// across and down, and added back over the viewport. The scratch pictures are kept between frames and
/// made again when a viewport's size changes.
/// </summary>
internal sealed class BloomPass : IDisposable
{
    private const int GlFramebuffer = 0x8D40;

    private RenderTexture2D _copy, _a, _b;
    private bool _made;

    public void Apply(SceneShaders shaders, RenderTexture2D? target, int x, int y, int w, int h, int targetWidth, int targetHeight, BloomSettings bloom)
    {
        Rlgl.DrawRenderBatchActive();
        int hw = Math.Max(1, w / 2), hh = Math.Max(1, h / 2);
        Size(w, h, hw, hh);
        uint from = target?.Id ?? 0;
        GlNative.BindFramebuffer(GlNative.ReadFramebuffer, from);
        GlNative.BindFramebuffer(GlNative.DrawFramebuffer, _copy.Id);
        GlNative.BlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, GlNative.ColorBufferBit, GlNative.Linear);
        GlNative.BindFramebuffer(GlFramebuffer, from);

        Pass(_copy, w, h, _a, shaders.Bright, shaders.BrightThreshold, new Vector2(bloom.Threshold, 0), isFloat: true);
        float spread = MathF.Max(bloom.BlurSize, 0f);
        Pass(_a, hw, hh, _b, shaders.BlurPass, shaders.BlurStep, new Vector2(spread / hw, 0), isFloat: false);
        Pass(_b, hw, hh, _a, shaders.BlurPass, shaders.BlurStep, new Vector2(0, spread / hh), isFloat: false);

        // Back onto what the camera draws into; the 2D coordinates there count from the top left.
        if (target is { } rt) Raylib.BeginTextureMode(rt);
        byte k = (byte)Math.Clamp(MathF.Round(bloom.Intensity * 255), 0, 255);
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawTexturePro(_a.Texture, new Rectangle(0, 0, hw, -hh), new Rectangle(x, targetHeight - y - h, w, h),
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

    private void Size(int w, int h, int hw, int hh)
    {
        if (_made && _copy.Texture.Width == w && _copy.Texture.Height == h) return;
        Dispose();
        _copy = Load(w, h);
        _a = Load(hw, hh);
        _b = Load(hw, hh);
        _made = true;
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
        if (!_made) return;
        Raylib.UnloadRenderTexture(_copy);
        Raylib.UnloadRenderTexture(_a);
        Raylib.UnloadRenderTexture(_b);
        _made = false;
    }
}
