/*
 * Holds the part of a tween that depends on its kind: reading the values, fixing start and end,
 * measuring the way and setting each step. ReadValues comes first and stores what the table gave;
 * TakeStartValues then combines that with the object's current state. WayLength and Apply rely on
 * the fields this leaves behind, so they must not run before it. Channels that were not given keep
 * the object's current value, or a turn of 0 for RotateBy.
 */
using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Platform.Tweening;

// What each kind reads from its table, takes as its start and sets each step.
public sealed partial class Tween
{
    private float _speed;
    // The given channels (x, y, z or r, g, b, a) and which of them were given (bit per channel).
    private Vector4 _given;
    /// <summary>
    /// Tells a channel given as 0 from one not given at all; y alone sets 0b0010, and Over then
    /// keeps the current x and z.
    /// </summary>
    private int _mask;
    private bool _local, _useCanvas, _children;
    /// <summary>
    /// Each stays 0 when the table gives no usable number for it.
    /// </summary>
    private float _from, _to;
    // Move, turn and scale: start and end (a turn's end is start + delta, kept as delta).
    private Vector3 _start, _end;
    // A move along points: the start and the points, with the length walked up to each.
    private Vector3[]? _path;
    /// <summary>
    /// Same length as _path once StartPath has run, beginning with 0; null for a tween without
    /// points, which is how WayLength tells the two moves apart.
    /// </summary>
    private float[]? _walked;
    private List<ColorTarget>? _colorTargets;

    // A material or canvas renderer a colour tween changes, with its own start and end colours.
    private readonly record struct ColorTarget(Material? Material, CanvasRenderer? Canvas, Color Start, Color End);

    private void ReadValues(TweenArgs args, Action<string> warn)
    {
        switch (Kind)
        {
            case TweenKind.ColorTo or TweenKind.ColorFrom:
                // The whole colour has to be read before the single channels, because Give
                // replaces all the values; this way a separate alpha overrides the colour's own.
                if (args.TryColor(TweenKeys.Color, warn, out var c)) Give(new Vector4(c.R, c.G, c.B, c.A), 0b1111);
                GiveChannel(args, TweenKeys.R, 0, warn);
                GiveChannel(args, TweenKeys.G, 1, warn);
                GiveChannel(args, TweenKeys.B, 2, warn);
                GiveChannel(args, TweenKeys.A, 3, warn);
                _useCanvas = args.Flag(TweenKeys.UseCanvas, false, warn);
                _children = args.Flag(TweenKeys.IncludeChildren, true, warn);
                break;
            case TweenKind.ValueTo:
                if (args.TryNumber(TweenKeys.From, warn, out var from)) _from = from;
                if (args.TryNumber(TweenKeys.To, warn, out var to)) _to = to;
                break;
            default:
                string whole = Kind is TweenKind.ScaleTo or TweenKind.ScaleFrom ? TweenKeys.Scale : TweenKeys.Position;
                // Turns take no whole vector, only single axes. For the other kinds the vector
                // comes first, so x, y or z can override part of it.
                if (Kind is not (TweenKind.RotateBy or TweenKind.RotateTo) && args.TryVector(whole, warn, out var v))
                    Give(new Vector4(v, 0), 0b111);
                GiveChannel(args, TweenKeys.X, 0, warn);
                GiveChannel(args, TweenKeys.Y, 1, warn);
                GiveChannel(args, TweenKeys.Z, 2, warn);
                _local = args.Flag(TweenKeys.IsLocal, false, warn);
                // An empty list of points counts as no path. With a path, the position and the
                // single axes read above have no effect on the move.
                if (Kind == TweenKind.MoveTo && args.TryPoints(TweenKeys.Path, warn, out var points) && points.Length > 0)
                    _path = points;
                break;
        }
    }

    private void Give(Vector4 values, int mask)
    {
        _given = values;
        _mask |= mask;
    }

    private void GiveChannel(TweenArgs args, string key, int channel, Action<string> warn)
    {
        if (!args.TryNumber(key, warn, out var value)) return;
        _given = WithChannel(_given, channel, value);
        _mask |= 1 << channel;
    }

