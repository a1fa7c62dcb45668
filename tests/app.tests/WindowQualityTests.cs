namespace Lustrava.App.Tests;

/// <summary>A class of its own, so that its window runs beside the other window test.</summary>
public sealed class WindowQualityTests
{
    /// <summary>
    /// A forced --quality 1 draws the scene into a render texture of half the window's size, without
    /// anti-aliasing; a forced 10 draws it straight to the window, anti-aliased.
    /// </summary>
    private static readonly (int Quality, string Expected)[] Cases =
    [
        (1, "quality 1, scene 270 x 480, MSAA off"),
        (10, "quality 10, scene 540 x 960, MSAA on"),
    ];

    /// <summary>The cases run side by side, each in a window of its own; short levels: the scene's size is the point, not the play.</summary>
    [WindowFact]
    public async Task A_forced_quality_sets_the_scene_size_and_anti_aliasing() =>
        await Task.WhenAll(Cases.Select(c => ForcedQualityAsync(c.Quality, c.Expected)));

    private static async Task ForcedQualityAsync(int quality, string expected)
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = await AppRun.RunInWindowAsync(
            ["--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline", "--quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot],
            new Dictionary<string, string> { ["LUSTRAVA_ASSETS"] = Lustrava.TestKit.QuickLevels.Folder(Lustrava.Game.GameScene.LevelList) });

        Assert.True(run.ExitCode == 0, $"quality {quality}: {run.StdErr}");
        Assert.Contains(expected, await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log")));
        Assert.True(new FileInfo(shot).Length > 8_000, $"quality {quality}: the picture is suspiciously small");
    }
}
