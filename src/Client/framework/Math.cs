namespace FrameworkX.Tool;

public static class Math
{
    /// <summary>A triangle wave: 0 at time 0, <paramref name="value"/> at half of <paramref name="maxTime"/>,
    /// 0 again at <paramref name="maxTime"/>; 0 when <paramref name="maxTime"/> is 0.</summary>
    public static float GetPingPoingValue(float value, float time, float maxTime)
    {
        if (maxTime == 0) return 0;
        float r = time / maxTime;
        float k = r < 0.5f ? 2 * r : 1 - 2 * (r - 0.5f);
        return k * value;
    }
}
