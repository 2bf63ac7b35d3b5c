using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>The touch input module with the primary pointer's data open to readers.</summary>
[TemplateComponent("CustomTouchInputModule")]
public class CustomTouchInputModule : InputModule
{
    /// <summary>The data of pointer -1 (the primary pointer), or nothing.</summary>
    public PointerData? GetPointerData() => FindPointer(PointerData.MouseId);
}
