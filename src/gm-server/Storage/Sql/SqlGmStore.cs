/*
 * Turns calls on the store into SQL run through a SqlSession, inside the Read or Write of the
 * provider class. Write wraps the whole delegate in one transaction, so the statements of a call
 * take effect together or not at all. PostgresGmStore may run a delegate again after a deadlock or
 * serialization failure, so a delegate must leave nothing changed outside its session. Duplicates
 * are settled by INSERT ... ON CONFLICT on unique keys, not by a prior SELECT. Times are stored as
 * Unix milliseconds, and the journal is trimmed as it is written, guided by two counters that
 * threads share.
 */
using System.Data.Common;
using System.Text;
using System.Text.Json;
using static Lustrava.GmServer.Storage.Sql.SqlArg;

namespace Lustrava.GmServer.Storage.Sql;

/// <summary>
/// The store's SQL, written once for both databases: the providers say how a session is
/// opened, how batch numbers are drawn and what they lock; the rest is plain SQL both speak.
/// </summary>
public abstract class SqlGmStore(TimeProvider time, JournalLimits journal) : IGmStore
{
    // The byte bound is checked after this share of it has been written since the last check,
    // so the journal overshoots by at most that much per process.
    private const int ByteCheckShare = 8;
    /// <summary>
    /// Small requests may take long to reach the byte share, so a check also comes due after this
    /// many rows.
    /// </summary>
    private const int RowsBetweenByteChecks = 256;

    /// <summary>
    /// Both counters belong to this process and are changed by many threads without a lock, so
    /// touch them only through Interlocked.
    /// </summary>
    private long _bytesSinceCheck;
    private int _rowsSinceCheck;

    /// <summary>
    /// The A/B group is computed from the distance to this id, so ids must not start lower: with 4
    /// groups, 100000 would give -1 % 4 + 1 = 0, which is the mark for "no group yet".
    /// </summary>
    protected const long FirstPlayerId = 100001;

    /// <summary>
    /// ReadPlayers reads these by position, so a column added or moved here must be added or moved
    /// in its mapping too.
    /// </summary>
    private const string PlayerColumns =
        """
        player_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version,
            advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group, initialize_count, created_at,
            last_initialized_at
        """;

    /// <summary>The column that orders session-data entries as they were first stored.</summary>
    protected abstract string SessionDataOrder { get; }

    /// <summary>Runs <paramref name="work"/> on a session without a transaction.</summary>
    protected abstract T Read<T>(Func<SqlSession, T> work);

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns.</summary>
    protected abstract T Write<T>(Func<SqlSession, T> work);

    /// <summary>A batch number no other batch has or will have.</summary>
    protected abstract long NextBatch(SqlSession session);

    public abstract void Dispose();

    // ---- writes ----

    public GmPlayer UpsertPlayer(InitializeFields fields, int abTestId, int abTestGroupCount) => Write(s =>
    {
        // One time for the whole call, so a new player's created_at equals its
        // last_initialized_at.
        var now = Now();
        // Shared by the plain UPDATE and the conflict branch of the INSERT. The old values are
        // written as players.x because in the conflict branch a bare column name could also mean
        // the row being inserted. COALESCE keeps the stored advertising id when the request has
        // none. The A/B columns are left out, so a returning player keeps its test and group
        // whatever abTestId says.
        const string update =
            """
            platform = @p, environment = @e, user_age = @a, lang = @l, device_model = @m, device_os = @o,
                client_version = @v, advertiser_id = COALESCE(@ad, players.advertiser_id), ref_source = @r,
                adjust_id = @j, initialize_count = players.initialize_count + 1, last_initialized_at = @now
            """;
        // The UPDATE comes first because a known device is then done in one statement, and because
        // on PostgreSQL an INSERT that ends in its conflict branch can still use up a sequence
        // number, which would leave gaps in the rotation of groups. Zero rows means the device is
        // new, or is being added by another server right now; ON CONFLICT handles the second case.
        if (s.Execute($"UPDATE players SET {update} WHERE device_id = @d", PlayerArgs(fields, now)) == 0)
        {
            // Groups go round by player id, which counts the players before this one without a
            // lock that every new player on every server would wait for.
            var made = s.Query(
                $"""
                INSERT INTO players (device_id, platform, environment, user_age, lang, device_model, device_os,
                    client_version, advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group,
                    initialize_count, created_at, last_initialized_at)
                VALUES (@d, @p, @e, @a, @l, @m, @o, @v, @ad, @r, @j, @ti, 0, 1, @now, @now)
                ON CONFLICT (device_id) DO UPDATE SET {update}
                RETURNING player_id, ab_test_group
                """,
                r => (Id: r.GetInt64(0), Group: r.GetInt32(1)),
                [.. PlayerArgs(fields, now), Of("@ti", abTestId)]).Single();
            // The INSERT writes group 0 and the conflict branch returns the group already stored,
            // so 0 tells that this call made the row. The group cannot go into the INSERT itself,
            // as it depends on the id the database hands out there.
            if (made.Group == 0)
            {
                // With 4 groups, ids 100001 to 100004 get groups 1 to 4 and 100005 gets (4 % 4) +
                // 1 = 1 again. The group count must be above zero, or the remainder throws and the
                // new player is rolled back.
                s.Execute(
                    "UPDATE players SET ab_test_group = @g WHERE player_id = @id",
                    Of("@g", (int)((made.Id - FirstPlayerId) % abTestGroupCount) + 1), Of("@id", made.Id));
            }
        }

        // Read inside the same transaction, so the result includes the group just assigned.
        return ReadPlayers(s, "WHERE device_id = @d", Of("@d", fields.DeviceId)).Single();
    });

