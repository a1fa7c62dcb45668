/*
 * Drives a whole load run: it builds one HttpClient and one LoadStats shared by the simulated
 * clients, runs them concurrently to a common deadline, and gathers their counts into a
 * LoadReport. The database check comes only after every client has ended, when their lists no
 * longer change.
 */
using System.Security.Cryptography.X509Certificates;

namespace Lustrava.GmServer.Load;

/// <summary>Runs the clients of <see cref="LoadOptions"/> to the end, then checks the database.</summary>
public static class LoadRun
{
    public static async Task<LoadReport> RunAsync(LoadOptions options, CancellationToken cancel = default)
    {
        options.Validate();
        using var http = CreateClient(options);
        var stats = new LoadStats();
        var clients = Enumerable.Range(0, options.Clients).Select(i => new LoadClient(i, options, http, stats)).ToList();
        var started = options.Time.GetTimestamp();
        var roundsEnd = options.Time.GetUtcNow().UtcDateTime + options.Duration;
        // With the default 10 s duration and 30 s drain, new rounds start until second 10 and
        // failed requests are retried until second 40.
        var lastMoment = roundsEnd + options.Drain;
        // Seeding by index gives each client its own repeatable random sequence.
        await Task.WhenAll(clients.Select((c, i) => Task.Run(() => c.RunAsync(roundsEnd, lastMoment, new Random(i)), cancel)));
        // Includes the time spent draining, so long retries lower the requests per second.
        var elapsed = options.Time.GetElapsedTime(started);
        var check = options.VerifyPostgres is not null || options.VerifyDataDirectory is not null
            ? LoadCheck.Run(options, clients)
            : null;
        return new LoadReport(
            options.Clients,
            options.Urls.Count,
            elapsed,
            stats.Figures(elapsed),
            clients.Sum(c => c.Unanswered),
            clients.Sum(c => c.RepeatedBatches),
            check);
    }

    private static HttpClient CreateClient(LoadOptions options)
    {
        // Each client sends one request at a time, so one connection per client means none waits
        // for another's even when all use the same server.
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxConnectionsPerServer = Math.Max(options.Clients, 2),
            ConnectTimeout = TimeSpan.FromSeconds(5),
        };
        if (options.RootCertificates.Count > 0)
        {
            // Custom root trust accepts chains ending in the listed roots instead of the system's;
            // with no roots given, the platform's default validation stays in force.
            var policy = new X509ChainPolicy
            {
                TrustMode = X509ChainTrustMode.CustomRootTrust,
                RevocationMode = X509RevocationMode.NoCheck,
            };
            foreach (var path in options.RootCertificates)
            {
                policy.CustomTrustStore.Add(X509Certificate2.CreateFromPem(File.ReadAllText(path)));
            }

            handler.SslOptions.CertificateChainPolicy = policy;
        }

        // LoadClient puts its own timeout on each request, so the client-wide one is switched off.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
