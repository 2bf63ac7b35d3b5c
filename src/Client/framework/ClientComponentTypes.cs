using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace FrameworkX;

/// <summary>
/// Registers the component types that templates name with a host's template registry: the canvas UI's
/// (<see cref="UiTemplateTypes"/>, with rect transforms for objects with rect data), the 3D world's
/// (<see cref="WorldTemplateTypes"/>: cameras, renderers, clip players, particles, sound) and the client's own,
/// which carry <see cref="TemplateComponentAttribute"/>. Fields are set through the engine's one field model,
/// which also turns bundle assets into what the components hold (a sprite entry into a sprite, a picture into
/// a texture, a font file into a font with its bundle's other fonts as fallbacks). A template naming an
/// unknown type id logs a warning and skips it.
/// </summary>
public static class ClientComponentTypes
{
    /// <summary>Registers every UI component type and the rect transform maker with the host's template services.</summary>
    public static void Register(EngineHost host)
    {
        UiTemplateTypes.Register(host);
        WorldTemplateTypes.Register(host);
        TemplateServices.For(host).ComponentTypes.RegisterAssembly(typeof(ClientComponentTypes).Assembly);
        UIEx.UIExTemplateTypes.Register(host);
    }
}
