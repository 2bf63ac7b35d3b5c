using System.Globalization;
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.Tweening;

namespace FrameworkX.Tool;

/// <summary>
/// Turns the scripts' "_"-prefixed tween tables into the package's argument tables. Every value is read
/// through its text form (numbers invariant, "true"/"false" in any case), so a number given as a text works
/// as well; a value that does not convert, and a colour or vector of the wrong length, is skipped with the
/// rest of the table kept. Functions are handed out to the caller, who owns them.
/// </summary>
internal static class TweenTable
{
    /// <summary>The functions a table carried (each owned by the caller; nothing for a non-function).</summary>
    internal struct Functions
    {
        public LuaFunction? Callback, CallbackStart, ValueStart, ValueUpdate, ValueComplete;
    }

    /// <summary>The package table of a transform or colour tween table.</summary>
    public static TweenArgs ToArgs(LuaTable table, out Functions functions)
    {
        functions = default;
        var args = new TweenArgs();
        foreach (var (key, value) in table.Pairs())
        {
            bool kept = false;
            switch (key as string)
            {
                case "_color":
                    if (Floats(value, 4) is { } c) args[TweenKeys.Color] = new Color(c[1], c[2], c[3], c[0]);
                    break;
                case "_position":
                    if (Floats(value, 3) is { } p) args[TweenKeys.Position] = new Vector3(p[0], p[1], p[2]);
                    break;
                case "_scale":
                    if (Floats(value, 3) is { } s) args[TweenKeys.Scale] = new Vector3(s[0], s[1], s[2]);
                    break;
                case "_a": Number(args, TweenKeys.A, value); break;
                case "_r": Number(args, TweenKeys.R, value); break;
                case "_g": Number(args, TweenKeys.G, value); break;
                case "_b": Number(args, TweenKeys.B, value); break;
                case "_x": Number(args, TweenKeys.X, value); break;
                case "_y": Number(args, TweenKeys.Y, value); break;
                case "_z": Number(args, TweenKeys.Z, value); break;
                case "_time": Number(args, TweenKeys.Time, value); break;
                case "_delay": Number(args, TweenKeys.Delay, value); break;
                case "_easetype": TextOf(args, TweenKeys.EaseType, value); break;
                case "_looptype": TextOf(args, TweenKeys.LoopType, value); break;
                case "_name": TextOf(args, TweenKeys.Name, value); break;
                case "_islocal": Flag(args, TweenKeys.IsLocal, value); break;
                case "_iscanvas": Flag(args, TweenKeys.UseCanvas, value); break;
                case "_includechildren": Flag(args, TweenKeys.IncludeChildren, value); break;
                case "_callback": kept = Keep(value, ref functions.Callback); break;
                case "_callback_start": kept = Keep(value, ref functions.CallbackStart); break;
            }
            if (!kept) (value as IDisposable)?.Dispose();
        }
        return args;
    }

    /// <summary>The package table of a value tween table.</summary>
    public static TweenArgs ToValueArgs(LuaTable table, out Functions functions)
    {
        functions = default;
        var args = new TweenArgs();
        foreach (var (key, value) in table.Pairs())
        {
            bool kept = false;
            switch (key as string)
            {
                case "_from": Number(args, TweenKeys.From, value); break;
                case "_to": Number(args, TweenKeys.To, value); break;
                case "_speed": Number(args, TweenKeys.Speed, value); break;
                case "_time": Number(args, TweenKeys.Time, value); break;
                case "_easetype": TextOf(args, TweenKeys.EaseType, value); break;
                case "_onValueToStart": kept = Keep(value, ref functions.ValueStart); break;
                case "_onValueToUpdate": kept = Keep(value, ref functions.ValueUpdate); break;
                case "_onValueToComplete": kept = Keep(value, ref functions.ValueComplete); break;
            }
            if (!kept) (value as IDisposable)?.Dispose();
        }
        return args;
    }

    /// <summary>A value as its text: numbers invariant and round-tripping, booleans "true"/"false".</summary>
    internal static string? Text(object? value) => value switch
    {
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        _ => null,
    };

    internal static bool TryFloat(object? value, out float f)
    {
        f = 0;
        return Text(value) is { } t && float.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out f) && float.IsFinite(f);
    }

    internal static bool TryFlag(object? value, out bool b)
    {
        b = false;
        var t = Text(value);
        if (string.Equals(t, "true", StringComparison.OrdinalIgnoreCase)) b = true;
        else if (!string.Equals(t, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return true;
    }

    private static void Number(TweenArgs args, string key, object? value)
    {
        if (TryFloat(value, out var f)) args[key] = f;
    }

    private static void TextOf(TweenArgs args, string key, object? value)
    {
        if (Text(value) is { } t) args[key] = t;
    }

    private static void Flag(TweenArgs args, string key, object? value)
    {
        if (TryFlag(value, out var b)) args[key] = b;
    }

    /// <summary>Exactly <paramref name="count"/> numbers of a sequence, or nothing.</summary>
    private static float[]? Floats(object? value, int count)
    {
        if (value is not LuaTable t || t.Length != count) return null;
        var items = t.ToArray<object>();
        var floats = new float[count];
        bool ok = true;
        for (int i = 0; i < count; i++)
        {
            ok &= TryFloat(items[i], out floats[i]);
            (items[i] as IDisposable)?.Dispose();
        }
        return ok ? floats : null;
    }

    private static bool Keep(object? value, ref LuaFunction? slot)
    {
        if (value is not LuaFunction fn) return false;
        slot?.Dispose();
        slot = fn;
        return true;
    }
}
