namespace Lustrava.App;

/// <summary>
/// The data folder, made if missing and held for this process alone: a lock file stays open with
/// an exclusive lock for the whole run, so a second start on the same folder is refused instead of
/// the two overwriting each other's store. The lock goes with the process, also when it is killed.
/// </summary>
internal sealed class DataFolder : IDisposable
{
    public const string LockFileName = "lustrava.lock";

    private readonly FileStream _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>The folder, locked; null with a message naming the folder when it cannot be used.</summary>
    public static DataFolder? Open(string path, out string? error)
    {
        error = null;
        if (File.Exists(path))
        {
            error = $"the data folder {path} is a file, not a folder; give another one with --data-dir";
            return null;
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"the data folder {path} cannot be created ({e.Message}); give another one with --data-dir";
            return null;
        }
        var lockPath = System.IO.Path.Combine(path, LockFileName);
        try
        {
            var stream = new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolder(path, stream);
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"the data folder {path} cannot be written ({e.Message}); give another one with --data-dir";
        }
        catch (IOException e) when (File.Exists(lockPath))
        {
            error = $"the data folder {path} is in use by another lustrava process; quit that one or give another folder with --data-dir ({e.Message})";
        }
        catch (IOException e)
        {
            error = $"the data folder {path} cannot be written ({e.Message}); give another one with --data-dir";
        }
        return null;
    }

    public void Dispose() => _lock.Dispose();
}
