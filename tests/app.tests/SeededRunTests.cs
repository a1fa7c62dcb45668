namespace Lustrava.App.Tests;

public sealed class SeededRunTests
{
    // Side by side, so the two runs also differ in how the machine's time is shared between them.
    [Fact]
    public async Task Two_seeded_offline_headless_runs_print_the_same_level_lines()
    {
        using var first = new TempFolder();
        using var second = new TempFolder();
        var runs = await Task.WhenAll(Run(first.Path), Run(second.Path));
        foreach (var run in runs)
        {
            Assert.True(run.ExitCode == 0, run.StdErr);
            Assert.Equal(3, run.LevelLines.Count);
        }
        Assert.Equal(runs[0].LevelLines, runs[1].LevelLines);
    }

    private static Task<AppRun.Result> Run(string dataDir) =>
        AppRun.RunAsync(["--headless", "--autoplay", "--offline", "--levels", "3", "--seed", "42", "--data-dir", dataDir]);
}
