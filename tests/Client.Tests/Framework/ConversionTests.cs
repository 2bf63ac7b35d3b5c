/*
 * Pins down the number, bit, text and Base64 helpers of Util and the triangle wave of ToolMath,
 * mainly at the values where a plausible rewrite would give another result: ties, overflow, sign
 * bits, empty text and foreign cultures. Most tests are tables of input and expected output. They
 * call static helpers and share no state, except that one switches the thread's culture and puts
 * it back, and one goes through a Lua state to check how script numbers are taken.
 */
using System.Globalization;
using FrameworkX;
using ToolMath = FrameworkX.Tool.Math;

namespace Velmoranth.Client.Tests.Framework;

public sealed class ConversionTests
{
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(7, 7)]
    [InlineData("42", 42)]
    [InlineData(" -17 ", -17)]
    public void Int_rounds_half_to_even(object value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
    }

    /// <summary>
    /// 9007199254740993 is 2^53 + 1, which a double cannot hold; a text read by way of double would
    /// come out as 9007199254740992.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2L)]
    [InlineData(3.5, 4L)]
    [InlineData("9007199254740993", 9007199254740993L)]
    public void Long_rounds_half_to_even_and_reads_long_texts_exactly(object value, long expected)
    {
        Assert.Equal(expected, Util.Long(value));
    }

    /// <summary>
    /// Convert.ToInt32 on the boxed value would accept null as 0, true as 1 and 'x' as 120, so it
    /// cannot simply replace the helper. 3e10 is a number but does not fit an int.
    /// </summary>
    public static TheoryData<object?> BadIntValues => new() { null, "abc", "", true, 'x', new object(), 3e10 };

    [Theory]
    [MemberData(nameof(BadIntValues))]
    public void Int_of_something_that_is_no_number_throws(object? value)
    {
        // ThrowsAny, since the cause differs by row and the exception type is not part of the
        // rule.
        Assert.ThrowsAny<Exception>(() => Util.Int(value));
    }

    /// <summary>
    /// 0.125 and 0.375 are exact in binary and so true ties: they go to the even digit, 0.12 and
    /// 0.38.
    /// </summary>
    [Theory]
    [InlineData(0.125, 0.12f)]
    [InlineData(0.375, 0.38f)]
    [InlineData(0.135, 0.14f)]  // as a float 0.135 is a little above the tie
    [InlineData(0.145, 0.14f)]  // and 0.145 a little below it
    [InlineData(-0.125, -0.12f)]
    [InlineData(2, 2f)]
    [InlineData("0.125", 0.12f)]
    public void Float_rounds_the_single_value_to_two_decimals_half_to_even(object value, float expected)
    {
        Assert.Equal(expected, Util.Float(value));
    }

    [Fact]
    public void Conversions_and_formats_ignore_the_current_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        // German text uses a comma for decimals and a dot for grouping, so a culture-bound helper
        // would misread "0.125" and print 1.5 as "1,5".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            Assert.Equal(0.12f, Util.Float("0.125"));
            Assert.Equal("1.5|x", Util.SetStringFormat("{0}|{1}", 1.5, "x"));
        }
        finally
        {
            // Restored even when an assertion fails, so the German culture cannot leak into a
            // later test on this thread.
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// 6 is binary 110, so n = 2 gives 2, n = 3 gives 4 and n = 1 gives 0. For n below 1 the rows
    /// show the lowest bit: 0 for 6 and 1 for 5. With n = 33 the shift of 32 wraps to 0, because C#
    /// takes int shift counts modulo 32, and bit 0 is read again.
    /// </summary>
    [Theory]
    [InlineData(6, 2, 2)]
    [InlineData(6, 1, 0)]
    [InlineData(6, 0, 0)]
    [InlineData(5, -3, 1)]
    [InlineData(6, 3, 4)]
    [InlineData(-1, 32, int.MinValue)]
    [InlineData(1, 33, 1)]
    public void GetLeftShift_gives_the_value_of_bit_n_minus_1(int value, int n, int expected)
    {
        Assert.Equal(expected, Util.GetLeftShift(value, n));
    }

    /// <summary>
    /// 131071 is 0x1FFFF: the high half is 1 and the low half 0xFFFF, which reads as -1. To join
    /// the halves again the low one has to be masked with 0xFFFF, since 1 * 65536 - 1 would give
    /// 65535.
    /// </summary>
    [Theory]
    [InlineData(131071, 1, -1)]
    [InlineData(-1, -1, -1)]
    [InlineData(0x12345678, 0x1234, 0x5678)]
    [InlineData(0x8000, 0, -32768)]
    public void SplitInt32_gives_the_signed_high_and_low_halves(int value, int high, int low)
    {
        Assert.Equal([high, low], Util.SplitInt32(value));
    }

    /// <summary>
    /// The second row guards against sign extension: a with its top bit set must leave the upper 32
    /// bits at zero.
    /// </summary>
    [Theory]
    [InlineData(1u, 2u, 0x2_0000_0001L)]
    [InlineData(0xFFFF_FFFFu, 0u, 4294967295L)]
    [InlineData(0u, 0x8000_0000u, long.MinValue)]
    public void CombineInt64_puts_b_high_and_a_low(uint a, uint b, long expected)
    {
        Assert.Equal(expected, Util.CombineInt64(a, b));
    }

    // Lua passes plain numbers: a negative one stands for its unsigned 32-bit pattern.
    [Theory]
    [InlineData("-1, 0", 4294967295L)]
    [InlineData("0, -1", -4294967296L)]
    [InlineData("-1, -1", -1L)]
    [InlineData("-2147483648, 1", 0x1_8000_0000L)]
    [InlineData("0, 2147483648", long.MinValue)]
    [InlineData("1, 2", 0x2_0000_0001L)]
    public void CombineInt64_from_Lua_takes_each_number_as_unsigned_32_bit(string args, long expected)
    {
        using var lua = new Net.NetTestLua();
        // Lua hands the result back as a double; the expected values in these rows are exact as
        // doubles, so the comparison loses nothing.
        Assert.Equal((double)expected, lua.Eval<double>($"Util.CombineInt64({args})"));
    }

    /// <summary>
    /// Empty text passes IsNumber, having no character that breaks the rule, but fails IsNumeric. A
    /// sign or a decimal point fails both.
    /// </summary>
    [Theory]
    [InlineData("", true, false)]
    [InlineData("0123", true, true)]
    [InlineData("12a", false, false)]
    [InlineData("-1", false, false)]
    [InlineData("1.5", false, false)]
    [InlineData("١٢٣", false, true)]  // Arabic-Indic digits
    [InlineData("Ⅻ", false, true)]    // a numeric letter
    [InlineData("½", false, true)]    // a fraction
    public void IsNumber_takes_ASCII_digits_and_IsNumeric_any_numeric_character(string text, bool isNumber, bool isNumeric)
    {
        Assert.Equal(isNumber, Util.IsNumber(text));
        Assert.Equal(isNumeric, Util.IsNumeric(text));
    }

    [Fact]
    public void IsNumeric_of_nothing_is_false()
    {
        Assert.False(Util.IsNumeric(null));
    }

    /// <summary>
    /// The text is cut at the first character outside the set, so "-abc" gives nothing at all.
    /// U+9FA5 is the last ideograph accepted, and é shows that only unaccented letters count.
    /// </summary>
    [Theory]
    [InlineData("ab_1-cd", "ab_1")]
    [InlineData("-abc", "")]
    [InlineData("中文ab12 x", "中文ab12")]
    [InlineData("\u9FA5\u9FA6", "\u9FA5")]
    [InlineData("é", "")]
    [InlineData("", "")]
    public void GetFixText_keeps_the_leading_ideographs_letters_digits_and_underscores(string text, string expected)
    {
        Assert.Equal(expected, Util.GetFixText(text));
    }

    /// <summary>
    /// The wave climbs to value at half of maxTime and falls back to 0: at 0.25 of 1 it is 10 * 0.5
    /// = 5, and the same at 0.75. A maxTime of 0 gives 0 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.25f, 1f, 5f)]
    [InlineData(10f, 0.75f, 1f, 5f)]
    [InlineData(10f, 0.5f, 1f, 10f)]
    [InlineData(10f, 0f, 1f, 0f)]
    [InlineData(10f, 1f, 1f, 0f)]
    [InlineData(10f, 0.3f, 0f, 0f)]
    public void GetPingPoingValue_is_a_triangle_wave(float value, float time, float maxTime, float expected)
    {
        Assert.Equal(expected, ToolMath.GetPingPoingValue(value, time, maxTime), 5);
    }

    [Fact]
    public void Base64_round_trips_UTF8_and_refuses_bad_text()
    {
        Assert.Equal("YWJj", Util.Encode("abc"));
        Assert.Equal("你好, world", Util.Decode(Util.Encode("你好, world")));
        Assert.Throws<FormatException>(() => Util.Decode("not base64!"));
    }

    [Fact]
    public void Random_stays_in_its_ranges()
    {
        for (int i = 0; i < 200; i++)
        {
            // The int form leaves out its upper bound, so Random(5, 6) can only be 5; the float
            // form accepts equal bounds and returns them.
            Assert.InRange(Util.Random(0, 3), 0, 2);
            Assert.InRange(Util.Random(1f, 2f), 1f, 2f);
        }
        Assert.Equal(5, Util.Random(5, 6));
        Assert.Equal(3f, Util.Random(3f, 3f));
    }

    [Fact]
    public void Texts_and_platform()
    {
        Assert.Equal("a-b-c", Util.StringReplace("a.b.c", ".", "-"));
        Assert.Throws<FileNotFoundException>(() => Util.GetFileText(Path.Combine(Path.GetTempPath(), Guid.NewGuid().ToString("N"))));
        Assert.Equal("Android", Util.GetPlatform());
        Assert.Equal("ZH_CN", Util.GetLanguage());
        Assert.False(Util.isApplePlatform());
    }
}
