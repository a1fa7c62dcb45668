/*
 * Runs the whole app as a separate process and compares three views of the same play: the levels
 * the app reports, the progress level in its store.db and the steps the GM server holds. The first
 * test lets the app start its own server, while the other two host one in the test and pass its
 * address and credentials. Stores on disk are read only once the app has ended. The fault test
 * uses one data folder for its four runs, so player and progress carry over from each run to the
 * next.
 */
using Lustrava.Engine.Storage;
using Lustrava.GmServer.Faults;
using Lustrava.GmServer.Storage;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

public sealed class AppRunTests
{
    private static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(150);

    [Fact]
    public async Task Default_run_starts_the_stand_in_server_which_then_holds_the_new_players_steps()
    {
        using var dir = new TempFolder();
        await using var app = AppRun.Start(["--headless", "--autoplay", "--levels", "3", "--data-dir", dir.Path]);
        Assert.Equal(0, await app.WaitForExitAsync(RunLimit));
        Assert.Equal(3, app.LevelsCompleted);

        using var store = GmStore.Open(Path.Combine(dir.Path, "gm-server"), TimeProvider.System, readOnly: true);
        var player = Assert.Single(store.GetPlayers());
        Assert.Equal(["GameStart", "L001", "L002", "L003"], store.GetProgress(player.PlayerId).Select(p => p.StepName));
        // A count of 1 per step shows that an undisturbed run delivers each step once.
        Assert.All(store.GetProgress(player.PlayerId), p => Assert.Equal(1, p.StepCount));
        Assert.DoesNotContain("lustrava-dev-secret-change-me", await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log")));
    }

    [Fact]
    public async Task Offline_run_sends_nothing_and_keeps_the_steps_for_later()
    {
        await using var server = await ServerContext.StartAsync();
        using var dir = new TempFolder();
        // The server is up and its address is passed, so an empty request list shows that
        // --offline held the requests back.
        await using var app = AppRun.Start(
            ["--headless", "--autoplay", "--levels", "2", "--data-dir", dir.Path, "--offline", "--gm-url", server.Host.TrackerUrl],
            Credentials(server));
        Assert.Equal(0, await app.WaitForExitAsync(RunLimit));
        Assert.Empty(server.Host.Data.GetRequests());
        // The progress level starts at 1 and names the next level to finish, so two finished
        // levels leave 3.
        Assert.Equal(3, ReadProgressLevel(dir.Path));
    }

    /// <summary>
    /// 50 levels against the server while it cycles through its fault modes, the app killed three
    /// times on the way: every finished step reaches the server, and a step is counted twice only
    /// when it was in the batch a kill cut off.
    /// </summary>
    [Fact]
    public async Task Fifty_levels_through_faults_and_three_kills_lose_no_step()
    {
        await using var server = await ServerContext.StartAsync();
        using var dir = new TempFolder();
        // There is no --levels here, so a run plays on until it is killed; only the last run adds
        // a limit.
        var args = new List<string>
        {
            "--headless", "--autoplay", "--data-dir", dir.Path,
            "--gm-url", server.Host.TrackerUrl, "--gm-root-cert", server.Host.RootCertificatePath,
        };
        // The fixed seed repeats the same kill delays in each test run, though the moment they hit
        // in the app still varies.
        var random = new Random(20310304);
        GmFault[] faults =
        [
            new(GmFaultMode.Down, Count: 3),
            new(GmFaultMode.Slow, "/initialize", Count: 1),
            new(GmFaultMode.MalformedJson, Count: 2),
            GmFault.ProgressRetry(count: 3),
            new(GmFaultMode.ServerError, Count: 2),
        ];
        using var stop = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var cycling = Task.Run(async () =>
        {
            // Forty turns over five faults make eight rounds, at 150 ms a turn about six seconds
            // in all.
            for (var i = 0; i < 40 && !stop.IsCancellationRequested; i++)
            {
                server.Host.SetFault(faults[i % faults.Length]);
                // A cancelled delay would throw; the empty continuation swallows that, so the loop
                // ends by its condition and ClearFault still runs.
                await Task.Delay(150, stop.Token).ContinueWith(_ => { });
            }
            server.Host.ClearFault();
        });

        // Holds, for each kill, the highest batch number the server had by then: the batch whose
        // reply the app may not have seen and may send again.
        var cutBatches = new List<long>();
        var levels = 0;
        // The segments add up to 37, so 13 levels remain for the last run if no killed run plays
        // past its segment.
        foreach (var segment in new[] { 12, 13, 12 })
        {
            await using var app = AppRun.Start(args, Credentials(server));
            Assert.True(await app.WaitForLevelsAsync(segment, RunLimit), app.Errors);
            await Task.Delay(random.Next(0, 40));
            await app.KillAsync();
            levels += app.LevelsCompleted;
            // A request the killed app had already sent may still be handled: let the server finish it.
            await Task.Delay(500);
            cutBatches.Add(LastBatch(server));
        }
        // The faults must be cleared before the last run, which has to deliver what the earlier
        // runs could not.
        await cycling;
        // A killed run may have played past its segment before the kill landed; the last run still quits on its own.
        var remaining = Math.Max(1, 50 - levels);
        await using (var last = AppRun.Start([.. args, "--levels", remaining.ToString(System.Globalization.CultureInfo.InvariantCulture)], Credentials(server)))
        {
            var exit = await last.WaitForExitAsync(RunLimit);
            Assert.True(exit == 0, $"exit code {exit}: {last.Errors}");
            levels += last.LevelsCompleted;
        }
        Assert.True(levels >= 50, $"{levels} levels played");

        var counter = ReadProgressLevel(dir.Path);
        // The counter names the next level, so the finished ones end at counter - 1: a counter of
        // 51 stands for GameStart and L001 to L050.
        var finished = new[] { "GameStart" }.Concat(Enumerable.Range(1, counter - 1).Select(TavGmPlayerProgress.StepNameOf)).ToList();
        // Each of the three kills may hide one level that was saved but not yet reported, hence
        // the margin of 3.
        Assert.InRange(counter - 1, levels, levels + 3);
        // A second player here would mean that a kill lost the player's identity and the next run
        // registered anew.
        var player = Assert.Single(server.Host.Data.GetPlayers());
        var received = server.Host.Data.GetProgress(player.PlayerId);
        foreach (var step in finished)
        {
            var copies = received.Where(r => r.StepName == step).ToList();
            Assert.True(copies.Count > 0, step + " never reached the server");
            // The copy with the lowest batch is the first delivery. If L012 arrived in batches 7
            // and 8, then 7 must be a batch noted at a kill; otherwise the step was sent twice
            // without cause.
            if (copies.Sum(c => c.StepCount) > 1)
                Assert.Contains(copies.Min(c => c.Batch), cutBatches);
        }
        Assert.All(received, r => Assert.Contains(r.StepName, finished));
        Assert.DoesNotContain(received, r => r.Status != 1);
    }

    private static Dictionary<string, string> Credentials(ServerContext server) => new()
    {
        ["LUSTRAVA_ASSETS"] = QuickLevels.AssetsFolder,
        [TavGmClientSettings.GameIdVariable] = ServerContext.GameId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [TavGmClientSettings.SecretKeyVariable] = ServerContext.SecretKey,
    };

    /// <summary>
    /// Max throws on an empty sequence of numbers, so a server without progress yields 0.
    /// </summary>
    private static long LastBatch(ServerContext server) =>
        server.Host.Data.GetPlayers().SelectMany(p => server.Host.Data.GetProgress(p.PlayerId)).Select(p => p.Batch).DefaultIfEmpty(0).Max();

    private static int ReadProgressLevel(string dataDir)
    {
        // Opens the app's own store file, so call it only after the app has ended. A store without
        // the key reads as 1, the level of a fresh player.
        using var store = KeyValueStore.Open(Path.Combine(dataDir, "store.db"));
        return store.GetInt(TavGmPlayerProgress.ProgressLevelKey, 1);
    }
}
