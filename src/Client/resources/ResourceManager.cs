namespace FrameworkX.Manager;

/// <summary>The bundle store (registered as "ResourceManager").</summary>
public class ResourceManager : View
{
}
