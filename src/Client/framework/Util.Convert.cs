using System.Globalization;
using System.Text;

namespace FrameworkX;

public static partial class Util
{
    /// <summary>A number or integer text as a 32-bit integer; a fractional number is rounded to the
    /// nearest integer, ties to even. Anything else throws.</summary>
    public static int Int(object? value) => Convert.ToInt32(Numeric(value, nameof(Int)), CultureInfo.InvariantCulture);

    /// <summary>As <see cref="Int"/>, for 64 bits.</summary>
    public static long Long(object? value) => Convert.ToInt64(Numeric(value, nameof(Long)), CultureInfo.InvariantCulture);

    /// <summary>The value as a single-precision number, then rounded to 2 decimals, ties to even; the
    /// rounding is done on the float's exact double value.</summary>
    public static float Float(object? value)
    {
        float f = Convert.ToSingle(Numeric(value, nameof(Float)), CultureInfo.InvariantCulture);
        return (float)System.Math.Round((double)f, 2, MidpointRounding.ToEven);
    }

    // Numbers and numeric texts only: a flag or a character is not a number here.
    private static IConvertible Numeric(object? value, string operation) => value switch
    {
        null => throw new ArgumentNullException(nameof(value), $"{operation}: no value to convert"),
        bool or char => throw new InvalidCastException($"{operation}: {value.GetType().Name} is not a number"),
        IConvertible c => c,
        _ => throw new InvalidCastException($"{operation}: {value.GetType().Name} is not a number"),
    };

    /// <summary>A uniform integer from <paramref name="min"/> up to but not including <paramref name="max"/>.</summary>
    public static int Random(int min, int max) => System.Random.Shared.Next(min, max);

    /// <summary>A uniform number from <paramref name="min"/> to <paramref name="max"/>, both included.</summary>
    public static float Random(float min, float max)
    {
        // 2^24 + 1 steps so that both ends can be drawn.
        double t = System.Random.Shared.Next(0, (1 << 24) + 1) / (double)(1 << 24);
        return (float)(min + (max - (double)min) * t);
    }

    /// <summary>The UTF-8 bytes of the text in Base64.</summary>
    public static string Encode(string message) => Convert.ToBase64String(Encoding.UTF8.GetBytes(message));

    /// <summary>Base64 text decoded and read as UTF-8; invalid Base64 throws.</summary>
    public static string Decode(string message) => Encoding.UTF8.GetString(Convert.FromBase64String(message));

    /// <summary>True when every character is numeric in any script (digits, numeric letters, fractions);
    /// false for nothing or "".</summary>
    public static bool IsNumeric(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (var rune in str.EnumerateRunes())
            if (!Rune.IsNumber(rune)) return false;
        return true;
    }

    /// <summary>True when the text holds no character outside "0" to "9" ("" included).</summary>
    public static bool IsNumber(string? strNumber)
    {
        if (strNumber is null) return true;
        foreach (var c in strNumber)
            if (c is < '0' or > '9') return false;
        return true;
    }

    /// <summary>The longest prefix of CJK ideographs U+4E00..U+9FA5, "_", ASCII letters and digits.</summary>
    public static string GetFixText(string? str)
    {
        if (string.IsNullOrEmpty(str)) return "";
        int n = 0;
        while (n < str.Length && IsFixTextChar(str[n])) n++;
        return str[..n];
    }

    private static bool IsFixTextChar(char c) =>
        c is (>= '\u4E00' and <= '\u9FA5') or '_' or (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9');

    /// <summary>The whole text of a file; a missing file throws.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path);

    public static string StringReplace(string strSource, string strFind, string strReplace) =>
        strSource.Replace(strFind, strReplace, StringComparison.Ordinal);

    /// <summary>A composite format ("{0}", "{1}", ...) filled with the arguments.</summary>
    public static string SetStringFormat(string format, params object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args);

    /// <summary>[value shifted right by 16 with sign, the low 16 bits as a signed 16-bit number].</summary>
    public static int[] SplitInt32(int value) => [value >> 16, (short)(value & 0xFFFF)];

    /// <summary><paramref name="b"/> in the high 32 bits, <paramref name="a"/> in the low 32 bits, each
    /// taken as unsigned 32-bit: Lua hands over plain numbers, so -1 stands for 0xFFFFFFFF.</summary>
    public static long CombineInt64(long a, long b) => (long)(((ulong)(uint)b << 32) | (uint)a);

    /// <summary>The value of bit n - 1 of <paramref name="value"/> (bit 0 for n of 1 or less; the shift
    /// count is taken modulo 32), not 0 or 1.</summary>
    public static int GetLeftShift(int value, int n)
    {
        int shift = n <= 1 ? 0 : (n - 1) & 31;
        return value & (1 << shift);
    }

    /// <summary>The platform told to Lua and the servers: the desktop runs as the phone.</summary>
    public static string GetPlatform() => "Android";

    public static string GetLanguage() => "ZH_CN";

    public static bool isApplePlatform() => false;
}
