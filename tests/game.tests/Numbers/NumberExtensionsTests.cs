/*
 * Checks that Clamp sorts out which edge is lower: 11 gives 10 for edges (10, 0) and (0, 10), and
 * equal edges force that value.
 */
using Lustrava.Game.Numbers;

namespace Lustrava.Game.Tests.Numbers;

public class NumberExtensionsTests
{
    [Theory]
    [InlineData(5f, 10f, 0f, 5f)]
    [InlineData(-1f, 10f, 0f, 0f)]
    [InlineData(11f, 10f, 0f, 10f)]
    [InlineData(11f, 0f, 10f, 10f)]
    [InlineData(-1f, 0f, 10f, 0f)]
    [InlineData(3f, 2f, 2f, 2f)]
    public void Clamp_accepts_the_edges_in_either_order(float value, float edge1, float edge2, float expected) =>
        Assert.Equal(expected, value.Clamp(edge1, edge2));
}
