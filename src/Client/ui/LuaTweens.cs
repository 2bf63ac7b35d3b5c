using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Lua;
using Velmoranth.Platform.Tweening;

namespace FrameworkX.Tool;

/// <summary>
/// The tweening package as the scripts start it: <c>Tweens.MoveTo(object, { x = 3, time = 0.5, oncomplete =
/// "oncomplete", oncompletetarget = hang })</c>, with the package's keys. Points are tables with x, y, z
/// (what a 3-vector becomes in Lua), colours tables with r, g, b and a (1 when absent), "path" an array of
/// points; any other table or function (a "...params" value) goes to the tween as it is and is released when
/// the tween goes.
/// </summary>
[LuaType("Tweens")]
public static class LuaTweens
{
    public static void ColorTo(SceneObject target, LuaTable args) => Start(target, TweenKind.ColorTo, args);

    public static void ColorFrom(SceneObject target, LuaTable args) => Start(target, TweenKind.ColorFrom, args);

    public static void MoveTo(SceneObject target, LuaTable args) => Start(target, TweenKind.MoveTo, args);

    public static void RotateBy(SceneObject target, LuaTable args) => Start(target, TweenKind.RotateBy, args);

    public static void RotateTo(SceneObject target, LuaTable args) => Start(target, TweenKind.RotateTo, args);

    public static void ScaleTo(SceneObject target, LuaTable args) => Start(target, TweenKind.ScaleTo, args);

    public static void ScaleFrom(SceneObject target, LuaTable args) => Start(target, TweenKind.ScaleFrom, args);

    public static void ValueTo(SceneObject target, LuaTable args) => Start(target, TweenKind.ValueTo, args);

    /// <summary>Stops every tween on the object.</summary>
    public static void Stop(SceneObject target) => Tweens.Stop(target);

    /// <summary>Stops the object's tweens of that "name".</summary>
    public static void Stop(SceneObject target, string name) => Tweens.Stop(target, name);

    private static void Start(SceneObject target, TweenKind kind, LuaTable table)
    {
        using (table) Tweens.Start(target, kind, ToArgs(table));
    }

    /// <summary>The package table of a Lua table (string keys only).</summary>
    public static TweenArgs ToArgs(LuaTable table)
    {
        ArgumentNullException.ThrowIfNull(table);
        var args = new TweenArgs();
        foreach (var (key, value) in table.Pairs())
        {
            if (key is string name) args[name] = Convert(name, value, args);
            else (value as IDisposable)?.Dispose();
        }
        return args;
    }

    private static object? Convert(string key, object? value, TweenArgs args)
    {
        if (value is LuaTable t)
        {
            object? converted = key switch
            {
                TweenKeys.Position or TweenKeys.Scale => Point(t),
                TweenKeys.Color => Paint(t),
                TweenKeys.Path => Points(t),
                _ => null,
            };
            if (converted is not null)
            {
                t.Dispose();
                return converted;
            }
        }
        if (value is LuaRef held) args.Own(held);
        return value;
    }

    private static Vector3? Point(LuaTable t) =>
        t["x"] is double x && t["y"] is double y ? new Vector3((float)x, (float)y, t["z"] is double z ? (float)z : 0) : null;

    private static Color? Paint(LuaTable t) =>
        t["r"] is double r && t["g"] is double g && t["b"] is double b
            ? new Color((float)r, (float)g, (float)b, t["a"] is double a ? (float)a : 1)
            : null;

    private static Vector3[]? Points(LuaTable t)
    {
        var points = new Vector3[t.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var item = t[i + 1];
            var point = item is LuaTable p ? Point(p) : null;
            (item as IDisposable)?.Dispose();
            if (point is not { } v) return null;
            points[i] = v;
        }
        return points;
    }
}
