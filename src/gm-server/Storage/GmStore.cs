using Lustrava.GmServer.Storage.Postgres;
using Lustrava.GmServer.Storage.Sqlite;

namespace Lustrava.GmServer.Storage;

/// <summary>Opens the server's store; SQLite in the data folder unless a PostgreSQL database is configured.</summary>
public static class GmStore
{
    public const string FileName = "gm-server.db";
    public const string MaskedSecret = "***";

    /// <summary>Opens (and creates when missing) the SQLite database in <paramref name="directory"/>.</summary>
    public static IGmStore Open(string directory, TimeProvider time, bool readOnly = false, JournalLimits? journal = null) =>
        SqliteGmStore.Open(Path.Combine(directory, FileName), time, readOnly, journal);

    /// <summary>
    /// The PostgreSQL database of <paramref name="postgresConnectionString"/> when one is given,
    /// else the SQLite database in <paramref name="directory"/>.
    /// </summary>
    public static IGmStore Open(
        string? postgresConnectionString, string directory, TimeProvider time, bool readOnly = false, JournalLimits? journal = null) =>
        string.IsNullOrWhiteSpace(postgresConnectionString)
            ? Open(directory, time, readOnly, journal)
            : PostgresGmStore.Open(postgresConnectionString, time, readOnly, journal);
}
