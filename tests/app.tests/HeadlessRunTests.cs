/*
 * Runs the whole app without a window and checks what it leaves behind. HeadlessRunTests looks at
 * the store: progress continues between runs, a file that is no database is set aside, and a
 * killed process leaves a store that opens. HeadlessRunOutputTests borrows the Headless arguments
 * and checks the frame CSV, the log summary and the messages for a missing display, bad level
 * templates and bad options. Tests have a TempFolder each where they need files, and runs that
 * share one follow one another, because a folder serves one running app at a time.
 */
using Microsoft.Data.Sqlite;

namespace Lustrava.App.Tests;

public sealed class HeadlessRunTests
{
    /// <summary>
    /// Names that must appear as keys in the store after play; their values are not checked.
    /// </summary>
    private static readonly string[] StatKeys =
        ["CurrencyAmount", "PlayerLevel", "FirstLevelCompleted", "Vibration", "LeaderboardLeagueTypeIndex", "LeaderboardPosition"];

    internal static string[] Headless(string dataDir, int levels) =>
        ["--headless", "--autoplay", "--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dataDir, "--offline"];

    /// <summary>
    /// Reads the store into key and value pairs without knowing its schema: the first table listed
    /// is taken, its first column is the key and its last the value. A null value becomes an empty
    /// string, and a repeated key keeps the later row.
    /// </summary>
    private static Dictionary<string, string> ReadStore(string dataDir)
    {
        // Read-only mode keeps the check from creating or changing the store. Without pooling, the
        // file is closed on dispose, before the folder is deleted.
        using var c = new SqliteConnection($"Data Source={Path.Combine(dataDir, "store.db")};Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT name FROM sqlite_master WHERE type = 'table'";
        var table = (string)cmd.ExecuteScalar()!;
        cmd.CommandText = $"SELECT * FROM \"{table}\"";
        using var r = cmd.ExecuteReader();
        var keys = new Dictionary<string, string>();
        while (r.Read()) keys[r.GetString(0)] = r.GetValue(r.FieldCount - 1)?.ToString() ?? "";
        return keys;
    }

    [Fact]
    public async Task Two_runs_continue_where_the_first_stopped_and_the_store_holds_every_statistic()
    {
        using var dir = new TempFolder();
        var first = await AppRun.RunAsync(Headless(dir.Path, 3));
        Assert.True(first.ExitCode == 0, first.StdErr);
        Assert.Equal(3, first.LevelLines.Count);
        Assert.StartsWith("level completed: number=1 success=true earned=", first.LevelLines[0], StringComparison.Ordinal);

        // The first run finished levels 1 to 3, so a single further level must be number 4.
        var second = await AppRun.RunAsync(Headless(dir.Path, 1));
        Assert.True(second.ExitCode == 0, second.StdErr);
        Assert.StartsWith("level completed: number=4 ", Assert.Single(second.LevelLines), StringComparison.Ordinal);

        var store = ReadStore(dir.Path);
        foreach (var k in StatKeys) Assert.True(store.ContainsKey(k), "store lacks " + k);
        Assert.True(File.Exists(Path.Combine(dir.Path, "lustrava.log")));
    }

    [Fact]
    public async Task A_store_that_is_not_a_database_is_moved_aside_and_the_game_plays_on()
    {
        using var dir = new TempFolder();
        await File.WriteAllTextAsync(Path.Combine(dir.Path, "store.db"), "this is not a database, just text");
        var run = await AppRun.RunAsync(Headless(dir.Path, 1));
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.Single(run.LevelLines);
        Assert.Contains("started a fresh store", run.StdErr, StringComparison.Ordinal);
        Assert.Single(Directory.GetFiles(dir.Path, "store.db.corrupt-*"));
    }

    [Fact]
    public async Task Killing_the_process_at_any_moment_leaves_a_store_that_opens()
    {
        using var dir = new TempFolder();
        // The fixed seed repeats the same delays on every test run, each from 400 to 1999 ms.
        var rng = new Random(20261223);
        for (var round = 0; round < 3; round++)
        {
            // All rounds use one folder, so each start also has to open the store that the
            // previous kill left behind.
            await using var app = AppRun.Start(["--headless", "--autoplay", "--data-dir", dir.Path, "--offline"]);
            await Task.Delay(TimeSpan.FromMilliseconds(400 + rng.Next(1600)));
            await app.KillAsync();
        }
        var after = await AppRun.RunAsync(Headless(dir.Path, 1));
        Assert.True(after.ExitCode == 0, after.StdErr);
        // Exit code 0 alone would not prove the store survived, since the app also plays on after
        // replacing a broken one.
        Assert.DoesNotContain("started a fresh store", after.StdErr, StringComparison.Ordinal);
        Assert.Empty(Directory.GetFiles(dir.Path, "store.db.corrupt-*"));
        Assert.Single(after.LevelLines);
    }
}

/// <summary>What a headless run says and writes on request or on bad input; beside the runs on one store, as a class of its own.</summary>
public sealed class HeadlessRunOutputTests
{
    [Fact]
    public async Task A_frame_csv_on_request_covers_every_phase_and_the_log_ends_with_the_figures_per_phase()
    {
        using var dir = new TempFolder();
        // The test does not create the "frames" folder, so the app has to make it.
        var csv = Path.Combine(dir.Path, "frames", "frames.csv");
        var run = await AppRun.RunAsync([.. HeadlessRunTests.Headless(dir.Path, 1), "--frame-csv", csv]);
        Assert.True(run.ExitCode == 0, run.StdErr);
        var lines = await File.ReadAllLinesAsync(csv);
        Assert.Equal("frame,phase,ms,cpu_ms,draws,alloc_bytes", lines[0]);
        // The first line is the header, and the phase is the second column.
        var phases = lines.Skip(1).Select(l => l.Split(',')[1]).ToList();
        // Frames come in play order: loading, running, end zone, result panel, and a cover again.
        var order = phases.Distinct().ToList();
        // Distinct lists phases by first appearance, so one that returns later does not move.
        // Take(4) allows for further phases after the result panel.
        Assert.Equal(["loading", "running", "end zone", "result panel"], order.Take(4));
        Assert.True(phases.Count(p => p == "running") > 60, "too few running frames");
        // Frames count from 0. With 500 frames the file has 501 lines, the last one numbered 499,
        // and the log summary must say 500.
        Assert.Equal(lines.Length - 2, int.Parse(lines[^1].Split(',')[0], System.Globalization.CultureInfo.InvariantCulture));

        var log = await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log"));
        // Single also fails if the summary was written twice.
        var summary = log.Split('\n').Single(l => l.Contains("headless frames: ", StringComparison.Ordinal));
        Assert.Contains($"headless frames: {lines.Length - 1} frames", summary, StringComparison.Ordinal);
        foreach (var phase in new[] { "running", "end zone", "result panel" })
            Assert.Matches($"; {phase} \\d+ frames median [0-9.]+ p95 [0-9.]+ p99 [0-9.]+ worst [0-9.]+ ms", summary);
    }

    [Fact]
    public async Task The_frame_csv_can_be_asked_for_through_the_environment()
    {
        using var dir = new TempFolder();
        var csv = Path.Combine(dir.Path, "env.csv");
        var run = await AppRun.RunAsync(HeadlessRunTests.Headless(dir.Path, 1), new Dictionary<string, string> { ["LUSTRAVA_FRAME_CSV"] = csv });
        Assert.True(run.ExitCode == 0, run.StdErr);
        Assert.True(File.ReadLines(csv).Count() > 100);
    }

    [Fact]
    public async Task Without_a_display_the_app_says_how_to_run_it()
    {
        using var dir = new TempFolder();
        // Both display variables are removed, so the result is the same on a developer's desktop
        // and on a build machine.
        var run = await AppRun.RunAsync(["--data-dir", dir.Path],
            unset: ["DISPLAY", "WAYLAND_DISPLAY"]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("no display", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("--headless", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("xvfb-run", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public async Task When_no_level_template_loads_the_app_says_so_and_exits_2()
    {
        using var dir = new TempFolder();
        var assets = Path.Combine(dir.Path, "assets", "Levels");
        Directory.CreateDirectory(assets);
        // Valid JSON, but "track" is a number where an object is required, so the loader must name
        // the field and not just report a parse error.
        await File.WriteAllTextAsync(Path.Combine(assets, "Level_Meadow.json"), "{ \"track\": 5 }");
        var run = await AppRun.RunAsync(HeadlessRunTests.Headless(dir.Path, 1),
            new Dictionary<string, string> { ["LUSTRAVA_ASSETS"] = Path.Combine(dir.Path, "assets") });
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("Levels/Level_Meadow.json: field 'track' must be an object", run.StdErr, StringComparison.Ordinal);
        // This template was never written to the folder, so a missing file must be named as well
        // as a malformed one.
        Assert.Contains("Levels/Level_Harbor.json", run.StdErr, StringComparison.Ordinal);
        Assert.Contains("no level template could be loaded", run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a count of zero, a count that is no number, an unknown option and an option without
    /// its value.
    /// </summary>
    [Theory]
    [InlineData("--levels", "0")]
    [InlineData("--levels", "x")]
    [InlineData("--bogus", "")]
    [InlineData("--frame-csv", "")]
    public async Task Bad_options_print_the_usage_and_exit_2(string option, string value)
    {
        // An empty value means the option is passed alone, not followed by an empty argument.
        var args = value.Length > 0 ? new[] { option, value } : new[] { option };
        var run = await AppRun.RunAsync(args);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("usage: lustrava", run.StdErr, StringComparison.Ordinal);
    }
}
