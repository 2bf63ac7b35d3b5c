namespace FrameworkX.Manager;

/// <summary>Timing services for Lua (registered as "TimeManager").</summary>
public class TimerManager : View
{
}
