namespace Velmoranth.Engine;

/// <summary>
/// A call a clip makes when playback crosses <see cref="Time"/>: the method <see cref="FunctionName"/> on the
/// player's object, given one of the parameters by the method's parameter type (text, float, int, or the
/// event itself; a method without parameters gets none). Without a receiver the call is dropped, with a log
/// line when <see cref="RequiresReceiver"/> is set.
/// </summary>
public sealed class ClipEvent : INamedCallArgument
{
    /// <summary>Seconds into the clip.</summary>
    public float Time { get; init; }

    public string FunctionName { get; init; } = "";

    public string StringParameter { get; init; } = "";

    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }

    public bool RequiresReceiver { get; init; } = true;

    /// <summary>True when both events call the same function with the same parameters at the same time.</summary>
    public bool SameCallAs(ClipEvent other) =>
        other.Time == Time && other.FunctionName == FunctionName && other.StringParameter == StringParameter
        && other.FloatParameter == FloatParameter && other.IntParameter == IntParameter;

    bool INamedCallArgument.TryGetFor(Type parameterType, out object? value)
    {
        if (parameterType == typeof(string)) value = StringParameter;
        else if (parameterType == typeof(float)) value = FloatParameter;
        else if (parameterType == typeof(int)) value = IntParameter;
        else if (parameterType.IsInstanceOfType(this)) value = this;
        else { value = null; return false; }
        return true;
    }

    public override string ToString() => $"{FunctionName}@{Time}";
}
