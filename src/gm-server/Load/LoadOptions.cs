namespace Lustrava.GmServer.Load;

/// <summary>What a load run sends, where, for how long, and where it checks the result.</summary>
public sealed class LoadOptions
{
    /// <summary>Server base URLs ("https://127.0.0.1:PORT"); clients start spread over them and move on when one fails.</summary>
    public List<string> Urls { get; } = [];

    /// <summary>PEM files of the roots the servers' certificates chain to.</summary>
    public List<string> RootCertificates { get; } = [];

    public int GameId { get; set; }

    public string SecretKey { get; set; } = "";

    public int Clients { get; set; } = 20;

    /// <summary>How long clients start new rounds.</summary>
    public TimeSpan Duration { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time between the starts of one client's rounds; zero sends the next round as soon as one ends.</summary>
    public TimeSpan Interval { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>The clock the run paces itself and times its requests by.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    /// <summary>How long after <see cref="Duration"/> unanswered requests are still retried before they count as lost.</summary>
    public TimeSpan Drain { get; set; } = TimeSpan.FromSeconds(30);

    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan RequestTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Every this many rounds a client initializes again, as a relaunched game does.</summary>
    public int ReinitializeEvery { get; set; } = 10;

    /// <summary>The database to check afterwards: a PostgreSQL connection string...</summary>
    public string? VerifyPostgres { get; set; }

    /// <summary>...or the data folder of a SQLite server. Neither: no check.</summary>
    public string? VerifyDataDirectory { get; set; }

    /// <summary>Names this run's devices, so that runs against one database do not meet.</summary>
    public string RunId { get; set; } = Guid.NewGuid().ToString("N")[..8];

    public void Validate()
    {
        if (Urls.Count == 0 || Urls.Any(u => !Uri.TryCreate(u, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException("Give one or more --url https://127.0.0.1:PORT.");
        }

        if (RootCertificates.FirstOrDefault(p => !File.Exists(p)) is { } missing)
        {
            throw new ArgumentException($"No root certificate file {missing}.");
        }

        if (GameId <= 0 || SecretKey.Length == 0)
        {
            throw new ArgumentException("--game-id and the secret key (GmServer__SecretKey or --secret-key) are needed.");
        }

        if (Clients is < 1 or > 10_000 || Duration <= TimeSpan.Zero || Duration > TimeSpan.FromHours(1)
            || Interval < TimeSpan.Zero || Drain < TimeSpan.Zero || Drain > TimeSpan.FromMinutes(10) || ReinitializeEvery < 1)
        {
            throw new ArgumentException("--clients 1..10000, --seconds up to 3600, --interval-ms and --drain-seconds (up to 600) not negative.");
        }
    }
}
