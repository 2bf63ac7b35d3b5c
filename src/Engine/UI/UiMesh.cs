using System.Numerics;

namespace Velmoranth.Engine.UI;

/// <summary>One vertex of a graphic's mesh, in the graphic's local space.</summary>
public struct UiVertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color Color;

    public UiVertex(Vector2 position, Vector2 uv, Color color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>What a text quad shows: the character it was made for and the font that draws it.</summary>
public readonly record struct GlyphTag(int CharIndex, int Codepoint, int PixelSize, bool Bold, bool Italic, FontAsset? Font = null);

/// <summary>
/// The vertex stream of a graphic: six vertices per quad (top-left, top-right, bottom-right, bottom-right,
/// bottom-left, top-left: two triangles). Text makes one quad per character, in character order, with an
/// empty quad for characters that show nothing. Mesh modifiers on the graphic's object may move vertices
/// and change colours but keep the quads and their order.
/// </summary>
public sealed class UiMesh
{
    public List<UiVertex> Vertices { get; } = new();

    /// <summary>For text: one entry per quad. Empty for other graphics.</summary>
    public List<GlyphTag> Glyphs { get; } = new();

    public int QuadCount => Vertices.Count / 6;

    public void Clear()
    {
        Vertices.Clear();
        Glyphs.Clear();
    }

    /// <summary>Adds a quad given by its corners bottom-left, top-left, top-right, bottom-right.</summary>
    public void AddQuad(Vector2 bl, Vector2 tl, Vector2 tr, Vector2 br, Vector2 uvBl, Vector2 uvTl, Vector2 uvTr, Vector2 uvBr, Color color)
    {
        Vertices.Add(new UiVertex(tl, uvTl, color));
        Vertices.Add(new UiVertex(tr, uvTr, color));
        Vertices.Add(new UiVertex(br, uvBr, color));
        Vertices.Add(new UiVertex(br, uvBr, color));
        Vertices.Add(new UiVertex(bl, uvBl, color));
        Vertices.Add(new UiVertex(tl, uvTl, color));
    }

    /// <summary>Adds an axis-aligned quad with a rectangle of texture coordinates.</summary>
    public void AddRect(Rect pos, Rect uv, Color color) =>
        AddQuad(pos.Min, new Vector2(pos.XMin, pos.YMax), pos.Max, new Vector2(pos.XMax, pos.YMin),
            uv.Min, new Vector2(uv.XMin, uv.YMax), uv.Max, new Vector2(uv.XMax, uv.YMin), color);

    /// <summary>Adds a triangle as a quad whose last corner repeats its first.</summary>
    public void AddTriangle(Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color color) =>
        AddQuad(a, b, c, a, uvA, uvB, uvC, uvA, color);

    /// <summary>Corners of quad <paramref name="q"/>: bottom-left, top-left, top-right, bottom-right.</summary>
    public (UiVertex Bl, UiVertex Tl, UiVertex Tr, UiVertex Br) GetQuad(int q)
    {
        int i = q * 6;
        return (Vertices[i + 4], Vertices[i], Vertices[i + 1], Vertices[i + 2]);
    }
}

/// <summary>A component that changes the mesh of the graphic on its object before it is drawn
/// (gradients, letter spacing). Runs in the layout phase, in component order, while enabled.</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}
