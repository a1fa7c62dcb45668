namespace Lustrava.Gm.Tests.Client;

/// <summary>A stand-in server that cannot come up costs the game its network, not its start.</summary>
public sealed class ServerStartTests
{
    [Fact]
    public async Task When_the_stand_in_server_cannot_start_the_app_says_why_and_plays_offline()
    {
        using var dir = new TempFolder();
        // The server's own data folder is a file: it gives up at once.
        await File.WriteAllTextAsync(Path.Combine(dir.Path, "gm-server"), "in the way");
        await using var app = AppRun.Start(["--headless", "--autoplay", "--levels", "1", "--data-dir", dir.Path],
            new Dictionary<string, string> { ["LUSTRAVA_ASSETS"] = QuickLevels.AssetsFolder });
        Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(120)) == 0, app.Errors);
        Assert.Equal(1, app.LevelsCompleted);
        Assert.Contains("the GM server did not report its address: ", app.Errors, StringComparison.Ordinal);
        Assert.Contains(Path.Combine(dir.Path, "gm-server"), app.Errors, StringComparison.Ordinal);
        Assert.Contains("the game runs offline", app.Errors, StringComparison.Ordinal);
    }
}
