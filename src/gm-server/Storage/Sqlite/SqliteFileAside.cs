/*
 * Renames a damaged database out of the way so that a fresh one can be created at its path.
 */
using System.Globalization;

namespace Lustrava.GmServer.Storage.Sqlite;

/// <summary>Moves a database file and its journal files to "NAME.corrupt-STAMP", keeping their bytes.</summary>
internal static class SqliteFileAside
{
    public static string Move(string path, TimeProvider time)
    {
        var stamp = time.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{path}.corrupt-{stamp}";
        // A second move in the same millisecond gets "-1"; a leftover "-wal" also counts as taken.
        for (var n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
        {
            aside = $"{path}.corrupt-{stamp}-{n}";
        }

        File.Move(path, aside);
        // SQLite finds these files by the database's name, so they must follow it.
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix);
            }
        }

        return aside;
    }
}
