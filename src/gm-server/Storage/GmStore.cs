using Lustrava.GmServer.Storage.Sqlite;

namespace Lustrava.GmServer.Storage;

/// <summary>Opens the server's store; SQLite in the data folder unless a PostgreSQL database is configured.</summary>
public static class GmStore
{
    public const string FileName = "gm-server.db";
    public const string MaskedSecret = "***";

    /// <summary>Opens (and creates when missing) the SQLite database in <paramref name="directory"/>.</summary>
    public static IGmStore Open(string directory, TimeProvider time, bool readOnly = false) =>
        SqliteGmStore.Open(Path.Combine(directory, FileName), time, readOnly);
}
