namespace FrameworkX;

public static partial class ShaderTool
{
    // The names the UI greying tests and tools spell out.
    public const string UIGreyShaderName = m_strUIGreyShaderName;
    public const string UIGreyDefaultShaderName = m_strUIGreyShaderDefaultName;
}
