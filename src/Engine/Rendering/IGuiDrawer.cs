namespace Velmoranth.Engine;

/// <summary>Draws labels in the immediate-mode pass of every frame; registered with <see cref="ImmediateGui"/>.
/// A component drawer draws only while it is active and enabled.</summary>
public interface IGuiDrawer
{
    /// <summary>Called once per frame, in render extraction, after the canvases.</summary>
    void OnGui(ImmediateGui gui);
}
