using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Lustrava.GmServer.Storage;

/// <summary>
/// The server's SQLite database. One connection behind a lock: requests arrive on many
/// threads and the volumes of a test server are small.
/// </summary>
public sealed class GmStore : IGmDataReader, IDisposable
{
    public const string FileName = "gm-server.db";
    public const string MaskedSecret = "***";

    private const int SchemaVersion = 1;
    private const long FirstPlayerId = 100001;

    private readonly Lock _lock = new();
    private readonly SqliteConnection _connection;
    private readonly TimeProvider _time;

    private SqliteTransaction? _transaction;

    private GmStore(SqliteConnection connection, TimeProvider time)
    {
        _connection = connection;
        _time = time;
    }

    /// <summary>Opens (and creates when missing) the database in <paramref name="directory"/>.</summary>
    public static GmStore Open(string directory, TimeProvider time, bool readOnly = false)
    {
        var path = Path.Combine(directory, FileName);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        };
        var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        var store = new GmStore(connection, time);
        if (!readOnly)
        {
            store.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
            store.CreateSchema();
        }

        return store;
    }

    public void Dispose() => _connection.Dispose();

    // ---- writes ----

    /// <summary>Finds the device's player or makes a new one; returns it after the update.</summary>
    public GmPlayer UpsertPlayer(InitializeFields fields, int abTestId, int abTestGroupCount)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            var now = Now();
            var existing = ReadPlayers("WHERE device_id = $d", ("$d", fields.DeviceId)).FirstOrDefault();
            if (existing is null)
            {
                var count = Convert.ToInt64(Scalar("SELECT COUNT(*) FROM players"), System.Globalization.CultureInfo.InvariantCulture);
                var group = (int)(count % abTestGroupCount) + 1;
                Execute(
                    """
                    INSERT INTO players (device_id, platform, environment, user_age, lang, device_model, device_os,
                        client_version, advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group,
                        initialize_count, created_at, last_initialized_at)
                    VALUES ($d, $p, $e, $a, $l, $m, $o, $v, $ad, $r, $j, $ti, $tg, 1, $now, $now)
                    """,
                    Args(fields, now, ("$ti", abTestId), ("$tg", group)));
            }
            else
            {
                Execute(
                    """
                    UPDATE players SET platform = $p, environment = $e, user_age = $a, lang = $l, device_model = $m,
                        device_os = $o, client_version = $v, advertiser_id = COALESCE($ad, advertiser_id),
                        ref_source = $r, adjust_id = $j, initialize_count = initialize_count + 1,
                        last_initialized_at = $now
                    WHERE device_id = $d
                    """,
                    Args(fields, now));
            }

            var player = ReadPlayers("WHERE device_id = $d", ("$d", fields.DeviceId)).Single();
            transaction.Commit();
            return player;
        }
    }

    public bool PlayerExists(long playerId)
    {
        lock (_lock)
        {
            return Scalar("SELECT 1 FROM players WHERE player_id = $id", ("$id", playerId)) is not null;
        }
    }

    /// <summary>Stores one batch of progress records; returns the batch number.</summary>
    public long AddProgress(long playerId, IReadOnlyList<ProgressFields> records)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            var batch = Convert.ToInt64(Scalar("SELECT COALESCE(MAX(batch), 0) + 1 FROM progress"), System.Globalization.CultureInfo.InvariantCulture);
            var now = Now();
            using var command = _connection.CreateCommand();
            command.Transaction = _transaction;
            command.CommandText =
                """
                INSERT INTO progress (player_id, batch, step_name, step_count, step_duration, status, received_at)
                VALUES ($p, $b, $n, $c, $d, $s, $now)
                """;
            var name = command.Parameters.Add("$n", SqliteType.Text);
            var count = command.Parameters.Add("$c", SqliteType.Integer);
            var duration = command.Parameters.Add("$d", SqliteType.Integer);
            var status = command.Parameters.Add("$s", SqliteType.Integer);
            command.Parameters.AddWithValue("$p", playerId);
            command.Parameters.AddWithValue("$b", batch);
            command.Parameters.AddWithValue("$now", now);
            foreach (var record in records)
            {
                name.Value = record.StepName;
                count.Value = record.StepCount;
                duration.Value = record.StepDuration;
                status.Value = record.Status;
                command.ExecuteNonQuery();
            }

            transaction.Commit();
            return batch;
        }
    }

    public void AddSessionReport(long playerId, long duration, int rewarded, int interstitial, int banner)
    {
        lock (_lock)
        {
            Execute(
                """
                INSERT INTO sessions (player_id, duration, rewarded, interstitial, banner, received_at)
                VALUES ($p, $d, $r, $i, $b, $now)
                """,
                ("$p", playerId), ("$d", duration), ("$r", rewarded), ("$i", interstitial), ("$b", banner), ("$now", Now()));
        }
    }

    /// <summary>Stores the entries; an entry whose key is known only counts one more receipt.</summary>
    public void AddSessionData(long playerId, IReadOnlyList<SessionDataFields> entries)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            var now = Now();
            foreach (var entry in entries)
            {
                Execute(
                    """
                    INSERT INTO session_data (entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at)
                    VALUES ($k, $p, $d, $i, 1, 0, $now)
                    ON CONFLICT (entry_key) DO UPDATE SET receive_count = receive_count + 1
                    """,
                    ("$k", entry.Key), ("$p", playerId), ("$d", entry.Duration), ("$i", entry.Impressions), ("$now", now));
            }

            transaction.Commit();
        }
    }

    /// <summary>Marks the keys confirmed; returns how many of them were known.</summary>
    public int ConfirmSessionData(IReadOnlyList<string> keys)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            var known = 0;
            foreach (var key in keys)
            {
                known += Execute("UPDATE session_data SET confirmed = 1 WHERE entry_key = $k", ("$k", key));
            }

            transaction.Commit();
            return known;
        }
    }

    public long AddPayment(long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated)
    {
        lock (_lock)
        {
            Execute(
                """
                INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at)
                VALUES ($p, $s, $r, $pr, $c, $u, $now)
                """,
                ("$p", playerId), ("$s", isSubscription), ("$r", receipt), ("$pr", price), ("$c", currency),
                ("$u", userInitiated), ("$now", Now()));
            return LastId();
        }
    }

    public void AddPerformance(string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps)
    {
        lock (_lock)
        {
            Execute(
                """
                INSERT INTO performance (device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
                VALUES ($m, $o, $q, $i, $f, $now)
                """,
                ("$m", deviceModel), ("$o", deviceOs), ("$q", qualitySetting), ("$i", initialFps), ("$f", finalFps), ("$now", Now()));
        }
    }

    /// <summary>Records an attribute report and keeps the player's current A/B and advertising id.</summary>
    public void AddAttribute(long playerId, GmAttributeKind kind, string value, int abTestId = 0, int abTestGroup = 0)
    {
        lock (_lock)
        {
            using var transaction = Begin();
            Execute(
                "INSERT INTO attributes (player_id, kind, value, received_at) VALUES ($p, $k, $v, $now)",
                ("$p", playerId), ("$k", (int)kind), ("$v", value), ("$now", Now()));
            if (kind == GmAttributeKind.AbTest)
            {
                Execute(
                    "UPDATE players SET ab_test_id = $i, ab_test_group = $g WHERE player_id = $p",
                    ("$i", abTestId), ("$g", abTestGroup), ("$p", playerId));
            }
            else if (kind == GmAttributeKind.AdvertiserId)
            {
                Execute("UPDATE players SET advertiser_id = $v WHERE player_id = $p", ("$v", value), ("$p", playerId));
            }

            transaction.Commit();
        }
    }

    /// <summary>Journals one request; the secret key's value must already be masked.</summary>
    public void AddRequest(GmRequestRecord record)
    {
        var fields = JsonSerializer.Serialize(record.Fields.Select(f => new[] { f.Key, f.Value }));
        lock (_lock)
        {
            Execute(
                """
                INSERT INTO requests (path, fields, content_type, content_length, chunked, expect, credentials_ok,
                    http_status, return_code, fault, received_at)
                VALUES ($p, $f, $ct, $cl, $ch, $e, $ok, $s, $rc, $fa, $now)
                """,
                ("$p", record.Path), ("$f", fields), ("$ct", record.ContentType), ("$cl", record.ContentLength),
                ("$ch", record.Chunked), ("$e", record.ExpectHeader), ("$ok", record.CredentialsValid),
                ("$s", record.HttpStatus), ("$rc", record.ReturnCode), ("$fa", record.Fault),
                ("$now", record.ReceivedAt.ToUnixTimeMilliseconds()));
        }
    }

    // ---- reads ----

    public IReadOnlyList<GmPlayer> GetPlayers()
    {
        lock (_lock)
        {
            return ReadPlayers("");
        }
    }

    public GmPlayer? GetPlayer(long playerId)
    {
        lock (_lock)
        {
            return ReadPlayers("WHERE player_id = $id", ("$id", playerId)).FirstOrDefault();
        }
    }

    public GmPlayer? GetPlayerByDevice(string deviceId)
    {
        lock (_lock)
        {
            return ReadPlayers("WHERE device_id = $d", ("$d", deviceId)).FirstOrDefault();
        }
    }

    public IReadOnlyList<GmProgressRecord> GetProgress(long playerId) => Query(
        "SELECT id, player_id, batch, step_name, step_count, step_duration, status, received_at FROM progress WHERE player_id = $p ORDER BY id",
        r => new GmProgressRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4), r.GetInt64(5), r.GetInt32(6), Time(r, 7)),
        ("$p", playerId));

    public IReadOnlyList<GmSessionReport> GetSessionReports(long playerId) => Query(
        "SELECT id, player_id, duration, rewarded, interstitial, banner, received_at FROM sessions WHERE player_id = $p ORDER BY id",
        r => new GmSessionReport(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6)),
        ("$p", playerId));

    public IReadOnlyList<GmSessionDataEntry> GetSessionData(long playerId) => Query(
        "SELECT entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at FROM session_data WHERE player_id = $p ORDER BY rowid",
        r => new GmSessionDataEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4), r.GetBoolean(5), Time(r, 6)),
        ("$p", playerId));

    public IReadOnlyList<GmPayment> GetPayments(long playerId) => Query(
        "SELECT id, player_id, is_subscription, receipt, price, currency, user_initiated, received_at FROM payments WHERE player_id = $p ORDER BY id",
        r => new GmPayment(r.GetInt64(0), r.GetInt64(1), r.GetBoolean(2), r.GetString(3), NullableText(r, 4), NullableText(r, 5), r.GetBoolean(6), Time(r, 7)),
        ("$p", playerId));

    public IReadOnlyList<GmAttributeReport> GetAttributes(long playerId, GmAttributeKind? kind = null) => Query(
        "SELECT id, player_id, kind, value, received_at FROM attributes WHERE player_id = $p AND ($k IS NULL OR kind = $k) ORDER BY id",
        r => new GmAttributeReport(r.GetInt64(0), r.GetInt64(1), (GmAttributeKind)r.GetInt32(2), r.GetString(3), Time(r, 4)),
        ("$p", playerId), ("$k", kind is null ? null : (int)kind.Value));

    public IReadOnlyList<GmPerformanceReport> GetPerformanceReports() => Query(
        "SELECT id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at FROM performance ORDER BY id",
        r => new GmPerformanceReport(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6)));

    public IReadOnlyList<GmRequestRecord> GetRequests(string? path = null) => Query(
        """
        SELECT id, path, fields, content_type, content_length, chunked, expect, credentials_ok, http_status, return_code,
            fault, received_at
        FROM requests WHERE ($p IS NULL OR path = $p) ORDER BY id
        """,
        r => new GmRequestRecord(
            r.GetInt64(0),
            r.GetString(1),
            ReadFields(r.GetString(2)),
            NullableText(r, 3),
            r.IsDBNull(4) ? null : r.GetInt64(4),
            r.GetBoolean(5),
            r.GetBoolean(6),
            r.GetBoolean(7),
            r.GetInt32(8),
            r.IsDBNull(9) ? null : r.GetInt32(9),
            NullableText(r, 10),
            Time(r, 11)),
        ("$p", path));

    // ---- helpers ----

    private static List<KeyValuePair<string, string>> ReadFields(string json) =>
        [.. (JsonSerializer.Deserialize<string[][]>(json) ?? []).Select(p => KeyValuePair.Create(p[0], p[1]))];

    private static string? NullableText(SqliteDataReader reader, int column) =>
        reader.IsDBNull(column) ? null : reader.GetString(column);

    private static DateTimeOffset Time(SqliteDataReader reader, int column) =>
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(column));

    private static (string, object?)[] Args(InitializeFields f, long now, params (string, object?)[] extra) =>
    [
        ("$d", f.DeviceId), ("$p", f.Platform), ("$e", f.Environment), ("$a", f.UserAge), ("$l", f.Language),
        ("$m", f.DeviceModel), ("$o", f.DeviceOs), ("$v", f.ClientVersion), ("$ad", f.AdvertiserId),
        ("$r", f.RefSource), ("$j", f.AdjustId), ("$now", now), .. extra,
    ];

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    private long LastId() => (long)Scalar("SELECT last_insert_rowid()")!;

    private List<GmPlayer> ReadPlayers(string where, params (string, object?)[] args)
    {
        using var command = Command(
            $"""
            SELECT player_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version,
                advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group, initialize_count, created_at,
                last_initialized_at
            FROM players {where} ORDER BY player_id
            """,
            args);
        using var r = command.ExecuteReader();
        var players = new List<GmPlayer>();
        while (r.Read())
        {
            players.Add(new GmPlayer(
                r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5),
                r.GetString(6), r.GetString(7), r.GetString(8), NullableText(r, 9), r.GetString(10), r.GetString(11),
                r.GetInt32(12), r.GetInt32(13), r.GetInt32(14), Time(r, 15), Time(r, 16)));
        }

        return players;
    }

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] args)
    {
        lock (_lock)
        {
            using var command = Command(sql, args);
            using var reader = command.ExecuteReader();
            var list = new List<T>();
            while (reader.Read())
            {
                list.Add(map(reader));
            }

            return list;
        }
    }

    private int Execute(string sql, params (string, object?)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    private object? Scalar(string sql, params (string, object?)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteScalar();
    }

    private SqliteCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = sql;
        foreach (var (name, value) in args)
        {
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        }

        return command;
    }

    private TransactionScope Begin()
    {
        _transaction = _connection.BeginTransaction();
        return new TransactionScope(this);
    }

    private void CreateSchema()
    {
        var version = Convert.ToInt32(Scalar("PRAGMA user_version"), System.Globalization.CultureInfo.InvariantCulture);
        if (version == SchemaVersion)
        {
            return;
        }

        if (version != 0)
        {
            throw new InvalidOperationException(
                $"The database {FileName} has schema version {version}; this server knows version {SchemaVersion}.");
        }

        using var transaction = Begin();
        Execute(
            """
            CREATE TABLE players (
                player_id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL UNIQUE, platform INTEGER NOT NULL,
                environment INTEGER NOT NULL, user_age INTEGER NOT NULL, lang TEXT NOT NULL, device_model TEXT NOT NULL,
                device_os TEXT NOT NULL, client_version TEXT NOT NULL, advertiser_id TEXT, ref_source TEXT NOT NULL,
                adjust_id TEXT NOT NULL, ab_test_id INTEGER NOT NULL, ab_test_group INTEGER NOT NULL,
                initialize_count INTEGER NOT NULL, created_at INTEGER NOT NULL, last_initialized_at INTEGER NOT NULL);
            CREATE TABLE progress (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, batch INTEGER NOT NULL, step_name TEXT NOT NULL,
                step_count INTEGER NOT NULL, step_duration INTEGER NOT NULL, status INTEGER NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE INDEX progress_player ON progress (player_id);
            CREATE TABLE sessions (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, duration INTEGER NOT NULL, rewarded INTEGER NOT NULL,
                interstitial INTEGER NOT NULL, banner INTEGER NOT NULL, received_at INTEGER NOT NULL);
            CREATE TABLE session_data (
                entry_key TEXT PRIMARY KEY, player_id INTEGER NOT NULL, duration INTEGER NOT NULL,
                impressions TEXT NOT NULL, receive_count INTEGER NOT NULL, confirmed INTEGER NOT NULL,
                first_received_at INTEGER NOT NULL);
            CREATE TABLE payments (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, is_subscription INTEGER NOT NULL,
                receipt TEXT NOT NULL, price TEXT, currency TEXT, user_initiated INTEGER NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE TABLE performance (
                id INTEGER PRIMARY KEY, device_model TEXT NOT NULL, device_os TEXT NOT NULL,
                quality_setting INTEGER NOT NULL, initial_fps INTEGER NOT NULL, final_fps INTEGER NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE TABLE attributes (
                id INTEGER PRIMARY KEY, player_id INTEGER NOT NULL, kind INTEGER NOT NULL, value TEXT NOT NULL,
                received_at INTEGER NOT NULL);
            CREATE TABLE requests (
                id INTEGER PRIMARY KEY, path TEXT NOT NULL, fields TEXT NOT NULL, content_type TEXT,
                content_length INTEGER, chunked INTEGER NOT NULL, expect INTEGER NOT NULL,
                credentials_ok INTEGER NOT NULL, http_status INTEGER NOT NULL, return_code INTEGER, fault TEXT,
                received_at INTEGER NOT NULL);
            """);
        Execute("INSERT INTO sqlite_sequence (name, seq) VALUES ('players', $s)", ("$s", FirstPlayerId - 1));
        Execute($"PRAGMA user_version = {SchemaVersion}");
        transaction.Commit();
    }

    // Commands must name the open transaction; this keeps it in one place.
    private sealed class TransactionScope(GmStore store) : IDisposable
    {
        public void Commit() => store._transaction!.Commit();

        public void Dispose()
        {
            store._transaction?.Dispose();
            store._transaction = null;
        }
    }
}
