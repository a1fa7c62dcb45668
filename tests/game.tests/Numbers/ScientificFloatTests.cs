/*
 * Pins the arithmetic, ordering and normal form of ScientificFloat, a mutable class holding a
 * prefix and a power of ten. The constructor brings the prefix to a single leading digit, while
 * the setters store what they get, so tests that need an unusual state build a value first and
 * then write to it. Several operators return one of their operands instead of a copy, which the
 * tests check by reference because a later write would reach that operand too.
 */
using Brenvik.FloatingPoint;

namespace Lustrava.Game.Tests.Numbers;

public class ScientificFloatTests
{
    /// <summary>
    /// Goes through the normalising constructor, so operands in the tables are in normal form
    /// before an operator sees them.
    /// </summary>
    private static ScientificFloat S(float prefix, int power) => new(prefix, power);

    /// <summary>
    /// Shifting the prefix adds to the given power: -250 at power 2 becomes -2.5 at 2 + 2 = 4. A
    /// zero prefix resets the power to 0, and a power already at int.MaxValue stays there instead
    /// of wrapping.
    /// </summary>
    [Theory]
    [InlineData(12345f, 0, 1.2345f, 4)]
    [InlineData(-250f, 2, -2.5f, 4)]
    [InlineData(0f, 7, 0f, 0)]
    [InlineData(5f, -3, 5f, -3)]
    [InlineData(0.001f, 0, 1f, -3)]
    [InlineData(3.4e38f, 0, 3.4f, 38)]
    [InlineData(10f, int.MaxValue, 1f, int.MaxValue)]
    public void Constructor_normalises_the_prefix(float prefix, int power, float expectedPrefix, int expectedPower) =>
        ScientificAssert.Value(expectedPrefix, expectedPower, S(prefix, power));

