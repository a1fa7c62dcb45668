using System.Globalization;
using System.Text.RegularExpressions;
using Lustrava.Engine.Storage;
using TavrinGM;
using Xunit.Abstractions;

namespace Lustrava.Gm.Tests.Client;

/// <summary>What a level line says is done survives a kill or a signal that comes right after it.</summary>
public sealed partial class DurabilityTests
{
    private const int SigHup = 1;
    private const int SigInt = 2;
    internal const int SigKill = 9;
    private const int SigTerm = 15;
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(120);

    [GeneratedRegex(@"^level completed: number=(\d+) success=(true|false) earned=(\d+) balance=(\d+) earrings=\d+$")]
    private static partial Regex LineFormat();

    internal sealed record Line(int Number, bool Success, int Earned, int Balance);

    internal static Line Parse(string text)
    {
        var m = LineFormat().Match(text);
        Assert.True(m.Success, "not a level line: " + text);
        return new Line(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value == "true",
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture));
    }

    internal static List<string> Args(ServerContext server, string dataDir) =>
    [
        "--headless", "--autoplay", "--data-dir", dataDir,
        "--gm-url", server.Host.TrackerUrl, "--gm-root-cert", server.Host.RootCertificatePath,
    ];

    internal static Dictionary<string, string> Environment(ServerContext server) => new()
    {
        ["LUSTRAVA_ASSETS"] = QuickLevels.AssetsFolder,
        [TavGmClientSettings.GameIdVariable] = ServerContext.GameId.ToString(CultureInfo.InvariantCulture),
        [TavGmClientSettings.SecretKeyVariable] = ServerContext.SecretKey,
    };

    /// <summary>The next start must play the level after <paramref name="last"/>, on top of its balance.</summary>
    internal static async Task AssertNextStartContinuesAsync(ServerContext server, string dataDir, Line last)
    {
        await using var next = AppRun.Start([.. Args(server, dataDir), "--levels", "1"], Environment(server));
        Assert.Equal(0, await next.WaitForExitAsync(RunLimit));
        AssertFollows(last, Parse(Assert.Single(next.LevelLines)));
    }

    /// <summary>
    /// <paramref name="first"/>, the first line of a new run, follows <paramref name="last"/>, the last of
    /// the run before: the printed level is not played again and its balance is kept. One more level
    /// may lie between them: it was saved, but the process ended before its line came out. True then.
    /// </summary>
    internal static bool AssertFollows(Line last, Line first)
    {
        var next = last.Number + (last.Success ? 1 : 0);
        Assert.InRange(first.Number, next, next + 1);
        if (first.Number == next)
        {
            Assert.Equal(last.Balance + first.Earned, first.Balance);
            return false;
        }
        // A reward is 100 to 199 coins, five times that at most with the multiplier.
        Assert.InRange(first.Balance - first.Earned - last.Balance, 100, 5 * 199);
        return true;
    }

    [Theory]
    [InlineData(SigKill)]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    [InlineData(SigHup)]
    public async Task A_signal_right_after_a_level_line_loses_nothing_and_a_quit_signal_exits_0(int signal)
    {
        await using var server = await ServerContext.StartAsync();
        using var dir = new TempFolder();
        await using var app = AppRun.Start(Args(server, dir.Path), Environment(server));
        app.LevelPrinted = line =>
        {
            if (Parse(line).Number == 2) app.Signal(signal);
        };
        var code = await app.WaitForExitAsync(RunLimit);
        Assert.NotNull(code);
        if (signal != SigKill) Assert.True(code == 0, $"exit code {code}; {app.Errors}");
        var last = Parse(app.LevelLines[^1]);
        Assert.True(last.Number >= 2);
        await AssertNextStartContinuesAsync(server, dir.Path, last);
    }

    [Fact]
    public async Task A_terminated_default_run_stops_its_stand_in_server_and_exits_0()
    {
        using var dir = new TempFolder();
        await using var app = AppRun.Start(["--headless", "--autoplay", "--data-dir", dir.Path],
            new Dictionary<string, string> { ["LUSTRAVA_ASSETS"] = QuickLevels.AssetsFolder });
        app.LevelPrinted = line =>
        {
            if (Parse(line).Number == 1) app.Signal(SigTerm);
        };
        Assert.Equal(0, await app.WaitForExitAsync(RunLimit));
        var serverData = Path.Combine(dir.Path, "gm-server");
        Assert.Empty(ProcessesMentioning(serverData));
    }

    /// <summary>Ids of the processes whose command line mentions <paramref name="text"/>.</summary>
    private static List<int> ProcessesMentioning(string text)
    {
        var found = new List<int>();
        foreach (var d in Directory.GetDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(d), out var pid)) continue;
            try
            {
                if (File.ReadAllText(Path.Combine(d, "cmdline")).Contains(text, StringComparison.Ordinal)) found.Add(pid);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
        return found;
    }
}

