namespace Velmoranth.Engine;

/// <summary>
/// An object made from a bundle entry. Its <see cref="EngineObject.Name"/> is the entry's lookup name.
/// Unloading the bundle with its objects destroys it; unloading without them leaves it working.
/// </summary>
public abstract class BundleAsset : EngineObject
{
    protected BundleAsset(Bundle? bundle, string listedName, string name)
    {
        Bundle = bundle;
        ListedName = listedName;
        Name = name;
    }

    /// <summary>The bundle this object was made from, or nothing for one made in code.</summary>
    public Bundle? Bundle { get; }

    /// <summary>The entry's full lower-case path, as the bundle lists it.</summary>
    public string ListedName { get; }

    public abstract BundleEntryKind Kind { get; }

    internal void MarkUnloaded()
    {
        IsDestroyed = true;
        OnUnloaded();
    }

    /// <summary>The asset was destroyed with its bundle: what it made of itself for others goes too.</summary>
    private protected virtual void OnUnloaded() { }

    /// <summary>Called once the bundle keeps this object, before anyone else sees it.</summary>
    internal virtual void OnCached() { }

    /// <summary>What a template field of type <paramref name="target"/> gets from this asset when the asset is
    /// not of that type itself (a picture entry for a texture field, say), or nothing when it does not fit.</summary>
    protected internal virtual object? ConvertTo(Type target) => null;
}
