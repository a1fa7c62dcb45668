/*
 * Pins how a ScientificFloat is shortened to text and how its prefix is rounded, floored and
 * scattered at random. Text cases run inside a CultureScope, since separators come from the
 * current culture. Round and FloorToInt hand back the object they were given, so the tests check
 * the identity of the result as well as its prefix.
 */
using Brenvik.FloatingPoint;

namespace Lustrava.Game.Tests.Numbers;

public class BeautifyTests
{
    /// <summary>
    /// Under a thousand the value is shown as a whole number, so 999.99 becomes 1,000 with no
    /// suffix. From power 15 on, letter pairs advance once per three powers: 2040 gives (2040 - 15)
    /// / 3 = 675 = 25 * 26 + 25, which is zz, and the next step moves the first letter to the
    /// character after z.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 4, 2, "12.35k")]
    [InlineData(1.23456f, 4, 0, "12k")]
    [InlineData(9.5f, 0, 2, "10")]
    [InlineData(1.5f, 2, 2, "150")]
    [InlineData(9.9999f, 2, 2, "1,000")]
    [InlineData(5f, -3, 2, "0")]
    [InlineData(-4.2f, 3, 2, "-4.2k")]
    [InlineData(1.234f, 5, 2, "123.4k")]
    [InlineData(2.5f, 6, 2, "2.5m")]
    [InlineData(7f, 9, 2, "7b")]
    [InlineData(1f, 12, 2, "1t")]
    [InlineData(1f, 15, 2, "1aa")]
    [InlineData(1f, 18, 2, "1ab")]
    [InlineData(1f, 90, 2, "1az")]
    [InlineData(1f, 93, 2, "1ba")]
    [InlineData(1f, 2040, 2, "1zz")]
    [InlineData(1f, 2043, 2, "1{a")]
    [InlineData(9.99999f, 5, 4, "999.999k")]
    public void Beautify_writes_the_short_form(float prefix, int power, int decimalPlaces, string expected)
    {
        using var culture = new CultureScope("en-US");

        Assert.Equal(expected, new ScientificFloat(prefix, power).Beautify(decimalPlaces));
    }

    [Theory]
    [InlineData(1.23456f, 4, "12,35k")]
    [InlineData(9.9999f, 2, "1.000")]
    public void Beautify_uses_the_current_culture(float prefix, int power, string expected)
    {
        using var culture = new CultureScope("de-DE");

        Assert.Equal(expected, new ScientificFloat(prefix, power).Beautify(2));
    }

    [Fact]
    public void Beautify_refuses_negative_decimal_places() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new ScientificFloat(1f, 3).Beautify(-1));

    /// <summary>
    /// The cases fit a decimal count of the smaller of digits and the power's magnitude: 1.25 at
    /// power 1 keeps one decimal although two are asked for. Exact ties go to the even digit, so
    /// 2.5 at power 0 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(1.23456f, 4, 2, 1.23f)]
    [InlineData(1.25f, 1, 2, 1.2f)]
    [InlineData(1.35f, 1, 2, 1.4f)]
    [InlineData(2.5f, 0, 2, 2f)]
    [InlineData(1.23456f, -2, 3, 1.23f)]
    public void Round_changes_the_prefix_in_place(float prefix, int power, int digits, float expected)
    {
        var value = new ScientificFloat(prefix, power);

        var result = value.Round(digits);

        Assert.Same(value, result);
        Assert.Equal(expected, value.Prefix, 1e-6f);
        Assert.Equal(power, value.Power);
    }

    /// <summary>
    /// Flooring goes towards negative infinity, so -1.231 becomes -1.24 and not -1.23.
    /// </summary>
    [Theory]
    [InlineData(1.239f, 4, 2, 1.23f)]
    [InlineData(-1.231f, 4, 2, -1.24f)]
    [InlineData(9.99f, 0, 2, 9f)]
    public void FloorToInt_rounds_the_prefix_down_in_place(float prefix, int power, int digits, float expected)
    {
        var value = new ScientificFloat(prefix, power);

        Assert.Same(value, value.FloorToInt(digits));
        Assert.Equal(expected, value.Prefix, 1e-6f);
    }

    [Fact]
    public void Random_scales_within_the_given_fractions()
    {
        using var culture = new CultureScope("en-US");
        var random = new Random(7);
        var value = new ScientificFloat(1f, 2);
        var seen = new List<double>();

        for (var i = 0; i < 200; i++)
        {
            seen.Add(Extensions.Random(value, 0.1f, 0.2f, random).ToDouble());
        }

        // The fractions reach below and above the value: 100 spans 100 * (1 - 0.1) to 100 * (1 +
        // 0.2). The margin absorbs float rounding.
        Assert.All(seen, x => Assert.InRange(x, 90d - 1e-3, 120d + 1e-3));
        Assert.True(seen.Min() < 95d && seen.Max() > 115d);
    }
}
