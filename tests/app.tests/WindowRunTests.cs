/*
 * Plays one level in a real window and checks the run's exit code, its single level line and the
 * screenshot it leaves on disk.
 */
namespace Lustrava.App.Tests;

public sealed class WindowRunTests
{
    /// <summary>
    /// The eight bytes that open every PNG file; comparing them shows the screenshot was written as
    /// PNG, whatever its extension says.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    [WindowFact]
    public async Task A_window_plays_a_level_and_saves_its_picture()
    {
        using var dir = new TempFolder();
        var shot = Path.Combine(dir.Path, "shot.png");
        var run = await AppRun.RunInWindowAsync(["--autoplay", "--levels", "1", "--data-dir", dir.Path, "--offline", "--screenshot", shot]);

        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Single(run.LevelLines);
        var bytes = await File.ReadAllBytesAsync(shot);
        Assert.Equal(PngSignature, bytes[..8]);
        // A blank or black window compresses to almost nothing; a drawn scene does not.
        Assert.True(bytes.Length > 8_000, $"the picture is suspiciously small: {bytes.Length} bytes");
    }
}
