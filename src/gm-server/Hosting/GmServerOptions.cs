using System.Text.Json.Nodes;

namespace Lustrava.GmServer.Hosting;

/// <summary>
/// Everything the stand-in server needs to start. A plain class rather than a record so that
/// the secret key never ends up in a generated ToString.
/// </summary>
public sealed class GmServerOptions
{
    /// <summary>The only game id the server accepts.</summary>
    public int GameId { get; set; }

    /// <summary>The only secret key the server accepts. Never logged.</summary>
    public string SecretKey { get; set; } = "";

    /// <summary>The analytics collector's game key (in its URL); empty switches the collector off.</summary>
    public string AnalyticsGameKey { get; set; } = "";

    /// <summary>The key the collector checks request signatures with. Never logged or shown.</summary>
    public string AnalyticsSecretKey { get; set; } = "";

    /// <summary>Folder for the database and the certificates; created when missing.</summary>
    public string DataDirectory { get; set; } = "";

    /// <summary>
    /// A PostgreSQL connection string; when set, the data goes to that database (which several
    /// servers may share) instead of the SQLite file in <see cref="DataDirectory"/>. Never logged.
    /// </summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>How many of the newest requests the journal keeps.</summary>
    public int JournalMaxRows { get; set; } = Storage.JournalLimits.Default.MaxRows;

    /// <summary>How many bytes of stored fields the journal keeps, newest first.</summary>
    public long JournalMaxBytes { get; set; } = Storage.JournalLimits.Default.MaxBytes;

    /// <summary>Port on 127.0.0.1; 0 lets the system choose a free one.</summary>
    public int Port { get; set; }

    /// <summary>Token for the admin endpoint; null or empty switches the endpoint off.</summary>
    public string? AdminToken { get; set; }

    /// <summary>A/B test id handed to new players.</summary>
    public int AbTestId { get; set; } = 1;

    /// <summary>Number of A/B groups; new players get groups 1..count in turn.</summary>
    public int AbTestGroupCount { get; set; } = 2;

    /// <summary>
    /// Key the stand-in store front signs its test receipts with; a payment whose receipt it did
    /// not sign is refused. Empty accepts any receipt. Never logged.
    /// </summary>
    public string? ReceiptSigningKey { get; set; }

    /// <summary>Quality setting sent with the initialization answer; null sends none.</summary>
    public int? QualitySetting { get; set; }

    /// <summary>How long the slow fault mode holds an answer back.</summary>
    public TimeSpan SlowDelay { get; set; } = TimeSpan.FromSeconds(40);

    /// <summary>The "gameSettings" object of the initialization answer.</summary>
    public JsonObject GameSettings { get; set; } = DefaultGameSettings();

    /// <summary>The "settings" object (remote settings) of the initialization answer.</summary>
    public JsonObject RemoteSettings { get; set; } = DefaultRemoteSettings();

    /// <summary>Clock for "serverTime" and the stored time stamps.</summary>
    public TimeProvider TimeProvider { get; set; } = TimeProvider.System;

    /// <summary>Writes the server's log to standard error when true.</summary>
    public bool ConsoleLogging { get; set; }

    public static JsonObject DefaultGameSettings() => new()
    {
        ["trackProgress"] = true,
        ["pushEnabled"] = false,
        ["liveTuneEnabled"] = true,
        ["subscriptionEnabled"] = false,
        ["leaderboardEnabled"] = true,
        ["legacyMarketingEnabled"] = false,
    };

    public static JsonObject DefaultRemoteSettings() => new()
    {
        ["idfaAuthenticationOnInitialize"] = true,
        ["idfaAuthorizationInterval"] = 3,
        ["idfaAuthorizationInitialThreshold"] = 1,
        ["idfaAuthorizationEnabled"] = true,
        ["idfaAuthorizationWithCustomUi"] = false,
    };

    /// <summary>Throws with a clear message when the options cannot run a server.</summary>
    public void Validate()
    {
        if (GameId <= 0)
        {
            throw new ArgumentException("GmServer:GameId must be a positive integer.");
        }

        if (string.IsNullOrEmpty(SecretKey))
        {
            throw new ArgumentException("GmServer:SecretKey must not be empty.");
        }

        if (string.IsNullOrWhiteSpace(DataDirectory))
        {
            throw new ArgumentException("GmServer:DataDir must name a folder.");
        }

        if (File.Exists(DataDirectory))
        {
            throw new ArgumentException($"GmServer:DataDir names a file, not a folder: {DataDirectory}");
        }

        if (!string.IsNullOrWhiteSpace(PostgresConnectionString))
        {
            try
            {
                _ = new Npgsql.NpgsqlConnectionStringBuilder(PostgresConnectionString);
            }
            catch (Exception e) when (e is ArgumentException or KeyNotFoundException or FormatException)
            {
                // The text may hold a password, so it is not repeated here.
                throw new ArgumentException("GmServer:PostgresConnectionString is not a valid connection string.");
            }
        }

        if (Port is < 0 or > 65535)
        {
            throw new ArgumentException("GmServer:Port must be between 0 and 65535.");
        }

        if (JournalMaxRows < 1 || JournalMaxBytes < 1)
        {
            throw new ArgumentException("GmServer:JournalMaxRows and GmServer:JournalMaxBytes must be at least 1.");
        }

        if (AbTestGroupCount < 1)
        {
            throw new ArgumentException("GmServer:AbTestGroupCount must be at least 1.");
        }

        if (QualitySetting is < 1 or > 10)
        {
            throw new ArgumentException("GmServer:QualitySetting must be between 1 and 10.");
        }

        if (AnalyticsGameKey.Length > 0 && AnalyticsSecretKey.Length == 0)
        {
            throw new ArgumentException("GmServer:GameAnalytics:SecretKey must be set when GmServer:GameAnalytics:GameKey is.");
        }

        if (AnalyticsGameKey.Any(c => !char.IsAsciiLetterOrDigit(c) && c is not '-' and not '_'))
        {
            throw new ArgumentException("GmServer:GameAnalytics:GameKey may hold only letters, digits, '-' and '_'.");
        }

        if (SlowDelay < TimeSpan.Zero)
        {
            throw new ArgumentException("GmServer:SlowDelaySeconds must not be negative.");
        }
    }
}
