using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Velmoranth.Engine;

/// <summary>The ink box of a glyph at a pixel size, in whole pixels relative to the pen on the baseline,
/// y growing downwards (as the rasteriser reports it).</summary>
public readonly record struct GlyphBox(int X0, int Y0, int X1, int Y1)
{
    public int Width => X1 - X0;
    public int Height => Y1 - Y0;
}

/// <summary>A rasterised glyph: one coverage byte per pixel, rows top down, and its box.</summary>
public sealed record GlyphBitmap(int Codepoint, int PixelSize, GlyphBox Box, byte[] Coverage);

/// <summary>
/// A TrueType font. Metrics come from the font file itself, scaled the way the rasteriser scales
/// (stb_truetype's scale for a pixel height), so text laid out headless lines up with what is drawn.
/// </summary>
public sealed class FontAsset : EngineObject, IDisposable
{
    private readonly object _lock = new();
    private readonly byte[] _pinned;           // stb keeps a raw pointer into the file
    private readonly stbtt_fontinfo _info = new();
    private readonly Dictionary<int, int> _glyphIndex = new();
    private readonly Dictionary<int, int> _advanceUnits = new();
    private readonly Dictionary<(int, int), GlyphBox> _boxes = new();
    private readonly Dictionary<(int, int), float> _kerning = new();
    private readonly bool _hasKerning;
    private bool _disposed;

    public FontAsset(string name, byte[] ttfBytes)
    {
        ArgumentNullException.ThrowIfNull(ttfBytes);
        Name = name;
        TtfBytes = ttfBytes;
        _pinned = GC.AllocateUninitializedArray<byte>(ttfBytes.Length, pinned: true);
        ttfBytes.CopyTo(_pinned, 0);
        unsafe
        {
            byte* p = (byte*)Marshal.UnsafeAddrOfPinnedArrayElement(_pinned, 0);
            if (ttfBytes.Length < 12 || stbtt_InitFont(_info, p, stbtt_GetFontOffsetForIndex(p, 0)) == 0)
                throw new InvalidDataException($"font {name}: not a TrueType file");
            int ascent, descent, lineGap;
            stbtt_GetFontVMetrics(_info, &ascent, &descent, &lineGap);
            Ascent = ascent;
            Descent = descent;
            LineGap = lineGap;
        }
        _hasKerning = _info.kern != 0 || _info.gpos != 0;
    }

    /// <summary>Reads a font file from disk.</summary>
    public static FontAsset Load(string path) => new(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public byte[] TtfBytes { get; }

    /// <summary>Ascent in font units (positive, above the baseline).</summary>
    public int Ascent { get; }

    /// <summary>Descent in font units (negative, below the baseline).</summary>
    public int Descent { get; }

    public int LineGap { get; }

    /// <summary>Font units to pixels for a given pixel height (ascent minus descent spans it).</summary>
    public float ScaleForPixelHeight(float pixelHeight) => pixelHeight / (Ascent - Descent);

    /// <summary>Line height in pixels: ascent - descent + line gap, scaled.</summary>
    public float LineHeight(float pixelHeight) => (Ascent - Descent + LineGap) * ScaleForPixelHeight(pixelHeight);

    public float AscentPixels(float pixelHeight) => Ascent * ScaleForPixelHeight(pixelHeight);

    public float DescentPixels(float pixelHeight) => Descent * ScaleForPixelHeight(pixelHeight);

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>Fonts asked, in order, for characters this font lacks (a CJK font without Latin letters,
    /// for instance). Vertical metrics always come from this font.</summary>
    public IList<FontAsset> Fallbacks { get; } = new List<FontAsset>();

    /// <summary>The font that draws a codepoint: this one when it has the glyph, else the first fallback
    /// that has it, else this one (which then shows its missing-glyph shape).</summary>
    public FontAsset FontFor(int codepoint)
    {
        if (Fallbacks.Count == 0 || HasGlyph(codepoint)) return this;
        foreach (var f in Fallbacks)
            if (f.HasGlyph(codepoint)) return f;
        return this;
    }

    public int GlyphIndex(int codepoint)
    {
        lock (_lock)
        {
            if (_glyphIndex.TryGetValue(codepoint, out int g)) return g;
            g = stbtt_FindGlyphIndex(_info, codepoint);
            _glyphIndex[codepoint] = g;
            return g;
        }
    }

    /// <summary>Horizontal advance of a codepoint in pixels.</summary>
    public float Advance(int codepoint, float pixelHeight)
    {
        int units;
        lock (_lock)
        {
            if (!_advanceUnits.TryGetValue(codepoint, out units))
            {
                unsafe
                {
                    int adv, lsb;
                    stbtt_GetCodepointHMetrics(_info, codepoint, &adv, &lsb);
                    units = adv;
                }
                _advanceUnits[codepoint] = units;
            }
        }
        return units * ScaleForPixelHeight(pixelHeight);
    }

    /// <summary>Kerning between two codepoints in pixels (0 for fonts without kerning).</summary>
    public float Kerning(int left, int right, float pixelHeight)
    {
        if (!_hasKerning) return 0;
        int units;
        lock (_lock)
        {
            if (!_kerning.TryGetValue((left, right), out float u))
            {
                u = stbtt_GetCodepointKernAdvance(_info, left, right);
                _kerning[(left, right)] = u;
            }
            units = (int)u;
        }
        return units * ScaleForPixelHeight(pixelHeight);
    }

    /// <summary>The ink box the rasteriser gives this codepoint at a pixel size.</summary>
    public GlyphBox GetGlyphBox(int codepoint, int pixelSize)
    {
        lock (_lock)
        {
            if (_boxes.TryGetValue((codepoint, pixelSize), out var box)) return box;
            float scale = ScaleForPixelHeight(pixelSize);
            unsafe
            {
                int x0, y0, x1, y1;
                stbtt_GetCodepointBitmapBox(_info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
                box = x1 > x0 && y1 > y0 ? new GlyphBox(x0, y0, x1, y1) : default;
            }
            _boxes[(codepoint, pixelSize)] = box;
            return box;
        }
    }

    /// <summary>Rasterises one glyph (the backend calls this on demand for the glyphs it draws).</summary>
    public GlyphBitmap RenderGlyph(int codepoint, int pixelSize)
    {
        var box = GetGlyphBox(codepoint, pixelSize);
        var coverage = new byte[Math.Max(0, box.Width * box.Height)];
        if (coverage.Length > 0)
        {
            float scale = ScaleForPixelHeight(pixelSize);
            lock (_lock)
            {
                unsafe
                {
                    fixed (byte* dst = coverage)
                        stbtt_MakeCodepointBitmap(_info, dst, box.Width, box.Height, box.Width, scale, scale, codepoint);
                }
            }
        }
        return new GlyphBitmap(codepoint, pixelSize, box, coverage);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        IsDestroyed = true;
    }
}