    private static Vector4 WithChannel(Vector4 v, int channel, float value) => channel switch
    {
        0 => v with { X = value },
        1 => v with { Y = value },
        2 => v with { Z = value },
        _ => v with { W = value },
    };

    // The given channels over a current value.
    private Vector4 Over(Vector4 current) => new(
        (_mask & 1) != 0 ? _given.X : current.X,
        (_mask & 2) != 0 ? _given.Y : current.Y,
        (_mask & 4) != 0 ? _given.Z : current.Z,
        (_mask & 8) != 0 ? _given.W : current.W);

    private Vector3 Over(Vector3 current)
    {
        var v = Over(new Vector4(current, 0));
        return new Vector3(v.X, v.Y, v.Z);
    }

    /// <summary>
    /// Fixes the start and end from the object's state at the moment of the call. ValueTo has no
    /// case, as ReadValues already set both its numbers. The "from" kinds also put the object at
    /// its start value at once, not at the first step.
    /// </summary>
    private void TakeStartValues()
    {
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.ColorTo or TweenKind.ColorFrom:
                TakeColors();
                break;
            case TweenKind.MoveTo:
                _start = _local ? t.LocalPosition : t.Position;
                if (_path is { } points) StartPath(points);
                else _end = Over(_start);
                break;
            case TweenKind.RotateTo:
                _start = _local ? t.LocalEulerAngles : t.EulerAngles;
                var target = Over(_start);
                // Kept as a turn per axis, the short way: from 350 to 10 is +20, so the steps run
                // on to 370 instead of back through 180.
                _end = new Vector3(DeltaAngle(_start.X, target.X), DeltaAngle(_start.Y, target.Y), DeltaAngle(_start.Z, target.Z));
                break;
            case TweenKind.RotateBy:
                _start = _local ? t.LocalEulerAngles : t.EulerAngles;
                // Axes not given turn by 0, and given ones are not shortened, so 720 makes two
                // full turns.
                _end = Over(Vector3.Zero);
                break;
            case TweenKind.ScaleTo:
                _start = t.LocalScale;
                _end = Over(_start);
                break;
            case TweenKind.ScaleFrom:
                _end = t.LocalScale;
                _start = Over(_end);
                t.LocalScale = _start;
                break;
        }
    }

    private void TakeColors()
    {
        var targets = new List<ColorTarget>();
        bool from = Kind == TweenKind.ColorFrom;
        if (_useCanvas)
        {
            foreach (var canvas in Collect<CanvasRenderer>())
            {
                var (start, end) = Ends(canvas.Color, from);
                targets.Add(new ColorTarget(null, canvas, start, end));
                if (from) canvas.Color = start;
            }
        }
        else
        {
            foreach (var renderer in Collect<Renderer>())
            {
                foreach (var material in renderer.Materials)
                {
                    if (material is null) continue;
                    var (start, end) = Ends(material.Color, from);
                    targets.Add(new ColorTarget(material, null, start, end));
                    if (from) material.Color = start;
                }
            }
        }
        // Set even when nothing was found; the way is then 0 and Apply changes nothing.
        _colorTargets = targets;
    }

    private List<T> Collect<T>() where T : class => _children ? SceneObject.FindAllInChildren<T>(includeInactive: true) : SceneObject.GetAll<T>();

    private (Color Start, Color End) Ends(Color current, bool from)
    {
        // With only alpha 0 given and an opaque current colour, a "to" tween fades out and a
        // "from" tween fades in, both keeping the current red, green and blue.
        var given = Over(new Vector4(current.R, current.G, current.B, current.A));
        var other = new Color(given.X, given.Y, given.Z, given.W);
        return from ? (other, current) : (current, other);
    }

    /// <summary>
    /// Puts the current position in front of the points and adds up the leg lengths: from (0,0,0)
    /// through (3,0,0) to (3,0,4), walked is 0, 3, 7. It replaces _path, so a second call would put
    /// another start in front.
    /// </summary>
    private void StartPath(Vector3[] points)
    {
        var path = new Vector3[points.Length + 1];
        path[0] = _start;
        points.CopyTo(path, 1);
        var walked = new float[path.Length];
        for (int i = 1; i < path.Length; i++) walked[i] = walked[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        _path = path;
        _walked = walked;
        _end = path[^1];
    }

    /// <summary>The way from start to end that "speed" is measured on.</summary>
    private float WayLength()
    {
        switch (Kind)
        {
            case TweenKind.ValueTo:
                return Math.Abs(_to - _from);
            case TweenKind.ColorTo or TweenKind.ColorFrom:
                // Targets can start from different colours, so the one with the farthest to go,
                // measured over all four channels, decides.
                float longest = 0;
                foreach (var c in _colorTargets!)
                    longest = Math.Max(longest, Vector4.Distance(new(c.Start.R, c.Start.G, c.Start.B, c.Start.A), new(c.End.R, c.End.G, c.End.B, c.End.A)));
                return longest;
            case TweenKind.MoveTo when _walked is { } walked:
                return walked[^1];
            case TweenKind.RotateBy or TweenKind.RotateTo:
                // For turns _end is already the difference, so its own length is the way.
                return _end.Length();
            default:
                return Vector3.Distance(_start, _end);
        }
    }

    /// <summary>Sets the value at share <paramref name="f"/> of the way (exactly the end when
    /// <paramref name="atEnd"/>); gives a value tween's number.</summary>
    private float Apply(float f, bool atEnd)
    {
        // Whatever share the curve gave, the last step lands on the end. The tests for f == 1
        // below return the stored end itself, since start + (end - start) can be off by rounding.
        if (atEnd) f = 1;
        var t = Transform;
        switch (Kind)
        {
            case TweenKind.ValueTo:
                return f == 1 ? _to : _from + (_to - _from) * f;
            case TweenKind.ColorTo or TweenKind.ColorFrom:
                foreach (var c in _colorTargets!)
                {
                    var color = f == 1 ? c.End : c.Start + (c.End - c.Start) * f;
                    // A target destroyed during the tween is skipped while the others go on.
                    if (c.Canvas is { IsDestroyed: false } canvas) canvas.Color = color;
                    else if (c.Material is { IsDestroyed: false } material) material.Color = color;
                }
                return f;
            case TweenKind.MoveTo:
                var p = _path is not null ? PathPoint(f) : Lerp(_start, _end, f);
                if (_local) t.LocalPosition = p;
                else t.Position = p;
                return f;
            case TweenKind.RotateBy or TweenKind.RotateTo:
                // Adds a share of the turn to the start, as _end is a difference here, not an
                // angle to reach.
                var angles = _start + _end * f;
                if (_local) t.LocalEulerAngles = angles;
                else t.EulerAngles = angles;
                return f;
            default:
                t.LocalScale = Lerp(_start, _end, f);
                return f;
        }
    }

    private static Vector3 Lerp(Vector3 a, Vector3 b, float f) => f == 1 ? b : a + (b - a) * f;

    // The point at share f of the path's length; before its start and past its end (curves that overshoot)
    // the first and last legs go on straight.
    private Vector3 PathPoint(float f)
    {
        var path = _path!;
        var walked = _walked!;
        if (f == 1) return path[^1];
        float d = walked[^1] * f;
        // Finds the leg that holds distance d. With walked 0, 3, 7 and f = 0.5, d is 3.5, so leg 2
        // is taken at 0.5 / 4 = 0.125 of its length. A negative d stays on leg 1, and one beyond
        // the total stops at the last leg.
        int leg = 1;
        while (leg < path.Length - 1 && walked[leg] < d) leg++;
        float length = walked[leg] - walked[leg - 1];
        // Two equal points in a row make a leg of length 0; taking its end avoids a division by
        // zero.
        float along = length > 0 ? (d - walked[leg - 1]) / length : 1;
        return path[leg - 1] + (path[leg] - path[leg - 1]) * along;
    }

    // The turn from a to b the short way round, in (-180, 180].
    private static float DeltaAngle(float a, float b)
    {
        // The remainder keeps the sign of the difference and lies within (-360, 360), so one
        // correction is enough: -340 becomes 20, and -180 becomes 180.
        float d = (b - a) % 360f;
        if (d > 180) d -= 360;
        else if (d <= -180) d += 360;
        return d;
    }
}
