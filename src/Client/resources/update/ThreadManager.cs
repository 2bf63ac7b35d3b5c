namespace FrameworkX.Manager;

/// <summary>The background worker of the updater (registered as "ThreadManager").</summary>
public class ThreadManager : View
{
}
