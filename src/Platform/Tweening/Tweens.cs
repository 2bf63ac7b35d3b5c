using Velmoranth.Engine;

namespace Velmoranth.Platform.Tweening;

/// <summary>
/// The tweening package's operations: each starts a tween of its kind on an object from an argument table
/// (<see cref="TweenKeys"/>) and gives it, or nothing (with a warning) for a missing or destroyed object;
/// and stopping an object's tweens. Main thread only.
/// </summary>
public static class Tweens
{
    public static Tween? ColorTo(SceneObject? target, TweenArgs args) => Start(target, TweenKind.ColorTo, args);

    public static Tween? ColorFrom(SceneObject? target, TweenArgs args) => Start(target, TweenKind.ColorFrom, args);

    public static Tween? MoveTo(SceneObject? target, TweenArgs args) => Start(target, TweenKind.MoveTo, args);

    public static Tween? RotateBy(SceneObject? target, TweenArgs args) => Start(target, TweenKind.RotateBy, args);

    public static Tween? RotateTo(SceneObject? target, TweenArgs args) => Start(target, TweenKind.RotateTo, args);

    public static Tween? ScaleTo(SceneObject? target, TweenArgs args) => Start(target, TweenKind.ScaleTo, args);

    public static Tween? ScaleFrom(SceneObject? target, TweenArgs args) => Start(target, TweenKind.ScaleFrom, args);

    public static Tween? ValueTo(SceneObject? target, TweenArgs args) => Start(target, TweenKind.ValueTo, args);

    /// <summary>Adds a tween of <paramref name="kind"/> to <paramref name="target"/>. The table's owned values
    /// go with the tween, or are disposed at once when none starts.</summary>
    public static Tween? Start(SceneObject? target, TweenKind kind, TweenArgs args)
    {
        ArgumentNullException.ThrowIfNull(args);
        if (target is null || target.IsDestroyed)
        {
            var log = target?.Host.Log ?? EngineHost.Current?.Log;
            log?.Warning($"tween {kind} not started: {(target is null ? "no object" : $"\"{target.Name}\" is destroyed")}");
            TweenArgs.Release(args.TakeOwned(), log);
            return null;
        }
        TweenSystem.Of(target.Host);
        return target.Add<Tween>(t => t.Setup(kind, args));
    }

    /// <summary>Stops every tween on <paramref name="target"/> (destroys them; no further calls); gives how many.</summary>
    public static int Stop(SceneObject? target) => StopWhere(target, null);

    /// <summary>Stops the tweens on <paramref name="target"/> that were given <paramref name="name"/>.</summary>
    public static int Stop(SceneObject? target, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return StopWhere(target, name);
    }

    private static int StopWhere(SceneObject? target, string? name)
    {
        if (target is null || target.IsDestroyed) return 0;
        int stopped = 0;
        foreach (var tween in target.GetAll<Tween>())
        {
            if (name is not null && tween.TweenName != name) continue;
            target.Host.Destroy(tween);
            stopped++;
        }
        return stopped;
    }
}
