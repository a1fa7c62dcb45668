using System.Data.Common;

namespace Lustrava.GmServer.Storage;

/// <summary>
/// How much one player may keep stored, in total over all requests: far past what a real
/// client sends (a few progress records per level, one session-data entry per session), so
/// that no client can fill the database a request at a time. Each player's counts are kept
/// on their row, moved in the transaction that stores the rows, and held by a check in the
/// schema, so servers sharing one database keep the same bound.
/// </summary>
public static class PlayerLimits
{
    /// <summary>Progress records stored for one player.</summary>
    public const int ProgressRecords = 100_000;

    /// <summary>Session-data entries (distinct keys) stored for one player.</summary>
    public const int SessionDataEntries = 100_000;

    internal const string ProgressCheck = "progress_rows_bound";
    internal const string SessionDataCheck = "session_data_rows_bound";

    /// <summary>The refusal for a write past a player's bound; null when the error is another one.</summary>
    internal static PlayerLimitException? Refusal(DbException error, long playerId)
    {
        // PostgreSQL names the constraint; SQLite puts its name in the message.
        var name = (error as Npgsql.PostgresException)?.ConstraintName ?? error.Message;
        return name.Contains(ProgressCheck, StringComparison.Ordinal)
            ? new PlayerLimitException($"Player {playerId} has {ProgressRecords} progress records stored, the most one player may keep.")
            : name.Contains(SessionDataCheck, StringComparison.Ordinal)
                ? new PlayerLimitException($"Player {playerId} has {SessionDataEntries} session-data entries stored, the most one player may keep.")
                : null;
    }
}

/// <summary>A write would take a player past one of <see cref="PlayerLimits"/>; nothing of it was stored.</summary>
public sealed class PlayerLimitException(string message) : Exception(message);
