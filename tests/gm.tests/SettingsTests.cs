/*
 * Checks how server options are put together and when they are refused. BuildConfiguration merges
 * the settings file, the command line and other sources, Load turns the result into
 * GmServerOptions, and Validate rejects incomplete or unreadable values. Load and Validate both
 * report a problem as an ArgumentException. No test here gets a server running, so folder names
 * such as "b" are plain values.
 */
using Lustrava.GmServer.Hosting;

namespace Lustrava.Gm.Tests;

public sealed class SettingsTests
{
    [Fact]
    public void Shipped_settings_file_gives_a_runnable_development_server()
    {
        var configuration = GmServerSettings.BuildConfiguration(["--data-dir", "some-dir"], AppContext.BaseDirectory);

        var options = GmServerSettings.Load(configuration);

        // Validate throws on a bad option, so this call is itself a check.
        options.Validate();
        Assert.True(options.GameId > 0);
        Assert.NotEmpty(options.SecretKey);
        Assert.True((bool)options.GameSettings["trackProgress"]!);
        Assert.Equal(3, (long)options.RemoteSettings["idfaAuthorizationInterval"]!);
        Assert.Equal(0, options.Port);
        Assert.True(GmServerSettings.WatchStdin(configuration));
    }

    [Fact]
    public void Command_line_overrides_the_file_and_json_text_replaces_a_set()
    {
        using var directory = new TempFolder();
        var file = Path.Combine(directory.Path, "s.json");
        // The file sets every value that is compared later except the remote settings. Port 1000
        // and folder "a" must lose to the command line, while game id 5 has no rival and must
        // remain.
        File.WriteAllText(file, """
            {"GmServer":{"GameId":5,"SecretKey":"k","DataDir":"a","Port":1000,
              "GameSettings":{"trackProgress":true,"minClientVersion":1.5,"appStoreId":"id"}}}
            """);

        var options = GmServerSettings.Load(GmServerSettings.BuildConfiguration(
        [
            "--settings", file, "--port", "2000", "--data-dir", "b", "--watch-stdin", "false",
            "--GmServer:RemoteSettingsJson={\"list\":[1,2],\"s\":\"3\"}",
        ]));

        Assert.Equal((5, 2000, "b"), (options.GameId, options.Port, options.DataDirectory));
        Assert.Equal(1.5, (double)options.GameSettings["minClientVersion"]!);
        Assert.Equal("id", (string)options.GameSettings["appStoreId"]!);
        // The full JSON text is compared, so nothing may be added to the set, and the string "3"
        // must not become a number.
        Assert.Equal("""{"list":[1,2],"s":"3"}""", options.RemoteSettings.ToJsonString());
    }

    /// <summary>
    /// The rows cover text instead of a number, a fraction where a whole number is needed, and a
    /// JSON array where an object is needed.
    /// </summary>
    [Theory]
    [InlineData("--port", "many")]
    [InlineData("--game-id", "1.5")]
    [InlineData("--GmServer:GameSettingsJson", "[1]")]
    public void Unreadable_setting_is_refused(string name, string value)
    {
        var configuration = GmServerSettings.BuildConfiguration([name, value], AppContext.BaseDirectory);

        // The configuration is built outside the assertion, so the refusal must come from Load.
        // Assert.Throws wants exactly ArgumentException and fails on a derived type.
        Assert.Throws<ArgumentException>(() => GmServerSettings.Load(configuration));
    }

    /// <summary>
    /// Each row spoils one value and keeps the other two usable: a zero game id, an empty secret,
    /// then a folder name of blanks.
    /// </summary>
    [Theory]
    [InlineData(0, "k", "d")]
    [InlineData(5, "", "d")]
    [InlineData(5, "k", " ")]
    public async Task Incomplete_options_do_not_start_a_server(int gameId, string secret, string dataDir)
    {
        var options = new GmServerOptions { GameId = gameId, SecretKey = secret, DataDirectory = dataDir };

        await Assert.ThrowsAsync<ArgumentException>(() => GmServerHost.StartAsync(options));
    }
}

public sealed class DatabaseSettingTests
{
    [Fact]
    public void A_postgres_connection_string_is_read_from_the_command_line()
    {
        var configuration = GmServerSettings.BuildConfiguration(["--postgres", "Host=127.0.0.1;Port=5999;Username=gm"], AppContext.BaseDirectory);

        Assert.Equal("Host=127.0.0.1;Port=5999;Username=gm", GmServerSettings.Load(configuration).PostgresConnectionString);
    }

    [Fact]
    public void The_journal_bounds_are_read_in_rows_and_megabytes()
    {
        var configuration = GmServerSettings.BuildConfiguration(
            ["--GmServer:JournalMaxRows", "500", "--GmServer:JournalMaxMegabytes", "3"], AppContext.BaseDirectory);

        var options = GmServerSettings.Load(configuration);

        // The size is given in megabytes but held in bytes, so 3 becomes 3 * 1024 * 1024 =
        // 3145728. The row count is taken as it is.
        Assert.Equal((500, 3L * 1024 * 1024), (options.JournalMaxRows, options.JournalMaxBytes));
    }

    [Fact]
    public void An_unreadable_connection_string_is_refused_without_repeating_it()
    {
        // The other options are filled in, so the connection string, with its unknown key, is what
        // Validate must object to.
        var options = new GmServerOptions
        {
            GameId = 5, SecretKey = "k", DataDirectory = "d", PostgresConnectionString = "Host=x;Password=hunter2;Nonsense=1",
        };

        var error = Assert.Throws<ArgumentException>(options.Validate);

        // The message has to name the setting without quoting its value, since the value can
        // contain a password.
        Assert.DoesNotContain("hunter2", error.Message, StringComparison.Ordinal);
        Assert.Contains("PostgresConnectionString", error.Message, StringComparison.Ordinal);
    }
}
