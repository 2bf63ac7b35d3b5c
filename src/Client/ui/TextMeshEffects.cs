using System.Text.RegularExpressions;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>Colours every character quad of a text from top to bottom: the two top corners take
/// <see cref="topColor"/>, the two bottom ones <see cref="bottomColor"/> (the text's own colour is replaced,
/// alpha included).</summary>
[TemplateComponent("Gradient")]
public sealed class Gradient : Component, IMeshModifier
{
    [TemplateField] public Color topColor = Color.White;
    [TemplateField] public Color bottomColor = Color.Black;

    public void ModifyMesh(UiMesh mesh)
    {
        var v = mesh.Vertices;
        // Quads are top-left, top-right, bottom-right, bottom-right, bottom-left, top-left.
        for (int q = 0; q + 5 < v.Count; q += 6)
        {
            for (int k = 0; k < 6; k++)
            {
                var vertex = v[q + k];
                vertex.Color = k is 0 or 1 or 5 ? topColor : bottomColor;
                v[q + k] = vertex;
            }
        }
    }
}

/// <summary>Spreads the characters of each line of its text by <see cref="spacing"/> hundredths of the font
/// size, keeping each line's alignment; rich-text tags take no room.</summary>
[TemplateComponent("LetterSpacing")]
public sealed partial class LetterSpacing : Component, IMeshModifier
{
    [TemplateField] public float m_spacing;
    [TemplateField] public bool useRichText = true;

    [GeneratedRegex("<b>|</b>|<i>|</i>|<size=.*?>|</size>|<color=.*?>|</color>|<material=.*?>|</material>")]
    private static partial Regex TagPattern();

    public float spacing
    {
        get => m_spacing;
        set => m_spacing = value;
    }

    public void ModifyMesh(UiMesh mesh)
    {
        var text = SceneObject.Get<Text>();
        if (text is null)
        {
            Host.Log.Warning("LetterSpacing: Missing Text component");
            return;
        }
        float o = m_spacing * text.FontSize / 100f;
        float a = text.Alignment.Horizontal();
        bool tags = useRichText && text.RichText;
        var v = mesh.Vertices;
        int quads = v.Count / 6;
        int q = 0;
        var lines = text.Content.Split('\n');
        var inTagAll = new bool[text.Content.Length];
        for (int l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var inTag = inTagAll.AsSpan(0, line.Length);
            inTag.Clear();
            int tagChars = 0;
            if (tags)
            {
                foreach (Match m in TagPattern().Matches(line))
                {
                    for (int k = m.Index; k < m.Index + m.Length; k++) inTag[k] = true;
                    tagChars += m.Length;
                }
            }
            float lineOffset = (line.Length - tagChars - 1) * o * a;
            int visible = 0;
            for (int c = 0; c < line.Length; c++, q++)
            {
                if (q >= quads) return;
                if (inTag[c]) continue;
                float dx = visible * o - lineOffset;
                for (int k = 0; k < 6; k++)
                {
                    var vertex = v[q * 6 + k];
                    vertex.Position.X += dx;
                    v[q * 6 + k] = vertex;
                }
                visible++;
            }
            q++;   // the line break's own quad
        }
    }
}

/// <summary>A graphic that draws nothing but still catches pointer hits (an invisible link button).</summary>
public sealed class Empty4Raycast : Graphic
{
    protected override void PopulateMesh(UiMesh mesh) { }
}
