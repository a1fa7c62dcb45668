/*
 * Runs the server's storage work against PostgreSQL in two styles. Synchronous work goes through
 * Read and Write, which open a connection and hand a SqlSession to a callback. The request path
 * builds commands with positional parameters and gives them to RunAsync, which sends them
 * together, so conditions inside the SQL, such as KnownPlayer, decide what is stored before C#
 * sees a result. Payments instead use an explicit transaction, because their later statements
 * depend on answers to earlier ones. Write, RunAsync and AddPaymentAsync start over after a
 * serialization failure or deadlock, so callbacks and command factories must bear being run again.
 * Open builds the store, which owns its data source until Dispose.
 */
using Lustrava.GmServer.Protocol;
using Lustrava.GmServer.Storage.Sql;
using Npgsql;
using NpgsqlTypes;

namespace Lustrava.GmServer.Storage.Postgres;

/// <summary>
/// The store in a PostgreSQL database that several server processes may share. Each call
/// takes a pooled connection; uniqueness comes from the database's keys and sequences, so no
/// process holds a lock of its own. A tracker request is one batch of statements, its journal
/// row among them: one round trip and one commit.
/// </summary>
public sealed class PostgresGmStore : SqlGmStore
{
    // Key of the transaction-scoped advisory lock that migrations take, shared by every process on the database.
    internal const long MigrationLock = 0x4C75_7374_0001;

    // Key of the advisory lock a journal trim holds: one server trims at a time, the others skip their turn.
    internal const long TrimLock = 0x4C75_7374_0002;

    // Two transactions that meet head-on are undone by the database; the loser simply runs again.
    private const int Attempts = 5;
    /// <summary>
    /// Compared with the SQLSTATE of a failed attempt. Other errors, such as a check violation,
    /// reach the caller at once, since running the same work again would meet them again.
    /// </summary>
    private static readonly HashSet<string> Retried = [PostgresErrorCodes.SerializationFailure, PostgresErrorCodes.DeadlockDetected];

    /// <summary>
    /// Owned by this store: Open creates it, each call borrows a connection from its pool, and
    /// Dispose ends it, so no call may follow Dispose.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    private PostgresGmStore(NpgsqlDataSource source, TimeProvider time, JournalLimits journal)
        : base(time, journal)
    {
        _source = source;
    }

    protected override string SessionDataOrder => "id";

    /// <summary>Connects with <paramref name="connectionString"/>, creating or upgrading the schema unless read-only.</summary>
    public static PostgresGmStore Open(
        string connectionString, TimeProvider time, bool readOnly = false, JournalLimits? journal = null)
    {
        // Statements the tracker sends again and again are prepared once per connection.
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Zero is Npgsql's default and leaves automatic preparation off. A connection string that
        // sets its own non-zero maximum keeps that and its own minimum of usages.
        if (builder.MaxAutoPrepare == 0)
        {
            // Up to 64 statements stay prepared per connection, each from its second use on. The
            // SQL text is the key, so values belong in parameters: text that varied by request
            // would push the steady statements out.
            builder.MaxAutoPrepare = 64;
            builder.AutoPrepareMinUsages = 2;
        }

        // Creating the source does not connect yet; the first statement below does, so a wrong
        // address or password shows up in Open and not in the first request.
        var source = NpgsqlDataSource.Create(builder.ConnectionString);
        var store = new PostgresGmStore(source, time, journal ?? JournalLimits.Default);
        try
        {
            if (!readOnly)
            {
                store.Write(PostgresSchema.Migrate);
            }
            else
            {
                // A read-only store must not touch the schema, so a trivial query stands in as the
                // proof that the database answers.
                store.Read(s => s.Scalar("SELECT 1"));
            }

            return store;
        }
        catch
        {
            // The caller never receives the store when this fails, so nobody else could dispose
            // the source.
            source.Dispose();
            throw;
        }
    }

    public override void Dispose() => _source.Dispose();

    /// <summary>
    /// No transaction is opened here, so each statement in the callback stands alone, and two
    /// queries may see different states when other servers write in between.
    /// </summary>
    protected override T Read<T>(Func<SqlSession, T> work)
    {
        using var connection = _source.OpenConnection();
        return work(new SqlSession(connection, null));
    }

