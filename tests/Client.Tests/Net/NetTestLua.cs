using System.Text;
using FrameworkX;
using FrameworkX.Manager;
using GameNet;
using Velmoranth.Engine;
using Velmoranth.Lua;

// The network scripts store the server address in AppConst; the client binds that class elsewhere, so the
// tests bind the two fields themselves when the client's bindings lack it.
[assembly: LuaBind(typeof(AppConst), Members = ["SocketAddress", "SocketPort"])]

namespace Velmoranth.Client.Tests.Net;

/// <summary>A Lua state with the client's bindings and the scripts of content/lua, which the network
/// manager calls into.</summary>
internal sealed class NetTestLua : IDisposable
{
    private static readonly string s_luaRoot = Path.Combine(RepositoryContent.Source, "lua");
    private readonly Dictionary<string, byte[]> _inline = new();

    public NetTestLua()
    {
        State = new LuaState(new LuaStateOptions { Log = (level, text) => { lock (Lines) Lines.Add((level, text)); } });
        State.Loader = new DelegateFileLoader(Read);
        global::Velmoranth.Client.LuaGenerated.LuaBindings.Register(State);
        if (State.GetGlobal<object>("AppConst") is null) global::Client.Tests.LuaGenerated.LuaBindings.Register(State);
    }

    public LuaState State { get; }

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    /// <summary>Makes the network manager call this state.</summary>
    public NetTestLua RouteNetworkCalls()
    {
        AppFacade.Instance.Composition.Lua = State;
        return this;
    }

    /// <summary>A script the loader serves before the files of content/lua.</summary>
    public void AddScript(string name, string code) => _inline[name] = Encoding.UTF8.GetBytes(code);

    public object?[] Run(string code) => State.DoString(code);

    public T? Eval<T>(string expression)
    {
        State.DoString("__result = " + expression, "eval");
        return State.GetGlobal<T>("__result");
    }

    private byte[]? Read(string name)
    {
        if (_inline.TryGetValue(name, out var code)) return code;
        var path = Path.Combine(s_luaRoot, name.Replace('.', '/') + ".lua");
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void Dispose() => State.Dispose();
}
