/*
 * Compares powers exactly but prefixes within 1e-5, which leaves room for float rounding.
 */
using Brenvik.FloatingPoint;

namespace Lustrava.Game.Tests.Numbers;

internal static class ScientificAssert
{
    public static void Value(float prefix, int power, ScientificFloat actual)
    {
        Assert.Equal(power, actual.Power);
        Assert.Equal(prefix, actual.Prefix, 1e-5f);
    }
}
