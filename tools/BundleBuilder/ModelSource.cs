using Velmoranth.Engine;

namespace Velmoranth.BundleBuilder;

/// <summary>The map's kind "model": a glTF source the builder reads into several entries of the table's kinds
/// (<see cref="ModelImport"/>). It is never an entry itself, so no table holds it.</summary>
internal sealed class ModelSource() : AssetCodec(0, "model", typeof(Engine.Mesh))
{
    public static ModelSource Kind { get; } = new();

    protected override object? Decode(AssetEntry entry, BundleContents contents) => throw new NotSupportedException("a model is not an entry");

    protected override BundleAsset Create(AssetEntry entry, object? decoded, BundleContents contents) => throw new NotSupportedException("a model is not an entry");
}
