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

/// <summary>Paths within a template tree, which in-tree references name.</summary>
internal static class TemplateTree
{
    /// <summary>Every object by its path from the root ("" for the root, "/" between child names); of
    /// siblings with one name the first counts, as <see cref="Transform.Find"/> finds it.</summary>
    public static Dictionary<string, TemplateNode> Paths(TemplateNode root)
    {
        var paths = new Dictionary<string, TemplateNode>(StringComparer.Ordinal);
        void Walk(TemplateNode n, string path)
        {
            paths.TryAdd(path, n);
            foreach (var c in n.Children) Walk(c, path.Length == 0 ? c.Name : path + "/" + c.Name);
        }
        Walk(root, "");
        return paths;
    }

    /// <summary>What is wrong with the tree's in-tree references (a path that names no object, a component
    /// type the object does not have), or nothing.</summary>
    public static string? Problem(TemplateNode root)
    {
        Dictionary<string, TemplateNode>? paths = null;
        return Visit(root, "");

        string? Visit(TemplateNode n, string at)
        {
            foreach (var c in n.Components)
                foreach (var f in c.Fields)
                    if (Check(f.Value, $"\"{c.TypeId}.{f.Name}\" on \"{(at.Length == 0 ? n.Name : at)}\"") is { } problem) return problem;
            foreach (var child in n.Children)
                if (Visit(child, at.Length == 0 ? child.Name : at + "/" + child.Name) is { } problem) return problem;
            return null;
        }

        string? Check(TemplateValue v, string where)
        {
            switch (v.Kind)
            {
                case TemplateValueKind.TreeReference:
                    paths ??= Paths(root);
                    if (!paths.TryGetValue(v.TreePath, out var target)) return $"{where} refers to \"{v.TreePath}\", which is no object of the tree";
                    if (v.TreeTarget == TreeReferenceTarget.Component && !target.Components.Any(c => c.TypeId == v.TreeComponentType))
                        return $"{where} refers to a \"{v.TreeComponentType}\" on \"{v.TreePath}\", which has none";
                    return null;
                case TemplateValueKind.List:
                    foreach (var item in v.AsList)
                        if (Check(item, where) is { } p) return p;
                    return null;
                case TemplateValueKind.Record:
                    foreach (var f in v.AsRecord)
                        if (Check(f.Value, $"{where} ({f.Name})") is { } p) return p;
                    return null;
                default:
                    return null;
            }
        }
    }

    /// <summary>What is wrong with the in-tree references of components on one object of its own (a scene
    /// entry's): only the object itself ("") is there to refer to.</summary>
    public static string? Problem(string name, IReadOnlyList<TemplateComponent> components) =>
        components.Count == 0 ? null : Problem(new TemplateNode { Name = name, Components = components });

    /// <summary>Whether the value holds an in-tree reference (itself or among its items).</summary>
    public static bool HasTreeReference(TemplateValue v) => v.Kind switch
    {
        TemplateValueKind.TreeReference => true,
        TemplateValueKind.List => v.AsList.Any(HasTreeReference),
        TemplateValueKind.Record => v.AsRecord.Any(f => HasTreeReference(f.Value)),
        _ => false,
    };

    /// <summary>Whether the value is a list or record holding an asset reference.</summary>
    public static bool HasNestedReference(TemplateValue v) => v.Kind switch
    {
        TemplateValueKind.List => v.AsList.Any(i => i.Kind == TemplateValueKind.Reference || HasNestedReference(i)),
        TemplateValueKind.Record => v.AsRecord.Any(f => f.Value.Kind == TemplateValueKind.Reference || HasNestedReference(f.Value)),
        _ => false,
    };

    /// <summary>Every asset reference of the value, itself or among its items.</summary>
    public static IEnumerable<TemplateValue> References(TemplateValue v) => v.Kind switch
    {
        TemplateValueKind.Reference => [v],
        TemplateValueKind.List => v.AsList.SelectMany(References),
        TemplateValueKind.Record => v.AsRecord.SelectMany(f => References(f.Value)),
        _ => [],
    };
}