    public bool PlayerExists(long playerId) =>
        Read(s => s.Scalar("SELECT 1 FROM players WHERE player_id = @id", Of("@id", playerId)) is not null);

    public ProgressDelivery AddProgress(long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey = null) => Write(s =>
    {
        // Drawn before the key row, which has to store it. A resend therefore draws a number it
        // does not use; with a PostgreSQL sequence that leaves a gap, so batch numbers are unique
        // but not consecutive.
        var batch = NextBatch(s);
        var now = Now();
        // The key row goes first: a second writer of the same key waits on it, then finds it.
        if (deliveryKey is not null && s.Execute(
                """
                INSERT INTO progress_keys (player_id, delivery_key, batch, received_at) VALUES (@p, @k, @b, @now)
                ON CONFLICT (player_id, delivery_key) DO NOTHING
                """,
                Of("@p", playerId), Of("@k", deliveryKey), Of("@b", batch), Of("@now", now)) == 0)
        {
            // Zero rows inserted means the key is already there for this player; the same key from
            // another player is a different delivery.
            var first = s.Long(
                "SELECT batch FROM progress_keys WHERE player_id = @p AND delivery_key = @k",
                Of("@p", playerId), Of("@k", deliveryKey));
            // Leaves before any progress row is written, and the caller gets the number of the
            // first batch, not the one drawn above.
            return new ProgressDelivery(first, Repeated: true);
        }

        using var command = s.Command(
            """
            INSERT INTO progress (player_id, batch, step_name, step_count, step_duration, status, received_at)
            VALUES (@p, @b, @n, @c, @d, @s, @now)
            """,
            Of("@p", playerId), Of("@b", batch), Of("@now", now), Of("@n", ""), Of("@c", 0), Of("@d", 0L), Of("@s", 0));
        // A failure at any record rolls back the key row as well, so the client can send the batch
        // again under the same key and have it stored.
        foreach (var record in records)
        {
            command.Parameters["@n"].Value = record.StepName;
            command.Parameters["@c"].Value = record.StepCount;
            command.Parameters["@d"].Value = record.StepDuration;
            command.Parameters["@s"].Value = record.Status;
            command.ExecuteNonQuery();
        }

        return new ProgressDelivery(batch, Repeated: false);
    });

    public void AddSessionReport(long playerId, long duration, int rewarded, int interstitial, int banner) => Write(s =>
        s.Execute(
            """
            INSERT INTO sessions (player_id, duration, rewarded, interstitial, banner, received_at)
            VALUES (@p, @d, @r, @i, @b, @now)
            """,
            Of("@p", playerId), Of("@d", duration), Of("@r", rewarded), Of("@i", interstitial), Of("@b", banner),
            Of("@now", Now())));

    /// <summary>
    /// On a known key only receive_count grows: the player, duration and impressions of the first
    /// receipt stay, even if the later entry differs. A key that occurs twice in one call is
    /// inserted once and ends with a count of 2.
    /// </summary>
    public void AddSessionData(long playerId, IReadOnlyList<SessionDataFields> entries) => Write(s =>
    {
        var now = Now();
        foreach (var entry in entries)
        {
            s.Execute(
                """
                INSERT INTO session_data (entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at)
                VALUES (@k, @p, @d, @i, 1, @no, @now)
                ON CONFLICT (entry_key) DO UPDATE SET receive_count = session_data.receive_count + 1
                """,
                Of("@k", entry.Key), Of("@p", playerId), Of("@d", entry.Duration), Of("@i", entry.Impressions),
                Of("@no", false), Of("@now", now));
        }

        // Write needs a result, and there is none to report here.
        return 0;
    });

