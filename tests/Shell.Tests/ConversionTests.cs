/*
 * Checks the conversions and small value helpers of Util and their extension forms: numbers from
 * loose objects, rounding, text tests, Base64, bit flags and the id counter. Most tests are tables
 * of inputs with the expected value or exception. Number parsing depends on the culture, so the
 * constructor switches the thread to the invariant one and Dispose puts the old one back.
 */
using System.Globalization;
using kesto;

namespace Shell.Tests;

public class ConversionTests : ShellTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the culture from before
    /// the switch.
    /// </summary>
    readonly CultureInfo saved = CultureInfo.CurrentCulture;

    public ConversionTests() => CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;

    public override void Dispose()
    {
        CultureInfo.CurrentCulture = saved;
        base.Dispose();
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2, 3.5 gives 4 and 9.5 gives 10. Null counts as
    /// 0, and text may have a sign and spaces around it.
    /// </summary>
    public static TheoryData<object?, int> IntCases => new()
    {
        { "12", 12 }, { " -7 ", -7 }, { "+3", 3 }, { null, 0 }, { 2.5, 2 }, { 3.5, 4 }, { -2.5f, -2 }, { 7L, 7 },
        { (byte)200, 200 }, { 9.5m, 10 }, { true, 1 }, { false, 0 },
    };

    [Theory]
    [MemberData(nameof(IntCases))]
    public void Int_converts_leniently(object? value, int expected)
    {
        Assert.Equal(expected, Util.Int(value));
        Assert.Equal(expected, value.ToInt());
        Assert.Equal(expected, Util.Long(value));
    }

    /// <summary>
    /// Text is parsed and never rounded, so "12.5" fails where the number 2.5 is accepted. Empty
    /// text fails too, unlike null.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("12.5")]
    [InlineData("")]
    [InlineData("1 2")]
    public void Int_of_text_that_is_no_integer_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => Util.Int(text));
    }

    /// <summary>
    /// The text is one above int.MaxValue; the double and the long are out of range as well, and
    /// none may wrap round.
    /// </summary>
    [Theory]
    [InlineData("2147483648")]
    [InlineData(3e10)]
    [InlineData(long.MaxValue)]
    public void Int_out_of_range_is_an_overflow_error(object value)
    {
        Assert.Throws<OverflowException>(() => Util.Int(value));
    }

    [Fact]
    public void Long_and_double_ranges()
    {
        Assert.Equal(9_000_000_000L, Util.Long("9000000000"));
        // One above long.MaxValue.
        Assert.Throws<OverflowException>(() => Util.Long("9223372036854775808"));
        Assert.Equal(12.5, Util.Double("12.5"));
        Assert.Equal(0.0, Util.Double(null));
        Assert.Equal(1.0, Util.Double(true));
        Assert.Throws<FormatException>(() => Util.Double("1.2.3"));
    }

    /// <summary>
    /// 2.5 to 0 digits gives 2, as a tie goes to the even digit.
    /// </summary>
    [Theory]
    [InlineData("1.239", 2, 1.24f)]
    [InlineData("1.235", 2, 1.24f)]
    [InlineData(2.5, 0, 2f)]
    [InlineData(3.14159, 3, 3.142f)]
    [InlineData(null, 2, 0f)]
    public void Float_rounds_to_the_digits(object? value, int digits, float expected)
    {
        Assert.Equal(expected, value.ToFloat(digits));
        // Util.Float takes no digit count and must agree with ToFloat at two.
        if (digits == 2) Assert.Equal(expected, Util.Float(value));
    }

    [Fact]
    public void In_uses_the_elements_equality()
    {
        Assert.True(3.In(new[] { 1, 2, 3 }));
        Assert.False("x".In(new[] { "a", "b" }));
        // This string is built at run time and is a different object from the literal, so only
        // comparison by value finds it.
        Assert.True(new string('a', 2).In(new[] { "aa" }));
        Assert.False(1.In(Array.Empty<int>()));
    }

    [Theory]
    [InlineData("s1_1001", "1001")]
    [InlineData("1001", "1001")]
    [InlineData("a_b_", "")]
    public void Uid_is_the_part_after_the_last_underscore(string uid, string expected) => Assert.Equal(expected, Util.Uid(uid));

    /// <summary>
    /// Arabic-Indic digits and the single character for Roman twelve count as numeric, so true does
    /// not mean that int.Parse would accept the text. Signs, points and spaces do not count.
    /// </summary>
    [Theory]
    [InlineData("123", true)]
    [InlineData("٣٤", true)]
    [InlineData("Ⅻ", true)]
    [InlineData("-1", false)]
    [InlineData("1.5", false)]
    [InlineData(" 1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Numeric_text_has_only_numeric_characters(string? text, bool expected) => Assert.Equal(expected, Util.IsNumeric(text));

    [Fact]
    public void Base64_round_trip_and_errors()
    {
        Assert.Equal("5Lit5paHYQ==", Util.Encode("中文a"));
        Assert.Equal("中文a", Util.Decode("5Lit5paHYQ=="));
        Assert.Equal("", Util.Encode(""));
        Assert.Throws<FormatException>(() => Util.Decode("not base64!"));
    }

    [Fact]
    public void Bytes_and_lengths()
    {
        // The decimal values are joined without a separator, so the bytes cannot be recovered from
        // the text.
        Assert.Equal("12255", Util.BytesToString(new byte[] { 1, 2, 255 }));
        Assert.Equal("", Util.BytesToString(Array.Empty<byte>()));
        // In UTF-8 the two Chinese characters take 3 bytes each and the letter 1, which makes 7.
        Assert.Equal(7, Util.GetStringByteLength("中文a"));
        Assert.True(Util.IsNullOrEmpty(null));
        Assert.True(Util.IsNullOrEmpty(""));
        Assert.False(Util.IsNullOrEmpty(" "));
    }

    /// <summary>
    /// 1011 and 0110 share only the bit 0010, which is not the whole of 0110, so the result is
    /// false. Zero asks for no bits and is always contained.
    /// </summary>
    [Theory]
    [InlineData(0b1011, 0b0011, true)]
    [InlineData(0b1011, 0b0110, false)]
    [InlineData(5, 0, true)]
    public void Flags_contain_every_bit_of_the_second(int a, int b, bool expected)
    {
        Assert.Equal(expected, Util.hasType(a, b));
        Assert.Equal(expected, Util.IsContains(a, b));
    }

    [Fact]
    public void Unique_ids_count_up_from_minus_9999()
    {
        // The counter is static and outlives a test, so it is reset before the first id is
        // checked.
        Util.restUniqID();
        Assert.Equal(-9999, Util.getUniqID());
        Assert.Equal(-9998, Util.getUniqID());
        Util.restUniqID();
        Assert.Equal(-9999, Util.getUniqID());
        // The limit itself is included: 1.5 is exactly 0.5 above 1 and passes, 1.6 does not.
        Assert.True(Util.lessThan(1f, 1.5f, 0.5f));
        Assert.False(Util.lessThan(1f, 1.6f, 0.5f));
    }
}
