/*
 * Runs the load generator against real servers and checks from its report that each record sent
 * was stored once. One test uses a single SQLite server; the other kills one of two server
 * processes on a shared PostgreSQL database while clients are sending. Both take their settings
 * from Options and end in AssertStoredOnce. LoadCommandTests needs no server, as it only covers
 * command lines that must be refused.
 */
using Lustrava.GmServer.Load;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>Short, bounded load runs: the long ones are run by hand (bench/gm-load.sh).</summary>
[Collection(PostgresCollection.Name)]
public sealed class LoadRunTests(PostgresCluster cluster)
{
    [Fact]
    public async Task A_short_run_on_one_sqlite_server_stores_every_record_once()
    {
        await using var server = await ServerContext.StartAsync(o => o.TimeProvider = TimeProvider.System);
        var options = Options(server.Host.BaseUrl);
        options.RootCertificates.Add(server.Host.RootCertificatePath);
        options.VerifyDataDirectory = server.DataDirectory;

        var report = await LoadRun.RunAsync(options);

        AssertStoredOnce(report, options.Clients);
    }

    [PostgresFact]
    public async Task Clients_of_a_killed_server_go_on_at_the_other_and_nothing_is_lost_or_doubled()
    {
        var database = cluster.CreateDatabase();
        using var first = new TempFolder();
        using var second = new TempFolder();
        await using var a = await ServerProcess.StartAsync(first.Path, "--postgres", database);
        await using var b = await ServerProcess.StartAsync(second.Path, "--postgres", database);
        var options = Options(a.BaseUrl, b.BaseUrl);
        options.RootCertificates.Add(Path.Combine(first.Path, "gm-root-ca.pem"));
        // Each process has its own root certificate in its own folder; the clients need both to go
        // on at the second server.
        options.RootCertificates.Add(Path.Combine(second.Path, "gm-root-ca.pem"));
        options.VerifyPostgres = database;
        // The kill comes after about two seconds, which leaves about four for sending to the
        // surviving server.
        options.Duration = TimeSpan.FromSeconds(6);

        // Not awaited yet, so that the kill below falls in the middle of the run.
        var run = LoadRun.RunAsync(options);
        await Task.Delay(TimeSpan.FromSeconds(2));
        a.Process.Kill();
        var report = await run;

        Assert.True(a.Process.HasExited);
        // Without a failed attempt the checks below could pass although no client ever had to
        // change servers.
        Assert.True(report.Endpoints.Sum(e => e.FailedAttempts) > 0, "the kill met no request");
        AssertStoredOnce(report, options.Clients);
    }

    private static LoadOptions Options(params string[] urls)
    {
        var options = new LoadOptions
        {
            GameId = ServerContext.GameId,
            SecretKey = ServerContext.SecretKey,
            Clients = 12,
            Duration = TimeSpan.FromSeconds(3),
            Interval = TimeSpan.FromMilliseconds(100),
            Drain = TimeSpan.FromSeconds(20),
            RetryDelay = TimeSpan.FromMilliseconds(100),
            ReinitializeEvery = 4,
        };
        options.Urls.AddRange(urls);
        return options;
    }

    private static void AssertStoredOnce(LoadReport report, int clients)
    {
        var check = report.Check!;
        Assert.Equal(0, report.Unanswered);
        Assert.Equal((clients, 0, 0), (check.Players, check.DuplicatePlayerIds, check.IdMismatches));
        // Guards against an idle run, in which zero sent and zero stored would also be equal.
        Assert.True(check.ProgressSent > clients, $"only {check.ProgressSent} progress records sent");
        Assert.Equal((check.ProgressSent, 0L, 0L), (check.ProgressStored, check.ProgressDuplicates, check.ProgressMissing));
        Assert.Equal((check.EntriesSent, 0L, 0L), (check.EntriesStored, check.EntriesDuplicates, check.EntriesMissing));
        Assert.True(report.Passed);
        // More answers than clients means that some clients initialized again, while the player
        // count above shows that this made no second player.
        Assert.Contains(report.Endpoints, e => e.Path == "/initialize" && e.Answered > clients);
    }
}

public sealed class LoadCommandTests
{
    /// <summary>
    /// In turn: no URL, plain http, zero clients, a missing certificate file, a game id that is not
    /// a number, an option without its value and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--clients 5")]
    [InlineData("--url http://127.0.0.1:1 --game-id 5 --secret-key k")]
    [InlineData("--url https://127.0.0.1:1 --game-id 5 --secret-key k --clients 0")]
    [InlineData("--url https://127.0.0.1:1 --game-id 5 --secret-key k --root-cert /no/such.pem")]
    [InlineData("--url https://127.0.0.1:1 --game-id five --secret-key k")]
    [InlineData("--url")]
    [InlineData("--bogus 1")]
    public async Task Unusable_options_are_refused_before_anything_is_sent(string args)
    {
        using var error = new StringWriter();

        var code = await LoadCommand.RunAsync(args.Split(' '), TextWriter.Null, error);

        Assert.Equal(2, code);
        Assert.StartsWith("load: ", error.ToString(), StringComparison.Ordinal);
    }
}
