using Velmoranth.Engine;

namespace UIEx;

/// <summary>The graphics of this folder as templates name them: set like the canvas UI's own graphics, by
/// their public properties too (font, size, alignment of a chat text).</summary>
public static class UIExTemplateTypes
{
    public static void Register(EngineHost host)
    {
        var types = TemplateServices.For(host).ComponentTypes;
        types.Register(nameof(RichText), typeof(RichText), TemplateFields.MarkedAndPublicProperties);
        types.Register(nameof(Empty4Raycast), typeof(Empty4Raycast), TemplateFields.MarkedAndPublicProperties);
    }
}
