/*
 * Checks that a mesh modifier on a text object changes the glyphs that are drawn. TopRedShift
 * edits the mesh in place, six vertices to a quad, and the test compares the resulting draw
 * command with the text's own layout, which keeps the unmodified positions.
 */
using System.Numerics;
using Velmoranth.Engine.UI;

namespace Velmoranth.Engine.Tests.UI;

/// <summary>Colours the top vertices of every quad red and moves each quad right by its index.</summary>
public sealed class TopRedShift : Component, IMeshModifier
{
    public void ModifyMesh(UiMesh mesh)
    {
        for (int q = 0; q < mesh.QuadCount; q++)
        {
            for (int v = 0; v < 6; v++)
            {
                var vert = mesh.Vertices[q * 6 + v];
                // The two top corners take three of the six vertices, because the two triangles
                // share one of them.
                if (v is 0 or 1 or 5) vert.Color = Color.Red;
                vert.Position.X += q;
                mesh.Vertices[q * 6 + v] = vert;
            }
        }
    }
}

public class MeshModifierTests
{
    [FontFact]
    public void Text_has_one_quad_per_character_tags_included_and_modifiers_change_it_before_drawing()
    {
        using var f = new UiFixture();
        var rt = f.Rect("Text", null, Vector2.Zero, new Vector2(300, 50));
        var t = rt.SceneObject.Add<Text>();
        t.Font = UiFixture.Font;
        t.FontSize = 20;
        // Eleven characters in all, counting both tags and the line break, so the mesh has 11
        // quads and 66 vertices.
        t.Content = "一<b>二</b>\n三";
        var mesh = t.BuildMesh();
        Assert.Equal(t.Content.Length, mesh.QuadCount);   // tags and the line break own empty quads
        Assert.Equal(6 * t.Content.Length, mesh.Vertices.Count);

        rt.SceneObject.Add<TopRedShift>();
        f.Ui.UpdateNow();
        var cmd = f.Ui.DrawList.Find<TextDrawCommand>("Text")!;
        // Only the three visible characters reach the command; the empty quads are dropped.
        Assert.Equal(["一", "二", "三"], cmd.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        // Layout glyphs are indexed by character and command glyphs by what is visible, so
        // plain[4] and cmd.Glyphs[1] are the same character.
        var plain = t.Layout!.Glyphs;
        var second = cmd.Glyphs[1];
        Assert.Equal(Color.Red, second.Quad.ColorTopLeft);
        Assert.Equal(Color.White, second.Quad.ColorBottomLeft);
        // '二' is character 4: moved right by 4 units (canvas scale 1).
        Assert.Equal(400 + plain[4].InkBox.XMin + 4, second.Quad.BottomLeft.X, 3);
    }
}
