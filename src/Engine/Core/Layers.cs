namespace Velmoranth.Engine;

/// <summary>The fixed table of layer names and numbers (0..31). Masks are bit sets of layer numbers.
/// Names are matched exactly, letter case included.</summary>
public static class Layers
{
    /// <summary>Number of layers; layer numbers run from 0 to 31.</summary>
    public const int Count = 32;

    private static readonly string[] s_names = new string[Count];

    public const int Default = 0;
    public const int Water = 4;
    public const int UI = 5;
    public const int Entity = 8;
    public const int MainEntity = 9;
    public const int Terrain = 10;
    public const int Effect = 11;
    public const int UIModel = 12;
    public const int Hide = 13;
    public const int MainEntityInteractive = 14;

    /// <summary>A mask with every layer.</summary>
    public const int Everything = -1;

    static Layers()
    {
        s_names[Default] = "Default";
        s_names[Water] = "Water";
        s_names[UI] = "UI";
        s_names[Entity] = "Entity";
        s_names[MainEntity] = "MainEntity";
        s_names[Terrain] = "Terrain";
        s_names[Effect] = "Effect";
        s_names[UIModel] = "UIModel";
        s_names[Hide] = "Hide";
        s_names[MainEntityInteractive] = "MainEntityInteractive";
    }

    /// <summary>Every named layer as (number, name), by number.</summary>
    public static IEnumerable<(int Layer, string Name)> Named
    {
        get
        {
            for (int i = 0; i < s_names.Length; i++)
                if (s_names[i] is { } n) yield return (i, n);
        }
    }

    /// <summary>The layer number of a name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string? name)
    {
        if (string.IsNullOrEmpty(name)) return -1;
        for (int i = 0; i < s_names.Length; i++)
            if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer number, or "" for an unnamed or out-of-range number.</summary>
    public static string LayerToName(int layer) =>
        layer is >= 0 and < Count ? s_names[layer] ?? "" : "";

    /// <summary>True when the layer's bit is set in the mask.</summary>
    public static bool InMask(int mask, int layer) => layer is >= 0 and < Count && (mask & (1 << layer)) != 0;

    /// <summary>A mask with the bits of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int mask = 0;
        if (names is null) return 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
