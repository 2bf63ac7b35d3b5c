namespace FrameworkX.Manager;

/// <summary>The start-up driver and per-frame loop (registered as "GameManager").</summary>
public class GameManager : View
{
}
