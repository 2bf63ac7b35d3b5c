using Velmoranth.Client;

namespace FrameworkX;

/// <summary>The facade singleton every class finds the managers through: a thin face over the composition
/// the run was started with (<see cref="Start"/>), or over a default one made on first use.</summary>
public class AppFacade : Facade
{
    internal static AppFacade? _instance;

    public AppFacade(ClientComposition composition) : base(composition)
    {
    }

    public static AppFacade Instance => _instance ??= new AppFacade(new ClientComposition());

    /// <summary>Makes the facade over <paramref name="composition"/> the one every class finds (at boot,
    /// before the first scene loads).</summary>
    public static AppFacade Start(ClientComposition composition) => _instance = new AppFacade(composition);

    public override void InitFramework()
    {
        base.InitFramework();
    }
}
