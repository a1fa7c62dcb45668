/*
 * Stores players, their progress, sessions, session data, payments and attributes, and a bounded
 * journal of requests. Each synchronous write wraps a protected overload taking a SqlSession in
 * Write; the subclass's async methods can combine those same overloads with a journal row in one
 * transaction. The overloads open no transaction themselves, and several make changes that must
 * stand or fall together, so they need the caller's. Reads go through Read and map rows by column
 * name. FirstKept decides which journal rows still count: reads hide the older ones and
 * TrimJournal deletes them in batches.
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
    /// <summary>
    /// UpsertPlayer subtracts this from a new player's id, so id 100001 lands in group 1. An id
    /// below it could give a group under 1.
    /// </summary>
    protected const long FirstPlayerId = 100001;

    /// <summary>Attribute reports kept per player and kind, the newest; a client sends a new one now and then.</summary>
    public const int AttributeHistory = 100;

    // The oldest attribute reports of the player and kind past the history.
    protected const string DropOldAttributes =
        """
        DELETE FROM attributes WHERE player_id = @p AND kind = @k AND id < (
            SELECT id FROM attributes WHERE player_id = @p AND kind = @k ORDER BY id DESC LIMIT 1 OFFSET @keep)
        """;

    /// <summary>
    /// ReadPlayer looks these up by name, so their order is free, but a column it reads has to be
    /// listed here.
    /// </summary>
    protected const string PlayerColumns =
        """
        player_id, device_id, platform, environment, user_age, lang, device_model, device_os, client_version,
            advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group, initialize_count, created_at,
            last_initialized_at
        """;

    /// <summary>
    /// AddRequest pairs this list with its VALUES by position, so a column added or moved here
    /// needs the same change there.
    /// </summary>
    protected const string JournalColumns =
        """
        path, fields, content_type, content_length, chunked, expect, credentials_ok, http_status, return_code,
            fault, received_at, body_bytes, stored_bytes
        """;

    // The newest rows within both bounds, by the primary key: the first id still kept.
    private const string FirstKeptId =
        """
        SELECT MIN(id) FROM (
            SELECT id, SUM(stored_bytes) OVER (ORDER BY id DESC) AS newer
            FROM (SELECT id, stored_bytes FROM requests ORDER BY id DESC LIMIT @rows) AS newest) AS window_rows
        WHERE newer <= @bytes
        """;

    /// <summary>
    /// The row and byte bounds that FirstKept turns into an id. Reads and the trim both go by that
    /// id, so what is hidden and what may be deleted agree.
    /// </summary>
    protected JournalLimits Journal { get; } = journal;

    /// <summary>The column that orders session-data entries as they were first stored.</summary>
    protected abstract string SessionDataOrder { get; }

    /// <summary>Runs <paramref name="work"/> on a session without a transaction.</summary>
    protected abstract T Read<T>(Func<SqlSession, T> work);

    /// <summary>Runs <paramref name="work"/> in one transaction, committed when it returns.</summary>
    protected abstract T Write<T>(Func<SqlSession, T> work);

    /// <summary>A batch number no other batch has or will have.</summary>
    protected abstract long NextBatch(SqlSession session);

    public abstract void Dispose();

    /// <summary>
    /// In the SQLite store the upsert and its journal row are one queued write, so one is not kept
    /// without the other.
    /// </summary>
    public abstract Task<GmPlayer> InitializeAsync(InitializeFields fields, int abTestId, int abTestGroupCount, GmRequestRecord journal);

    /// <summary>
    /// Null means the player is unknown. The SQLite store then writes just a journal row with
    /// status 404.
    /// </summary>
    public abstract Task<ProgressDelivery?> AddProgressAsync(
        long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey, GmRequestRecord journal);

    /// <summary>
    /// False means the player is unknown, not that the write failed; a failure comes out as an
    /// exception.
    /// </summary>
    public abstract Task<bool> AddSessionReportAsync(
        long playerId, long duration, int rewarded, int interstitial, int banner, GmRequestRecord journal);

    /// <summary>
    /// True for a known player even when the list is empty, since the SQLite store tests for a
    /// result and not for a count above zero.
    /// </summary>
    public abstract Task<bool> AddSessionDataAsync(long playerId, IReadOnlyList<SessionDataFields> entries, GmRequestRecord journal);

    /// <summary>
    /// Gives the number of keys found, so a result below the key count means some were unknown.
    /// </summary>
    public abstract Task<int> ConfirmSessionDataAsync(IReadOnlyList<string> keys, GmRequestRecord journal);

    /// <summary>
    /// Has three outcomes: null for an unknown player, a result without an id for a receipt already
    /// used, and a result with the new payment's id. The receipt text is what gets stored with the
    /// payment; receiptKey is what duplicates are found by.
    /// </summary>
    public abstract Task<GmPaymentResult?> AddPaymentAsync(
        long playerId,
        bool isSubscription,
        string receipt,
        string receiptKey,
        string? price,
        string? currency,
        bool userInitiated,
        GmRequestRecord journal);

    public abstract Task AddPerformanceAsync(
        string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps, GmRequestRecord journal);

    /// <summary>
    /// True for a known player whatever the kind, even one that changes nothing in the player's
    /// row.
    /// </summary>
    public abstract Task<bool> AddAttributeAsync(
        long playerId, GmAttributeKind kind, string value, int abTestId, int abTestGroup, GmRequestRecord journal);

    public abstract Task AddRequestAsync(GmRequestRecord record);

    /// <summary>
    /// Gives the number of rows deleted. A full batch may mean more are waiting; fewer means none
    /// was left past the bound at that moment.
    /// </summary>
    public abstract Task<int> TrimJournalAsync(int batch);

    // ---- writes, each in its own transaction ----

    public GmPlayer UpsertPlayer(InitializeFields fields, int abTestId, int abTestGroupCount) =>
        Write(s => UpsertPlayer(s, fields, abTestId, abTestGroupCount));

    public bool PlayerExists(long playerId) => Read(s => PlayerExists(s, playerId));

    // SQLite's calls finish before they return, async or not.
    public virtual Task<bool> PlayerExistsAsync(long playerId) => Task.FromResult(PlayerExists(playerId));

    /// <summary>
    /// Without a delivery key a resend cannot be recognised, so each such call stores a new batch.
    /// </summary>
    public ProgressDelivery AddProgress(long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey = null) =>
        Write(s => AddProgress(s, playerId, records, deliveryKey));

    /// <summary>
    /// Write needs a result, so the inner overload returns a row count, which is dropped here.
    /// </summary>
    public void AddSessionReport(long playerId, long duration, int rewarded, int interstitial, int banner) =>
        Write(s => AddSessionReport(s, playerId, duration, rewarded, interstitial, banner));

    public void AddSessionData(long playerId, IReadOnlyList<SessionDataFields> entries) =>
        Write(s => AddSessionData(s, playerId, entries));

    public int ConfirmSessionData(IReadOnlyList<string> keys) => Write(s => ConfirmSessionData(s, keys));

    /// <summary>
    /// The receipt text serves as its own duplicate key here. Null means that key was already taken
    /// and no payment was stored.
    /// </summary>
    public long? AddPayment(long playerId, bool isSubscription, string receipt, string? price, string? currency, bool userInitiated) =>
        Write(s => AddPayment(s, playerId, isSubscription, receipt, receipt, price, currency, userInitiated));

    public void AddPerformance(string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps) =>
        Write(s => AddPerformance(s, deviceModel, deviceOs, qualitySetting, initialFps, finalFps));

    /// <summary>
    /// The two test numbers matter just for the AbTest kind. Leaving them out there sets both of
    /// the player's columns to 0.
    /// </summary>
    public void AddAttribute(long playerId, GmAttributeKind kind, string value, int abTestId = 0, int abTestGroup = 0) =>
        Write(s => AddAttribute(s, playerId, kind, value, abTestId, abTestGroup));

    public void AddRequest(GmRequestRecord record) => Write(s => AddRequest(s, record));

    // ---- the same writes on a session in an open transaction ----

    protected GmPlayer UpsertPlayer(SqlSession s, InitializeFields fields, int abTestId, int abTestGroupCount)
    {
        // Read once for both statements, so a new player's created_at and last_initialized_at are
        // equal.
        var now = Now();
        // Shared by the plain update and the insert's conflict branch, so a returning device is
        // treated alike on both paths. The players prefix tells the stored value from the one
        // offered for insert. COALESCE keeps the stored advertiser id when the request has none.
        // The test columns and created_at are left out, so a returning player keeps them.
        const string update =
            """
            platform = @p, environment = @e, user_age = @a, lang = @l, device_model = @m, device_os = @o,
                client_version = @v, advertiser_id = COALESCE(@ad, players.advertiser_id), ref_source = @r,
                adjust_id = @j, initialize_count = players.initialize_count + 1, last_initialized_at = @now
            """;
        // A known device is done after this update. Zero changed rows means a new device, or one
        // that another writer is adding at the same time, which the insert's conflict branch then
        // updates instead of failing.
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
                r => (Id: r.Long("player_id"), Group: r.Int("ab_test_group")),
                [.. PlayerArgs(fields, now), Of("@ti", abTestId)]).Single();
            // The insert stores group 0 for "not assigned yet". A row met through the conflict
            // branch may already have its group, and that one is kept.
            if (made.Group == 0)
            {
                // The group follows from the id, which is known only after the insert. With three
                // groups, id 100001 gives 0 % 3 + 1 = 1, 100003 gives 3 and 100004 is back at 1.
                // The group count must not be zero, or the remainder throws.
                s.Execute(
                    "UPDATE players SET ab_test_group = @g WHERE player_id = @id",
                    Of("@g", (int)((made.Id - FirstPlayerId) % abTestGroupCount) + 1), Of("@id", made.Id));
            }
        }

        // Read back because the stored row holds values the request lacks, such as the count, the
        // creation time and a kept advertiser id. Single relies on device_id being unique, which
        // the conflict clause needs as well.
        return ReadPlayers(s, "WHERE device_id = @d", Of("@d", fields.DeviceId)).Single();
    }

    /// <summary>
    /// Selects a constant, so a result that is not null means that a row matched.
    /// </summary>
    protected static bool PlayerExists(SqlSession s, long playerId) =>
        s.Scalar("SELECT 1 FROM players WHERE player_id = @id", Of("@id", playerId)) is not null;

    /// <summary>
    /// Stores the records as one batch, or finds the earlier batch when the player already used
    /// this key. The key row, the player's count and the records need one transaction: a key kept
    /// without its records would make the next resend look stored.
    /// </summary>
    protected ProgressDelivery AddProgress(SqlSession s, long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey)
    {
        // Drawn first because the key row stores it. For a repeat the number goes unused.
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
            // A resend is answered with the first delivery's batch. Its records are neither stored
            // nor compared with the earlier ones.
            var first = s.Long(
                "SELECT batch FROM progress_keys WHERE player_id = @p AND delivery_key = @k",
                Of("@p", playerId), Of("@k", deliveryKey));
            return new ProgressDelivery(first, Repeated: true);
        }

        // Counted ahead of the inserts, so a delivery past the bound is refused before any record
        // is written.
        Count(s, playerId, "progress_rows", records.Count);
        // One command serves the whole batch. Player, batch and time stay fixed, while the last
        // four values merely set the parameter types and are replaced for each record; 0L makes
        // the duration a 64-bit one.
        using var command = s.Command(
            """
            INSERT INTO progress (player_id, batch, step_name, step_count, step_duration, status, received_at)
            VALUES (@p, @b, @n, @c, @d, @s, @now)
            """,
            Of("@p", playerId), Of("@b", batch), Of("@now", now), Of("@n", ""), Of("@c", 0), Of("@d", 0L), Of("@s", 0));
        foreach (var record in records)
        {
            command.Parameters["@n"].Value = record.StepName;
            command.Parameters["@c"].Value = record.StepCount;
            command.Parameters["@d"].Value = record.StepDuration;
            command.Parameters["@s"].Value = record.Status;
            command.ExecuteNonQuery();
        }

        return new ProgressDelivery(batch, Repeated: false);
    }

    /// <summary>
    /// Has no key to recognise a resend by, so the same report sent twice is inserted twice. The
    /// row count it returns gives the async caller a value other than null.
    /// </summary>
    protected int AddSessionReport(SqlSession s, long playerId, long duration, int rewarded, int interstitial, int banner) =>
        s.Execute(
            """
            INSERT INTO sessions (player_id, duration, rewarded, interstitial, banner, received_at)
            VALUES (@p, @d, @r, @i, @b, @now)
            """,
            Of("@p", playerId), Of("@d", duration), Of("@r", rewarded), Of("@i", interstitial), Of("@b", banner),
            Of("@now", Now()));

    /// <summary>
    /// A known key only has its receive count raised; its first duration, impressions and time
    /// stay. If the player has B and sends A, B, A, the counts returned are 1, at least 2, and 2,
    /// so one row is new while the method returns 3.
    /// </summary>
    protected int AddSessionData(SqlSession s, long playerId, IReadOnlyList<SessionDataFields> entries)
    {
        var now = Now();
        var made = 0;
        foreach (var entry in entries)
        {
            // A count of one is an entry this write made; a known key's count is past one.
            made += s.Long(
                """
                INSERT INTO session_data (entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at)
                VALUES (@k, @p, @d, @i, 1, @no, @now)
                ON CONFLICT (player_id, entry_key) DO UPDATE SET receive_count = session_data.receive_count + 1
                RETURNING receive_count
                """,
                Of("@k", entry.Key), Of("@p", playerId), Of("@d", entry.Duration), Of("@i", entry.Impressions),
                Of("@no", false), Of("@now", now)) == 1 ? 1 : 0;
        }

        // How many entries are new is known only after the inserts, so the count moves last here,
        // unlike in AddProgress.
        Count(s, playerId, "session_data_rows", made);
        // The number of entries handled, resends included, not the number of new rows.
        return entries.Count;
    }

    // Moves the player's count of stored rows; past its bound the schema's check refuses the
    // write, and the caller's transaction undoes what the write stored before.
    private static void Count(SqlSession s, long playerId, string column, int added)
    {
        // A write that added no rows, such as a list of known keys, leaves the player's row alone
        // and cannot be refused for the bound.
        if (added == 0)
        {
            return;
        }

        // The filter catches just the failures that Refusal recognises for this player; other
        // database errors pass on unchanged.
        try
        {
            // A column name cannot be a parameter, so it is put into the text. The callers pass
            // fixed names, and it must stay that way.
            s.Execute($"UPDATE players SET {column} = {column} + @n WHERE player_id = @p", Of("@n", added), Of("@p", playerId));
        }
        catch (DbException e) when (PlayerLimits.Refusal(e, playerId) is { } refusal)
        {
            throw refusal;
        }
    }

    // A key counts once however many players have it: the request names no player.
    protected static int ConfirmSessionData(SqlSession s, IReadOnlyList<string> keys) =>
        keys.Count(key => s.Execute("UPDATE session_data SET confirmed = @yes WHERE entry_key = @k", Of("@yes", true), Of("@k", key)) > 0);

    /// <summary>
    /// Claims the key, stores the payment, then links the two. Without a transaction a failure
    /// halfway would leave a claimed key with no payment, and a retry would be told that the
    /// receipt is used.
    /// </summary>
    protected long? AddPayment(
        SqlSession s, long playerId, bool isSubscription, string receipt, string key, string? price, string? currency, bool userInitiated)
    {
        var now = Now();
        // The conflict clause decides between two payments with the same key, so no separate
        // lookup can go stale. payment_id stays 0 just until the update below.
        if (s.Execute(
                "INSERT INTO receipts (receipt, payment_id, received_at) VALUES (@k, 0, @now) ON CONFLICT (receipt) DO NOTHING",
                Of("@k", key), Of("@now", now)) == 0)
        {
            // The key was taken, by this player or another, and nothing has been stored.
            return null;
        }

        // The payment keeps the receipt text, while the receipts table is matched by key; the two
        // may differ.
        var id = s.Long(
            """
            INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at)
            VALUES (@p, @s, @r, @pr, @c, @u, @now) RETURNING id
            """,
            Of("@p", playerId), Of("@s", isSubscription), Of("@r", receipt), Of("@pr", price), Of("@c", currency),
            Of("@u", userInitiated), Of("@now", now));
        // The payment's id exists only after its insert, so the link has to be filled in last.
        s.Execute("UPDATE receipts SET payment_id = @id WHERE receipt = @k", Of("@id", id), Of("@k", key));
        return id;
    }

    /// <summary>
    /// The row names a device model and system but no player, so no player's row count moves.
    /// </summary>
    protected int AddPerformance(SqlSession s, string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps) =>
        s.Execute(
            """
            INSERT INTO performance (device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
            VALUES (@m, @o, @q, @i, @f, @now)
            """,
            Of("@m", deviceModel), Of("@o", deviceOs), Of("@q", qualitySetting), Of("@i", initialFps), Of("@f", finalFps),
            Of("@now", Now()));

    /// <summary>
    /// Adds the report to the history, trims that history, then copies some kinds into the player's
    /// row. The result counts the player rows changed, 0 for a kind that is not copied.
    /// </summary>
    protected int AddAttribute(SqlSession s, long playerId, GmAttributeKind kind, string value, int abTestId, int abTestGroup)
    {
        s.Execute(
            "INSERT INTO attributes (player_id, kind, value, received_at) VALUES (@p, @k, @v, @now)",
            Of("@p", playerId), Of("@k", (int)kind), Of("@v", value), Of("@now", Now()));
        // Runs after the insert so that the new report counts. OFFSET 99 picks the 100th newest id
        // and older ones go: with 101 rows one is deleted, with 100 none. With fewer the subquery
        // is null, and a comparison with null matches no row.
        s.Execute(DropOldAttributes, Of("@p", playerId), Of("@k", (int)kind), Of("@keep", AttributeHistory - 1));
        // For AbTest the player's row takes the two numbers, while the value text stays in the
        // history. A reported advertiser id replaces the stored one outright, unlike the COALESCE
        // in UpsertPlayer.
        return kind switch
        {
            GmAttributeKind.AbTest => s.Execute(
                "UPDATE players SET ab_test_id = @i, ab_test_group = @g WHERE player_id = @p",
                Of("@i", abTestId), Of("@g", abTestGroup), Of("@p", playerId)),
            GmAttributeKind.AdvertiserId => s.Execute(
                "UPDATE players SET advertiser_id = @v WHERE player_id = @p", Of("@v", value), Of("@p", playerId)),
            _ => 0,
        };
    }

    /// <summary>
    /// Stores the record's own received time rather than Now(), since a queued write may run later
    /// than the request came in.
    /// </summary>
    protected static long AddRequest(SqlSession s, GmRequestRecord record)
    {
        // The size is stored beside the fields, so the journal's byte bound can be summed without
        // measuring the rows again.
        var (fields, bytes) = JournalRow(record);
        return s.Long(
            $"""
            INSERT INTO requests ({JournalColumns})
            VALUES (@p, @f, @ct, @cl, @ch, @e, @ok, @s, @rc, @fa, @now, @bb, @sb) RETURNING id
            """,
            Of("@p", record.Path), Of("@f", fields), Of("@ct", record.ContentType), Of("@cl", record.ContentLength),
            Of("@ch", record.Chunked), Of("@e", record.ExpectHeader), Of("@ok", record.CredentialsValid),
            Of("@s", record.HttpStatus), Of("@rc", record.ReturnCode), Of("@fa", record.Fault),
            Of("@now", record.ReceivedAt.ToUnixTimeMilliseconds()), Of("@bb", record.BodyBytes), Of("@sb", bytes));
    }

    /// <summary>The first journal id within the bound; null when no row is.</summary>
    protected long? FirstKept(SqlSession s) =>
        s.Scalar(FirstKeptId, Of("@rows", Journal.MaxRows), Of("@bytes", Journal.MaxBytes)) is { } id
            ? Convert.ToInt64(id, System.Globalization.CultureInfo.InvariantCulture)
            : null;

    /// <summary>Deletes up to <paramref name="batch"/> of the oldest rows past the bound.</summary>
    protected int TrimJournal(SqlSession s, int batch)
    {
        // Null means the journal is empty or its newest row alone is over the byte bound; then all
        // rows count as past it and the oldest go first. Otherwise, with ids 1 to 5, a first kept
        // id of 4 and a batch of 2, this call deletes 1 and 2 and the next deletes 3.
        var first = FirstKept(s);
        return s.Execute(
            first is null
                ? "DELETE FROM requests WHERE id IN (SELECT id FROM requests ORDER BY id LIMIT @n)"
                : "DELETE FROM requests WHERE id IN (SELECT id FROM requests WHERE id < @first ORDER BY id LIMIT @n)",
            Of("@first", first ?? 0), Of("@n", batch));
    }

    /// <summary>The journal row of a request refused after all: its answer, no fields.</summary>
    protected static GmRequestRecord Refused(GmRequestRecord record, int status, int code) =>
        record with { Fields = [], HttpStatus = status, ReturnCode = code };

    /// <summary>The stored form of a journal row's fields and the bytes the row counts for.</summary>
    protected static (string Fields, long Bytes) JournalRow(GmRequestRecord record)
    {
        // Written as a list of pairs, not as an object, so the order and repeated names survive:
        // a=1 and a=2 become [["a","1"],["a","2"]]. ReadFields expects this shape.
        var fields = JsonSerializer.Serialize(record.Fields.Select(f => new[] { f.Key, f.Value }));
        // Counts the JSON and the path alone, in UTF-8 bytes: a path of "/a" with no fields gives
        // 2 + 2 = 4. The cast makes the sum 64-bit, so two large counts cannot overflow an int.
        return (fields, (long)Encoding.UTF8.GetByteCount(fields) + Encoding.UTF8.GetByteCount(record.Path));
    }

    // ---- reads ----

    public IReadOnlyList<GmPlayer> GetPlayers() => Read(s => ReadPlayers(s, ""));

    /// <summary>
    /// Null when no player has the id.
    /// </summary>
    public GmPlayer? GetPlayer(long playerId) =>
        Read(s => ReadPlayers(s, "WHERE player_id = @id", Of("@id", playerId)).FirstOrDefault());

    public GmPlayer? GetPlayerByDevice(string deviceId) =>
        Read(s => ReadPlayers(s, "WHERE device_id = @d", Of("@d", deviceId)).FirstOrDefault());

    /// <summary>
    /// An unknown player gives an empty list, not an error, as in the other reads by player.
    /// </summary>
    public IReadOnlyList<GmProgressRecord> GetProgress(long playerId) => Read(s => s.Query(
        "SELECT id, player_id, batch, step_name, step_count, step_duration, status, received_at FROM progress WHERE player_id = @p ORDER BY id",
        r => new GmProgressRecord(
            r.Long("id"), r.Long("player_id"), r.Long("batch"), r.Text("step_name"), r.Int("step_count"), r.Long("step_duration"),
            r.Int("status"), r.Time("received_at")),
        Of("@p", playerId)));

    public IReadOnlyList<GmSessionReport> GetSessionReports(long playerId) => Read(s => s.Query(
        "SELECT id, player_id, duration, rewarded, interstitial, banner, received_at FROM sessions WHERE player_id = @p ORDER BY id",
        r => new GmSessionReport(
            r.Long("id"), r.Long("player_id"), r.Long("duration"), r.Int("rewarded"), r.Int("interstitial"), r.Int("banner"),
            r.Time("received_at")),
        Of("@p", playerId)));

    /// <summary>
    /// The ordering column has a different name in each database and cannot be a parameter, so the
    /// subclass's name is put into the text.
    /// </summary>
    public IReadOnlyList<GmSessionDataEntry> GetSessionData(long playerId) => Read(s => s.Query(
        $"SELECT entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at FROM session_data WHERE player_id = @p ORDER BY {SessionDataOrder}",
        r => new GmSessionDataEntry(
            r.Text("entry_key"), r.Long("player_id"), r.Long("duration"), r.Text("impressions"), r.Int("receive_count"),
            r.Bool("confirmed"), r.Time("first_received_at")),
        Of("@p", playerId)));

    /// <summary>
    /// Price and currency may be null in the table; a null in another column would throw.
    /// </summary>
    public IReadOnlyList<GmPayment> GetPayments(long playerId) => Read(s => s.Query(
        "SELECT id, player_id, is_subscription, receipt, price, currency, user_initiated, received_at FROM payments WHERE player_id = @p ORDER BY id",
        r => new GmPayment(
            r.Long("id"), r.Long("player_id"), r.Bool("is_subscription"), r.Text("receipt"), r.TextOrNull("price"),
            r.TextOrNull("currency"), r.Bool("user_initiated"), r.Time("received_at")),
        Of("@p", playerId)));

    public IReadOnlyList<GmAttributeReport> GetAttributes(long playerId, GmAttributeKind? kind = null) => Read(s => s.Query(
        "SELECT id, player_id, kind, value, received_at FROM attributes WHERE player_id = @p"
            + (kind is null ? "" : " AND kind = @k") + " ORDER BY id",
        r => new GmAttributeReport(r.Long("id"), r.Long("player_id"), (GmAttributeKind)r.Int("kind"), r.Text("value"), r.Time("received_at")),
        kind is null ? [Of("@p", playerId)] : [Of("@p", playerId), Of("@k", (int)kind.Value)]));

    public IReadOnlyList<GmPerformanceReport> GetPerformanceReports() => Read(s => s.Query(
        "SELECT id, device_model, device_os, quality_setting, initial_fps, final_fps, received_at FROM performance ORDER BY id",
        r => new GmPerformanceReport(
            r.Long("id"), r.Text("device_model"), r.Text("device_os"), r.Int("quality_setting"), r.Int("initial_fps"),
            r.Int("final_fps"), r.Time("received_at"))));

    /// <summary>
    /// Starts before the first id, with a limit so high that the journal's own bound is what
    /// counts.
    /// </summary>
    public IReadOnlyList<GmRequestRecord> GetRequests(string? path = null) => GetRequests(path, 0, int.MaxValue);

    // Rows past the bound wait for the trim in the background; reads never show them.
    public IReadOnlyList<GmRequestRecord> GetRequests(string? path, long afterId, int limit) => Read(s =>
    {
        // No row is within the bound, though some may still wait for the trim, so the answer is
        // empty.
        if (FirstKept(s) is not { } first)
        {
            return [];
        }

        // afterId is exclusive, so a caller pages by passing the last id it got. After id 10 with
        // a first kept id of 40, the page starts at 40. The appended pieces begin with a space
        // because the raw text ends without a line break.
        return s.Query(
            """
            SELECT id, path, fields, content_type, content_length, chunked, expect, credentials_ok, http_status, return_code,
                fault, received_at, body_bytes
            FROM requests WHERE id > @after AND id >= @first
            """ + (path is null ? "" : " AND path = @p") + " ORDER BY id LIMIT @n",
            r => new GmRequestRecord(
                r.Long("id"),
                r.Text("path"),
                ReadFields(r.Text("fields")),
                r.TextOrNull("content_type"),
                r.LongOrNull("content_length"),
                r.Bool("chunked"),
                r.Bool("expect"),
                r.Bool("credentials_ok"),
                r.Int("http_status"),
                r.IntOrNull("return_code"),
                r.TextOrNull("fault"),
                r.Time("received_at"),
                r.LongOrNull("body_bytes")),
            path is null
                ? [Of("@after", afterId), Of("@first", first), Of("@n", limit)]
                : [Of("@after", afterId), Of("@first", first), Of("@n", limit), Of("@p", path)]);
    });

    /// <summary>
    /// Pages by id: the last player's id is the next call's afterId. A negative limit becomes 0,
    /// because SQLite takes a negative LIMIT as no limit and PostgreSQL rejects it.
    /// </summary>
    public IReadOnlyList<GmPlayer> GetPlayers(long afterId, int limit) =>
        Read(s => ReadPlayers(s, "WHERE player_id > @after", $"LIMIT {Math.Max(limit, 0)}", Of("@after", afterId)));

    // ---- helpers ----

    protected long Now() => time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Reverses JournalRow. Each inner array must have a name and a value, or the indexing throws;
    /// a JSON null gives an empty list.
    /// </summary>
    private static List<KeyValuePair<string, string>> ReadFields(string json) =>
        [.. (JsonSerializer.Deserialize<string[][]>(json) ?? []).Select(p => KeyValuePair.Create(p[0], p[1]))];

    /// <summary>
    /// One set for both the update and the insert in UpsertPlayer. A new player field needs its
    /// parameter here, its assignment in the shared update text and its place in the insert.
    /// </summary>
    private static SqlArg[] PlayerArgs(InitializeFields f, long now) =>
    [
        Of("@d", f.DeviceId), Of("@p", f.Platform), Of("@e", f.Environment), Of("@a", f.UserAge), Of("@l", f.Language),
        Of("@m", f.DeviceModel), Of("@o", f.DeviceOs), Of("@v", f.ClientVersion), Of("@ad", f.AdvertiserId),
        Of("@r", f.RefSource), Of("@j", f.AdjustId), Of("@now", now),
    ];

    /// <summary>
    /// The where text becomes part of the statement, so values belong in args and not in the text.
    /// </summary>
    private static List<GmPlayer> ReadPlayers(SqlSession session, string where, params SqlArg[] args) =>
        ReadPlayers(session, where, "", args);

    /// <summary>
    /// The fixed order by player_id is what makes paging by afterId work, and the limit has to
    /// follow it in the statement.
    /// </summary>
    private static List<GmPlayer> ReadPlayers(SqlSession session, string where, string limit, params SqlArg[] args) => session.Query(
        $"SELECT {PlayerColumns} FROM players {where} ORDER BY player_id {limit}", ReadPlayer, args);

    /// <summary>
    /// The advertiser id is the one column read as nullable; a null in any other makes its getter
    /// throw.
    /// </summary>
    protected static GmPlayer ReadPlayer(DbDataReader r) => new(
        r.Long("player_id"), r.Text("device_id"), r.Int("platform"), r.Int("environment"), r.Int("user_age"), r.Text("lang"),
        r.Text("device_model"), r.Text("device_os"), r.Text("client_version"), r.TextOrNull("advertiser_id"), r.Text("ref_source"),
        r.Text("adjust_id"), r.Int("ab_test_id"), r.Int("ab_test_group"), r.Int("initialize_count"), r.Time("created_at"),
        r.Time("last_initialized_at"));
}