    /// <summary>
    /// Commits only after the callback returns; an exception leaves the transaction uncommitted and
    /// disposal rolls it back. A conflict on attempts 1 to 4 runs the whole callback again on a
    /// newly borrowed connection, while on the fifth the filter is false and the error reaches the
    /// caller. The callback should therefore have no effects outside the database.
    /// </summary>
    protected override T Write<T>(Func<SqlSession, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var connection = _source.OpenConnection();
                using var transaction = connection.BeginTransaction();
                var result = work(new SqlSession(connection, transaction));
                transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && Retried.Contains(e.SqlState))
            {
            }
        }
    }

    /// <summary>
    /// A sequence hands out distinct numbers across connections without blocking, but rollback does
    /// not give them back. Batch numbers can have gaps and must not be used to count batches.
    /// </summary>
    protected override long NextBatch(SqlSession session) => session.Long("SELECT nextval('progress_batch')");

    // ---- the request path ----

    private const string KnownPlayer = "EXISTS (SELECT 1 FROM players WHERE player_id = $1)";

    /// <summary>
    /// Shared by a plain UPDATE and by ON CONFLICT DO UPDATE, so both must number their parameters
    /// alike. The players. prefix is needed in the second, where a bare column name would be
    /// ambiguous with the excluded row. COALESCE keeps the stored advertising id when a request
    /// brings none. The A/B columns are left out, so a returning player keeps their test and group.
    /// </summary>
    private const string PlayerUpdate =
        """
        platform = $2, environment = $3, user_age = $4, lang = $5, device_model = $6, device_os = $7,
            client_version = $8, advertiser_id = COALESCE($9, players.advertiser_id), ref_source = $10,
            adjust_id = $11, initialize_count = players.initialize_count + 1, last_initialized_at = $12
        """;

    // A new player's group until the same batch gives it its own; never a group a client can set.
    private const int NoGroupYet = -1;

    public override Task<bool> PlayerExistsAsync(long playerId) =>
        RunAsync(() => [Command($"SELECT {KnownPlayer} AS known", P(playerId))], ReadKnown);

    /// <summary>
    /// The UPDATE serves a known device and the INSERT a new one. NOT EXISTS stops the INSERT from
    /// counting a known device's initialization twice, and ON CONFLICT covers another server adding
    /// the device in between. The group statement then touches only a row still holding NoGroupYet.
    /// With 3 groups, players at offsets 0, 1, 2 and 3 from FirstPlayerId get groups 1, 2, 3 and 1.
    /// The count must be at least 1, as it is the divisor.
    /// </summary>
    public override Task<GmPlayer> InitializeAsync(InitializeFields fields, int abTestId, int abTestGroupCount, GmRequestRecord journal)
    {
        var f = fields;
        var now = Now();
        // The order here is the contract for $1 to $12 in PlayerUpdate and in the INSERT, which
        // adds the test id as $13. It is a function because each command needs parameter objects
        // of its own.
        NpgsqlParameter[] Fields() =>
        [
            P(f.DeviceId), P(f.Platform), P(f.Environment), P(f.UserAge), P(f.Language), P(f.DeviceModel), P(f.DeviceOs),
            P(f.ClientVersion), Text(f.AdvertiserId), P(f.RefSource), P(f.AdjustId), P(now),
        ];

        // Groups go round by player id, which counts the players before this one without a lock
        // that every new player on every server would wait for.
        return RunAsync(
            () =>
            [
                Command($"UPDATE players SET {PlayerUpdate} WHERE device_id = $1", Fields()),
                Command(
                    $"""
                    INSERT INTO players (device_id, platform, environment, user_age, lang, device_model, device_os,
                        client_version, advertiser_id, ref_source, adjust_id, ab_test_id, ab_test_group,
                        initialize_count, created_at, last_initialized_at)
                    SELECT $1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $13, {NoGroupYet}, 1, $12, $12
                    WHERE NOT EXISTS (SELECT 1 FROM players WHERE device_id = $1)
                    ON CONFLICT (device_id) DO UPDATE SET {PlayerUpdate}
                    """,
                    [.. Fields(), P(abTestId)]),
                Command(
                    $"UPDATE players SET ab_test_group = ((player_id - {FirstPlayerId}) % $2) + 1 WHERE device_id = $1 AND ab_test_group = {NoGroupYet}",
                    P(f.DeviceId), P(abTestGroupCount)),
                Command($"SELECT {PlayerColumns} FROM players WHERE device_id = $1", P(f.DeviceId)),
                JournalCommand(journal, null),
            ],
            async reader =>
            {
                // Statements without rows yield no result set, so the reader already stands on the
                // player SELECT. It has a row, because the UPDATE or the INSERT before it left
                // one.
                await reader.ReadAsync();
                return ReadPlayer(reader);
            });
    }

    /// <summary>
    /// The first statement draws a batch number with nextval, and the later ones repeat it with
    /// currval, which works because the whole batch runs on one connection. With a delivery key,
    /// rows and count are stored only if the key's row carries this very number, that is, if this
    /// request created it. A resend finds the older number there and changes nothing but the
    /// journal.
    /// </summary>
    public override Task<ProgressDelivery?> AddProgressAsync(
        long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey, GmRequestRecord journal)
    {
        var now = Now();
        var keyed = deliveryKey is not null;
        NpgsqlBatchCommand[] Commands()
        {
            // Parallel arrays carry the records, so the SQL text stays the same for any number of
            // them. The ordinality column o keeps them in the order given; an empty list unnests
            // to no rows.
            var rows = Command(
                $"""
                INSERT INTO progress (player_id, batch, step_name, step_count, step_duration, status, received_at)
                SELECT $1, currval('progress_batch'), r.n, r.c, r.d, r.s, $2
                FROM unnest($3::text[], $4::integer[], $5::bigint[], $6::integer[]) WITH ORDINALITY AS r(n, c, d, s, o)
                WHERE {KnownPlayer}
                """ + (keyed
                    ? " AND (SELECT batch FROM progress_keys WHERE player_id = $1 AND delivery_key = $7) = currval('progress_batch')"
                    : "") + " ORDER BY r.o",
                [
                    P(playerId), P(now), P(records.Select(r => r.StepName).ToArray()), P(records.Select(r => r.StepCount).ToArray()),
                    P(records.Select(r => r.StepDuration).ToArray()), P(records.Select(r => r.Status).ToArray()),
                    .. keyed ? [P(deliveryKey!)] : Array.Empty<NpgsqlParameter>(),
                ]);
            // Must stay first: currval in the later statements fails or gives an old number unless
            // nextval ran before it on this connection. The number is drawn even for an unknown
            // player or a resend, and is then simply skipped.
            var known = Command($"SELECT {KnownPlayer} AS known, nextval('progress_batch') AS batch", P(playerId));
            // Counted as the rows are stored: not for a resend, nor for a player not known.
            var count = Command(
                "UPDATE players SET progress_rows = progress_rows + $2 WHERE player_id = $1" + (keyed
                    ? " AND (SELECT batch FROM progress_keys WHERE player_id = $1 AND delivery_key = $3) = currval('progress_batch')"
                    : ""),
                [P(playerId), P(records.Count), .. keyed ? [P(deliveryKey!)] : Array.Empty<NpgsqlParameter>()]);
            if (!keyed)
            {
                return [known, rows, count, JournalCommand(journal, playerId)];
            }

            // The key row goes first: a second writer of the same key waits on it, then finds it.
            return
            [
                known,
                Command(
                    $"""
                    INSERT INTO progress_keys (player_id, delivery_key, batch, received_at)
                    SELECT $1, $2, currval('progress_batch'), $3 WHERE {KnownPlayer}
                    ON CONFLICT (player_id, delivery_key) DO NOTHING
                    """,
                    P(playerId), P(deliveryKey!), P(now)),
                Command("SELECT batch FROM progress_keys WHERE player_id = $1 AND delivery_key = $2", P(playerId), P(deliveryKey!)),
                rows,
                count,
                JournalCommand(journal, playerId),
            ];
        }

        // The overload with the player id is needed here: raising progress_rows can break the
        // schema's bound, and the whole batch is then undone and reported as a
        // PlayerLimitException.
        return RunAsync(playerId, Commands, async reader =>
        {
            await reader.ReadAsync();
            if (!reader.Bool("known"))
            {
                return null;
            }

            var batch = reader.Long("batch");
            if (!keyed)
            {
                return new ProgressDelivery(batch, Repeated: false);
            }

            // Moves past the key INSERT, which returns no rows, to the SELECT of the key's batch.
            // If this request drew 12 and the key holds 9, the answer is batch 9 with Repeated
            // true; if the key holds 12, this is the first delivery.
            await reader.NextResultAsync();
            await reader.ReadAsync();
            var first = reader.Long("batch");
            return (ProgressDelivery?)new ProgressDelivery(first, Repeated: first != batch);
        });
    }

    public override Task<bool> AddSessionReportAsync(
        long playerId, long duration, int rewarded, int interstitial, int banner, GmRequestRecord journal)
    {
        var now = Now();
        return RunAsync(
            () =>
            [
                Command($"SELECT {KnownPlayer} AS known", P(playerId)),
                Command(
                    $"""
                    INSERT INTO sessions (player_id, duration, rewarded, interstitial, banner, received_at)
                    SELECT $1, $2, $3, $4, $5, $6 WHERE {KnownPlayer}
                    """,
                    P(playerId), P(duration), P(rewarded), P(interstitial), P(banner), P(now)),
                JournalCommand(journal, playerId),
            ],
            ReadKnown);
    }

    /// <summary>
    /// Grouping by key is required, since ON CONFLICT DO UPDATE refuses to change the same row
    /// twice in one statement. Take keys A, A and B, where B is already stored: A is inserted with
    /// a receive_count of 2, B's count rises by 1, and session_data_rows rises by 1, for A only.
    /// Resent entries thus use up none of the player's bound.
    /// </summary>
    public override Task<bool> AddSessionDataAsync(long playerId, IReadOnlyList<SessionDataFields> entries, GmRequestRecord journal)
    {
        var now = Now();
        // One row per key, as the same key twice in one request counts twice; the first one's values stay.
        var unique = entries.GroupBy(e => e.Key, StringComparer.Ordinal).Select(g => (Entry: g.First(), Count: g.Count())).ToList();
        return RunAsync(
            playerId,
            () =>
            [
                Command($"SELECT {KnownPlayer} AS known", P(playerId)),
                // A row the insert made has no deleting transaction yet (xmax 0); one it updated has.
                Command(
                    $"""
                    WITH stored AS (
                        INSERT INTO session_data (entry_key, player_id, duration, impressions, receive_count, confirmed, first_received_at)
                        SELECT e.k, $1, e.d, e.i, e.n, false, $2
                        FROM unnest($3::text[], $4::bigint[], $5::text[], $6::integer[]) WITH ORDINALITY AS e(k, d, i, n, o)
                        WHERE {KnownPlayer} ORDER BY e.o
                        ON CONFLICT (player_id, entry_key) DO UPDATE SET receive_count = session_data.receive_count + EXCLUDED.receive_count
                        RETURNING xmax = 0 AS made),
                    fresh AS (SELECT COUNT(*) AS n FROM stored WHERE made)
                    UPDATE players SET session_data_rows = session_data_rows + (SELECT n FROM fresh)
                    WHERE player_id = $1 AND (SELECT n FROM fresh) > 0
                    """,
                    P(playerId), P(now), P(unique.Select(u => u.Entry.Key).ToArray()), P(unique.Select(u => u.Entry.Duration).ToArray()),
                    P(unique.Select(u => u.Entry.Impressions).ToArray()), P(unique.Select(u => u.Count).ToArray())),
                JournalCommand(journal, playerId),
            ],
            ReadKnown);
    }

    /// <summary>
    /// The result counts the keys asked for, not the rows updated, because one key may be stored
    /// for several players. If a is held by three players and b is unknown, the list a, a, b
    /// updates three rows and returns 2: a repeated key counts each time, and a key confirmed
    /// earlier still counts.
    /// </summary>
    public override Task<int> ConfirmSessionDataAsync(IReadOnlyList<string> keys, GmRequestRecord journal)
    {
        var array = keys.ToArray();
        return RunAsync(
            () =>
            [
                Command("UPDATE session_data SET confirmed = true WHERE entry_key = ANY($1)", P(array)),
                Command(
                    """
                    SELECT COUNT(*) AS known FROM unnest($1::text[]) AS k(entry_key)
                    WHERE EXISTS (SELECT 1 FROM session_data WHERE session_data.entry_key = k.entry_key)
                    """,
                    P(array)),
                JournalCommand(journal, null),
            ],
            async reader =>
            {
                await reader.ReadAsync();
                return (int)reader.Long("known");
            });
    }

    public override async Task<GmPaymentResult?> AddPaymentAsync(
        long playerId,
        bool isSubscription,
        string receipt,
        string receiptKey,
        string? price,
        string? currency,
        bool userInitiated,
        GmRequestRecord journal)
    {
        var now = Now();
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // The transaction is explicit because the journal row depends on what the earlier
                // statements answered. Refusals also return normally and are committed, otherwise
                // their journal rows would be lost.
                await using var connection = await _source.OpenConnectionAsync();
                await using var transaction = await connection.BeginTransactionAsync();
                var result = await PaymentAsync(connection);
                await transaction.CommitAsync();
                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && Retried.Contains(e.SqlState))
            {
            }
        }

        async Task<GmPaymentResult?> PaymentAsync(NpgsqlConnection connection)
        {
            // ExecuteScalar gives a boxed bool, so the pattern also treats a missing value as an
            // unknown player.
            if (await ScalarAsync(connection, $"SELECT {KnownPlayer}", P(playerId)) is not true)
            {
                await JournalAsync(connection, Refused(journal, 404, ReturnCodes.UnknownPlayer));
                return null;
            }

            // The receipts key decides who wins: a second request with the same receiptKey waits
            // for the first to commit, then inserts nothing, so made is empty, no payment is added
            // and the scalar is null. The cast needs a bigint id; any other type would turn into
            // null and be taken for a used receipt.
            var id = await ScalarAsync(
                connection,
                """
                WITH made AS (
                    INSERT INTO receipts (receipt, payment_id, received_at) VALUES ($1, 0, $2)
                    ON CONFLICT (receipt) DO NOTHING RETURNING receipt)
                INSERT INTO payments (player_id, is_subscription, receipt, price, currency, user_initiated, received_at)
                SELECT $3, $4, $8, $5, $6, $7, $2 FROM made RETURNING id
                """,
                P(receiptKey), P(now), P(playerId), P(isSubscription), Text(price), Text(currency), P(userInitiated), P(receipt)) as long?;
            if (id is null)
            {
                await JournalAsync(connection, Refused(journal, 409, ReturnCodes.ReceiptUsed));
                return new GmPaymentResult(null);
            }

            // The receipt row had to exist before the payment, so it was stored with payment_id 0;
            // now that the id is known it is filled in, within the same transaction, so other
            // connections do not see the 0.
            await ScalarAsync(connection, "UPDATE receipts SET payment_id = $1 WHERE receipt = $2", P(id.Value), P(receiptKey));
            await JournalAsync(connection, journal);
            return new GmPaymentResult(id);
        }
    }

    public override Task AddPerformanceAsync(
        string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps, GmRequestRecord journal)
    {
        var now = Now();
        return RunAsync(
            () =>
            [
                Command(
                    """
                    INSERT INTO performance (device_model, device_os, quality_setting, initial_fps, final_fps, received_at)
                    VALUES ($1, $2, $3, $4, $5, $6)
                    """,
                    P(deviceModel), P(deviceOs), P(qualitySetting), P(initialFps), P(finalFps), P(now)),
                JournalCommand(journal, null),
            ],
            _ => Task.FromResult(0));
    }

    /// <summary>
    /// The statements that follow the first need no C# check for an unknown player: the INSERT
    /// selects nothing and the player UPDATE matches no row, while the journal row turns into a
    /// refusal.
    /// </summary>
    public override Task<bool> AddAttributeAsync(
        long playerId, GmAttributeKind kind, string value, int abTestId, int abTestGroup, GmRequestRecord journal)
    {
        var now = Now();
        NpgsqlBatchCommand[] Commands()
        {
            List<NpgsqlBatchCommand> commands =
            [
                Command($"SELECT {KnownPlayer} AS known", P(playerId)),
                Command(
                    $"INSERT INTO attributes (player_id, kind, value, received_at) SELECT $1, $2, $3, $4 WHERE {KnownPlayer}",
                    P(playerId), P((int)kind), P(value), P(now)),
                Command(
                    DropOldAttributes.Replace("@keep", "$3", StringComparison.Ordinal).Replace("@p", "$1", StringComparison.Ordinal)
                        .Replace("@k", "$2", StringComparison.Ordinal),
                    P(playerId), P((int)kind), P(AttributeHistory - 1)),
            ];
            // Only these two kinds have a current value on the player's row; other kinds are kept
            // in the attribute history alone.
            if (kind == GmAttributeKind.AbTest)
            {
                commands.Add(Command(
                    "UPDATE players SET ab_test_id = $2, ab_test_group = $3 WHERE player_id = $1", P(playerId), P(abTestId), P(abTestGroup)));
            }
            else if (kind == GmAttributeKind.AdvertiserId)
            {
                commands.Add(Command("UPDATE players SET advertiser_id = $2 WHERE player_id = $1", P(playerId), P(value)));
            }

            commands.Add(JournalCommand(journal, playerId));
            return [.. commands];
        }

        return RunAsync(Commands, ReadKnown);
    }

    public override Task AddRequestAsync(GmRequestRecord record) =>
        RunAsync(() => [JournalCommand(record, null)], _ => Task.FromResult(0));

    /// <summary>
    /// Sums stored_bytes from the newest row down and deletes what lies below the oldest row that
    /// still fits. With a limit of 100 bytes and rows 9, 8, 7 of 40, 50 and 30 bytes, the sums are
    /// 40, 90 and 120, so row 8 is the first kept. If not even the newest row fits, COALESCE makes
    /// all rows eligible. The lock ends with the transaction. Zero means nothing was past the bound
    /// or another server holds the lock.
    /// </summary>
    public override Task<int> TrimJournalAsync(int batch) => RunAsync(
        () =>
        [
            Command(
                """
                WITH first_kept AS (
                    SELECT MIN(id) AS id FROM (
                        SELECT id, SUM(stored_bytes) OVER (ORDER BY id DESC) AS newer
                        FROM (SELECT id, stored_bytes FROM requests ORDER BY id DESC LIMIT $1) AS newest) AS window_rows
                    WHERE newer <= $2)
                DELETE FROM requests WHERE (SELECT pg_try_advisory_xact_lock($4)) AND id IN (
                    SELECT id FROM requests
                    WHERE id < COALESCE((SELECT id FROM first_kept), 9223372036854775807)
                    ORDER BY id LIMIT $3)
                """,
                P(Journal.MaxRows), P(Journal.MaxBytes), P(batch), P(TrimLock)),
        ],
        _ => Task.FromResult(0),
        counted: true);

    /// <summary>
    /// Sends <paramref name="commands"/> as one batch (one implicit transaction) and lets
    /// <paramref name="read"/> read the statements that return rows, in order. The commands are
    /// made again for each attempt.
    /// </summary>
    private async Task<T> RunAsync<T>(Func<NpgsqlBatchCommand[]> commands, Func<NpgsqlDataReader, Task<T>> read, bool counted = false)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var batch = _source.CreateBatch();
                // Parameters stay tied to the command they were added to, so a new attempt needs
                // new ones. Timestamps are taken outside the factory and stay the same over all
                // attempts.
                foreach (var command in commands())
                {
                    batch.BatchCommands.Add(command);
                }

                if (counted)
                {
                    // The affected-row count is an int, and the cast through object works only
                    // when T is int. In this mode read is not called.
                    return (T)(object)await batch.ExecuteNonQueryAsync();
                }

                await using var reader = await batch.ExecuteReaderAsync();
                var result = await read(reader);
                // The statements after the last one read may still fail; their error is the batch's.
                while (await reader.NextResultAsync())
                {
                }

                return result;
            }
            catch (PostgresException e) when (attempt < Attempts && Retried.Contains(e.SqlState))
            {
            }
        }
    }

    // A batch that would take the player past a bound fails whole, its journal row with it: the
    // refusal is journalled by the caller, as every refusal of a request's fields is.
    private async Task<T> RunAsync<T>(long playerId, Func<NpgsqlBatchCommand[]> commands, Func<NpgsqlDataReader, Task<T>> read)
    {
        try
        {
            // Chooses the overload above, which handles conflicts; a check violation is not among
            // its retried codes and comes straight here. Violations of other checks give no
            // refusal, so the filter lets the original error pass.
            return await RunAsync(commands, read);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.CheckViolation && PlayerLimits.Refusal(e, playerId) is { } refusal)
        {
            throw refusal;
        }
    }

    private static async Task<bool> ReadKnown(NpgsqlDataReader reader) => await reader.ReadAsync() && reader.Bool("known");

    /// <summary>
    /// The journal row; with <paramref name="playerId"/>, the row of a refusal (404, no fields)
    /// when that player turns out unknown in the same batch.
    /// </summary>
    private static NpgsqlBatchCommand JournalCommand(GmRequestRecord record, long? playerId)
    {
        var (fields, bytes) = JournalRow(record);
        List<NpgsqlParameter> values =
        [
            P(record.Path), P(fields), Text(record.ContentType), Long(record.ContentLength), P(record.Chunked), P(record.ExpectHeader),
            P(record.CredentialsValid), P(record.HttpStatus), Int(record.ReturnCode), Text(record.Fault),
            P(record.ReceivedAt.ToUnixTimeMilliseconds()), Long(record.BodyBytes), P(bytes),
        ];
        // Without a player id the record is written as it stands, for requests tied to no player
        // or whose outcome is already settled.
        if (playerId is null)
        {
            return Command(
                $"INSERT INTO requests ({JournalColumns}) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11, $12, $13)", [.. values]);
        }

        // Both versions of the row are sent, as the batch leaves before anyone knows whether the
        // player exists; the CASE expressions then choose. The added values become $14 to $18, so
        // their order, and the 13 before them, must match the SQL.
        var refused = Refused(record, 404, ReturnCodes.UnknownPlayer);
        var (refusedFields, refusedBytes) = JournalRow(refused);
        values.AddRange([P(playerId.Value), P(refusedFields), P(refused.HttpStatus), Int(refused.ReturnCode), P(refusedBytes)]);
        return Command(
            $"""
            INSERT INTO requests ({JournalColumns})
            SELECT $1, CASE WHEN known THEN $2 ELSE $15 END, $3, $4, $5, $6, $7, CASE WHEN known THEN $8 ELSE $16 END,
                CASE WHEN known THEN $9 ELSE $17 END, $10, $11, $12, CASE WHEN known THEN $13 ELSE $18 END
            FROM (SELECT EXISTS (SELECT 1 FROM players WHERE player_id = $14) AS known) AS outcome
            """,
            [.. values]);
    }

    /// <summary>
    /// Runs inside the transaction open on the connection, so the journal row commits or vanishes
    /// with the payment.
    /// </summary>
    private static async Task JournalAsync(NpgsqlConnection connection, GmRequestRecord record)
    {
        await using var batch = new NpgsqlBatch(connection);
        batch.BatchCommands.Add(JournalCommand(record, null));
        await batch.ExecuteNonQueryAsync();
    }

    private static async Task<object?> ScalarAsync(NpgsqlConnection connection, string sql, params NpgsqlParameter[] values)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddRange(values);
        // No row comes back as null and an SQL NULL as DBNull; both become null, so callers have
        // one case to test.
        return await command.ExecuteScalarAsync() is var value && value is DBNull ? null : value;
    }

    private static NpgsqlBatchCommand Command(string sql, params NpgsqlParameter[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        command.Parameters.AddRange(values);
        return command;
    }

    /// <summary>
    /// The PostgreSQL type follows from T, such as text for string or bigint for long, so T must
    /// match what the SQL expects. Values that may be null go through Text, Long or Int instead.
    /// </summary>
    private static NpgsqlParameter<T> P<T>(T value) => new() { TypedValue = value };

    /// <summary>
    /// DBNull carries no type of its own, so the column type is named explicitly here and in the
    /// two helpers below.
    /// </summary>
    private static NpgsqlParameter Text(string? value) =>
        new() { NpgsqlDbType = NpgsqlDbType.Text, Value = (object?)value ?? DBNull.Value };

    private static NpgsqlParameter Long(long? value) =>
        new() { NpgsqlDbType = NpgsqlDbType.Bigint, Value = (object?)value ?? DBNull.Value };

    private static NpgsqlParameter Int(int? value) =>
        new() { NpgsqlDbType = NpgsqlDbType.Integer, Value = (object?)value ?? DBNull.Value };
}
