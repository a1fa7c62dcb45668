using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Lustrava.Engine.Storage;

/// <summary>
/// The SQLite side of <see cref="KeyValueStore"/>: one table of (key, kind, value) rows.
/// Every failure surfaces as a <see cref="SqliteException"/>; the store decides what to do.
/// </summary>
internal sealed class StoreDatabase : IDisposable
{
    // A column without a declared type has no affinity, so SQLite keeps every value as bound.
    private const string Schema =
        "CREATE TABLE IF NOT EXISTS kv (key TEXT NOT NULL PRIMARY KEY, kind INTEGER NOT NULL, value) WITHOUT ROWID;";

    private const int ReadOnlyCode = 8;
    private const int CorruptCode = 11;
    private const int NotADatabaseCode = 26;

    private readonly SqliteConnection _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;

    private StoreDatabase(SqliteConnection connection) => _connection = connection;

    /// <summary>Opens (creating if needed) and checks the file, then returns every stored row.</summary>
    public static StoreDatabase Open(string filePath, bool readOnly, Action<string> logError,
        out Dictionary<string, StoredValue> values)
    {
        var connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString();
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            if (!readOnly && SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1)
            {
                // SQLite falls back to reading a write-protected file; say so now, not at the first save.
                throw new SqliteException("attempt to write a readonly database", ReadOnlyCode);
            }

            // Check before changing anything, so that a file moved aside keeps its exact bytes.
            var check = Scalar(connection, "PRAGMA quick_check;") as string;
            if (check != "ok")
            {
                throw new SqliteException($"integrity check failed: {check}", CorruptCode);
            }

            var objects = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema;")!;
            var hasTable = (long)Scalar(connection, "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'kv';")! == 1;
            if (objects > 0 && !hasTable)
            {
                throw new SqliteException("the database holds no key-value table", NotADatabaseCode);
            }

            values = hasTable ? Load(connection, logError) : new Dictionary<string, StoredValue>(StringComparer.Ordinal);
            if (!readOnly)
            {
                // Where WAL is unavailable SQLite keeps its rollback journal, which is just as atomic.
                Execute(connection, "PRAGMA journal_mode=WAL;");
                Execute(connection, "PRAGMA synchronous=NORMAL;");
                Execute(connection, Schema);
                // One write now, so a full disk or a store that cannot be written shows at the start
                // rather than at the first save after the player has played.
                Execute(connection, "PRAGMA user_version = 1;");
            }

            return new StoreDatabase(connection);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Applies the changes in one transaction: all of them are durable, or none.</summary>
    public void Write(bool clearFirst, IEnumerable<string> changedKeys, IReadOnlyDictionary<string, StoredValue> values)
    {
        using var transaction = _connection.BeginTransaction();
        if (clearFirst)
        {
            Execute(_connection, "DELETE FROM kv;");
        }

        var upsert = _upsert ??= Prepare(
            "INSERT INTO kv (key, kind, value) VALUES ($key, $kind, $value) " +
            "ON CONFLICT (key) DO UPDATE SET kind = excluded.kind, value = excluded.value;",
            "$key", "$kind", "$value");
        var delete = _delete ??= Prepare("DELETE FROM kv WHERE key = $key;", "$key");
        upsert.Transaction = transaction;
        delete.Transaction = transaction;

        foreach (var key in changedKeys)
        {
            if (values.TryGetValue(key, out var value))
            {
                upsert.Parameters[0].Value = key;
                upsert.Parameters[1].Value = (long)value.Kind;
                upsert.Parameters[2].Value = ToColumn(value);
                upsert.ExecuteNonQuery();
            }
            else if (!clearFirst)
            {
                delete.Parameters[0].Value = key;
                delete.ExecuteNonQuery();
            }
        }

        transaction.Commit();
    }

    public void Dispose()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection.Dispose();
    }

    private SqliteCommand Prepare(string sql, params string[] parameterNames)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameterNames)
        {
            command.Parameters.Add(new SqliteParameter { ParameterName = name });
        }

        return command;
    }

    private static Dictionary<string, StoredValue> Load(SqliteConnection connection, Action<string> logError)
    {
        var values = new Dictionary<string, StoredValue>(StringComparer.Ordinal);
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM kv;";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            var key = reader.IsDBNull(0) ? null : reader.GetValue(0) as string;
            var value = FromColumn(reader.IsDBNull(1) ? 0 : reader.GetInt64(1), reader.GetValue(2));
            if (key is null || value is null)
            {
                // A row we did not write (edited by hand or by another program): skip it, keep the rest.
                logError($"Key-value store: skipped an unreadable entry '{key}'.");
                continue;
            }

            values[key] = value.Value;
        }

        return values;
    }

    private static object ToColumn(StoredValue value)
    {
        if (value.Kind != StoredKind.String)
        {
            return value.Number;
        }

        var text = value.Text!;
        // UTF-8 text cannot hold lone surrogates and NUL is unsafe in C strings, so such strings
        // are kept as their raw UTF-16 code units instead.
        return IsPlainText(text) ? text : MemoryMarshal.AsBytes(text.AsSpan()).ToArray();
    }

    private static StoredValue? FromColumn(long kind, object column) => (kind, column) switch
    {
        ((long)StoredKind.Int, long n) when n is >= int.MinValue and <= int.MaxValue => StoredValue.FromInt((int)n),
        ((long)StoredKind.Float, long n) when n is >= int.MinValue and <= int.MaxValue => new StoredValue(StoredKind.Float, n, null),
        ((long)StoredKind.String, string s) => StoredValue.FromString(s),
        ((long)StoredKind.String, byte[] b) when b.Length % 2 == 0 =>
            StoredValue.FromString(new string(MemoryMarshal.Cast<byte, char>(b))),
        _ => null,
    };

    internal static bool IsPlainText(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '\0' || char.IsLowSurrogate(c))
            {
                return false;
            }

            if (char.IsHighSurrogate(c))
            {
                if (i + 1 >= text.Length || !char.IsLowSurrogate(text[i + 1]))
                {
                    return false;
                }

                i++;
            }
        }

        return true;
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
