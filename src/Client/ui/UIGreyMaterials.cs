using Velmoranth.Engine;

namespace FrameworkX.Tool;

/// <summary>
/// The grey copies <see cref="UITool.SetGrey"/> made, kept by the host for the run and only growing. Keyed by
/// the material itself, not its name: two materials of one name each get their own copy and each gets its own
/// material back. A copy keeps its material's name. A graphic without a material (the default UI look) is
/// greyed through one stand-in material of the host, and gets no material back.
/// </summary>
internal sealed class UIGreyMaterials
{
    // material -> its grey copy; grey copy -> the material it was made from.
    private readonly Dictionary<Material, Material> dicEtc1Mats = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Material, Material> dicOriMats = new(ReferenceEqualityComparer.Instance);
    private readonly Material _default = new((Shader?)null, "Default UI Material");

    public static UIGreyMaterials Of(EngineHost host) => host.Subsystems.Get(static _ => new UIGreyMaterials());

    public int CopyCount => dicEtc1Mats.Count;

    /// <summary>The grey copy for a graphic's current material (the same one when it is already grey).</summary>
    public Material GreyFor(Material? current)
    {
        var source = current ?? _default;
        if (dicOriMats.ContainsKey(source)) return source;
        if (dicEtc1Mats.TryGetValue(source, out var grey) && !grey.IsDestroyed) return grey;
        grey = new Material(source) { Name = source.Name };
        grey.Shader = (source.Shader?.Name ?? source.ShaderName ?? "").Contains("ETC", StringComparison.Ordinal)
            ? ShaderTool.UIGreyShader : ShaderTool.UIGreyDefaultShader;
        dicEtc1Mats[source] = grey;
        dicOriMats[grey] = source;
        return grey;
    }

    /// <summary>The material a grey copy was made from (nothing for the default look); false for a material
    /// that is no grey copy.</summary>
    public bool TryOriginal(Material? current, out Material? original)
    {
        original = null;
        if (current is null || !dicOriMats.TryGetValue(current, out var source)) return false;
        original = ReferenceEquals(source, _default) ? null : source;
        return true;
    }
}
