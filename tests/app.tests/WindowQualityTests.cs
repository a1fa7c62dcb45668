namespace Lustrava.App.Tests;

/// <summary>A class of its own, so that its window runs beside the other window test.</summary>
public sealed class WindowQualityTests
{
    /// <summary>A forced --quality 1 draws the scene into a render texture of half the window's size.</summary>
    [WindowFact]
    public async Task Quality_1_draws_the_scene_at_half_the_window_size()
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = await AppRun.RunInWindowAsync(
            ["--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline", "--quality", "1", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Contains("quality 1, scene 270 x 480", await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log")));
        Assert.True(new FileInfo(shot).Length > 8_000, "the picture is suspiciously small");
    }
}
