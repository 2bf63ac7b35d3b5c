namespace FrameworkX;

public static partial class Util
{
    // Folders searched by LuaPath, each ending in "/". Scripts themselves come from the Lua source cache.
    private static readonly List<string> luaPaths = new();

    public static void AddLuaPath(string path)
    {
        if (luaPaths.Contains(path)) return;
        if (!path.EndsWith('/')) path += "/";
        luaPaths.Add(path);
    }

    public static void RemoveLuaPath(string path) => luaPaths.Remove(path);

    /// <summary>The first existing path + file in list order; the last candidate when none exists;
    /// <paramref name="file"/> itself when the list is empty.</summary>
    public static string SearchLuaPath(string file)
    {
        string candidate = file;
        foreach (var path in luaPaths)
        {
            candidate = path + file;
            if (File.Exists(candidate)) return candidate;
        }
        return candidate;
    }

    /// <summary>The search result for a module name: a ".lua" ending cut, dots turned into "/".</summary>
    public static string LuaPath(string name)
    {
        if (name.ToLowerInvariant().EndsWith(".lua", StringComparison.Ordinal))
            name = name[..name.LastIndexOf('.')];
        name = name.Replace('.', '/');
        // RESOURCES_DATA_PATH is never set, so the default folder is "lua/".
        if (luaPaths.Count == 0) AddLuaPath(AppConst.RESOURCES_DATA_PATH + "lua/");
        return SearchLuaPath(name + ".lua");
    }

    internal static void ResetLuaPaths() => luaPaths.Clear();
}