    /// <summary>
    /// Adds up the rows each UPDATE matched: an unknown key adds 0, a key confirmed earlier still
    /// adds 1, and a key listed twice adds 2. An empty list gives 0.
    /// </summary>
    public int ConfirmSessionData(IReadOnlyList<string> keys) => Write(s =>
        keys.Sum(key =>
            s.Execute("UPDATE session_data SET confirmed = @yes WHERE entry_key = @k", Of("@yes", true), Of("@k", key))));

    public long? AddPayment(
        long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated) => Write(s =>
    {
        var now = Now();
        // The receipt row is claimed first, so of two calls with the same receipt only one goes on
        // to write a payment. Its payment_id of 0 is a placeholder that other transactions do not
        // see, since the real id is filled in below before the commit.
        if (s.Execute(
                "INSERT INTO receipts (receipt, payment_id, received_at) VALUES (@r, 0, @now) ON CONFLICT (receipt) DO NOTHING",
                Of("@r", receipt), Of("@now", now)) == 0)
        {
            // The cast gives the lambda its nullable result type, which the plain long returned
            // below then converts to.
            return (long?)null;
        }

        var id = s.Long(
            """
            INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at)
            VALUES (@p, @s, @r, @pr, @c, @u, @now) RETURNING id
            """,
            Of("@p", playerId), Of("@s", isSubscription), Of("@r", receipt), Of("@pr", price), Of("@c", currency),
            Of("@u", userInitiated), Of("@now", now));
        // Links the receipt to its payment, whose id exists only after the INSERT above.
        s.Execute("UPDATE receipts SET payment_id = @id WHERE receipt = @r", Of("@id", id), Of("@r", receipt));
        return id;
    });

    public void AddPerformance(string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps) => Write(s =>
        s.Execute(
            """
            INSERT INTO performance (device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
            VALUES (@m, @o, @q, @i, @f, @now)
            """,
            Of("@m", deviceModel), Of("@o", deviceOs), Of("@q", qualitySetting), Of("@i", initialFps), Of("@f", finalFps),
            Of("@now", Now())));

    /// <summary>
    /// The report is appended for every kind, so the history keeps older values; only the two kinds
    /// below also overwrite the player's row. For AbTest the player's columns come from abTestId
    /// and abTestGroup, while value goes into the history alone.
    /// </summary>
    public void AddAttribute(long playerId, GmAttributeKind kind, string value, int abTestId = 0, int abTestGroup = 0) => Write(s =>
    {
        s.Execute(
            "INSERT INTO attributes (player_id, kind, value, received_at) VALUES (@p, @k, @v, @now)",
            Of("@p", playerId), Of("@k", (int)kind), Of("@v", value), Of("@now", Now()));
        return kind switch
        {
            GmAttributeKind.AbTest => s.Execute(
                "UPDATE players SET ab_test_id = @i, ab_test_group = @g WHERE player_id = @p",
                Of("@i", abTestId), Of("@g", abTestGroup), Of("@p", playerId)),
            GmAttributeKind.AdvertiserId => s.Execute(
                "UPDATE players SET advertiser_id = @v WHERE player_id = @p", Of("@v", value), Of("@p", playerId)),
            _ => 0,
        };
    });

