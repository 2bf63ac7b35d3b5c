using Velmoranth.Client;
using Velmoranth.Engine;

namespace FrameworkX;

/// <summary>Static helpers shared by every subsystem and bound to Lua.</summary>
public static partial class Util
{
    // Preference name -> stored key, fixed at the name's first use in a run.
    private static readonly Dictionary<string, string> cachedKey = new(StringComparer.Ordinal);

    private static PreferenceStore Prefs => ClientHost.Current.Preferences;

    /// <summary>The user-scoped stored key of a preference name: "{0}_{1}" of the user id at the name's
    /// first use and the name. A later change of <see cref="AppConst.UserId"/> does not move it.</summary>
    public static string GetKey(string name)
    {
        if (cachedKey.TryGetValue(name, out var key)) return key;
        key = string.Format("{0}_{1}", AppConst.UserId, name);
        cachedKey.Add(name, key);
        return key;
    }

    public static bool HasKey(string name) => Prefs.HasKey(GetKey(name));

    /// <summary>The stored integer, -1 when absent.</summary>
    public static int GetInt(string name) => Prefs.GetInt(GetKey(name), -1);

    public static int GetInt(string name, int defaultValue) => Prefs.GetInt(GetKey(name), defaultValue);

    /// <summary>The stored text, "" when absent.</summary>
    public static string GetString(string name) => Prefs.GetString(GetKey(name), "");

    // The store replaces a value of any kind in one write, which ends where deleting and storing would.
    public static void SetInt(string name, int value) => Prefs.SetInt(GetKey(name), value);

    public static void SetString(string name, string value) => Prefs.SetString(GetKey(name), value);

    public static void RemoveData(string name) => Prefs.DeleteKey(GetKey(name));

    internal static void ResetPreferenceKeys() => cachedKey.Clear();
}
