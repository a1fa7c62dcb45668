/*
 * Checks how AppOptions.Parse reads --seed: a whole number, negative ones included, lands in Seed,
 * leaving the option out keeps Seed null, and a bad value yields null options with a usage
 * message.
 */
using Lustrava.App;

namespace Lustrava.App.Tests;

public class SeedOptionTests
{
    [Theory]
    [InlineData(new[] { "--seed", "42" }, 42)]
    [InlineData(new[] { "--seed", "-7", "--headless" }, -7)]
    [InlineData(new[] { "--headless" }, null)]
    public void Seed_takes_a_whole_number(string[] args, int? expected)
    {
        var options = AppOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.Seed);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("1.5")]
    [InlineData("ten")]
    public void A_seed_that_is_not_a_whole_number_is_a_usage_error(string? value)
    {
        // The null case leaves --seed last, with nothing after it.
        string[] args = value is null ? ["--seed"] : ["--seed", value];
        Assert.Null(AppOptions.Parse(args, out var error));
        Assert.Equal("--seed needs a whole number", error);
    }
}
