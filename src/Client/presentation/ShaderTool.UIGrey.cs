namespace FrameworkX;

public static partial class ShaderTool
{
    public const string UIGreyShaderName = "ShaderLevel/UI/ETC1Alpha/UIGrey";
    public const string UIGreyDefaultShaderName = "ShaderLevel/Default_GREY";

    /// <summary>The grey UI shader for pictures drawn with an "ETC" shader (colour and alpha apart).</summary>
    public static Velmoranth.Engine.Shader? UIGreyShader => Find(UIGreyShaderName);

    /// <summary>The grey UI shader for every other picture and text.</summary>
    public static Velmoranth.Engine.Shader? UIGreyDefaultShader => Find(UIGreyDefaultShaderName);
}