    public void AddRequest(GmRequestRecord record)
    {
        // Stored as an array of pairs, such as [["a","1"],["a","2"]], because a JSON object would
        // not reliably keep repeated names. ReadFields turns it back.
        var fields = JsonSerializer.Serialize(record.Fields.Select(f => new[] { f.Key, f.Value }));
        // Counts the fields and the path only; this number goes into stored_bytes, which is what
        // the byte bound adds up.
        var bytes = (long)Encoding.UTF8.GetByteCount(fields) + Encoding.UTF8.GetByteCount(record.Path);
        // With the default limits a check is due after more than 4 MiB (32 MiB / 8) or at the
        // 256th row, whichever comes first. When the bytes already decide it, the row counter is
        // not raised, which does no harm as both are reset below.
        var checkBytes = Interlocked.Add(ref _bytesSinceCheck, bytes) > journal.MaxBytes / ByteCheckShare
            || Interlocked.Increment(ref _rowsSinceCheck) >= RowsBetweenByteChecks;
        if (checkBytes)
        {
            // Counting and resetting happen outside the delegate, so a transaction that is run
            // again does not count its request twice. Two threads may both find a check due; the
            // second only repeats the trimming.
            Interlocked.Exchange(ref _bytesSinceCheck, 0);
            Interlocked.Exchange(ref _rowsSinceCheck, 0);
        }

        Write(s =>
        {
            var id = s.Long(
                """
                INSERT INTO requests (path, fields, content_type, content_length, chunked, expect, credentials_ok,
                    http_status, return_code, fault, received_at, body_bytes, stored_bytes)
                VALUES (@p, @f, @ct, @cl, @ch, @e, @ok, @s, @rc, @fa, @now, @bb, @sb) RETURNING id
                """,
                Of("@p", record.Path), Of("@f", fields), Of("@ct", record.ContentType), Of("@cl", record.ContentLength),
                Of("@ch", record.Chunked), Of("@e", record.ExpectHeader), Of("@ok", record.CredentialsValid),
                Of("@s", record.HttpStatus), Of("@rc", record.ReturnCode), Of("@fa", record.Fault),
                Of("@now", record.ReceivedAt.ToUnixTimeMilliseconds()), Of("@bb", record.BodyBytes), Of("@sb", bytes));
            // Trims by id instead of counting rows: with MaxRows 20,000 and new id 20,005 the cut
            // is 5, and ids 6 to 20,005 stay. Gaps in the ids mean fewer rows are kept, not more.
            s.Execute("DELETE FROM requests WHERE id <= @cut", Of("@cut", id - journal.MaxRows));
            // The window sum gives each row the bytes of itself and all newer rows. With a bound
            // of 100 and sizes 60, 30 and 20 from the newest, the sums are 60, 90 and 110, so the
            // third row and everything older go. If no sum passes the bound, the subquery yields
            // NULL and nothing is deleted.
            if (checkBytes)
            {
                // Newest first, the rows past the byte bound go.
                s.Execute(
                    """
                    DELETE FROM requests WHERE id <= (
                        SELECT id FROM (SELECT id, SUM(stored_bytes) OVER (ORDER BY id DESC) AS newer FROM requests) AS newest
                        WHERE newer > @max ORDER BY id DESC LIMIT 1)
                    """,
                    Of("@max", journal.MaxBytes));
            }

            return id;
        });
    }

    // ---- reads ----

    public IReadOnlyList<GmPlayer> GetPlayers() => Read(s => ReadPlayers(s, ""));

    public GmPlayer? GetPlayer(long playerId) =>
        Read(s => ReadPlayers(s, "WHERE player_id = @id", Of("@id", playerId)).FirstOrDefault());

    public GmPlayer? GetPlayerByDevice(string deviceId) =>
        Read(s => ReadPlayers(s, "WHERE device_id = @d", Of("@d", deviceId)).FirstOrDefault());

