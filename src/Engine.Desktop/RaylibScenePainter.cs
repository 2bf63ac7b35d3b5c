using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using Color = Velmoranth.Engine.Color;
using EngineTexture = Velmoranth.Engine.Texture;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Draws one camera's part of the frame: into its target texture or the frame (the window, or the frame's own
/// texture at a set resolution), inside its viewport, after its clear; the opaque and alpha-cut draws of its
/// draw order (already front to back), the planar shadows (one layer of shade per pixel, through the
/// stencil), then the rest of the order: blended draws (already back to front) with the camera's canvases
/// between them by sorting order; all lit by the frame's light and ambient and fogged by its linear fog;
/// then its bloom.
/// <para>The engine's view and projection go to the GPU as they are: its clip space (x right, y up, z into
/// the screen) is the one OpenGL draws, so +x lands right of centre and +y above it. Raylib's own 3D camera
/// (right-handed) and its top-left screen origin are not used for the scene; the one place that meets the
/// top-left origin is a render texture, drawn upside down (clip y negated) so its rows lie as an uploaded
/// picture's do and it samples like any other texture.</para>
/// Call between BeginDrawing and EndDrawing.
/// </summary>
public sealed class RaylibScenePainter : IDisposable
{
    private const int UniformFloat = 0, UniformVec3 = 2, UniformVec4 = 3, UniformInt = 4;

    private readonly GpuResourceCache _gpu;
    private readonly BloomPass _bloom = new();
    private readonly Vector4[] _splatST = new Vector4[4];
    private SceneShaders? _shaders;
    private EngineTexture? _red;
    private Lighting _light;
    private (int X, int Y, int W, int H) _area;
    private (int W, int H) _full;
    // Programs that have this camera's matrices and light already (uniforms stay with a program).
    private readonly HashSet<SceneProgram> _lit = new(ReferenceEqualityComparer.Instance);

    public RaylibScenePainter(GpuResourceCache gpu) => _gpu = gpu;

    /// <summary>The colour and opacity of planar shadows.</summary>
    public Color ShadowColor { get; set; } = new(0f, 0f, 0f, 0.45f);

    /// <summary>Why the programs could not be made, or nothing; then cameras only clear.</summary>
    public string? Failure { get; private set; }

