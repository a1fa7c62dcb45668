using Lustrava.GmServer.Storage;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>A fresh, empty store of one provider: a SQLite file in a temporary folder, or a new database in the test cluster.</summary>
public sealed class TestStore : IDisposable
{
    private readonly TempFolder _directory = new();
    private readonly TimeProvider _time;
    private readonly JournalLimits? _journal;

    private TestStore(string? connectionString, TimeProvider time, JournalLimits? journal)
    {
        ConnectionString = connectionString;
        _time = time;
        _journal = journal;
        Store = OpenAgain();
    }

    public IGmStore Store { get; }

    /// <summary>The PostgreSQL connection string; null for SQLite.</summary>
    public string? ConnectionString { get; }

    public string Directory => _directory.Path;

    public static TestStore Create(StoreKind kind, PostgresCluster cluster, TimeProvider time, JournalLimits? journal = null) => kind switch
    {
        StoreKind.Sqlite => new TestStore(null, time, journal),
        StoreKind.Postgres => new TestStore(cluster.CreateDatabase(), time, journal),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A second store on the same database, as a second server process would open it.</summary>
    public IGmStore OpenAgain() => GmStore.Open(ConnectionString, _directory.Path, _time, journal: _journal);

    public void Dispose()
    {
        Store.Dispose();
        _directory.Dispose();
    }
}