    /// <summary>
    /// The mapping reads columns by position here and in the queries below, so the SELECT list and
    /// the reader calls must change together.
    /// </summary>
    public IReadOnlyList<GmProgressRecord> GetProgress(long playerId) => Read(s => s.Query(
        "SELECT id, player_id, batch, step_name, step_count, step_duration, status, received_at FROM progress WHERE player_id = @p ORDER BY id",
        r => new GmProgressRecord(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4), r.GetInt64(5), r.GetInt32(6), Time(r, 7)),
        Of("@p", playerId)));

    public IReadOnlyList<GmSessionReport> GetSessionReports(long playerId) => Read(s => s.Query(
        "SELECT id, player_id, duration, rewarded, interstitial, banner, received_at FROM sessions WHERE player_id = @p ORDER BY id",
        r => new GmSessionReport(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6)),
        Of("@p", playerId)));

    /// <summary>
    /// These entries have a text key and no id in the shared SQL, so each provider names the column
    /// that gives their stored order.
    /// </summary>
    public IReadOnlyList<GmSessionDataEntry> GetSessionData(long playerId) => Read(s => s.Query(
        $"SELECT entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at FROM session_data WHERE player_id = @p ORDER BY {SessionDataOrder}",
        r => new GmSessionDataEntry(r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetString(3), r.GetInt32(4), r.GetBoolean(5), Time(r, 6)),
        Of("@p", playerId)));

    public IReadOnlyList<GmPayment> GetPayments(long playerId) => Read(s => s.Query(
        "SELECT id, player_id, is_subscription, receipt, price, currency, user_initiated, received_at FROM payments WHERE player_id = @p ORDER BY id",
        r => new GmPayment(r.GetInt64(0), r.GetInt64(1), r.GetBoolean(2), r.GetString(3), NullableText(r, 4), NullableText(r, 5), r.GetBoolean(6), Time(r, 7)),
        Of("@p", playerId)));

    /// <summary>
    /// Without a kind both the condition and its parameter are left out; the two choices must stay
    /// in step.
    /// </summary>
    public IReadOnlyList<GmAttributeReport> GetAttributes(long playerId, GmAttributeKind? kind = null) => Read(s => s.Query(
        "SELECT id, player_id, kind, value, received_at FROM attributes WHERE player_id = @p"
            + (kind is null ? "" : " AND kind = @k") + " ORDER BY id",
        r => new GmAttributeReport(r.GetInt64(0), r.GetInt64(1), (GmAttributeKind)r.GetInt32(2), r.GetString(3), Time(r, 4)),
        kind is null ? [Of("@p", playerId)] : [Of("@p", playerId), Of("@k", (int)kind.Value)]));

    public IReadOnlyList<GmPerformanceReport> GetPerformanceReports() => Read(s => s.Query(
        "SELECT id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at FROM performance ORDER BY id",
        r => new GmPerformanceReport(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), Time(r, 6))));

    /// <summary>
    /// Starts after id 0 with the largest limit an int can hold, which amounts to the whole
    /// journal.
    /// </summary>
    public IReadOnlyList<GmRequestRecord> GetRequests(string? path = null) => GetRequests(path, 0, int.MaxValue);

    /// <summary>
    /// To page through the journal, pass the last id received as the next afterId. Trimming may
    /// remove rows between two calls, so ids can jump, but no row is returned twice.
    /// </summary>
    public IReadOnlyList<GmRequestRecord> GetRequests(string? path, long afterId, int limit) => Read(s => s.Query(
        """
        SELECT id, path, fields, content_type, content_length, chunked, expect, credentials_ok, http_status, return_code,
            fault, received_at, body_bytes
        FROM requests WHERE id > @after
        """ + (path is null ? "" : " AND path = @p") + " ORDER BY id LIMIT @n",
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
            Time(r, 11),
            r.IsDBNull(12) ? null : r.GetInt64(12)),
        path is null ? [Of("@after", afterId), Of("@n", limit)] : [Of("@after", afterId), Of("@n", limit), Of("@p", path)]));

    /// <summary>
    /// A negative limit becomes LIMIT 0 and gives an empty list. The number is written straight
    /// into the SQL, which is possible because an int holds nothing but a number.
    /// </summary>
    public IReadOnlyList<GmPlayer> GetPlayers(long afterId, int limit) =>
        Read(s => ReadPlayers(s, "WHERE player_id > @after", $"LIMIT {Math.Max(limit, 0)}", Of("@after", afterId)));

    // ---- helpers ----

    protected long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Inverse of the serialization in AddRequest. Each inner array must have a name and a value,
    /// or the indexing throws; a JSON null gives an empty list.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadFields(string json) =>
        [.. (JsonSerializer.Deserialize<string[][]>(json) ?? []).Select(p => KeyValuePair.Create(p[0], p[1]))];

    private static string? NullableText(DbDataReader reader, int column) =>
        reader.IsDBNull(column) ? null : reader.GetString(column);

    /// <summary>
    /// Inverse of the Unix milliseconds written by Now; the result has offset zero, and anything
    /// finer than a millisecond is lost.
    /// </summary>
    private static DateTimeOffset Time(DbDataReader reader, int column) =>
        DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(column));

    private static SqlArg[] PlayerArgs(InitializeFields f, long now) =>
    [
        Of("@d", f.DeviceId), Of("@p", f.Platform), Of("@e", f.Environment), Of("@a", f.UserAge), Of("@l", f.Language),
        Of("@m", f.DeviceModel), Of("@o", f.DeviceOs), Of("@v", f.ClientVersion), Of("@ad", f.AdvertiserId),
        Of("@r", f.RefSource), Of("@j", f.AdjustId), Of("@now", now),
    ];

    private static List<GmPlayer> ReadPlayers(SqlSession session, string where, params SqlArg[] args) =>
        ReadPlayers(session, where, "", args);

    /// <summary>
    /// Both where and limit become part of the SQL text, so values from a request belong in args.
    /// The fixed order by player_id is what makes paging with afterId work.
    /// </summary>
    private static List<GmPlayer> ReadPlayers(SqlSession session, string where, string limit, params SqlArg[] args) => session.Query(
        $"SELECT {PlayerColumns} FROM players {where} ORDER BY player_id {limit}",
        r => new GmPlayer(
            r.GetInt64(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetString(5),
            r.GetString(6), r.GetString(7), r.GetString(8), NullableText(r, 9), r.GetString(10), r.GetString(11),
            r.GetInt32(12), r.GetInt32(13), r.GetInt32(14), Time(r, 15), Time(r, 16)),
        args);
}
