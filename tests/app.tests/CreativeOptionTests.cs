/*
 * Checks how AppOptions.Parse reads --creative, without starting the app: alone or before another
 * option it gives preset 1, absent it gives null, and a bad preset gives null options with an
 * error text.
 */
using Lustrava.App;

namespace Lustrava.App.Tests;

public class CreativeOptionTests
{
    [Theory]
    [InlineData(new[] { "--creative" }, 1)]
    [InlineData(new[] { "--creative", "3" }, 3)]
    [InlineData(new[] { "--creative", "--headless" }, 1)]
    [InlineData(new[] { "--headless" }, null)]
    public void Creative_takes_an_optional_preset_number(string[] args, int? expected)
    {
        var options = AppOptions.Parse(args, out var error);
        Assert.Null(error);
        Assert.Equal(expected, options!.Creative);
    }

    [Theory]
    [InlineData("4")]
    [InlineData("x")]
    public void A_preset_that_does_not_exist_is_a_usage_error(string preset)
    {
        Assert.Null(AppOptions.Parse(["--creative", preset], out var error));
        Assert.Contains("--creative takes a preset number from 0 to 3", error);
    }
}
