using Lustrava.GmServer.Storage;

namespace Lustrava.Gm.Tests.Storage;

/// <summary>A fresh, empty store of one provider, removed with its files or database afterwards.</summary>
public sealed class TestStore : IDisposable
{
    private readonly TempDirectory _directory;
    private readonly TimeProvider _time;

    private TestStore(TempDirectory directory, TimeProvider time)
    {
        _directory = directory;
        _time = time;
        Store = OpenAgain();
    }

    public IGmStore Store { get; }

    public static TestStore Create(StoreKind kind, TimeProvider time) => kind switch
    {
        StoreKind.Sqlite => new TestStore(new TempDirectory(), time),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    /// <summary>A second store on the same database, as a second server process would open it.</summary>
    public IGmStore OpenAgain() => GmStore.Open(_directory.Path, _time);

    public void Dispose()
    {
        Store.Dispose();
        _directory.Dispose();
    }
}
