using System.Numerics;

namespace Velmoranth.Engine;

/// <summary>
/// The layout data of a canvas UI object: anchors, pivot, anchored position and size delta. The canvas UI's
/// rect transform reads it (see <see cref="TemplateServices.RectTransformFactory"/>); without one, an object
/// gets a plain transform and the data stays readable on its <see cref="TemplateNode"/>.
/// </summary>
public readonly record struct RectTransformData(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 AnchoredPosition, Vector2 SizeDelta);

/// <summary>One field of a template component.</summary>
public readonly record struct TemplateField(string Name, TemplateValue Value);

/// <summary>A component of a template object: its registered type id and field values, in order.</summary>
public sealed class TemplateComponent
{
    public required string TypeId { get; init; }

    public IReadOnlyList<TemplateField> Fields { get; init; } = [];
}

/// <summary>One object of a template tree, with its local transform and its children in sibling order.</summary>
public sealed class TemplateNode
{
    /// <summary>The deepest tree a bundle may hold (the root is level 1); deeper ones are refused as damage.</summary>
    public const int MaxDepth = 128;

    public required string Name { get; init; }

    /// <summary>The object's own active flag.</summary>
    public bool Active { get; init; } = true;

    /// <summary>Layer number 0..31.</summary>
    public int Layer { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    /// <summary>Set for canvas UI objects.</summary>
    public RectTransformData? Rect { get; init; }

    public IReadOnlyList<TemplateComponent> Components { get; init; } = [];

    public IReadOnlyList<TemplateNode> Children { get; init; } = [];
}
