/*
 * Checks the exact error texts for unusable client settings, at two stages. Load refuses what it
 * cannot read, such as a folder or a game id out of range, and returns null with an error;
 * Validate refuses a loaded value that may not be used, such as an empty key. The environment is
 * passed in as a function, so the tests do not depend on the variables of the machine.
 */
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

/// <summary>A settings file or variable that cannot be used is named, with its field, in the one error.</summary>
public sealed class ClientSettingsTests
{
    /// <summary>
    /// Null stands for a variable that is not set, so the values come from the file alone.
    /// </summary>
    private static readonly Func<string, string?> NoEnvironment = _ => null;

    /// <summary>
    /// The cases lie on both sides of the range: 0 and -3 are below 1, 2147483648 is one above the
    /// largest int, and 1e20 is whole but too large even for a 64-bit integer.
    /// </summary>
    [Theory]
    [InlineData("1e20")]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("2147483648")]
    public void A_game_id_out_of_range_names_the_file_and_field(string id)
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, TavGmClientSettings.FileName);
        // The id is inserted without quotes, so the reader meets a JSON number and not a string.
        File.WriteAllText(file, "{ \"Gm\": { \"TrackerUrl\": \"\", \"GameId\": " + id + ", \"SecretKey\": \"k\" } }");
        Assert.Null(TavGmClientSettings.Load(file, NoEnvironment, out var error));
        Assert.Equal($"{file}: field 'Gm.GameId' must be a whole number from 1 to 2147483647", error);
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_is_refused_by_name()
    {
        using var dir = new TempFolder();
        var folder = Path.Combine(dir.Path, TavGmClientSettings.FileName);
        Directory.CreateDirectory(folder);
        Assert.Null(TavGmClientSettings.Load(folder, NoEnvironment, out var error));
        Assert.Equal($"{folder}: is a folder, not a settings file", error);
    }

    [Fact]
    public void An_empty_secret_names_where_it_came_from()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir.Path, TavGmClientSettings.FileName);
        File.WriteAllText(file, "{ \"Gm\": { \"TrackerUrl\": \"https://127.0.0.1:5001/tracker\", \"GameId\": 7, \"SecretKey\": \"\" } }");
        var fromFile = TavGmClientSettings.Load(file, NoEnvironment, out _)!;
        Assert.False(fromFile.Validate(out var error));
        Assert.Equal($"{file}: field 'Gm.SecretKey' must not be empty", error);

        // A variable set to an empty text still overrides the file, unlike one that is not set, so
        // the error must name the variable instead of the field.
        var fromVariable = TavGmClientSettings.Load(file, v => v == TavGmClientSettings.SecretKeyVariable ? "" : null, out _)!;
        Assert.False(fromVariable.Validate(out error));
        Assert.Equal(TavGmClientSettings.SecretKeyVariable + " must not be empty", error);
    }
}
