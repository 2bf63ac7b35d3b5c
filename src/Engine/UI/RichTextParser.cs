/*
 * Gives each character of a string its style in one left-to-right scan. Parse holds the open tags:
 * stacks for colours and sizes, counters for bold and italic. TryTag only recognises a tag at a
 * '<' and reports its kind and value; Parse then decides whether it takes effect. StripTags runs
 * the same scan and keeps the characters not marked as tag, so both agree on what a tag is.
 */
using System.Globalization;

namespace Velmoranth.Engine.UI;

/// <summary>The style of one source character after rich-text tags are applied.</summary>
public readonly record struct CharStyle(bool IsTag, Color? Color, float? Size, bool Bold, bool Italic);

/// <summary>
/// Reads the rich-text tags &lt;color=#rrggbb[aa]&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=n&gt; and their closing tags.
/// A tag's characters stay in the text (so character indices match the source) but show nothing.
/// Anything that is not a well-formed tag, and closing tags with nothing open, is plain text.
/// </summary>
public static class RichTextParser
{
    public static CharStyle[] Parse(string text, bool richText)
    {
        var styles = new CharStyle[text.Length];
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        // Each kind of style is tracked on its own, so tags need not close in the order they
        // opened: after "<b><i></b>" bold is 0 and italic is still 1.
        int bold = 0, italic = 0;
        int i = 0;
        while (i < text.Length)
        {
            if (richText && text[i] == '<' && TryTag(text, i, out int len, out var kind, out var color, out float size))
            {
                bool applied = true;
                switch (kind)
                {
                    case TagKind.Color: colors.Push(color); break;
                    // With no colour open the tag is refused, and its '<' falls through to the
                    // plain-text step below.
                    case TagKind.ColorEnd: applied = colors.Count > 0; if (applied) colors.Pop(); break;
                    case TagKind.Size: sizes.Push(size); break;
                    case TagKind.SizeEnd: applied = sizes.Count > 0; if (applied) sizes.Pop(); break;
                    case TagKind.Bold: bold++; break;
                    case TagKind.BoldEnd: applied = bold > 0; if (applied) bold--; break;
                    case TagKind.Italic: italic++; break;
                    case TagKind.ItalicEnd: applied = italic > 0; if (applied) italic--; break;
                }
                if (applied)
                {
                    // Read after the switch, so an opening tag's characters already carry the new
                    // style and a closing tag's the restored one.
                    var tagStyle = Current(true);
                    for (int k = 0; k < len; k++) styles[i + k] = tagStyle;
                    i += len;
                    continue;
                }
            }
            styles[i] = Current(false);
            // Only one character is consumed, so a tag inside a rejected one is still found: in
            // "<x<b>" the scan resumes at 'x' and then accepts "<b>".
            i++;
        }
        return styles;

        CharStyle Current(bool isTag) => new(isTag, colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : null, bold > 0, italic > 0);
    }

    /// <summary>The text without its tags (what a reader sees).</summary>
    public static string StripTags(string text)
    {
        var styles = Parse(text, true);
        var sb = new System.Text.StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++) if (!styles[i].IsTag) sb.Append(text[i]);
        return sb.ToString();
    }

    private enum TagKind { Color, ColorEnd, Size, SizeEnd, Bold, BoldEnd, Italic, ItalicEnd }

    private static bool TryTag(string text, int start, out int length, out TagKind kind, out Color color, out float size)
    {
        length = 0; kind = default; color = default; size = 0;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return false;
        var body = text.AsSpan(start + 1, close - start - 1);
        // Counts both brackets: "<b>" at 0 has its '>' at 2, giving length 3 and a body of length
        // 1.
        length = close - start + 1;
        // The match is exact and case-sensitive, so "<B>" or "< b>" stays text.
        switch (body)
        {
            case "b": kind = TagKind.Bold; return true;
            case "/b": kind = TagKind.BoldEnd; return true;
            case "i": kind = TagKind.Italic; return true;
            case "/i": kind = TagKind.ItalicEnd; return true;
            case "/color": kind = TagKind.ColorEnd; return true;
            case "/size": kind = TagKind.SizeEnd; return true;
        }
        if (body.StartsWith("color="))
        {
            var v = body["color=".Length..];
            // Quotes are dropped only as a pair; a lone one stays and fails the '#' test.
            if (v.Length >= 2 && v[0] == '"' && v[^1] == '"') v = v[1..^1];
            if (v.Length == 0 || v[0] != '#' || !Color.TryParseHex(v, out color)) return false;
            kind = TagKind.Color;
            return true;
        }
        if (body.StartsWith("size="))
        {
            var v = body["size=".Length..];
            // The invariant culture makes "1.5" read the same on every machine. Zero and negative
            // sizes are rejected, which leaves the tag as text.
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out size) || size <= 0) return false;
            kind = TagKind.Size;
            return true;
        }
        return false;
    }
}
