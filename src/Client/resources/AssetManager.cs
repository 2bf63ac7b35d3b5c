namespace FrameworkX.Manager;

/// <summary>Typed asset loading and the scene switch (registered as "AssetManager").</summary>
public partial class AssetManager : View
{
}
