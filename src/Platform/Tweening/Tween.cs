using Velmoranth.Engine;

namespace Velmoranth.Platform.Tweening;

/// <summary>
/// One running tween, a component on the object it changes (a value tween's on the object it reports to):
/// destroying it, or its object, stops it without further calls. Made by <see cref="Tweens"/>; the host's
/// <see cref="TweenSystem"/> steps it in the tweens slot of every frame after the one it was made in, by the
/// frame's scaled time, while it is active and enabled. After its delay it takes its start values (a "from"
/// tween took them when it was made, and showed the given value from then on), calls its start method, and
/// then every step sets its value and calls its update method; a tween played once sets its end value,
/// calls its completion method and is destroyed.
/// </summary>
public sealed partial class Tween : Component
{
    private bool _ready;
    private bool _begun;
    private bool _finished;
    private double _elapsed;
    private int _madeFrame;
    private Callback _onStart, _onUpdate, _onComplete;
    private List<IDisposable>? _owned;
    internal int Slot = -1;

    // A named method to call on an object, with its argument when one was given.
    private readonly record struct Callback(string? Method, SceneObject? Target, bool HasArgument, object? Argument);

    public TweenKind Kind { get; private set; }

    /// <summary>The "name" it was given, for <see cref="Tweens.Stop(SceneObject, string)"/>; nothing without one.</summary>
    public string? TweenName { get; private set; }

    public Ease Ease { get; private set; } = Ease.Linear;

    public TweenLoop Loop { get; private set; }

    /// <summary>Seconds of scaled time before it starts.</summary>
    public float Delay { get; private set; }

    /// <summary>Seconds of scaled time one run takes (with "speed", known once it started).</summary>
    public float Duration { get; private set; }

    /// <summary>Scaled seconds it has been stepped, the delay included.</summary>
    public double Elapsed => _elapsed;

    /// <summary>Its delay is over: it has its start values and called its start method.</summary>
    public bool HasStarted => _begun;

    internal void Setup(TweenKind kind, TweenArgs args)
    {
        Kind = kind;
        _madeFrame = Host.Time.FrameCount;
        void Warn(string text) => Host.Log.Warning($"tween {kind} on \"{SceneObject.Name}\": {text}");
        if (args.TryText(TweenKeys.Name, Warn, out var name)) TweenName = name;
        ReadTiming(args, Warn);
        _onStart = ReadCallback(args, TweenKeys.OnStart, TweenKeys.OnStartTarget, TweenKeys.OnStartParams, Warn);
        _onUpdate = ReadCallback(args, TweenKeys.OnUpdate, TweenKeys.OnUpdateTarget, TweenKeys.OnUpdateParams, Warn);
        _onComplete = ReadCallback(args, TweenKeys.OnComplete, TweenKeys.OnCompleteTarget, TweenKeys.OnCompleteParams, Warn);
        ReadValues(args, Warn);
        _owned = args.TakeOwned();
        _ready = true;
        if (kind is TweenKind.ColorFrom or TweenKind.ScaleFrom) TakeStartValues();
    }

    private void ReadTiming(TweenArgs args, Action<string> warn)
    {
        if (args.TryGet(TweenKeys.EaseType, out var given) && given is Ease e) Ease = e;
        else if (args.TryText(TweenKeys.EaseType, warn, out var easeName))
        {
            if (Easing.TryParse(easeName, out var ease)) Ease = ease;
            else warn($"unknown easing \"{easeName}\", linear instead");
        }
        if (args.TryText(TweenKeys.LoopType, warn, out var loopName))
        {
            if (TweenKeys.TryParseLoop(loopName, out var loop)) Loop = loop;
            else warn($"unknown loop type \"{loopName}\", once instead");
        }
        Duration = args.TryNumber(TweenKeys.Time, warn, out var time) ? Math.Max(time, 0) : 1f;
        if (args.TryNumber(TweenKeys.Speed, warn, out var speed))
        {
            if (speed > 0) _speed = speed;
            else warn($"speed {speed} ignored: it must be above 0");
        }
        if (args.TryNumber(TweenKeys.Delay, warn, out var delay)) Delay = Math.Max(delay, 0);
    }

    private static Callback ReadCallback(TweenArgs args, string methodKey, string targetKey, string paramsKey, Action<string> warn)
    {
        if (!args.TryText(methodKey, warn, out var method) || method.Length == 0) return default;
        var target = args.TryTarget(targetKey, warn, out var t) ? t : null;
        bool hasArgument = args.TryGet(paramsKey, out var argument) && argument is not null;
        return new Callback(method, target, hasArgument, argument);
    }

    /// <summary>One step of <paramref name="dt"/> scaled seconds (the tween system's walk).</summary>
    internal void Step(float dt)
    {
        if (!_ready)
        {
            // A copy made with its object (an instantiated tree) was never started: it has nothing to run.
            Host.Destroy(this);
            return;
        }
        if (_finished || Host.Time.FrameCount == _madeFrame) return;
        _elapsed += dt;
        if (!_begun)
        {
            if (_elapsed < Delay) return;
            _begun = true;
            if (Kind is not (TweenKind.ColorFrom or TweenKind.ScaleFrom)) TakeStartValues();
            if (_speed > 0) Duration = WayLength() / _speed;
            if (!Notify(_onStart, null)) return;
        }
        double run = _elapsed - Delay;
        float progress = Progress(run, out bool done);
        float value = Apply(done ? 1f : Easing.Evaluate(Ease, progress), done);
        if (!Notify(_onUpdate, Kind == TweenKind.ValueTo ? value : null)) return;
        if (!done) return;
        _finished = true;
        if (!Notify(_onComplete, null)) return;
        Host.Destroy(this);
    }

    private float Progress(double run, out bool done)
    {
        done = false;
        if (Duration <= 0)
        {
            done = Loop == TweenLoop.Once;
            return 1f;
        }
        double laps = run / Duration;
        switch (Loop)
        {
            case TweenLoop.Loop:
                return (float)(laps - Math.Floor(laps));
            case TweenLoop.BackAndForth:
            {
                double lap = Math.Floor(laps);
                double part = laps - lap;
                return (float)(lap % 2 == 0 ? part : 1 - part);
            }
            default:
                done = laps >= 1;
                return (float)Math.Min(laps, 1);
        }
    }

    /// <summary>Calls the method of <paramref name="callback"/>; false when this tween was stopped meanwhile.
    /// A value tween's update hands its current value instead of the given argument.</summary>
    private bool Notify(in Callback callback, object? value)
    {
        if (callback.Method is { } method)
        {
            var target = callback.Target ?? SceneObject;
            if (!target.IsDestroyed)
            {
                if (value is not null) target.CallNamed(method, value);
                else if (callback.HasArgument) target.CallNamed(method, callback.Argument);
                else target.CallNamed(method);
            }
        }
        return !IsDestroyed;
    }

    /// <summary>Lets go of what the tween kept: the owned argument values, the coloured targets.</summary>
    internal void Release()
    {
        var owned = _owned;
        _owned = null;
        TweenArgs.Release(owned, Host.Log);
        _colorTargets = null;
        _path = null;
    }
}
