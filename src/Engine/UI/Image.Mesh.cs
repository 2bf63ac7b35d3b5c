/*
 * Builds the geometry for sliced and filled images, appending it to the mesh that PopulateMesh
 * passes in. Positions and texture coordinates are cut side by side, so each piece of the rect
 * shows the matching piece of the sprite. Slicing lays a grid of three by three cells. Filling
 * trims one quad along an axis, or hands a partial radial fill to AddRadial, which fans triangles
 * around the centre.
 */
using System.Numerics;

namespace Velmoranth.Engine.UI;

public sealed partial class Image
{
    private void AddSliced(UiMesh mesh, Rect r, Rect uv, Color color)
    {
        // Needs a sprite: PopulateMesh comes here only when one is set and its border is not zero.
        var sprite = Sprite!;
        var b = sprite.Border;
        float ppu = PixelsPerUnit;
        float l = b.Left / ppu, rr = b.Right / ppu, bt = b.Bottom / ppu, t = b.Top / ppu;
        // Borders wider than the rect shrink in proportion.
        if (l + rr > r.Width && l + rr > 0) { float k = r.Width / (l + rr); l *= k; rr *= k; }
        // With borders of 30 and 10 in a height of 20, k is 0.5 and they become 15 and 5, leaving
        // no middle row. The test against 0 avoids dividing by zero.
        if (bt + t > r.Height && bt + t > 0) { float k = r.Height / (bt + t); bt *= k; t *= k; }
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        ReadOnlySpan<float> xs = [r.XMin, r.XMin + l, r.XMax - rr, r.XMax];
        ReadOnlySpan<float> ys = [r.YMin, r.YMin + bt, r.YMax - t, r.YMax];
        // Texture cuts use the unshrunk border pixels, so a shrunken corner still shows its whole
        // artwork.
        ReadOnlySpan<float> us = [uv.XMin, uv.XMin + b.Left / tw, uv.XMax - b.Right / tw, uv.XMax];
        ReadOnlySpan<float> vs = [uv.YMin, uv.YMin + b.Bottom / th, uv.YMax - b.Top / th, uv.YMax];
        for (int yi = 0; yi < 3; yi++)
        {
            for (int xi = 0; xi < 3; xi++)
            {
                if (xi == 1 && yi == 1 && !FillCenter) continue;
                var pos = Rect.FromMinMax(new Vector2(xs[xi], ys[yi]), new Vector2(xs[xi + 1], ys[yi + 1]));
                // A side without a border gives a cell of no size, which needs no quad.
                if (pos.Width <= 0 || pos.Height <= 0) continue;
                mesh.AddRect(pos, Rect.FromMinMax(new Vector2(us[xi], vs[yi]), new Vector2(us[xi + 1], vs[yi + 1])), color);
            }
        }
    }

    private void AddFilled(UiMesh mesh, Rect r, Rect uv, Color color)
    {
        float a = FillAmount;
        if (a <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.Horizontal:
            {
                // An amount of 0.25 on a width of 200 draws 50 units with a quarter of the texture
                // width, so the sprite is uncovered, not squeezed.
                float w = r.Width * a, uw = uv.Width * a;
                var pos = FillOrigin == 1 ? new Rect(r.XMax - w, r.Y, w, r.Height) : new Rect(r.X, r.Y, w, r.Height);
                var tex = FillOrigin == 1 ? new Rect(uv.XMax - uw, uv.Y, uw, uv.Height) : new Rect(uv.X, uv.Y, uw, uv.Height);
                mesh.AddRect(pos, tex, color);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.Height * a, uh = uv.Height * a;
                var pos = FillOrigin == 1 ? new Rect(r.X, r.YMax - h, r.Width, h) : new Rect(r.X, r.Y, r.Width, h);
                var tex = FillOrigin == 1 ? new Rect(uv.X, uv.YMax - uh, uv.Width, uh) : new Rect(uv.X, uv.Y, uv.Width, uh);
                mesh.AddRect(pos, tex, color);
                break;
            }
            default:
                if (a >= 1) { mesh.AddRect(r, uv, color); break; }
                AddRadial(mesh, r, uv, color, a);
                break;
        }
    }

    /// <summary>A pie from the centre, worked out on the unit square so that an eighth always reaches a corner.</summary>
    private void AddRadial(UiMesh mesh, Rect r, Rect uv, Color color, float amount)
    {
        // The mask wraps other origins into 0 to 3, so 5 acts as 1.
        float start = (FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = amount * 360f;
        float dir = FillClockwise ? -1f : 1f;
        // The start, the square's corners passed on the way (at most four) and the end.
        Span<Vector2> points = stackalloc Vector2[6];
        int count = 0;
        points[count++] = OnSquare(start);
        ReadOnlySpan<float> corners = [45f, 135f, 225f, 315f];
        Span<float> inside = stackalloc float[4];
        int passed = 0;
        foreach (var c in corners)
        {
            // Degrees travelled from the start to this corner. From -90 clockwise, the corner at
            // 225 gives -315, wrapped to 45, so a quarter fill (sweep 90) passes it.
            float along = Wrap((c - start) * dir);
            if (along > 0 && along < sweep) inside[passed++] = along;
        }
        inside = inside[..passed];
        // Corners are listed counter-clockwise from 45, but the fan needs them in order of travel.
        inside.Sort();
        foreach (var along in inside) points[count++] = OnSquare(start + along * dir);
        points[count++] = OnSquare(start + sweep * dir);

        Vector2 Pos(Vector2 p) => new(r.X + (p.X + 1) * 0.5f * r.Width, r.Y + (p.Y + 1) * 0.5f * r.Height);
        Vector2 Uv(Vector2 p) => new(uv.X + (p.X + 1) * 0.5f * uv.Width, uv.Y + (p.Y + 1) * 0.5f * uv.Height);
        var center = Vector2.Zero;
        for (int i = 0; i + 1 < count; i++)
        {
            var p0 = points[i];
            var p1 = points[i + 1];
            // Keep each triangle wound the same way as the rect quads.
            if (FillClockwise) mesh.AddTriangle(Pos(center), Pos(p0), Pos(p1), Uv(center), Uv(p0), Uv(p1), color);
            else mesh.AddTriangle(Pos(center), Pos(p1), Pos(p0), Uv(center), Uv(p1), Uv(p0), color);
        }
    }

    private static float Wrap(float deg)
    {
        // The remainder keeps the sign of its left operand, so negative angles need a turn added.
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    /// <summary>Where a ray from the centre at an angle (degrees, 0 = right, counter-clockwise) leaves the square [-1, 1]².</summary>
    private static Vector2 OnSquare(float deg)
    {
        float rad = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
        // Dividing by the larger component puts it at 1 or -1: at 45 degrees, (0.707, 0.707)
        // becomes (1, 1).
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        return d / m;
    }
}
