using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>
/// The shaders the system assigns by name, found in the current host's shader registry (which the client
/// fills at boot from <see cref="ClientShaders"/>): nothing when the host has no shader of that name. The
/// registry belongs to the host, so the lookup is its, not a cache of this class.
/// </summary>
public static partial class ShaderTool
{
    public const string m_strTerrainFourSplatShaderName = "ShaderLevel/Terrain/TerrainFourSplatEx";
    public const string m_strTerrainSixSplatShaderName = "ShaderLevel/Terrain/TerrainSixSplatEx";
    public const string MobileDiffuseColorName = "ShaderLevel/Moblie/DiffuseColor";

    /// <summary>The terrain shader of high quality for six-splat terrains.</summary>
    public static Shader? TerrainSixSplatEx => Find(m_strTerrainSixSplatShaderName);

    /// <summary>The terrain shader of high quality for four-splat terrains.</summary>
    public static Shader? TerrainFourSplatEx => Find(m_strTerrainFourSplatShaderName);

    /// <summary>The shader lightmapped children of a <see cref="Manager.LightmapObjs"/> get.</summary>
    public static Shader? MobileDiffuseColor => Find(MobileDiffuseColorName);

    private static Shader? Find(string name) => EngineHost.Current is { } host ? ShaderRegistry.Of(host).Find(name) : null;
}
