using Velmoranth.Engine;

namespace FrameworkX.Manager;

/// <summary>An entity of the world on its scene object. Here only its place in the world (its transform), which
/// the scene services measure distances from; the entity manager's parts give it the rest.</summary>
public class MonoEntity : Component
{
}
