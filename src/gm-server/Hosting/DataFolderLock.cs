namespace Lustrava.GmServer.Hosting;

/// <summary>
/// The lock a server holds on its data folder while it keeps its SQLite database there: a second
/// server on the same folder would write the same file behind the first one's back.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "gm-server.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>Takes the lock of <paramref name="directory"/>; an <see cref="IOException"/> says who holds it.</summary>
    public static DataFolderLock Take(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (File.Exists(path) && e is not FileNotFoundException and not DirectoryNotFoundException)
        {
            throw new IOException($"another server uses the data folder {directory} (it holds {path})", e);
        }
    }

    public void Dispose() => _file.Dispose();
}
