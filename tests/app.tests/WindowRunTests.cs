namespace Lustrava.App.Tests;

public sealed class WindowRunTests
{
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [Fact]
    public async Task A_window_plays_a_level_and_saves_its_picture()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        Assert.True(hasDisplay || xvfb is not null, "needs a display or xvfb-run (apt-get install -y xvfb)");

        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = await AppProcess.RunAsync(
            ["--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline", "--screenshot", shot],
            timeout: TimeSpan.FromMinutes(2), wrapper: hasDisplay ? null : xvfb,
            wrapperArgs: ["-a", "-s", "-screen 0 540x960x24"]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Single(run.LevelLines);
        var bytes = await File.ReadAllBytesAsync(shot);
        Assert.Equal(PngSignature, bytes[..8]);
        // A blank or black window compresses to almost nothing; a drawn scene does not.
        Assert.True(bytes.Length > 8_000, $"the picture is suspiciously small: {bytes.Length} bytes");
    }

    /// <summary>A forced --quality 1 draws the scene into a render texture of half the window's size.</summary>
    [Fact]
    public async Task Quality_1_draws_the_scene_at_half_the_window_size()
    {
        var hasDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfb = File.Exists("/usr/bin/xvfb-run") ? "/usr/bin/xvfb-run" : null;
        Assert.True(hasDisplay || xvfb is not null, "needs a display or xvfb-run (apt-get install -y xvfb)");

        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = await AppProcess.RunAsync(
            ["--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline", "--quality", "1", "--screenshot", shot],
            timeout: TimeSpan.FromMinutes(2), wrapper: hasDisplay ? null : xvfb,
            wrapperArgs: ["-a", "-s", "-screen 0 540x960x24"]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Contains("quality 1, scene 270 x 480", await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log")));
        Assert.True(new FileInfo(shot).Length > 8_000, "the picture is suspiciously small");
    }
}
