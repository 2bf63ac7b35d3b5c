using System.Numerics;
using Velmoranth.Engine;
using Velmoranth.Engine.UI;

namespace Velmoranth.Client.Tests.UI;

/// <summary>What a tween left on an object, as text: its position, scale or angles rounded, or its canvas colour.</summary>
internal static class TweenReadout
{
    public static string Of(SceneObject go, string what)
    {
        var t = go.Transform;
        return what switch
        {
            "position" => Round(t.Position),
            "scale" => Round(t.LocalScale),
            "angles" => Round(t.EulerAngles),
            _ => go.Get<CanvasRenderer>()!.Color.ToHex(),
        };
    }

    public static string Round(Vector3 v) => new Vector3(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3)).ToString();
}
