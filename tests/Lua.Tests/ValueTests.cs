/*
 * Checks that values keep their content, type and identity when they cross between C# and Lua.
 * They travel through globals, through results read by `Eval` and `Run`, and through the bound
 * `Calc` methods, which take an argument and hand something back. Each test sends a value one way
 * and compares it on the other side or after a full round trip.
 */
using System.Numerics;

namespace Velmoranth.Lua.Tests;

public class ValueTests
{
    private static readonly byte[] s_allBytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();

    /// <summary>
    /// Builds the same 256 bytes inside Lua, so the bytes themselves do not have to appear in the
    /// source text. The function is called on the spot to make it usable as an expression.
    /// </summary>
    private const string AllBytesLua = "(function() local t = {} for i = 0, 255 do t[#t + 1] = string.char(i) end return table.concat(t) end)()";

    [Fact]
    public void Every_byte_value_crosses_unchanged_both_ways()
    {
        using var lua = new TestLua();
        // C# -> Lua
        lua.State.SetGlobal("B", s_allBytes);
        Assert.True(lua.Eval<bool>($"#B == 256 and B == {AllBytesLua}"));
        // Lua -> C# as a result and as a byte[] parameter, then back
        Assert.Equal(s_allBytes, lua.Eval<byte[]>(AllBytesLua));
        Assert.True(lua.Eval<bool>($"Calc.Echo({AllBytesLua}) == {AllBytesLua}"));
        Assert.True(lua.Eval<bool>("Calc.Echo('') == ''"));
        // a string that is not UTF-8 stays intact through byte[]
        Assert.Equal(new byte[] { 0xff, 0x00, 0xc3 }, lua.Eval<byte[]>("Calc.Echo('\\255\\0\\195')"));
    }

    [Theory]
    [InlineData("héllo ✓ 日本")]
    [InlineData("")]
    [InlineData("with\0nul")]
    public void Strings_cross_as_UTF8(string text)
    {
        using var lua = new TestLua();
        lua.State.SetGlobal("S", text);
        // Lua's `#` counts bytes, not characters: the first sample has 10 characters but 17 bytes
        // in UTF-8. The sample with a zero in the middle shows that length, not a terminator, ends
        // the string.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount(text), lua.Eval<int>("#S"));
        Assert.Equal(text, lua.Eval<string>("Calc.Text(S)"));
        Assert.Equal(text, lua.State.GetGlobal<string>("S"));
    }

    /// <summary>
    /// Results are read as doubles, so integer results and numeric text compare too. `Half(5)`
    /// gives 2, not 2.5, and the `Range` case packs length and last element into one number: 3 * 10
    /// + 3 = 33.
    /// </summary>
    [Theory]
    [InlineData("Calc.Add(1.5, 2.25)", 3.75)]
    [InlineData("Calc.Add('1', '2')", 3.0)]
    [InlineData("Calc.Next(Color.Blue)", 1.0)]
    [InlineData("Color.Red + Color.Blue", 5.0)]
    [InlineData("Calc.Half(5)", 2.0)]
    [InlineData("Calc.Half(nil) == nil and 1 or 0", 1.0)]
    [InlineData("Calc.Sum()", 0.0)]
    [InlineData("Calc.Sum(1, 2, 3)", 6.0)]
    [InlineData("Calc.Total({ 4, 5, 6 })", 15.0)]
    [InlineData("#Calc.Range(3) * 10 + Calc.Range(3)[3]", 33.0)]
    [InlineData("Calc.Counts().b", 2.0)]
    [InlineData("Calc.Apply(function(x) return x * 3 end, 7)", 21.0)]
    [InlineData("Calc.Identity(2.5)", 2.5)]
    [InlineData("Calc.Text(12)", 12.0)]
    public void Values_cross_the_bindings(string expression, double expected)
    {
        using var lua = new TestLua();
        Assert.Equal(expected, lua.Eval<double>(expression));
    }

    /// <summary>
    /// These samples need statements, so they go through `Run` with an explicit `return` instead of
    /// `Eval`. The comparisons on tables, functions and `Point` objects are by reference, so a copy
    /// would fail.
    /// </summary>
    [Theory]
    [InlineData("local t = {} return Calc.Identity(t) == t")]
    [InlineData("local f = function() end return Calc.Identity(f) == f")]
    [InlineData("return Calc.Identity('s') == 's' and Calc.Identity(true) == true and Calc.Identity(nil) == nil")]
    [InlineData("local p = Point.New() return Calc.Identity(p) == p")]
    [InlineData("local v = Calc.Scale({ x = 1, y = 2, z = 3 }, 2) return v.x == 2 and v.y == 4 and v.z == 6")]
    [InlineData("local v = Calc.Flip({ x = 1, y = 2 }) return v.x == 2 and v.y == 1 and v.z == nil")]
    [InlineData("local q = Calc.Turn({ x = 1, y = 2, z = 3, w = 4 }) return q.x == 4 and q.w == 3")]
    [InlineData("R = nil Calc.Notify(function(s) R = s end, 'hey') Calc.Notify(nil, 'x') return R == 'hey'")]
    [InlineData("return Calc.MaybeText(nil) == nil and Calc.MaybeText('a') == 'a'")]
    public void Lua_values_keep_their_identity_and_shape(string code)
    {
        using var lua = new TestLua();
        Assert.Equal(true, lua.Run(code)[0]);
    }

    [Fact]
    public void CSharp_values_of_each_kind_reach_Lua()
    {
        using var lua = new TestLua();
        var s = lua.State;
        s.SetGlobal("V3", new Vector3(1, 2, 3));
        s.SetGlobal("V2", new Vector2(4, 5));
        s.SetGlobal("V4", new Vector4(1, 2, 3, 4));
        s.SetGlobal("Q", new Quaternion(0, 0, 0, 1));
        s.SetGlobal("E", Color.Blue);
        s.SetGlobal("N", 7L);
        s.SetGlobal("F", 0.5f);
        // The cast selects `object` as the type argument, which a bare null could not supply.
        s.SetGlobal("Nil", (object?)null);
        Assert.True(lua.Eval<bool>("V3.z == 3 and V2.y == 5 and V4.w == 4 and Q.w == 1 and E == 4 and N == 7 and F == 0.5 and Nil == nil"));
        Assert.Equal(new Vector3(1, 2, 3), s.GetGlobal<Vector3>("V3"));
        Assert.Equal(Color.Blue, s.GetGlobal<Color>("E"));
        // Asking for a three-part vector from a two-part one yields the default, not a vector with
        // a missing part filled in.
        Assert.Equal(default, s.GetGlobal<Vector3>("V2"));
    }

    [Fact]
    public void A_Lua_function_becomes_a_typed_delegate_and_goes_back_as_itself()
    {
        using var lua = new TestLua();
        lua.Run("function Triple(x) return x * 3 end");
        using var fn = lua.State.GetFunction("Triple")!;
        var d = LuaDelegates.Make<Func<int, int>>(fn);
        Assert.Equal(12, d(4));
        lua.State.SetGlobal("D", d);
        // Handing the delegate back gives Lua its own function rather than a wrapper around the
        // delegate, and `FunctionOf` finds the very handle it was made from.
        Assert.True(lua.Eval<bool>("D == Triple"));
        Assert.Same(fn, LuaDelegates.FunctionOf(d));
    }
}
