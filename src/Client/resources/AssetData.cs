using Velmoranth.Lua;

namespace FrameworkX.Manager;

/// <summary>A typed load held while a scene switch runs, replayed through <see cref="AssetManager.Load(int, string, string, LuaFunction)"/>.</summary>
public sealed class AssetData
{
    public int type;
    public string subType;
    public string assetName;
    public LuaFunction? callLuaFunc;

    // A native stand-in for the Lua function (tests and native callers of the typed load).
    internal Action<object?>? nativeFunc;

    public AssetData(int type, string? subType, string? assetName, LuaFunction? callLuaFunc)
    {
        this.type = type;
        this.subType = subType ?? "";
        this.assetName = assetName ?? "";
        this.callLuaFunc = callLuaFunc;
    }

    internal LoadReply Reply => new(callLuaFunc, nativeFunc);
}

/// <summary>A model spawn waiting in <see cref="AssetManager.lstPrefabLoad"/>.</summary>
public sealed class PrefabInfo
{
    /// <summary>Always nothing.</summary>
    public Velmoranth.Engine.Bundle? m_assetBundle;

    /// <summary>The pool key and the instance's name.</summary>
    public string m_assetName = "";

    /// <summary>The bundle key followed by the asset name; not read.</summary>
    public string m_assetKey = "";

    public LuaFunction? m_callback;

    public assetType type;

    internal Action<object?>? nativeCallback;

    internal LoadReply Reply => new(m_callback, nativeCallback);
}

/// <summary>Where a typed load's result goes: the Lua function of the request, or a delegate of a native
/// caller. Each is called at most once and the Lua reference is released with the call (or without it).</summary>
internal readonly struct LoadReply(LuaFunction? lua, Action<object?>? native)
{
    public LuaFunction? Lua => lua;

    public Action<object?>? Native => native;

    /// <summary>Calls with the result.</summary>
    public void Send(object? value)
    {
        try
        {
            lua?.Call(value);
            native?.Invoke(value);
        }
        finally { lua?.Dispose(); }
    }

    /// <summary>Calls with no arguments.</summary>
    public void SendNothing()
    {
        try
        {
            lua?.Call();
            native?.Invoke(null);
        }
        finally { lua?.Dispose(); }
    }

    /// <summary>Releases without calling.</summary>
    public void Release() => lua?.Dispose();
}
