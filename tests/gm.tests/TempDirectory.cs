/*
 * Creates a folder with a random name under the system's temporary path, so tests running side by
 * side do not collide, and deletes it on disposal if this instance owns it.
 */
namespace Lustrava.Gm.Tests;

/// <summary>A fresh folder per test, removed afterwards by its owner.</summary>
public class TempDirectory : IDisposable
{
    private readonly bool _owns;

    public TempDirectory()
        : this(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lustrava-gm-tests", Guid.NewGuid().ToString("N")), true)
    {
    }

    protected TempDirectory(string path, bool owns)
    {
        Path = path;
        _owns = owns;
        Directory.CreateDirectory(path);
    }

    public string Path { get; }

    public void Dispose()
    {
        if (!_owns)
        {
            return;
        }

        // A file still in use raises IOException; the folder is then left behind instead of
        // failing the test.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
