using Raylib_cs;
using EngineTexture = Velmoranth.Engine.Texture;
using RlColor = Raylib_cs.Color;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// The window's GPU copies of engine resources, shared by every painter of a renderer: textures uploaded
/// on first use (and again after a pixel change), meshes (their vertex buffers rewritten after a change),
/// the drawing targets of render textures (whose picture is then the texture materials and canvases show),
/// a plain white texture, and the glyph atlas. Copies of destroyed resources are freed at the start of each
/// frame. Lives as long as the window.
/// </summary>
public sealed class GpuResourceCache : IDisposable
{
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Revision)> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Mesh, GpuMesh> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly GlyphAtlas _glyphs = new();
    private Texture2D _white;
    private bool _haveWhite;

    public GlyphAtlas Glyphs => _glyphs;

    /// <summary>Textures uploaded so far.</summary>
    public int TextureCount => _textures.Count;

    /// <summary>A 1x1 white texture, for plain quads tinted by their vertex colours.</summary>
    public Texture2D White()
    {
        if (_haveWhite) return _white;
        var img = Raylib.GenImageColor(1, 1, new RlColor(255, 255, 255, 255));
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        _haveWhite = true;
        return _white;
    }

    /// <summary>The GPU copy of a texture, made (or refreshed after a pixel change) on first use.</summary>
    public Texture2D Texture(EngineTexture texture)
    {
        if (texture is RenderTexture rt) return Target(rt).Texture;
        if (_textures.TryGetValue(texture, out var known) && known.Revision == texture.Revision) return known.Gpu;
        if (_textures.ContainsKey(texture)) Raylib.UnloadTexture(known.Gpu);
        Texture2D gpu;
        if (texture.Pixels is { } px)
        {
            unsafe
            {
                fixed (byte* p = px)
                {
                    uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                    gpu = new Texture2D { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                }
            }
        }
        else
        {
            var img = Raylib.LoadImageFromMemory(".png", texture.PngBytes!);
            gpu = Raylib.LoadTextureFromImage(img);
            Raylib.UnloadImage(img);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[texture] = (gpu, texture.Revision);
        return gpu;
    }

    /// <summary>Meshes uploaded so far.</summary>
    public int MeshCount => _meshes.Count;

    /// <summary>The GPU copy of a mesh at its current revision.</summary>
    internal GpuMesh Mesh(Mesh mesh)
    {
        if (!_meshes.TryGetValue(mesh, out var gpu)) _meshes[mesh] = gpu = new GpuMesh();
        gpu.Sync(mesh);
        return gpu;
    }

    /// <summary>The drawing target of a render texture (colour and depth), made cleared on first use.</summary>
    public RenderTexture2D Target(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var known)) return known;
        var target = LoadTarget(texture.Width, texture.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        _targets[texture] = target;
        return target;
    }

    /// <summary>A colour texture with depth and stencil (the window library's own targets have no stencil,
    /// which shadows need to shade each pixel once); the window library's target if the driver refuses it.</summary>
    internal static unsafe RenderTexture2D LoadTarget(int width, int height)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(width, height);
        uint color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint depth;
        GlNative.GenRenderbuffers(1, &depth);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, depth);
        GlNative.RenderbufferStorage(GlNative.Renderbuffer, GlNative.Depth24Stencil8, width, height);
        GlNative.BindRenderbuffer(GlNative.Renderbuffer, 0);
        Rlgl.EnableFramebuffer(fbo);   // attaching the colour left no framebuffer bound
        GlNative.FramebufferRenderbuffer(GlNative.Framebuffer, GlNative.DepthStencilAttachment, GlNative.Renderbuffer, depth);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        var target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (complete) return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Frees the copies of resources destroyed since the last call; run before a frame is drawn.</summary>
    public void ReleaseDestroyed()
    {
        ReleaseDestroyed(_meshes, static m => m.Dispose());
        ReleaseDestroyed(_targets, static t => Raylib.UnloadRenderTexture(t));
        ReleaseDestroyed(_textures, static t => Raylib.UnloadTexture(t.Gpu));
    }

    private static void ReleaseDestroyed<TKey, TValue>(Dictionary<TKey, TValue> copies, Action<TValue> free) where TKey : EngineObject
    {
        List<TKey>? gone = null;
        foreach (var kv in copies)
            if (kv.Key.IsDestroyed) (gone ??= new()).Add(kv.Key);
        if (gone is null) return;
        foreach (var key in gone)
        {
            free(copies[key]);
            copies.Remove(key);
        }
    }

    /// <summary>Frees every copy; call while the window is still open.</summary>
    public void Dispose()
    {
        foreach (var m in _meshes.Values) m.Dispose();
        _meshes.Clear();
        foreach (var t in _targets.Values) Raylib.UnloadRenderTexture(t);
        _targets.Clear();
        foreach (var kv in _textures) Raylib.UnloadTexture(kv.Value.Gpu);
        _textures.Clear();
        _glyphs.Dispose();
        if (_haveWhite) Raylib.UnloadTexture(_white);
        _haveWhite = false;
    }
}
