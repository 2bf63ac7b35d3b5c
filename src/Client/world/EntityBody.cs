using System.Globalization;
using System.Numerics;
using Velmoranth.Lua;

namespace FrameworkX;

/// <summary>
/// Reads typed message bodies. A vector is a <see cref="Vector3"/> or a Lua table with "x", "y", "z" (a missing
/// one is 0); a number is any numeric value. A body of another type fails with <see cref="InvalidCastException"/>
/// before the message changes anything.
/// </summary>
public static class EntityBody
{
    public static Vector3 ToVector3(object? body) => body switch
    {
        Vector3 v => v,
        LuaTable t => new Vector3(Component(t, "x"), Component(t, "y"), Component(t, "z")),
        _ => throw new InvalidCastException("a vector body must be a Vector3 or a table of x, y, z, not " + Describe(body)),
    };

    public static float ToSingle(object? body) =>
        IsNumber(body) ? Convert.ToSingle(body, CultureInfo.InvariantCulture)
            : throw new InvalidCastException("a number body must be a number, not " + Describe(body));

    public static bool IsNumber(object? value) =>
        value is double or float or int or long or short or byte or sbyte or uint or ulong or ushort or decimal;

    /// <summary>The body's text read as a decimal number (invariant); a text that is not one fails with
    /// <see cref="FormatException"/>.</summary>
    public static float ParseSingle(object? body) =>
        float.Parse(Convert.ToString(body, CultureInfo.InvariantCulture) ?? "", NumberStyles.Float, CultureInfo.InvariantCulture);

    private static float Component(LuaTable table, string key)
    {
        var value = table[key];
        return value is null ? 0 : ToSingle(value);
    }

    private static string Describe(object? body) => body is null ? "nothing" : body.GetType().Name;
}
