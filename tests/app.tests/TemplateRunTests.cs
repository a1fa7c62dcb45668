/*
 * Starts the headless app on a private copy of the level templates in which one is out of bounds.
 * The run must still exit with 0 and complete one level, and its error output must name the bad
 * file on exactly one line.
 */
namespace Lustrava.App.Tests;

/// <summary>A template out of bounds is refused once, by field, and the game plays the next name.</summary>
public sealed class TemplateRunTests
{
    [Fact]
    public async Task A_template_with_huge_coordinates_is_reported_once_and_the_next_level_plays()
    {
        using var dir = new TempFolder();
        var levels = Path.Combine(dir.Path, "assets", "Levels");
        Directory.CreateDirectory(levels);
        // The other templates are copied so that a playable level remains after the refusal. The
        // bad one is written afterwards, because File.Copy without overwrite throws when the
        // target exists.
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "assets", "Levels")))
            File.Copy(file, Path.Combine(levels, Path.GetFileName(file)));
        await File.WriteAllTextAsync(Path.Combine(levels, "Level_Meadow.json"), """
            { "track": { "width": 6, "points": [[0,0,0],[0,0,-1e9]] },
              "look": { "skyTop": "#000000", "skyHorizon": "#111111", "skyBottom": "#222222", "fog": "#333333",
                        "fogStart": 10, "fogEnd": 50, "ground": "#444444", "track": "#555555", "water": false },
              "endZone": "scale" }
            """);

        var run = await AppRun.RunAsync(["--headless", "--autoplay", "--levels", "1", "--data-dir", Path.Combine(dir.Path, "data"), "--offline"],
            new Dictionary<string, string> { ["LUSTRAVA_ASSETS"] = Path.Combine(dir.Path, "assets") });
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Single(run.LevelLines);
        // Zero reports fail Assert.Single just as two do, so silence and repetition are both
        // caught.
        var reports = run.StdErr.Split('\n').Where(l => l.Contains("Level_Meadow.json", StringComparison.Ordinal)).ToList();
        var report = Assert.Single(reports);
        Assert.Contains("field 'track.points[1]' must lie within 10000", report, StringComparison.Ordinal);
    }
}
