namespace Lustrava.App.Tests;

/// <summary>A class of its own, so that its window runs beside the other window test.</summary>
public sealed class WindowQualityTests
{
    /// <summary>
    /// A forced --quality 1 draws the scene into a render texture of half the window's size, without
    /// anti-aliasing; a forced 10 draws it straight to the window, anti-aliased.
    /// </summary>
    [WindowTheory]
    [InlineData(1, "quality 1, scene 270 x 480, MSAA off")]
    [InlineData(10, "quality 10, scene 540 x 960, MSAA on")]
    public async Task A_forced_quality_sets_the_scene_size_and_anti_aliasing(int quality, string expected)
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = await AppRun.RunInWindowAsync(
            ["--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline", "--quality", quality.ToString(System.Globalization.CultureInfo.InvariantCulture), "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Contains(expected, await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log")));
        Assert.True(new FileInfo(shot).Length > 8_000, "the picture is suspiciously small");
    }
}
