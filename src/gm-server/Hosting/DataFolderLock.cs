namespace Lustrava.GmServer.Hosting;

/// <summary>
/// The lock a server holds on its data folder while it keeps its SQLite database there: a second
/// server on the same folder would write the same file behind the first one's back. The lock is
/// a record lock on the lock file, which anyone may still read; servers in one process are
/// refused by a list of their own, as record locks do not tell them apart.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gm-server.lock";

    private static readonly HashSet<string> Held = new(StringComparer.Ordinal);

    private readonly FileStream _file;
    private readonly string _path;

    private DataFolderLock(FileStream file, string path)
    {
        _file = file;
        _path = path;
    }

    /// <summary>Takes the lock of <paramref name="directory"/>; an <see cref="IOException"/> says who holds it.</summary>
    public static DataFolderLock Take(string directory)
    {
        var path = Path.GetFullPath(Path.Combine(directory, FileName));
        lock (Held)
        {
            if (!Held.Add(path))
            {
                throw InUse(directory, path, null);
            }
        }

        FileStream? file = null;
        try
        {
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite);
            if (!OperatingSystem.IsMacOS())
            {
                file.Lock(0, 1);
            }
            return new DataFolderLock(file, path);
        }
        catch (Exception e)
        {
            file?.Dispose();
            lock (Held)
            {
                Held.Remove(path);
            }

            if (e is IOException and not FileNotFoundException and not DirectoryNotFoundException)
            {
                throw InUse(directory, path, e);
            }

            throw;
        }
    }

    public void Dispose()
    {
        _file.Dispose();
        lock (Held)
        {
            Held.Remove(_path);
        }
    }

    private static IOException InUse(string directory, string path, Exception? inner) =>
        new($"another server uses the data folder {directory} (it holds {path})", inner);
}