    [Fact]
    public void Constructor_normalises_floats_just_below_a_power_of_ten()
    {
        // The float logarithm of these rounds up to the next whole number.
        var belowMillion = MathF.BitDecrement(1_000_000f);
        var belowHundred = MathF.BitDecrement(100f);

        var a = S(belowMillion, 0);
        var b = S(-belowHundred, 0);

        // Taking the rounded-up logarithm as it is would give power 6 and a prefix just under 1,
        // which breaks the normal form.
        Assert.Equal(5, a.Power);
        Assert.InRange(a.Prefix, 9.99999f, 9.9999999f);
        Assert.Equal(1, b.Power);
        Assert.InRange(b.Prefix, -9.9999999f, -9.99999f);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(-0.05f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Constructor_refuses_a_prefix_that_cannot_reach_one(float prefix)
    {
        var error = Assert.Throws<ArgumentException>(() => S(prefix, 0));

        // Only the start is compared, since ArgumentException may append the parameter name to its
        // message.
        Assert.StartsWith("Prefix of a scientific expression should be higher than 1!", error.Message);
    }

    [Fact]
    public void Special_values_are_fresh_objects()
    {
        ScientificAssert.Value(0f, 0, ScientificFloat.Zero);
        ScientificAssert.Value(9.99999f, int.MaxValue, ScientificFloat.MaxValue);
        // MinValue is the smallest power with a positive prefix, so it lies next to zero and is
        // not the most negative number.
        ScientificAssert.Value(9.99999f, int.MinValue, ScientificFloat.MinValue);
        // Instances are mutable, so a shared Zero would change for every user as soon as one of
        // them wrote to it.
        Assert.NotSame(ScientificFloat.Zero, ScientificFloat.Zero);
        Assert.NotSame(ScientificFloat.MaxValue, ScientificFloat.MaxValue);
    }

    [Fact]
    public void Setters_store_as_given_and_notify_only_on_change()
    {
        var value = S(2f, 3);
        var changes = 0;
        value.PropertyChanged += () => changes++;

        value.Prefix = 2f;
        value.Power = 3;
        Assert.Equal(0, changes);

        // 42 stays 42 because setters do not normalise. Each setter that changes something
        // notifies by itself, hence two notifications for the pair.
        value.Prefix = 42f;
        value.Power = -7;
        Assert.Equal(2, changes);
        ScientificAssert.Value(42f, -7, value);
    }

    /// <summary>
    /// Results are normalised in both directions: 9 + 2 = 11 becomes 1.1 at power 1, and 1 - 0.95 =
    /// 0.05 becomes 5 at power -2. In the last case the sum needs one power more than int holds, so
    /// the power stays at int.MaxValue while the prefix is still shifted.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 3, 2.5f, 2, 1.75f, 3)]
    [InlineData(9f, 0, 2f, 0, 1.1f, 1)]
    [InlineData(5f, 0, -3f, 0, 2f, 0)]
    [InlineData(1f, 0, -9.5f, -1, 5f, -2)]
    [InlineData(1f, 30, 1f, 0, 1f, 30)]
    [InlineData(9.99999f, int.MaxValue, 9.99999f, int.MaxValue, 1.999998f, int.MaxValue)]
    public void Addition(float ap, int ae, float bp, int be, float expectedPrefix, int expectedPower) =>
        ScientificAssert.Value(expectedPrefix, expectedPower, S(ap, ae) + S(bp, be));

    [Fact]
    public void Addition_of_far_apart_powers_returns_the_greater_operand_itself()
    {
        var big = S(1f, 40);
        var small = S(1f, 5);

        // The smaller operand is too small to show in a float prefix, so the greater object comes
        // back uncopied, whichever side it is on.
        Assert.Same(big, big + small);
        Assert.Same(big, small + big);
        // The power difference does not fit an int; it must not wrap round into the close-powers path.
        var max = ScientificFloat.MaxValue;
        // 2147483647 minus -2147483648 is 4294967295, which as an int would be -1 and look like
        // neighbouring powers.
        Assert.Same(max, max + ScientificFloat.MinValue);
    }

    [Theory]
    [InlineData(5f, 0, 5f, 0, 0f, 0)]
    [InlineData(1.5f, 3, 2.5f, 2, 1.25f, 3)]
    [InlineData(1f, 2, 3f, 2, -2f, 2)]
    [InlineData(2f, 0, -3f, 0, 5f, 0)]
    public void Subtraction(float ap, int ae, float bp, int be, float expectedPrefix, int expectedPower) =>
        ScientificAssert.Value(expectedPrefix, expectedPower, S(ap, ae) - S(bp, be));

    [Fact]
    public void Subtraction_of_far_apart_powers()
    {
        var big = S(1f, 40);

        Assert.Same(big, big - S(1f, 5));
        // Here the greater operand is subtracted, so its sign must flip. That has to happen on a
        // new object, or the caller's own value would turn negative.
        var negated = S(1f, 5) - big;
        ScientificAssert.Value(-1f, 40, negated);
        Assert.NotSame(big, negated);
    }

    /// <summary>
    /// Powers add and the prefix product is normalised: 5 * 4 = 20 becomes 2 at power 1. Past
    /// either end of the int range the power stops at the limit instead of wrapping, which would
    /// turn a huge value into a tiny one.
    /// </summary>
    [Theory]
    [InlineData(2f, 3, 3f, 4, 6f, 7)]
    [InlineData(5f, 0, 4f, 0, 2f, 1)]
    [InlineData(-2.5f, 1, 4f, -3, -1f, -1)]
    [InlineData(0f, 0, 4f, 9, 0f, 0)]
    [InlineData(9.99999f, int.MaxValue, 1f, 1, 9.99999f, int.MaxValue)]
    [InlineData(9.99999f, int.MinValue, 1f, -1, 9.99999f, int.MinValue)]
    public void Multiplication(float ap, int ae, float bp, int be, float expectedPrefix, int expectedPower) =>
        ScientificAssert.Value(expectedPrefix, expectedPower, S(ap, ae) * S(bp, be));

    [Fact]
    public void Multiplication_just_below_a_hundred_stays_normalised()
    {
        // The float logarithm of this product (99.999985) rounds up to 2.
        var x = S(9.999999f, 0);

        var product = x * x;

        // Power 2 would leave a prefix just below 1, outside the normal form.
        Assert.Equal(1, product.Power);
        Assert.InRange(product.Prefix, 9.99999f, 9.9999999f);
    }

    [Theory]
    [InlineData(6f, 3, 2f, 1, 3f, 2)]
    [InlineData(1f, 0, 4f, 0, 2.5f, -1)]
    [InlineData(-9f, 5, 3f, -2, -3f, 7)]
    [InlineData(0f, 0, 3f, 0, 0f, 0)]
    public void Division(float ap, int ae, float bp, int be, float expectedPrefix, int expectedPower) =>
        ScientificAssert.Value(expectedPrefix, expectedPower, S(ap, ae) / S(bp, be));

    [Fact]
    public void Division_by_zero_throws() =>
        Assert.Throws<DivideByZeroException>(() => S(1f, 0) / ScientificFloat.Zero);

    /// <summary>
    /// 250 / 7 is about 3.57E+1; cutting the mantissa gives 3E+1, and 250 - 7 * 30 leaves 40, so a
    /// remainder may exceed its divisor. A quotient below one counts as zero, so 1 % 4 leaves 1.
    /// </summary>
    [Theory]
    [InlineData(7f, 0, 2f, 0, 1f, 0)]
    [InlineData(1f, 0, 4f, 0, 1f, 0)]
    [InlineData(2.5f, 2, 7f, 0, 4f, 1)]
    public void Remainder_truncates_only_the_quotients_mantissa(float ap, int ae, float bp, int be, float expectedPrefix, int expectedPower) =>
        ScientificAssert.Value(expectedPrefix, expectedPower, S(ap, ae) % S(bp, be));

    /// <summary>
    /// The prefix counts only when the powers are equal. The sign does not come first, so -1E+5
    /// ranks above 1E+2.
    /// </summary>
    [Theory]
    [InlineData(3f, 2, 2f, 2, true)]
    [InlineData(2f, 2, 3f, 2, false)]
    [InlineData(1f, 3, 9f, 2, true)]
    [InlineData(0f, 0, 5f, -3, true)]
    [InlineData(-1f, 5, 1f, 2, true)]
    [InlineData(2f, 2, 2f, 2, false)]
    public void Greater_compares_the_power_first(float ap, int ae, float bp, int be, bool expected)
    {
        var a = S(ap, ae);
        var b = S(bp, be);

        Assert.Equal(expected, a > b);
        Assert.Equal(expected, b < a);
        // Tests the other operators against the same expectation, so that the whole set stays
        // consistent; the last row covers equality.
        Assert.Equal(expected, a >= b && a != b);
        Assert.Equal(expected, !(a <= b));
    }

    [Fact]
    public void Equality_treats_every_zero_prefix_as_equal_and_handles_null()
    {
        var zero = ScientificFloat.Zero;
        var zeroWithPower = S(1f, 5);
        // Written through the setter because the constructor would reset the power of a zero
        // prefix.
        zeroWithPower.Prefix = 0f;
        ScientificFloat? none = null;

        Assert.True(zero == zeroWithPower);
        Assert.False(zero != zeroWithPower);
        // Holds although power 0 is below 5, so >= must honour equality before it compares powers.
        Assert.True(zero >= zeroWithPower);
        Assert.True(S(1.5f, 3) == S(1.5f, 3));
        Assert.True(S(1.5f, 3) != S(1.5f, 4));
        Assert.True(S(1.5f, 3).Equals(S(1.5f, 3)));
        Assert.Equal(S(1.5f, 3).GetHashCode(), S(1.5f, 3).GetHashCode());
        // The operators accept null on either side and must not read a member before checking for
        // it.
        Assert.True(none == null);
        Assert.False(none != null);
        Assert.False(zero == none);
        Assert.True(zero != none);
    }

    [Fact]
    public void Not_equal_is_false_for_the_same_object_even_when_it_is_not_a_number()
    {
        var value = S(1f, 0);
        value.Prefix = float.NaN;
        var same = value;

        Assert.False(value == same);
        // With NaN the two operators are not opposites: == compares prefixes, and NaN never equals
        // itself, while != answers false for one object compared with itself.
        Assert.False(value != same);
    }

    [Fact]
    public void Max_and_min_return_an_operand_itself()
    {
        var a = S(2f, 3);
        var b = S(5f, 2);
        var equal = S(2f, 3);

        Assert.Same(a, ScientificFloat.Max(a, b));
        Assert.Same(b, ScientificFloat.Min(a, b));
        // On a tie Max gives the second operand and Min the first, so a pair of calls still
        // returns both objects.
        Assert.Same(equal, ScientificFloat.Max(a, equal));
        Assert.Same(a, ScientificFloat.Min(a, equal));
    }
}
