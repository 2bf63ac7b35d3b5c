using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace UIEx;

/// <summary>The standard input module with its pointer data open to readers, so that tips closing can see
/// which object a touch began on. The first scene's event system runs one.</summary>
[TemplateComponent("CustomStandaloneInputModule")]
public class CustomStandaloneInputModule : InputModule
{
    /// <summary>The data of pointer -1 (the mouse or primary pointer), or nothing.</summary>
    public PointerData? GetPointerData() => FindPointer(PointerData.MouseId);

    /// <summary>The data of a pointer (-1 the mouse, else a finger id), or nothing.</summary>
    public PointerData? GetPointerData(int id) => FindPointer(id);
}
