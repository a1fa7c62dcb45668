using System.Globalization;
using System.Text.RegularExpressions;
using Lustrava.Engine.Json;
using Lustrava.Engine.Storage;
using Lustrava.GmServer.Admin;
using Lustrava.GmServer.Faults;
using TavrinGM;

namespace Lustrava.Gm.Tests.Client;

/// <summary>The real app, headless, playing the real levels against the stand-in server.</summary>
public sealed partial class SessionRunTests
{
    internal static readonly TimeSpan RunLimit = TimeSpan.FromSeconds(150);

    internal static List<string> Args(ServerContext server, string dataDir, params string[] more) =>
    [
        "--headless", "--autoplay", "--data-dir", dataDir,
        "--gm-url", server.Host.TrackerUrl, "--gm-root-cert", server.Host.RootCertificatePath, .. more,
    ];

    internal static Dictionary<string, string> Credentials() => new()
    {
        [TavGmClientSettings.GameIdVariable] = ServerContext.GameId.ToString(CultureInfo.InvariantCulture),
        [TavGmClientSettings.SecretKeyVariable] = ServerContext.SecretKey,
    };

    [Fact]
    public async Task Five_minutes_with_a_pause_the_server_holds_the_foreground_seconds_within_one_per_report()
    {
        await using var server = await ServerContext.StartAsync();
        using var dir = new TempFolder();
        await using var app = AppRun.Start(Args(server, dir.Path, "--ads", "--levels", "8", "--pause", "150,20"), Credentials());
        Assert.Equal(0, await app.WaitForExitAsync(RunLimit));

        var log = await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log"));
        var line = HeadlessLine().Match(log);
        Assert.True(line.Success, "no headless line in the log");
        // At 60 frames a second, 18600 frames are 310 s; with 285 s in the foreground, 25 s are
        // left over, inside the 20 to 40 allowed below.
        var frames = long.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture);
        var foreground = double.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(foreground, 240, 600);
        // The pause's 20 s went by in frames and are not play; the rest is the start before the GM client was ready.
        Assert.InRange(frames / 60.0 - foreground, 20, 40);

        var player = Assert.Single(server.Host.Data.GetPlayers()).PlayerId;
        var summary = SessionSummary.Of(server.Host.Data, player);
        Assert.True(summary.Entries >= 9, $"{summary.Entries} entries");
        // The tolerance grows with the number of reports: 10 entries and 285 s in the foreground
        // allow a stored sum from 275 to 295.
        Assert.InRange(summary.Seconds, foreground - summary.Entries, foreground + summary.Entries);
        // The rewarded videos of the result panel counted, by format and as the network's impression.
        Assert.True(summary.Impressions >= 2, $"{summary.Impressions} impressions");
        Assert.All(server.Host.Data.GetSessionData(player), e => Assert.True(e.Confirmed, e.Key + " not confirmed"));
    }

    [Fact]
    public async Task Entries_queued_when_the_app_is_killed_arrive_once_after_the_restart()
    {
        await using var server = await ServerContext.StartAsync();
        // The fault covers the session reports alone. The player must still be registered, since
        // the checks below look that player up on the server.
        server.Host.SetFault(new GmFault(GmFaultMode.Down, "/updateSessionData"));
        using var dir = new TempFolder();
        await using (var first = AppRun.Start(Args(server, dir.Path), Credentials()))
        {
            Assert.True(await first.WaitForLevelsAsync(3, RunLimit), first.Errors);
            // A kill gives the app no orderly exit, so just what it had already written to the
            // store survives.
            await first.KillAsync();
        }
        List<string> queued;
        using (var store = KeyValueStore.Open(Path.Combine(dir.Path, "store.db")))
        {
            // A missing key reads as "{}", and a null result becomes an empty list, which the
            // NotEmpty check rejects.
            var queue = JsonFields.Deserialize<SentSessionDataContainer>(store.GetString(TavGmSessionReporting.SentImpressionDataKey, "{}"));
            queued = [.. queue?.SentImpressionDataList.Select(e => e.Key) ?? []];
        }
        // While the reports fail the interval stands still: the first entry waits, and the seconds since in the counter.
        Assert.NotEmpty(queued);
        Assert.Empty(server.Host.Data.GetSessionData(server.Host.Data.GetPlayers().Single().PlayerId));

        server.Host.ClearFault();
        // The same data folder hands the queue of the killed run to this one.
        await using (var second = AppRun.Start(Args(server, dir.Path, "--levels", "1"), Credentials()))
        {
            Assert.Equal(0, await second.WaitForExitAsync(RunLimit));
        }
        var stored = server.Host.Data.GetSessionData(server.Host.Data.GetPlayers().Single().PlayerId);
        foreach (var key in queued)
        {
            // One stored entry per key is not enough: the receive count of 1 also rules out a
            // repeat merged under that key.
            var entry = Assert.Single(stored, e => e.Key == key);
            Assert.Equal(1, entry.ReceiveCount);
        }
    }

    [GeneratedRegex(@"headless: (\d+) frames, ([0-9.]+) s in the foreground")]
    private static partial Regex HeadlessLine();
}

/// <summary>The real app in a window against the stand-in server; a class of its own, as it runs long, beside the headless runs.</summary>
public sealed class SessionRunWindowTests
{
    /// <summary>
    /// A stored setting of 7, applied once the GM client starts, draws the scene into a render
    /// texture of 15/18 of the 540 x 960 window: 450 x 800.
    /// </summary>
    [WindowFact]
    public async Task A_stored_quality_of_7_draws_the_window_scene_at_15_18_of_its_size()
    {
        await using var server = await ServerContext.StartAsync();
        using var dir = new TempFolder();
        using (var store = KeyValueStore.Open(Path.Combine(dir.Path, "store.db")))
        {
            store.SetInt(TavGmLiveTune.QualitySettingKey, 7);
            store.Save();
        }
        var args = SessionRunTests.Args(server, dir.Path, "--levels", "1").Where(a => a != "--headless");
        await using var app = AppRun.Start(args, SessionRunTests.Credentials(), Needs.Display is null ? null : AppRun.XvfbRun);
        Assert.Equal(0, await app.WaitForExitAsync(SessionRunTests.RunLimit));
        Assert.Contains("quality 7, scene 450 x 800", await File.ReadAllTextAsync(Path.Combine(dir.Path, "lustrava.log")));
    }
}
