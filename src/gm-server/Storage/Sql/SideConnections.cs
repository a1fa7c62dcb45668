using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Lustrava.GmServer.Storage.Sql;

/// <summary>
/// Connections of their own to the store's database, for the analytics collector and the web
/// console: their reads and batches then never wait behind the tracker's lock. The tables they
/// use come with the store's migrations.
/// </summary>
public sealed class SideConnections : IDisposable
{
    /// <summary>At most this many PostgreSQL connections per server for the collector and the console.</summary>
    public const int SidePoolSize = 10;

    private readonly Func<DbConnection> _open;
    private readonly IDisposable? _owned;

    private SideConnections(Func<DbConnection> open, IDisposable? owned, bool postgres)
    {
        _open = open;
        _owned = owned;
        IsPostgres = postgres;
    }

    public bool IsPostgres { get; }

    /// <summary>The column that numbers session-data entries in the order they were stored.</summary>
    public string SessionDataId => IsPostgres ? "id" : "rowid";

    /// <summary>The same database <see cref="GmStore.Open(string?, string, TimeProvider, bool)"/> opens for these arguments.</summary>
    public static SideConnections Open(string? postgresConnectionString, string directory, bool readOnly = false)
    {
        if (!string.IsNullOrWhiteSpace(postgresConnectionString))
        {
            // A small pool of its own beside the store's, so the database's connection limit is not doubled.
            var builder = new NpgsqlConnectionStringBuilder(postgresConnectionString);
            builder.MaxPoolSize = Math.Min(builder.MaxPoolSize, SidePoolSize);
            builder.MinPoolSize = Math.Min(builder.MinPoolSize, builder.MaxPoolSize);
            var source = NpgsqlDataSource.Create(builder.ConnectionString);
            return new SideConnections(() => source.OpenConnection(), source, postgres: true);
        }

        var text = new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(directory, GmStore.FileName),
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString();
        return new SideConnections(
            () =>
            {
                var connection = new SqliteConnection(text);
                connection.Open();
                return connection;
            },
            null,
            postgres: false);
    }

    /// <summary>Runs <paramref name="work"/> on a fresh connection.</summary>
    public T Read<T>(Func<SqlSession, T> work)
    {
        using var connection = _open();
        return work(new SqlSession(connection, null));
    }

    /// <summary>Runs <paramref name="work"/> in one transaction on a fresh connection.</summary>
    public void Write(Action<SqlSession> work)
    {
        using var connection = _open();
        using var transaction = connection.BeginTransaction();
        work(new SqlSession(connection, transaction));
        transaction.Commit();
    }

    public void Dispose() => _owned?.Dispose();
}
