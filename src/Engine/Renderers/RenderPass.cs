using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>One camera's turn in render extraction, as renderers see it when they hand over their mesh.</summary>
internal sealed class RenderPass
{
    /// <summary>The frame being extracted.</summary>
    public int Frame;

    /// <summary>The camera's place in this frame's list (0 for the first), for geometry made per camera.</summary>
    public int CameraIndex;

    public CameraView View = null!;

    /// <summary>Where the camera is and its axes in the world.</summary>
    public Vector3 Position, Right, Up, Forward;

    /// <summary>Bones per skinned vertex this frame.</summary>
    public int BonesPerVertex = 4;

    public EngineLog Log = null!;

    public void Set(CameraView view, int index)
    {
        View = view;
        CameraIndex = index;
        Matrix4x4.Invert(view.View, out var toWorld);
        Position = toWorld.Translation;
        Right = Vector3.Normalize(new Vector3(toWorld.M11, toWorld.M12, toWorld.M13));
        Up = Vector3.Normalize(new Vector3(toWorld.M21, toWorld.M22, toWorld.M23));
        Forward = Vector3.Normalize(new Vector3(toWorld.M31, toWorld.M32, toWorld.M33));
    }
}
