namespace Velmoranth.Platform.Tweening;

/// <summary>What a tween changes on its object.</summary>
public enum TweenKind
{
    /// <summary>Colour of the materials of the object's renderers, or of its canvas renderers ("use_canvas"),
    /// to "color" / "r", "g", "b", "a".</summary>
    ColorTo,

    /// <summary>Colour from the given value back to the current one.</summary>
    ColorFrom,

    /// <summary>Position to "position" / "x", "y", "z", or along "path".</summary>
    MoveTo,

    /// <summary>Euler angles turned by "x", "y", "z" degrees.</summary>
    RotateBy,

    /// <summary>Euler angles to "x", "y", "z" degrees, each the short way round.</summary>
    RotateTo,

    /// <summary>Local scale to "scale" / "x", "y", "z".</summary>
    ScaleTo,

    /// <summary>Local scale from the given value back to the current one.</summary>
    ScaleFrom,

    /// <summary>A plain number from "from" to "to", handed to the update method.</summary>
    ValueTo,
}
