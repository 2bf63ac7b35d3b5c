namespace FrameworkX.Manager;

/// <summary>Music and sound effects (registered as "MusicManager").</summary>
public class MusicManager : View
{
}
