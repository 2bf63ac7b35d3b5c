namespace Velmoranth.Lua;

/// <summary>Trace events of <see cref="LuaState.CompileHotLoop"/>: traces compiled and attempts aborted.</summary>
public readonly record struct JitTraceCount(int Compiled, int Aborted);
