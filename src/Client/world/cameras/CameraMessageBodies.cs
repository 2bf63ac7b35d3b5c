using System.Globalization;
using FrameworkX.Utility;

namespace FrameworkX.Manager;

/// <summary>A skill action that asks for a camera effect: kind in <see cref="m_strData"/>, magnitude in
/// <see cref="m_strData1"/>, easing in <see cref="m_strData2"/>, duration in whole milliseconds.</summary>
public interface ICameraEffectAction
{
    string m_strData { get; }
    string m_strData1 { get; }
    string m_strData2 { get; }
    int m_fDuration { get; }
}

/// <summary>A camera that runs camera effects (the orbit and the cut-scene camera).</summary>
internal interface IEffectCamera
{
    void StartShake(string? magnitude, float duration, ShakeType type, EasingCurves.EaseType method, int param);
}

/// <summary>Reading the numbers camera messages carry. A field that is not a number is an error line naming
/// the text, and the message changes nothing.</summary>
internal static class CameraMessageBodies
{
    /// <summary>An integer body: an integer, or a number without fraction (Lua's numbers), or with
    /// <paramref name="text"/> also a text holding an integer.</summary>
    public static bool TryInteger(object? body, bool text, out int value)
    {
        switch (body)
        {
            case int i: value = i; return true;
            case long l when l is >= int.MinValue and <= int.MaxValue: value = (int)l; return true;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: value = (int)d; return true;
            case float f when f == MathF.Floor(f) && f is >= int.MinValue and <= int.MaxValue: value = (int)f; return true;
            case string s when text: return int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
            default: value = 0; return false;
        }
    }

    /// <summary>The "|"-separated numbers of <paramref name="text"/>; nothing (after an error line naming the
    /// message and the text) when one is not a number or there are fewer than <paramref name="least"/>.</summary>
    public static float[]? Numbers(string message, string? text, int least)
    {
        if (string.IsNullOrEmpty(text))
        {
            if (least > 0) ShakeBaseData.ErrorLine(message + ": no numbers in \"\"");
            return null;
        }
        var fields = text.Split('|');
        var values = new float[fields.Length];
        for (int i = 0; i < fields.Length; i++)
        {
            if (ShakeBaseData.TryNumber(fields[i], out values[i])) continue;
            ShakeBaseData.ErrorLine(message + ": \"" + fields[i] + "\" in \"" + text + "\" is not a number");
            return null;
        }
        if (values.Length >= least) return values;
        ShakeBaseData.ErrorLine(message + ": \"" + text + "\" holds fewer than " + least + " numbers");
        return null;
    }

    /// <summary>Magnitude text of the first <paramref name="count"/> values, "{0}|{1}|..." in the invariant
    /// culture so it reads back to the same numbers.</summary>
    public static string Join(float[] values, int count)
    {
        var parts = new string[count];
        for (int i = 0; i < count; i++) parts[i] = values[i].ToString(CultureInfo.InvariantCulture);
        return string.Join('|', parts);
    }

    /// <summary>Starts row <paramref name="index"/> of the camera-effect table; false for an index outside it.</summary>
    public static bool StartRow(IEffectCamera camera, int index)
    {
        var table = CameraShakeData.m_lstShakeData;
        if (index < 0 || index >= table.Count) return false;
        var row = table[index];
        camera.StartShake(row.magintude, row.duration, (ShakeType)row.type, (EasingCurves.EaseType)row.method, 0);
        return true;
    }

    /// <summary>The orbit values of a bind type: distance, vertical, horizontal and the offset (0, fourth, 0)
    /// for four or five numbers, (fourth, fifth, sixth) for six or more; nothing for fewer than four or an
    /// absent type (then only the target changes).</summary>
    public static (float Distance, float Vertical, float Horizontal, System.Numerics.Vector3 Offset)? Bind(string? type)
    {
        if (string.IsNullOrEmpty(type)) return null;
        var n = Numbers(EntityMessageName.CG_CAMERA_BIND, type, 0);
        if (n is null || n.Length < 4) return null;
        var offset = n.Length >= 6 ? new System.Numerics.Vector3(n[3], n[4], n[5]) : new System.Numerics.Vector3(0, n[3], 0);
        return (n[0], n[1], n[2], offset);
    }

    /// <summary>Starts the linear effect a "CG_CAMERA_VALUE_OFFSET" or "CG_CAMERA_VALUE_TO" body asks for.</summary>
    public static void StartValueEffect(IEffectCamera camera, Message message)
    {
        if (ValueEffect(message.Name ?? "", message.Body as string) is { } effect)
            camera.StartShake(effect.Magnitude, effect.Duration, effect.Kind, EasingCurves.EaseType.linear, effect.Param);
    }

    /// <summary>"CG_CAMERA_VALUE_OFFSET" (d|h|v|duration) and "CG_CAMERA_VALUE_TO" (d|h|v|x|y|z|duration[|method])
    /// as the effect they start: magnitude, duration, kind, parameter.</summary>
    private static (string Magnitude, float Duration, ShakeType Kind, int Param)? ValueEffect(string message, string? body)
    {
        bool to = message == EntityMessageName.CG_CAMERA_VALUE_TO;
        var n = Numbers(message, body, to ? 7 : 4);
        if (n is null) return null;
        return to
            ? (Join(n, 6), n[6], ShakeType.ValueTo, n.Length > 7 ? (int)n[7] : 0)
            : (Join(n, 3), n[3], ShakeType.ChangeValue, 0);
    }
}
