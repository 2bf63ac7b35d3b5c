namespace Velmoranth.Engine;

/// <summary>
/// What instantiating templates needs from the running system, one set per host: the registry of component
/// types (the client registers its types at boot), the resolver of references into other bundles (the bundle
/// store sets it) and, once the canvas UI exists, the maker of rect transforms.
/// </summary>
public sealed class TemplateServices
{
    /// <summary>The services of <paramref name="host"/>, made empty on first use.</summary>
    public static TemplateServices For(EngineHost host) => host.Subsystems.Get(static _ => new TemplateServices());

    public ComponentTypeRegistry ComponentTypes { get; } = new();

    /// <summary>Resolves references into other bundles; without one they are logged and stay unset.</summary>
    public IBundleAssetResolver? Resolver { get; set; }

    /// <summary>Makes the transform of a template object that has rect transform data; without one such an
    /// object gets a plain transform.</summary>
    public Func<SceneObject, RectTransformData, Transform>? RectTransformFactory { get; set; }
}
