namespace Velmoranth.Engine;

/// <summary>
/// Finds the assets that templates refer to in other bundles. The bundle store supplies one; it gives the
/// object of that name in the loaded bundle of that key, or nothing.
/// </summary>
public interface IBundleAssetResolver
{
    /// <param name="bundleKey">The bundle key as the template stores it (full key with ".ab").</param>
    /// <param name="assetName">The asset's listed name.</param>
    EngineObject? ResolveAsset(string bundleKey, string assetName);
}
