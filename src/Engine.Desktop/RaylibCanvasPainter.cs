using System.Numerics;
using Raylib_cs;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;
using Color = Velmoranth.Engine.Color;
using EngineTexture = Velmoranth.Engine.Texture;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Draws canvas layers with Raylib, in drawing order: textures come from the shared
/// <see cref="GpuResourceCache"/>, masks become scissor rectangles, and text is drawn glyph by glyph from
/// the cache's <see cref="GlyphAtlas"/> at the laid-out ink boxes, so drawn text lines up with its layout
/// to the pixel; the immediate-mode labels the same way (<see cref="PaintLabels"/>). The engine's screen has its
/// origin at the bottom left, Raylib's at the top left: y is flipped here. A graphic whose material's shader draws
/// in grey (<see cref="ShaderProgram.GreyUi"/>) is drawn through a grey program; other material shaders draw as
/// plain UI. Render textures come from the cache as the scene painter filled them. Call between BeginDrawing and
/// EndDrawing.
/// </summary>
public sealed class RaylibCanvasPainter : IDisposable
{
    private readonly GpuResourceCache _gpu;
    private readonly bool _ownsCache;
    private Rect? _scissor;
    private int _screenHeight;
    private Raylib_cs.Shader? _grey;
    private bool _greyFailed;
    private bool _greyOn;

