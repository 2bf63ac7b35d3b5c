namespace Velmoranth.Lua;

/// <summary>A Lua error that reached C#: the Lua message and, when the error came through the layer's
/// handler, the Lua traceback at the point of the error.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null) : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>"stack traceback:" and the Lua frames, or null.</summary>
    public string? LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : $"{GetType().FullName}: {Message}\n{LuaTraceback}\n{StackTrace}";
}
