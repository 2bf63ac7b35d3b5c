/*
 * Turns JSON bytes into a document, then reads typed values out of its elements. A caller parses
 * first, makes sure an element is an object, has its member names checked, and then fetches
 * members by name or converts elements it already holds. No state is kept between calls; the
 * caller passes in the place text, which is used only in error messages.
 */
using System.Numerics;
using System.Text.Json;

namespace Velmoranth.Engine;

/// <summary>Small checked readers over the JSON of source files and the bundle map; every mismatch is an
/// <see cref="AssetSourceException"/> naming the place.</summary>
public static class SourceJson
{
    /// <summary>Comments and trailing commas are allowed in every source.</summary>
    public static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The document of a JSON source, or an error naming the place.</summary>
    public static JsonDocument Parse(byte[] bytes, string where)
    {
        // The document reads from the given array without copying it, so leave the bytes unchanged
        // until the caller disposes the document.
        try { return JsonDocument.Parse(bytes, Options); }
        catch (JsonException e) { throw new AssetSourceException($"{where}: not valid JSON: {e.Message}"); }
    }

    /// <summary>
    /// The element must already be known to be an object, since enumerating any other kind throws
    /// InvalidOperationException. Names match by exact case.
    /// </summary>
    public static void OnlyKeys(JsonElement obj, string where, params string[] allowed)
    {
        foreach (var p in obj.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                throw new AssetSourceException($"{where}: unknown member \"{p.Name}\" (expected {string.Join(", ", allowed.Select(a => "\"" + a + "\""))})");
    }

    public static string String(JsonElement obj, string name, string where) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString()!
            : throw new AssetSourceException($"{where}: \"{name}\" must be a string");

    /// <summary>
    /// Null means the member is absent; an explicit JSON null is refused like any other non-string.
    /// </summary>
    public static string? OptionalString(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new AssetSourceException($"{where}: \"{name}\" must be a string");
    }

    public static bool? OptionalBool(JsonElement obj, string name, string where)
    {
        if (!obj.TryGetProperty(name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new AssetSourceException($"{where}: \"{name}\" must be true or false"),
        };
    }

    public static float Float(JsonElement v, string where)
    {
        // The kind is tested first because TryGetDouble throws on non-numbers. A literal such as
        // 1e999 can parse to infinity, which the finite test refuses.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new AssetSourceException($"{where}: {v.GetRawText()} is not a number");
        return (float)d;
    }

    /// <summary>
    /// The result is as long as the array, so with 3 to 4 allowed, a length of 3 tells the caller
    /// the fourth number was omitted.
    /// </summary>
    public static float[] Floats(JsonElement v, int min, int max, string where)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new AssetSourceException($"{where}: expected an array of {Count(min, max)} numbers");
        int n = v.GetArrayLength();
        if (n < min || n > max) throw new AssetSourceException($"{where}: expected {Count(min, max)} numbers, found {n}");
        var result = new float[n];
        int i = 0;
        foreach (var x in v.EnumerateArray()) result[i++] = Float(x, where);
        return result;
    }

    public static Vector2 V2(JsonElement e, string where)
    {
        var f = Floats(e, 2, 2, where);
        return new Vector2(f[0], f[1]);
    }

    private static string Count(int min, int max) => min == max ? min.ToString() : $"{min} to {max}";
}
