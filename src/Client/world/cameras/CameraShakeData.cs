using Velmoranth.Lua;

namespace FrameworkX.Utility;

/// <summary>One row of the camera-effect table, made by Lua: the kind, its magnitude text, the duration in
/// seconds and the easing number.</summary>
[LuaType(Members = ["New", "type", "magintude", "duration", "method"])]
public class CameraShakeData
{
    /// <summary>The camera-effect table, addressed by zero-based index. Filled once per run from Lua.</summary>
    public static readonly List<CameraShakeData> m_lstShakeData = new();

    public int type;
    public string magintude;
    public float duration;
    public int method;

    public CameraShakeData(int type, string magintude, float duration, int method)
    {
        this.type = type;
        this.magintude = magintude ?? "";
        this.duration = duration;
        this.method = method;
    }

    /// <summary>Appends every <see cref="CameraShakeData"/> value of the table in Lua's traversal order (the
    /// array part first); nothing when the table is missing or the camera-effect table already has rows.</summary>
    public static void initShakeData(LuaTable? table)
    {
        if (table is null || m_lstShakeData.Count > 0) return;
        foreach (var pair in table.Pairs())
            if (pair.Value is CameraShakeData row) m_lstShakeData.Add(row);
    }

    internal static void ResetForTests() => m_lstShakeData.Clear();
}
