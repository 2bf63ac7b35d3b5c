namespace Velmoranth.Engine;

/// <summary>
/// A scene kept in a bundle: the templates of its root objects, in order, and what it sets besides its
/// objects (its render settings), applied before the roots are made. Loaded by name once its bundle was
/// handed to <see cref="SceneManager.AddBundle"/>.
/// </summary>
public sealed class SceneAsset : BundleAsset
{
    private readonly Action<EngineHost>? _applySettings;

    public SceneAsset(Bundle? bundle, string listedName, string name, IReadOnlyList<Template> roots, Action<EngineHost>? applySettings = null)
        : base(bundle, listedName, name)
    {
        ArgumentNullException.ThrowIfNull(roots);
        Roots = roots;
        _applySettings = applySettings;
    }

    public override BundleEntryKind Kind => BundleEntryKind.Scene;

    /// <summary>The templates of the scene's root objects, in the order they are made.</summary>
    public IReadOnlyList<Template> Roots { get; }

    /// <summary>Makes the scene's objects in <paramref name="host"/>, after its settings.</summary>
    internal void Build(EngineHost host)
    {
        _applySettings?.Invoke(host);
        foreach (var root in Roots) root.Instantiate(null, host);
    }
}