    /// <summary>Draws <paramref name="view"/> as <paramref name="frame"/> lights it, with its canvases (painted by
    /// <paramref name="canvases"/>) when it draws into the frame: the window, or <paramref name="frameTarget"/>
    /// when the frame is drawn into a texture of its own, which is bound again afterwards. When the programs
    /// do not compile, the first call throws (the host logs it once) and cameras only clear from then on.</summary>
    public void Draw(CameraView view, FrameDescription frame, RenderTexture2D? frameTarget, RaylibCanvasPainter canvases)
    {
        if (_shaders is null && Failure is null)
        {
            try { _shaders = new SceneShaders(); }
            catch (InvalidOperationException e)
            {
                Failure = e.Message;
                throw;
            }
        }
        Rlgl.DrawRenderBatchActive();
        RenderTexture2D? own = view.TargetTexture is { IsDestroyed: false } t ? _gpu.Target(t) : null;
        var into = own ?? frameTarget;
        if (own is { } rt) Raylib.BeginTextureMode(rt);
        var (width, height) = into is { } d ? (d.Texture.Width, d.Texture.Height) : (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        try
        {
            var r = view.Viewport.Intersect(new Rect(0, 0, 1, 1));
            int x0 = (int)MathF.Round(r.XMin * width), y0 = (int)MathF.Round(r.YMin * height);
            int x1 = (int)MathF.Round(r.XMax * width), y1 = (int)MathF.Round(r.YMax * height);
            if (x1 <= x0 || y1 <= y0) return;
            // A render texture holds its picture from the top row (see above): its rows run the other way.
            if (own is not null) (y0, y1) = (height - y1, height - y0);
            _area = (x0, y0, x1 - x0, y1 - y0);
            _full = (width, height);
            Enter();
            Clear(view);
            if (_shaders is null) return;
            DrawScene(view, frame, own is not null, own is null ? canvases : null);
            Leave(width, height);
            if (view.Bloom is { } bloom)
                _bloom.Apply(_shaders, into, x0, y0, x1 - x0, y1 - y0, width, height, bloom);
        }
        finally
        {
            Leave(width, height);
            if (own is not null)
            {
                Raylib.EndTextureMode();
                if (frameTarget is { } frameTexture) Raylib.BeginTextureMode(frameTexture);
            }
        }
    }

    /// <summary>The camera's viewport and scissor (from the bottom left, as the engine's screen counts) and the
    /// scene's depth state.</summary>
    private void Enter()
    {
        var (x, y, w, h) = _area;
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();   // mirrored and two-sided models alike
    }

    /// <summary>Back to what the window library's 2D drawing expects.</summary>
    private static void Leave(int width, int height)
    {
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
    }

    private static void Clear(CameraView view)
    {
        switch (view.Clear)
        {
            case CameraClear.Colour:
                var c = view.ClearColor;
                Rlgl.ClearColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClear.DepthOnly:
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    private void DrawScene(CameraView view, FrameDescription frame, bool intoTexture, RaylibCanvasPainter? canvases)
    {
        var projection = intoTexture ? view.Projection * Matrix4x4.CreateScale(1, -1, 1) : view.Projection;
        Matrix4x4.Invert(view.View, out var toWorld);
        _light = Lighting.Of(frame.Settings, view.View, view.View * projection, toWorld.Translation);
        _lit.Clear();
        var order = view.DrawOrder;
        Rlgl.EnableDepthMask();
        Rlgl.DisableColorBlend();
        int i = 0;
        for (; i < order.Count && order[i].Canvas is null && order[i].Item.Queue <= ShaderPrograms.LastOpaque; i++) DrawItem(order[i].Item);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthMask();
        DrawShadows(view);
        for (; i < order.Count; i++)
        {
            if (order[i].Canvas is { } layer)
            {
                if (canvases is null) continue;
                Leave(_full.W, _full.H);
                canvases.Paint(layer.Commands, frame.ScreenHeight);
                Enter();
                Rlgl.DisableDepthMask();
                continue;
            }
            Blend(additive: order[i].Item.Program == ShaderProgram.AdditiveParticle);
            DrawItem(order[i].Item);
        }
    }

    private void DrawShadows(CameraView view)
    {
        if (view.Shadows.Count == 0) return;
        var p = _shaders!.Shadow;
        Blend(additive: false);
        Rlgl.EnableShader(p.Shader.Id);
        SetFrameUniforms(p);
        SetColor(p.Color, ShadowColor);
        // Each pixel is shaded once however many squashed triangles cover it.
        GlNative.ClearStencil(0);
        GlNative.Clear(GlNative.StencilBufferBit);
        GlNative.Enable(GlNative.StencilTest);
        GlNative.StencilFunc(GlNative.Equal, 0, 0xFF);
        GlNative.StencilOp(GlNative.Keep, GlNative.Keep, GlNative.Incr);
        try
        {
            foreach (var s in view.Shadows)
            {
                if (s.Mesh.IsDestroyed) continue;
                Rlgl.SetUniformMatrix(p.World, s.World);
                _gpu.Mesh(s.Mesh).Draw();
            }
        }
        finally { GlNative.Disable(GlNative.StencilTest); }
    }

    /// <summary>Blends colour over what is there (or adds it) and keeps the coverage in alpha as "over" does,
    /// so a render texture stays opaque where something opaque was drawn.</summary>
    private static void Blend(bool additive)
    {
        const int zero = 0, one = 1, srcAlpha = 0x0302, oneMinusSrcAlpha = 0x0303, add = 0x8006;
        if (additive) Rlgl.SetBlendFactorsSeparate(srcAlpha, one, zero, one, add, add);
        else Rlgl.SetBlendFactorsSeparate(srcAlpha, oneMinusSrcAlpha, one, oneMinusSrcAlpha, add, add);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void DrawItem(in DrawItem item)
    {
        if (item.Mesh.IsDestroyed || item.Material.IsDestroyed) return;
        var p = _shaders![item.Program];
        var m = item.Material;
        Rlgl.EnableShader(p.Shader.Id);
        SetFrameUniforms(p);
        Rlgl.SetUniformMatrix(p.World, item.World);
        if (item.Program != ShaderProgram.Error)
        {
            var scale = m.MainTextureScale;
            var offset = m.MainTextureOffset;
            SetVec4(p.MainST, new Vector4(scale, offset.X, offset.Y));
            SetColor(p.Color, m.Color);
            SetFloat(p.Cutoff, m.HasProperty("_Cutoff") ? m.GetFloat("_Cutoff") : 0.5f);
            SetFloat(p.AddValue, item.AddedLight);
            SetFloat(p.AlphaValue, ShaderPrograms.AlphaValueOf(m));
            SetFloat(p.RimPower, m.HasProperty("_RimPower") ? m.GetFloat("_RimPower") : 3f);
            SetColor(p.RimColor, m.HasProperty("_RimColor") ? m.GetColor("_RimColor") : Color.Clear);
            SetColor(p.Tint, m.HasProperty("_TintColor") ? m.GetColor("_TintColor") : Color.Grey);
            Bind(p.MainTex, 0, m.Texture);
            if (item.Program == ShaderProgram.TerrainSplat) BindSplats(p, m);
        }
        _gpu.Mesh(item.Mesh).Draw();
    }

    private unsafe void BindSplats(SceneProgram p, Material m)
    {
        _red ??= EngineTexture.Solid("splat control", 1, 1, new Color(1, 0, 0, 0));
        Bind(p.Control, 1, m.GetTexture("_Control") ?? _red);
        for (int i = 0; i < 4; i++)
        {
            string name = "_Splat" + i;
            Bind(p.Splat[i], 2 + i, m.GetTexture(name));
            var s = m.GetTextureScale(name);
            var o = m.GetTextureOffset(name);
            _splatST[i] = new Vector4(s, o.X, o.Y);
        }
        fixed (Vector4* v = _splatST) Rlgl.SetUniform(p.SplatST, v, UniformVec4, 4);
    }

    private unsafe void Bind(int location, int slot, EngineTexture? texture)
    {
        if (location < 0) return;
        var gpu = texture is null ? _gpu.White() : _gpu.Texture(texture);
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(gpu.Id);
        Rlgl.SetUniform(location, &slot, UniformInt, 1);
    }

    private void SetFrameUniforms(SceneProgram p)
    {
        if (!_lit.Add(p)) return;
        Rlgl.SetUniformMatrix(p.View, _light.View);
        Rlgl.SetUniformMatrix(p.ViewProjection, _light.ViewProjection);
        SetVec3(p.LightDir, _light.Direction);
        SetVec3(p.LightColor, _light.Color);
        SetVec3(p.Ambient, _light.Ambient);
        SetVec4(p.Fog, _light.Fog);
        SetVec3(p.FogColor, _light.FogColor);
        SetVec3(p.CameraPos, _light.CameraPosition);
    }

    private static unsafe void SetFloat(int loc, float v) => Rlgl.SetUniform(loc, &v, UniformFloat, 1);

    private static unsafe void SetVec3(int loc, Vector3 v) => Rlgl.SetUniform(loc, &v, UniformVec3, 1);

    private static unsafe void SetVec4(int loc, Vector4 v) => Rlgl.SetUniform(loc, &v, UniformVec4, 1);

    private static void SetColor(int loc, Color c) => SetVec4(loc, new Vector4(c.R, c.G, c.B, c.A));

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    public void Dispose()
    {
        _bloom.Dispose();
        _shaders?.Dispose();
        _shaders = null;
    }

    /// <summary>What every draw of one camera shares: its matrices and place, the light, the fog.</summary>
    private readonly record struct Lighting(Matrix4x4 View, Matrix4x4 ViewProjection, Vector3 CameraPosition,
        Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector4 Fog, Vector3 FogColor)
    {
        public static Lighting Of(RenderSettings? settings, Matrix4x4 view, Matrix4x4 viewProjection, Vector3 camera)
        {
            var sun = settings?.Sun is { IsActiveAndEnabled: true } s ? s : null;
            var lightColor = sun is null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
            var ambient = settings?.AmbientLight ?? new Color(0.2f, 0.2f, 0.2f);
            var fog = settings is { Fog: true } f ? new Vector4(f.FogStartDistance, f.FogEndDistance, 1, 0) : Vector4.Zero;
            var fogColor = settings?.FogColor ?? Engine.Color.Grey;
            return new Lighting(view, viewProjection, camera, sun?.Direction ?? -Vector3.UnitY, lightColor,
                new Vector3(ambient.R, ambient.G, ambient.B), fog, new Vector3(fogColor.R, fogColor.G, fogColor.B));
        }
    }
}
