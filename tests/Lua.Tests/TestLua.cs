/*
 * Wraps a `LuaState` for tests: scripts come from the `Scripts` dictionary by exact name, looked
 * up at each request, and log lines collect in `Lines` under a lock.
 */
using System.Text;
using Velmoranth.Engine;

namespace Velmoranth.Lua.Tests;

/// <summary>A state with an in-memory script loader and a log the test can read.</summary>
public sealed class TestLua : IDisposable
{
    public TestLua(bool bind = true)
    {
        State = new LuaState(new LuaStateOptions { Log = (level, text) => { lock (Lines) Lines.Add((level, text)); } });
        State.Loader = new DelegateFileLoader(name => Scripts.TryGetValue(name, out var s) ? s : null);
        if (bind) global::Lua.Tests.LuaGenerated.LuaBindings.Register(State);
    }

    public LuaState State { get; }

    public Dictionary<string, byte[]> Scripts { get; } = new();

    public List<(LogLevel Level, string Text)> Lines { get; } = new();

    public void AddScript(string name, string code) => Scripts[name] = Encoding.UTF8.GetBytes(code);

    public object?[] Run(string code) => State.DoString(code);

    /// <summary>
    /// Passes the value through the global `__result`, so the code must be an expression, and just
    /// the first of several results is kept.
    /// </summary>
    public T? Eval<T>(string expression)
    {
        State.DoString("__result = " + expression);
        return State.GetGlobal<T>("__result");
    }

    public bool Logged(string fragment) { lock (Lines) return Lines.Exists(l => l.Text.Contains(fragment, StringComparison.Ordinal)); }

    public void Dispose() => State.Dispose();
}
