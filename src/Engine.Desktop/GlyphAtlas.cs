using Raylib_cs;
using Velmoranth.Engine;

namespace Velmoranth.Engine.Desktop;

/// <summary>
/// Glyphs rasterised on demand, one per (font, pixel size, codepoint), packed in rows into atlas pages of
/// RGBA textures (white with the glyph's coverage as alpha, so vertex colours tint them). A page is added
/// when the last one is full, so a CJK font costs only the glyphs actually drawn.
/// </summary>
public sealed class GlyphAtlas : IDisposable
{
    public const int PageSize = 1024;
    private const int Padding = 1;

    private readonly Dictionary<(int Font, int Size, int Codepoint), GlyphSlot> _slots = new();
    private readonly List<Texture2D> _pages = new();
    private int _cursorX = Padding, _cursorY = Padding, _rowHeight;

    /// <summary>Where a glyph sits: its page, its pixel rectangle there and the rasteriser's box.</summary>
    public readonly record struct GlyphSlot(int Page, int X, int Y, GlyphBox Box);

    public int PageCount => _pages.Count;

    public int GlyphCount => _slots.Count;

    public Texture2D Page(int index) => _pages[index];

    /// <summary>The slot of a glyph, rasterising and uploading it on first use; false for glyphs without ink.</summary>
    public bool TryGet(FontAsset font, int pixelSize, int codepoint, out GlyphSlot slot)
    {
        var key = (font.InstanceId, pixelSize, codepoint);
        if (_slots.TryGetValue(key, out slot)) return slot.Box.Width > 0;
        var bitmap = font.RenderGlyph(codepoint, pixelSize);
        int w = bitmap.Box.Width, h = bitmap.Box.Height;
        if (w <= 0 || h <= 0 || w > PageSize - 2 * Padding || h > PageSize - 2 * Padding)
        {
            slot = new GlyphSlot(-1, 0, 0, default);
            _slots[key] = slot;
            return false;
        }
        if (_pages.Count == 0) AddPage();
        if (_cursorX + w + Padding > PageSize) { _cursorX = Padding; _cursorY += _rowHeight + Padding; _rowHeight = 0; }
        if (_cursorY + h + Padding > PageSize) { AddPage(); }
        int page = _pages.Count - 1;
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 1] = 255;
            rgba[i * 4 + 2] = 255;
            rgba[i * 4 + 3] = bitmap.Coverage[i];
        }
        unsafe
        {
            fixed (byte* p = rgba)
                Raylib.UpdateTextureRec(_pages[page], new Rectangle(_cursorX, _cursorY, w, h), p);
        }
        slot = new GlyphSlot(page, _cursorX, _cursorY, bitmap.Box);
        _slots[key] = slot;
        _cursorX += w + Padding;
        _rowHeight = Math.Max(_rowHeight, h);
        return true;
    }

    private unsafe void AddPage()
    {
        var clear = new byte[PageSize * PageSize * 4];
        Texture2D tex;
        fixed (byte* p = clear)
        {
            uint id = Rlgl.LoadTexture(p, PageSize, PageSize, PixelFormat.UncompressedR8G8B8A8, 1);
            tex = new Texture2D { Id = id, Width = PageSize, Height = PageSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
        // Glyphs are drawn at whole pixels in their own size, so no filtering is wanted.
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        _pages.Add(tex);
        _cursorX = Padding;
        _cursorY = Padding;
        _rowHeight = 0;
    }

    public void Dispose()
    {
        foreach (var p in _pages) Raylib.UnloadTexture(p);
        _pages.Clear();
        _slots.Clear();
    }
}
