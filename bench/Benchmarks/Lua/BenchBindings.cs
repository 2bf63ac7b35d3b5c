using Velmoranth.Lua;

namespace Velmoranth.Benchmarks.Lua;

/// <summary>The bound class of the Lua-to-C# benchmark: its members go through the generated thunks.</summary>
[LuaType]
public static class BenchMath
{
    public static double Add(double a, double b) => a + b;
}

/// <summary>A small bound class whose instances the userdata benchmark makes and collects.</summary>
[LuaType]
public sealed class BenchItem(double value)
{
    public double Value { get; } = value;
}
