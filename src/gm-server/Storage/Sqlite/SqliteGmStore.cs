using System.Threading.Channels;
using Lustrava.GmServer.Protocol;
using Lustrava.GmServer.Storage.Sql;
using Microsoft.Data.Sqlite;

namespace Lustrava.GmServer.Storage.Sqlite;

/// <summary>
/// The store in one SQLite file that one process owns. One writer thread with its own
/// connection takes every write waiting and commits them together (one disk sync for many
/// requests); reads run beside it on connections of their own, which WAL lets see the last
/// commit without waiting.
/// </summary>
public sealed class SqliteGmStore : SqlGmStore
{
    private const int CorruptCode = 11;
    private const int FormatCode = 24;
    private const int NotADatabaseCode = 26;

    // Writes committed together at most; a longer queue waits for the next commit.
    private const int MaxGroup = 512;

    private readonly SqliteConnection _connection;
    private readonly string _readText;
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(
        new UnboundedChannelOptions { SingleReader = true });
    private readonly Thread _writer;

    private SqliteGmStore(SqliteConnection connection, string path, bool readOnly, TimeProvider time, JournalLimits journal)
        : base(time, journal)
    {
        _connection = connection;
        _readText = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
            Pooling = true,
            DefaultTimeout = 5,
        }.ToString();
        _writer = new Thread(WriteLoop) { IsBackground = true, Name = "gm-store-writer" };
        _writer.Start();
    }

    protected override string SessionDataOrder => "rowid";

    /// <summary>Where an unreadable database found at start was moved, and why; null when none was.</summary>
    public (string Path, string Reason)? MovedAside { get; private set; }

    /// <summary>
    /// Opens the database file at <paramref name="path"/>, creating or upgrading it unless
    /// read-only. A file that is not a readable database of this server is moved aside with its
    /// bytes untouched, and a fresh one takes its place.
    /// </summary>
    public static SqliteGmStore Open(string path, TimeProvider time, bool readOnly = false, JournalLimits? journal = null)
    {
        journal ??= JournalLimits.Default;
        if (readOnly)
        {
            return OpenFile(path, time, readOnly, journal);
        }

        try
        {
            return OpenFile(path, time, readOnly, journal);
        }
        catch (SqliteException e) when (IsUnreadable(e))
        {
            var aside = SqliteFileAside.Move(path, time);
            var store = OpenFile(path, time, readOnly, journal);
            store.MovedAside = (aside, e.Message);
            return store;
        }
    }

    private static SqliteGmStore OpenFile(string path, TimeProvider time, bool readOnly, JournalLimits journal)
    {
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Pooling = false,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        };
        var connection = new SqliteConnection(builder.ToString());
        SqliteGmStore? store = null;
        try
        {
            connection.Open();
            store = new SqliteGmStore(connection, path, readOnly, time, journal);
            if (!readOnly)
            {
                // Checked before anything is changed, so a file moved aside keeps its exact bytes.
                var session = new SqlSession(connection, null);
                if (session.Scalar("PRAGMA quick_check") is not "ok" and var check)
                {
                    throw new SqliteException($"integrity check failed: {check}", CorruptCode);
                }

                if (session.Long("PRAGMA user_version") == 0
                    && session.Long("SELECT COUNT(*) FROM sqlite_schema WHERE name NOT LIKE 'analytics_%' AND name NOT LIKE 'sqlite_%'") > 0)
                {
                    throw new SqliteException("the file holds tables of another program", NotADatabaseCode);
                }

                session.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL; PRAGMA busy_timeout=5000;");
                store.Write(SqliteSchema.Migrate);
            }

            return store;
        }
        catch
        {
            if (store is null)
            {
                connection.Dispose();
            }
            else
            {
                store.Dispose();
            }

            throw;
        }
    }

    // Damage or a foreign file, as opposed to trouble reaching it (permissions, a full disk, a newer schema).
    private static bool IsUnreadable(SqliteException e) => (e.SqliteErrorCode & 0xFF) is CorruptCode or NotADatabaseCode or FormatCode;

    public override void Dispose()
    {
        if (_writes.Writer.TryComplete())
        {
            _writer.Join();
            _connection.Dispose();
            // Pooled readers keep the file open; let it go with the store.
            using var reader = new SqliteConnection(_readText);
            SqliteConnection.ClearPool(reader);
        }
    }

    protected override T Read<T>(Func<SqlSession, T> work)
    {
        using var connection = new SqliteConnection(_readText);
        connection.Open();
        return work(new SqlSession(connection, null));
    }

    protected override T Write<T>(Func<SqlSession, T> work) => WriteAsync(work).GetAwaiter().GetResult();

    /// <summary>Queues <paramref name="work"/> for the writer; it runs in the next group's transaction.</summary>
    private Task<T> WriteAsync<T>(Func<SqlSession, T> work)
    {
        var pending = new PendingWrite<T>(work);
        ObjectDisposedException.ThrowIf(!_writes.Writer.TryWrite(pending), this);

        return pending.Task;
    }

    private void WriteLoop()
    {
        var group = new List<PendingWrite>(MaxGroup);
        var reader = _writes.Reader;
        while (reader.WaitToReadAsync().AsTask().GetAwaiter().GetResult())
        {
            while (group.Count < MaxGroup && reader.TryRead(out var next))
            {
                group.Add(next);
            }

            Commit(group);
            group.Clear();
        }
    }

    // Each write keeps to a savepoint of its own, so one that fails undoes only itself.
    private void Commit(List<PendingWrite> group)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            var session = new SqlSession(_connection, transaction);
            foreach (var write in group)
            {
                session.Execute("SAVEPOINT w");
                try
                {
                    write.Run(session);
                    session.Execute("RELEASE w");
                }
                catch (Exception e)
                {
                    write.Failed = e;
                    session.Execute("ROLLBACK TO w");
                    session.Execute("RELEASE w");
                }
            }

            transaction.Commit();
        }
        catch (Exception e)
        {
            foreach (var write in group)
            {
                write.Failed ??= e;
            }
        }

        foreach (var write in group)
        {
            write.Complete();
        }
    }

    public override Task<GmPlayer> InitializeAsync(InitializeFields fields, int abTestId, int abTestGroupCount, GmRequestRecord journal) =>
        WriteAsync(s =>
        {
            var player = UpsertPlayer(s, fields, abTestId, abTestGroupCount);
            AddRequest(s, journal);
            return player;
        });

    public override Task<ProgressDelivery?> AddProgressAsync(
        long playerId, IReadOnlyList<ProgressFields> records, string? deliveryKey, GmRequestRecord journal) =>
        OfPlayer(playerId, journal, s => AddProgress(s, playerId, records, deliveryKey));

    public override async Task<bool> AddSessionReportAsync(
        long playerId, long duration, int rewarded, int interstitial, int banner, GmRequestRecord journal) =>
        await OfPlayer(playerId, journal, s => (int?)AddSessionReport(s, playerId, duration, rewarded, interstitial, banner)) is not null;

    public override async Task<bool> AddSessionDataAsync(long playerId, IReadOnlyList<SessionDataFields> entries, GmRequestRecord journal) =>
        await OfPlayer(playerId, journal, s => (int?)AddSessionData(s, playerId, entries)) is not null;

    public override Task<int> ConfirmSessionDataAsync(IReadOnlyList<string> keys, GmRequestRecord journal) =>
        WriteAsync(s =>
        {
            var known = ConfirmSessionData(s, keys);
            AddRequest(s, journal);
            return known;
        });

    public override Task<GmPaymentResult?> AddPaymentAsync(
        long playerId,
        bool isSubscription,
        string receipt,
        string receiptKey,
        string? price,
        string? currency,
        bool userInitiated,
        GmRequestRecord journal) =>
        WriteAsync(s =>
        {
            if (!PlayerExists(s, playerId))
            {
                AddRequest(s, Refused(journal, 404, ReturnCodes.UnknownPlayer));
                return null;
            }

            var id = AddPayment(s, playerId, isSubscription, receipt, receiptKey, price, currency, userInitiated);
            AddRequest(s, id is null ? Refused(journal, 409, ReturnCodes.ReceiptUsed) : journal);
            return new GmPaymentResult(id);
        });

    public override Task AddPerformanceAsync(
        string deviceModel, string deviceOs, int qualitySetting, int initialFps, int finalFps, GmRequestRecord journal) =>
        WriteAsync(s =>
        {
            AddPerformance(s, deviceModel, deviceOs, qualitySetting, initialFps, finalFps);
            return AddRequest(s, journal);
        });

    public override async Task<bool> AddAttributeAsync(
        long playerId, GmAttributeKind kind, string value, int abTestId, int abTestGroup, GmRequestRecord journal) =>
        await OfPlayer(playerId, journal, s => (int?)AddAttribute(s, playerId, kind, value, abTestId, abTestGroup)) is not null;

    public override Task AddRequestAsync(GmRequestRecord record) => WriteAsync(s => AddRequest(s, record));

    public override Task<int> TrimJournalAsync(int batch) => WriteAsync(s => TrimJournal(s, batch));

    // The player's write and its journal row, or only the journal row of a refusal when the player is unknown.
    private Task<T?> OfPlayer<T>(long playerId, GmRequestRecord journal, Func<SqlSession, T> work)
        where T : class => WriteAsync(s =>
        {
            if (!PlayerExists(s, playerId))
            {
                AddRequest(s, Refused(journal, 404, ReturnCodes.UnknownPlayer));
                return null;
            }

            var result = work(s);
            AddRequest(s, journal);
            return result;
        });

    private Task<T?> OfPlayer<T>(long playerId, GmRequestRecord journal, Func<SqlSession, T?> work)
        where T : struct => WriteAsync(s =>
        {
            if (!PlayerExists(s, playerId))
            {
                AddRequest(s, Refused(journal, 404, ReturnCodes.UnknownPlayer));
                return (T?)null;
            }

            var result = work(s);
            AddRequest(s, journal);
            return result;
        });

    private abstract class PendingWrite
    {
        public Exception? Failed { get; set; }

        public abstract void Run(SqlSession session);

        public abstract void Complete();
    }

    private sealed class PendingWrite<T>(Func<SqlSession, T> work) : PendingWrite
    {
        private readonly TaskCompletionSource<T> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _result;

        public Task<T> Task => _done.Task;

        public override void Run(SqlSession session) => _result = work(session);

        public override void Complete()
        {
            if (Failed is null)
            {
                _done.SetResult(_result!);
            }
            else
            {
                _done.SetException(Failed);
            }
        }
    }

    // The lock makes this process the only writer, so the next number is simply one past the last.
    protected override long NextBatch(SqlSession session) =>
        session.Long("SELECT COALESCE(MAX(batch), 0) + 1 FROM progress");
}
