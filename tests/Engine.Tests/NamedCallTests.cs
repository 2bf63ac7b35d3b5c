/*
 * Checks which overload CallNamed picks among private methods of one name. Three kinds of
 * component sit on one object, with both forms of Ping, only the one with a parameter, or only the
 * bare one; each records what reached it.
 */
namespace Velmoranth.Engine.Tests;

public class NamedCallTests
{
    private sealed class Both : Component
    {
        public readonly List<string> Got = new();

        private void Ping() => Got.Add("()");
        /// <summary>
        /// Writing a null argument as "null" keeps it apart from the bare call's "()".
        /// </summary>
        private void Ping(object? argument) => Got.Add($"({argument ?? "null"})");
    }

    private sealed class OnlyOne : Component
    {
        public readonly List<string> Got = new();

        private void Ping(string? argument) => Got.Add($"({argument ?? "null"})");
    }

    private sealed class OnlyBare : Component
    {
        public readonly List<string> Got = new();

        private void Ping() => Got.Add("()");
    }

    // A call without an argument prefers the method without parameters; one with an argument, even nothing,
    // prefers the method that takes it.
    [Theory]
    [InlineData("none", "()", "(null)", "()")]
    [InlineData("null", "(null)", "(null)", "()")]
    [InlineData("text", "(text)", "(text)", "()")]
    public void A_call_without_an_argument_prefers_the_method_without_parameters(string argument, string both, string onlyOne, string onlyBare)
    {
        using var t = new TestHost();
        var o = t.Make("o");
        var a = o.Add<Both>();
        var b = o.Add<OnlyOne>();
        var c = o.Add<OnlyBare>();

        int receivers = argument switch
        {
            "none" => o.CallNamed("Ping"),
            "null" => o.CallNamed("Ping", null),
            _ => o.CallNamed("Ping", "text"),
        };

        // Both counts once, although two of its methods fit.
        Assert.Equal(3, receivers);
        Assert.Equal([both], a.Got);
        // The less fitting form is still called: OnlyOne gets null when no argument is given, and
        // OnlyBare runs with the argument dropped.
        Assert.Equal([onlyOne], b.Got);
        Assert.Equal([onlyBare], c.Got);
    }
}
