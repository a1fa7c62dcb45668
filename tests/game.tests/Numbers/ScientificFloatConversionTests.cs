/*
 * Covers the ways into and out of ScientificFloat: conversions from built-in numbers, casts to
 * double and ulong, and the text forms. Results go mostly through ScientificAssert, which checks
 * power and prefix apart. Number text follows the current culture, so the tests fix one and, where
 * it matters, repeat with a decimal comma.
 */
using Brenvik.FloatingPoint;

namespace Lustrava.Game.Tests.Numbers;

public class ScientificFloatConversionTests
{
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    public void Built_in_numbers_convert_with_seven_significant_digits(string cultureName)
    {
        using var culture = new CultureScope(cultureName);

        // The bare numbers in these calls become ScientificFloat through implicit conversions,
        // while the last three lines use the Scientify extensions. The culture must not change any
        // result.
        ScientificAssert.Value(1.234568f, 8, 123456789);
        ScientificAssert.Value(-4.2f, 1, -42);
        ScientificAssert.Value(1.844674f, 19, ulong.MaxValue);
        ScientificAssert.Value(5f, -1, 0.5f);
        ScientificAssert.Value(-2.5f, -7, -2.5e-7f);
        ScientificAssert.Value(1f, 300, 1e300);
        ScientificAssert.Value(1.5f, 3, 1500m);
        ScientificAssert.Value(3f, -2, 0.03m.Scientify());
        ScientificAssert.Value(7.25f, 2, 725f.Scientify());
        ScientificAssert.Value(6.02214f, 23, 6.02214e23.Scientify());
    }

    [Fact]
    public void Values_at_the_zero_thresholds_become_zero()
    {
        using var culture = new CultureScope("en-US");

        // 1.0e-45f and 5.0e-324 are stored as the smallest positive float and double, and both
        // collapse to zero. The smallest normal float, at the end, must keep its value.
        ScientificAssert.Value(0f, 0, 1.0e-45f);
        ScientificAssert.Value(0f, 0, -1.0e-45f);
        ScientificAssert.Value(0f, 0, 5.0e-324);
        ScientificAssert.Value(0f, 0, 0m);
        ScientificAssert.Value(0f, 0, 0);
        ScientificAssert.Value(1.17549435f, -38, 1.17549435e-38f);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void Non_finite_numbers_are_refused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => value.Scientify());
        Assert.Throws<ArgumentOutOfRangeException>(() => ((double)value).Scientify());
    }

    [Fact]
    public void To_double_and_to_unsigned()
    {
        Assert.Equal(1500d, (double)new ScientificFloat(1.5f, 3));
        Assert.Equal(0.25d, new ScientificFloat(2.5f, -1).ToDouble(), 12);
        // A power beyond double's range gives infinity, not an exception.
        Assert.Equal(double.PositiveInfinity, new ScientificFloat(1f, 400).ToDouble());
        Assert.Equal(1500ul, (ulong)new ScientificFloat(1.5f, 3));
        Assert.Equal(2ul, (ulong)new ScientificFloat(2.9f, 0));
        // A negative value passes through a signed 64-bit pattern, so -1500 becomes 2^64 - 1500;
        // 2.9 above shows that the fraction is cut off.
        Assert.Equal(unchecked((ulong)-1500L), (ulong)new ScientificFloat(-1.5f, 3));
    }

    [Theory]
    [InlineData("en-US", 1.5f, 3, "1.5E+3")]
    [InlineData("en-US", 1.5f, -3, "1.5E-3")]
    [InlineData("en-US", 0f, 0, "0E+0")]
    [InlineData("de-DE", 1.5f, 3, "1,5E+3")]
    public void ToString_writes_prefix_and_signed_power(string cultureName, float prefix, int power, string expected)
    {
        using var culture = new CultureScope(cultureName);

        Assert.Equal(expected, new ScientificFloat(prefix, power).ToString());
    }

    /// <summary>
    /// The parsed pair is normalised: 12e2 becomes 1.2 at power 3, and a zero prefix drops its
    /// power.
    /// </summary>
    [Theory]
    [InlineData("1.5E+3", 1.5f, 3)]
    [InlineData("1.5e3", 1.5f, 3)]
    [InlineData("2e-4", 2f, -4)]
    [InlineData("12e2", 1.2f, 3)]
    [InlineData("-3.5E+10", -3.5f, 10)]
    [InlineData("0e0", 0f, 0)]
    [InlineData("0e9", 0f, 0)]
    public void ParseScientificFloatString_reads_prefix_and_power(string text, float prefix, int power)
    {
        using var culture = new CultureScope("en-US");

        ScientificAssert.Value(prefix, power, Extensions.ParseScientificFloatString(text));
    }

    [Fact]
    public void ParseScientificFloatString_round_trips_ToString()
    {
        using var culture = new CultureScope("de-DE");
        // -7.125 is exact in binary, so the strict == below can hold after the trip through text
        // with a decimal comma.
        var value = new ScientificFloat(-7.125f, -12);

        Assert.True(value == Extensions.ParseScientificFloatString(value.ToString()));
    }

    [Fact]
    public void ParseScientificFloatString_lets_parse_errors_through()
    {
        using var culture = new CultureScope("en-US");

        // Each text fails at another step: no exponent part to index, an unreadable prefix, an
        // unreadable exponent, and a prefix of 0.5 that the constructor refuses. Assert.Throws
        // wants the exact exception type, so a derived one would fail too.
        Assert.Throws<IndexOutOfRangeException>(() => Extensions.ParseScientificFloatString("1500"));
        Assert.Throws<FormatException>(() => Extensions.ParseScientificFloatString("abcE3"));
        Assert.Throws<FormatException>(() => Extensions.ParseScientificFloatString("1.5E"));
        Assert.Throws<ArgumentException>(() => Extensions.ParseScientificFloatString("0.5e1"));
    }

    /// <summary>
    /// The power is the digit count less one, so nine digits give 8. Unlike
    /// ParseScientificFloatString, text that is not a number, such as x1, yields zero instead of
    /// throwing.
    /// </summary>
    [Theory]
    [InlineData("123456789", 1.23456f, 8)]
    [InlineData("1000000", 1f, 6)]
    [InlineData("42", 4.2f, 1)]
    [InlineData("5", 5f, 0)]
    [InlineData("0", 0f, 0)]
    [InlineData("", 0f, 0)]
    [InlineData("x1", 0f, 0)]
    public void ParseScientificFloat_reads_a_digit_string(string text, float prefix, int power)
    {
        using var culture = new CultureScope("en-US");

        ScientificAssert.Value(prefix, power, Extensions.ParseScientificFloat(text));
    }
}
