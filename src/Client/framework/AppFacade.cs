namespace FrameworkX;

/// <summary>The facade singleton every class finds the managers through.</summary>
public class AppFacade : Facade
{
    internal static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    public override void InitFramework()
    {
        base.InitFramework();
    }
}
