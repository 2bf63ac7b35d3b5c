namespace Velmoranth.Platform.Tweening;

/// <summary>The keys of a tween's argument table. Other keys are ignored.</summary>
public static class TweenKeys
{
    /// <summary>Colour (a <c>Color</c>); "r", "g", "b", "a" set one channel each (numbers), over it.</summary>
    public const string Color = "color";
    public const string R = "r";
    public const string G = "g";
    public const string B = "b";
    public const string A = "a";

    /// <summary>Position (a <c>Vector3</c>); "x", "y", "z" set one axis each (numbers), over it. For turns
    /// "x", "y", "z" are degrees.</summary>
    public const string Position = "position";
    public const string X = "x";
    public const string Y = "y";
    public const string Z = "z";

    /// <summary>Points a move passes through in order, from where the object is (a list of <c>Vector3</c>).</summary>
    public const string Path = "path";

    /// <summary>Local scale (a <c>Vector3</c>).</summary>
    public const string Scale = "scale";

    /// <summary>The value tween's start and end numbers.</summary>
    public const string From = "from";
    public const string To = "to";

    /// <summary>Seconds of scaled time the tween takes (1 when neither this nor "speed" is given).</summary>
    public const string Time = "time";

    /// <summary>Units per second instead of "time": the way from start to end (along the path; degrees for
    /// turns; the largest colour distance) divided by it gives the time.</summary>
    public const string Speed = "speed";

    /// <summary>Seconds of scaled time before the tween starts.</summary>
    public const string Delay = "delay";

    /// <summary>Easing curve by name (<see cref="Easing.Names"/>; linear when absent or unknown) or an <see cref="Ease"/>.</summary>
    public const string EaseType = "easetype";

    /// <summary>"once" (default), "loop" or "backandforth".</summary>
    public const string LoopType = "looptype";

    /// <summary>A name for stopping the tween among others on the object.</summary>
    public const string Name = "name";

    /// <summary>Moves and turns in the parent's space rather than the world's (false by default).</summary>
    public const string IsLocal = "islocal";

    /// <summary>Colour on the canvas renderers rather than the renderers' materials (false by default).</summary>
    public const string UseCanvas = "use_canvas";

    /// <summary>Colour on the descendants too, inactive ones included (true by default).</summary>
    public const string IncludeChildren = "includechildren";

    /// <summary>Method names called on the start, every step and the completion of the tween; "...target" is
    /// the object called (the tweened one by default), "...params" its argument (none when absent; a value
    /// tween's update gets the current value).</summary>
    public const string OnStart = "onstart";
    public const string OnStartTarget = "onstarttarget";
    public const string OnStartParams = "onstartparams";
    public const string OnUpdate = "onupdate";
    public const string OnUpdateTarget = "onupdatetarget";
    public const string OnUpdateParams = "onupdateparams";
    public const string OnComplete = "oncomplete";
    public const string OnCompleteTarget = "oncompletetarget";
    public const string OnCompleteParams = "oncompleteparams";

    /// <summary>The "looptype" texts, in the order of <see cref="TweenLoop"/>.</summary>
    public static IReadOnlyList<string> LoopTypes => s_loopTypes;

    private static readonly string[] s_loopTypes = ["once", "loop", "backandforth"];

    /// <summary>The loop type of an exact "looptype" text.</summary>
    public static bool TryParseLoop(string? text, out TweenLoop loop)
    {
        int i = text is null ? -1 : Array.IndexOf(s_loopTypes, text);
        loop = i < 0 ? TweenLoop.Once : (TweenLoop)i;
        return i >= 0;
    }
}
