using System.Globalization;
using System.Numerics;

namespace FrameworkX;

/// <summary>The text fields of skill actions: pairs joined by "|", integers, floats and vectors of ","-separated
/// floats (a missing component is 0).</summary>
internal static class SkillText
{
    public static bool TryInt(ReadOnlySpan<char> text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out value);

    public static bool TryFloat(string? text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);

    /// <summary>The two fields of a pair; false unless the text splits on "|" into exactly two.</summary>
    public static bool TryPair(string? text, out string first, out string second)
    {
        first = second = "";
        if (text is null) return false;
        int bar = text.IndexOf('|');
        if (bar < 0 || text.IndexOf('|', bar + 1) >= 0) return false;
        first = text[..bar];
        second = text[(bar + 1)..];
        return true;
    }

    /// <summary>"a|b" as two integers, without allocating; false when there are fewer than two fields or either
    /// is not an integer (a third field is ignored).</summary>
    public static bool TryIntPair(string? text, out int first, out int second) => TryTwoInts(text, '|', out first, out second);

    /// <summary>A vector text; components that are missing or not numbers are 0.</summary>
    public static Vector3 Vector(string? text)
    {
        var v = Vector3.Zero;
        if (string.IsNullOrEmpty(text)) return v;
        var span = text.AsSpan();
        for (int i = 0; i < 3; i++)
        {
            int comma = span.IndexOf(',');
            var field = comma < 0 ? span : span[..comma];
            if (float.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) v[i] = f;
            if (comma < 0) break;
            span = span[(comma + 1)..];
        }
        return v;
    }

    /// <summary>The kind and serial of an entity id ("kind_serial..."); false with fewer than two fields.</summary>
    public static bool TryKindAndSerial(string? id, out int kind, out int serial) => TryTwoInts(id, '_', out kind, out serial);

    private static bool TryTwoInts(string? text, char separator, out int first, out int second)
    {
        first = second = 0;
        if (text is null) return false;
        var span = text.AsSpan();
        int at = span.IndexOf(separator);
        if (at < 0) return false;
        var rest = span[(at + 1)..];
        int next = rest.IndexOf(separator);
        if (next >= 0) rest = rest[..next];
        return TryInt(span[..at], out first) && TryInt(rest, out second);
    }
}
