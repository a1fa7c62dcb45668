/*
 * Pins the short text KiloFormatter gives for int and long amounts. Each case sets a culture,
 * formats through the current culture's separators and compares the exact string, because commas
 * are turned into points whichever role they had. The culture cases send the same number through
 * both overloads, which must agree.
 */
using Lustrava.Game.Numbers;

namespace Lustrava.Game.Tests.Numbers;

public class KiloFormatterTests
{
    /// <summary>
    /// Grouped digits last up to 9999 and K starts at 10000. The decimal is cut, not rounded: 10950
    /// is 10.95 thousand and shows 10.9K, and 1099999 shows 1M because a zero decimal is dropped.
    /// int.MinValue has no positive int counterpart, so a plain negation would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(1234, "1.234")]
    [InlineData(9999, "9.999")]
    [InlineData(10000, "10K")]
    [InlineData(10950, "10.9K")]
    [InlineData(12345, "12.3K")]
    [InlineData(999999, "999.9K")]
    [InlineData(1000000, "1M")]
    [InlineData(1099999, "1M")]
    [InlineData(1250000, "1.2M")]
    [InlineData(999999999, "999.9M")]
    [InlineData(1000000000, "1B")]
    [InlineData(2147483647, "2.1B")]
    [InlineData(-5000, "-5.000")]
    [InlineData(-9999, "-9.999")]
    [InlineData(-10000, "-10K")]
    [InlineData(-12345, "-12.3K")]
    [InlineData(int.MinValue, "-2.1B")]
    public void Int_overload_cuts_to_one_decimal_and_turns_commas_into_points(int num, string expected)
    {
        using var culture = new CultureScope("en-US");

        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
    }

    /// <summary>
    /// Trillions are the last unit, so larger amounts just grow in front of the T, without group
    /// separators.
    /// </summary>
    [Theory]
    [InlineData(9999L, "9.999")]
    [InlineData(12345L, "12.3K")]
    [InlineData(2147483647L, "2.1B")]
    [InlineData(999_999_999_999L, "999.9B")]
    [InlineData(1_000_000_000_000L, "1T")]
    [InlineData(1_500_000_000_000L, "1.5T")]
    [InlineData(long.MaxValue, "9223372T")]
    [InlineData(-5000L, "-5.000")]
    [InlineData(-1_500_000_000_000L, "-1.5T")]
    [InlineData(long.MinValue, "-9223372T")]
    public void Long_overload_adds_the_trillions(long num, string expected)
    {
        using var culture = new CultureScope("en-US");

        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
    }

    [Theory]
    [InlineData("de-DE", 1234, "1.234")]
    [InlineData("de-DE", 12345, "12.3K")]
    [InlineData("de-DE", -1250000, "-1.2M")]
    [InlineData("", 1234, "1.234")]
    [InlineData("fr-FR", 12345, "12.3K")]
    public void Culture_separators_are_used_and_commas_always_become_points(string cultureName, int num, string expected)
    {
        using var culture = new CultureScope(cultureName);

        Assert.Equal(expected, KiloFormatter.KiloFormat(num));
        Assert.Equal(expected, KiloFormatter.KiloFormat((long)num));
    }

    [Fact]
    public void A_group_separator_other_than_a_comma_is_kept()
    {
        // The separator is read from the culture instead of being written here, as its exact
        // character depends on the platform's culture data.
        using var culture = new CultureScope("fr-FR");
        var separator = System.Globalization.NumberFormatInfo.CurrentInfo.NumberGroupSeparator;

        Assert.NotEqual(",", separator);
        Assert.Equal("1" + separator + "234", KiloFormatter.KiloFormat(1234));
    }
}