    // The window library's own vertex stage feeds this: texture, tint and vertex colour, then luminance.
    private const string GreyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(vec3(dot(c.rgb, vec3(0.299, 0.587, 0.114))), c.a);
        }
        """;

    /// <param name="cache">The GPU resources to draw with; a cache of its own (freed with the painter) when not given.</param>
    public RaylibCanvasPainter(GpuResourceCache? cache = null)
    {
        _ownsCache = cache is null;
        _gpu = cache ?? new GpuResourceCache();
    }

    public GlyphAtlas Glyphs => _gpu.Glyphs;

    /// <summary>Textures uploaded so far.</summary>
    public int TextureCount => _gpu.TextureCount;

    /// <summary>Draws what the host's canvases drew in its last layout phase.</summary>
    public void Paint(EngineHost host)
    {
        _gpu.ReleaseDestroyed();
        var list = CanvasSystem.Of(host).DrawList;
        Paint(list.Commands, list.ScreenHeight);
    }

    /// <summary>Draws the commands of a canvas layer (or any run of commands) in order.</summary>
    public void Paint(IReadOnlyList<CanvasDrawCommand> commands, int screenHeight)
    {
        _screenHeight = screenHeight > 0 ? screenHeight : Raylib.GetScreenHeight();
        _scissor = null;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();   // mirrored graphics are drawn too
        try
        {
            // Indexed loops: the lists are read through their interface, whose enumerators would be boxed.
            for (int i = 0; i < commands.Count; i++)
            {
                var cmd = commands[i];
                SetClip(cmd.Clip);
                SetGrey(cmd.Material?.Shader?.Program == ShaderProgram.GreyUi);
                switch (cmd)
                {
                    case QuadDrawCommand q: DrawQuads(q); break;
                    case TextDrawCommand t: DrawGlyphs(t.Glyphs); break;
                }
            }
        }
        finally
        {
            SetGrey(false);
            SetClip(null);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
        }
    }

    private void SetClip(Rect? clip)
    {
        if (clip == _scissor) return;
        if (_scissor is not null) Raylib.EndScissorMode();
        _scissor = clip;
        if (clip is not { } c) return;
        int x0 = (int)MathF.Floor(c.XMin), x1 = (int)MathF.Ceiling(c.XMax);
        int top = (int)MathF.Floor(_screenHeight - c.YMax), bottom = (int)MathF.Ceiling(_screenHeight - c.YMin);
        Raylib.BeginScissorMode(x0, top, Math.Max(0, x1 - x0), Math.Max(0, bottom - top));
    }

    private void SetGrey(bool on)
    {
        if (on == _greyOn) return;
        if (on && _grey is null && !_greyFailed)
        {
            var made = Raylib.LoadShaderFromMemory(null, GreyFragment);
            if (made.Id == 0 || made.Id == Rlgl.GetShaderIdDefault()) _greyFailed = true;
            else _grey = made;
        }
        if (on && _grey is not { } grey) return;
        Rlgl.DrawRenderBatchActive();
        if (on) Raylib.BeginShaderMode(_grey!.Value);
        else Raylib.EndShaderMode();
        _greyOn = on;
    }

    private void DrawQuads(QuadDrawCommand cmd)
    {
        var tex = cmd.Texture is null ? _gpu.White() : _gpu.Texture(cmd.Texture);
        var quads = cmd.Quads;
        for (int i = 0; i < quads.Count; i++)
        {
            var q = quads[i];
            // Engine texture coordinates have v up; uploaded pictures (and camera targets, as the scene
            // painter fills them) have row 0 at the top.
            Quad(tex.Id,
                q.TopLeft, q.BottomLeft, q.BottomRight, q.TopRight,
                Flip(q.UvTopLeft), Flip(q.UvBottomLeft), Flip(q.UvBottomRight), Flip(q.UvTopRight),
                q.ColorTopLeft, q.ColorBottomLeft, q.ColorBottomRight, q.ColorTopRight);
        }
    }

    private static Vector2 Flip(Vector2 uv) => new(uv.X, 1 - uv.Y);

    /// <summary>Draws the immediate-mode labels of a frame, over whatever was drawn before.</summary>
    public void PaintLabels(IReadOnlyList<ScreenLabel> labels, int screenHeight)
    {
        if (labels.Count == 0) return;
        _screenHeight = screenHeight > 0 ? screenHeight : Raylib.GetScreenHeight();
        _scissor = null;
        Rlgl.DrawRenderBatchActive();
        try
        {
            foreach (var label in labels) DrawGlyphs(label.Glyphs);
        }
        finally { Rlgl.DrawRenderBatchActive(); }
    }

    private void DrawGlyphs(IReadOnlyList<DrawGlyph> glyphs)
    {
        const float inv = 1f / GlyphAtlas.PageSize;
        for (int i = 0; i < glyphs.Count; i++)
        {
            var g = glyphs[i];
            if (!_gpu.Glyphs.TryGet(g.Font, g.PixelSize, g.Codepoint, out var slot)) continue;
            var page = _gpu.Glyphs.Page(slot.Page);
            var q = g.Quad;
            var tl = q.TopLeft; var bl = q.BottomLeft; var br = q.BottomRight; var tr = q.TopRight;
            var b = q.Bounds;
            // An upright glyph at its own size is put on whole pixels, as the rasteriser drew it.
            if (MathF.Abs(b.Width - slot.Box.Width) < 0.01f && MathF.Abs(b.Height - slot.Box.Height) < 0.01f &&
                MathF.Abs(tl.X - bl.X) < 0.001f && MathF.Abs(tl.Y - tr.Y) < 0.001f)
            {
                float x = MathF.Round(b.XMin), yTop = MathF.Round(b.YMax);
                tl = new Vector2(x, yTop); tr = new Vector2(x + slot.Box.Width, yTop);
                bl = new Vector2(x, yTop - slot.Box.Height); br = new Vector2(x + slot.Box.Width, yTop - slot.Box.Height);
            }
            float u0 = slot.X * inv, u1 = (slot.X + slot.Box.Width) * inv;
            float v0 = slot.Y * inv, v1 = (slot.Y + slot.Box.Height) * inv;
            Quad(page.Id, tl, bl, br, tr,
                new Vector2(u0, v0), new Vector2(u0, v1), new Vector2(u1, v1), new Vector2(u1, v0),
                q.ColorTopLeft, q.ColorBottomLeft, q.ColorBottomRight, q.ColorTopRight);
        }
    }

    /// <summary>One textured quad; positions in engine screen pixels, texture coordinates Raylib-style.</summary>
    private void Quad(uint texture, Vector2 tl, Vector2 bl, Vector2 br, Vector2 tr,
        Vector2 uvTl, Vector2 uvBl, Vector2 uvBr, Vector2 uvTr, Color cTl, Color cBl, Color cBr, Color cTr)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Vertex(tl, uvTl, cTl);
        Vertex(bl, uvBl, cBl);
        Vertex(br, uvBr, cBr);
        Vertex(tr, uvTr, cTr);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Vertex(Vector2 p, Vector2 uv, Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, _screenHeight - p.Y);
    }

    public void Dispose()
    {
        if (_grey is { } grey) Raylib.UnloadShader(grey);
        _grey = null;
        if (_ownsCache) _gpu.Dispose();
    }
}
