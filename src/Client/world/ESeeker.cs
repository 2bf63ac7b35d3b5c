using Velmoranth.Engine;
using Velmoranth.Platform.PathFinding;

namespace FrameworkX;

/// <summary>
/// The path requester a path-following part owns: every tag allowed with no tag penalties, every graph, the
/// start/end modifier, and only its newest request delivered (<see cref="PathRequester"/>).
/// </summary>
public sealed class ESeeker : PathRequester
{
    public ESeeker(EngineHost host) : base(host) { }
}
