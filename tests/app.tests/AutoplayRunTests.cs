/*
 * Runs the app headless through AppRun for five autoplayed levels in a fresh data folder, then
 * parses each printed level line to check the numbering and the earrings carried in.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Lustrava.App.Tests;

public sealed partial class AutoplayRunTests
{
    /// <summary>
    /// Anchored at both ends, so success=false or a further field fails the match. From "number=3
    /// success=true earned=40 balance=90 earrings=12", group 1 gives 3 and group 2 gives 12.
    /// </summary>
    [GeneratedRegex(@"^level completed: number=(\d+) success=true earned=\d+ balance=\d+ earrings=(\d+)$")]
    private static partial Regex LevelLine();

    [Fact]
    public async Task Autoplay_plays_five_levels_through_both_end_zones_carrying_earrings_in()
    {
        using var dir = new TempFolder();
        var run = await AppRun.RunAsync(["--headless", "--autoplay", "--levels", "5", "--data-dir", dir.Path, "--offline"]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Equal(5, run.LevelLines.Count);
        var carried = new List<int>();
        foreach (var (line, i) in run.LevelLines.Select((l, i) => (l, i)))
        {
            var m = LevelLine().Match(line);
            Assert.True(m.Success, line);
            Assert.Equal(i + 1, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            carried.Add(int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
        }
        // Every level has pickups to steer for; an autoplay that missed them all would carry none.
        Assert.All(carried, k => Assert.True(k > 0, $"earrings carried per level: {string.Join(", ", carried)}"));
    }
}