/// <summary>Kills at random moments; a class of its own, as it runs long, beside the signal runs.</summary>
public sealed class KillDurabilityTests(ITestOutputHelper output)
{
    /// <summary>
    /// Thirty kills in three lanes of ten that run side by side, each lane a player of its own with
    /// its own server and data folder, so the kills take a third of the time they would one by one.
    /// </summary>
    [Fact]
    public async Task Thirty_kills_at_random_moments_lose_no_printed_level_and_keep_the_server_in_step()
    {
        var lanes = await Task.WhenAll(Enumerable.Range(0, 3).Select(lane => KillsAsync(10, 20261224 + lane)));
        foreach (var lane in lanes) output.WriteLine(lane);
    }

    /// <summary>A lane of <paramref name="kills"/> kills; what it saw, as a line for the test's output.</summary>
    private static async Task<string> KillsAsync(int kills, int seed)
    {
        var printed = 0;
        var unprinted = 0;
        await using var server = await ServerContext.StartAsync();
        using var dir = new TempFolder();
        var random = new Random(seed);
        DurabilityTests.Line? last;
        // The kill moments stretch with the time this machine now takes to the first level end, up to
        // three times, so a loaded machine also gets kills across level ends, not only during start-ups.
        double pace;
        await using (var first = AppRun.Start(DurabilityTests.Args(server, dir.Path), DurabilityTests.Environment(server)))
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            Assert.True(await first.WaitForLevelsAsync(1, AppRun.DefaultLimit), "the first run completed no level; stderr: " + first.Errors);
            pace = Math.Clamp(started.Elapsed.TotalSeconds / 2, 1, 3);
            first.Signal(DurabilityTests.SigKill);
            Assert.True(await first.WaitForExitAsync(TimeSpan.FromSeconds(60)) is not null, "the killed app did not end within 60 s");
            last = first.LevelLines.Select(DurabilityTests.Parse).Last();
        }
        for (var k = 0; k < kills; k++)
        {
            await using var app = AppRun.Start(DurabilityTests.Args(server, dir.Path), DurabilityTests.Environment(server));
            await Task.Delay(TimeSpan.FromMilliseconds(random.Next(300, 2500) * pace));
            app.Signal(DurabilityTests.SigKill);
            Assert.True(await app.WaitForExitAsync(TimeSpan.FromSeconds(60)) is not null, "the killed app did not end within 60 s");
            var lines = app.LevelLines.Select(DurabilityTests.Parse).ToList();
            printed += lines.Count;
            if (lines.Count > 0 && DurabilityTests.AssertFollows(last, lines[0])) unprinted++;
            if (lines.Count > 0) last = lines[^1];
        }
        await DurabilityTests.AssertNextStartContinuesAsync(server, dir.Path, last);

        using var store = KeyValueStore.Open(Path.Combine(dir.Path, "store.db"));
        Assert.Empty(Directory.GetFiles(dir.Path, "store.db.corrupt-*"));
        var level = store.GetInt("PlayerLevel", 1);
        Assert.Equal(level, store.GetInt(TavGmPlayerProgress.ProgressLevelKey, 1));
        var player = Assert.Single(server.Host.Data.GetPlayers());
        var names = server.Host.Data.GetProgress(player.PlayerId).Select(p => p.StepName).Where(n => n != "GameStart").Distinct().Order().ToList();
        // Every step the server holds is a level the game finished; none lies ahead of it.
        // By number: past level 999 the names no longer sort as the levels do ("L111" after "L1104").
        Assert.All(names, n => Assert.True(StepLevel(n) < level, $"{n} is ahead of level {level}"));
        // The last level's step went out as the last run quit, or, when the quit's short wait for
        // it ran out (a loaded machine), is still kept for the next launch to send: never neither.
        var lastStep = TavGmPlayerProgress.StepNameOf(level - 1);
        var kept = store.GetString(TavGmPlayerProgress.PlayerProgressKey);
        Assert.True(names.Contains(lastStep) || kept.Contains(lastStep, StringComparison.Ordinal),
            $"{lastStep} is neither on the server ({string.Join(", ", names)}) nor kept to be sent ({kept})");
        return $"seed {seed}: kill moments stretched {pace:F1} times; {kills} kills, {printed} level lines printed, " +
            $"{unprinted} levels saved whose line the kill cut off, last level {last.Number}";
    }

    private static int StepLevel(string name) =>
        name.StartsWith('L') && int.TryParse(name.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new Xunit.Sdk.XunitException($"the server holds a step {name} that names no level");
}
