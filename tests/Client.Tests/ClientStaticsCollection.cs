namespace Velmoranth.Client.Tests;

/// <summary>Tests that touch the client's process-wide statics (AppConst, Util caches, the facade,
/// EngineHost.Current) run one at a time in this collection.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientStaticsCollection
{
    public const string Name = "ClientStatics";
}
