namespace Lustrava.TestKit;

/// <summary>A fresh folder per test, removed afterwards by its owner.</summary>
public class TempFolder : IDisposable
{
    private readonly bool _owns;

    public TempFolder()
        : this(Directory.CreateTempSubdirectory("lustrava-test-").FullName, owns: true)
    {
    }

    /// <summary>A folder someone else made and removes; for a second user of the same folder.</summary>
    protected TempFolder(string path, bool owns)
    {
        Path = path;
        _owns = owns;
        Directory.CreateDirectory(path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        GC.SuppressFinalize(this);
        if (!_owns) return;
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Left for the system's temp cleaner; never fail a test over it.
        }
    }
}
