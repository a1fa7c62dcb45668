using System.Globalization;

namespace Lustrava.Engine.Storage;

/// <summary>Moves an SQLite file that cannot be read out of the way, bytes untouched, with its journal files.</summary>
internal static class DamagedFile
{
    /// <summary>Renames the file to <c>&lt;name&gt;.corrupt-&lt;timestamp&gt;</c> and returns that path.</summary>
    /// <exception cref="IOException">The file cannot be moved.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder cannot be written.</exception>
    public static string MoveAside(string fullPath)
    {
        var stamp = TimeProvider.System.GetUtcNow().ToString("yyyyMMdd'T'HHmmss'.'fff'Z'", CultureInfo.InvariantCulture);
        var aside = $"{fullPath}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside) || File.Exists(aside + "-wal"); n++)
        {
            aside = $"{fullPath}.corrupt-{stamp}-{n}";
        }

        File.Move(fullPath, aside);
        // The journal files belong to the old file; keep them beside it under matching names.
        foreach (var suffix in (ReadOnlySpan<string>)["-wal", "-shm"])
        {
            if (File.Exists(fullPath + suffix))
            {
                File.Move(fullPath + suffix, aside + suffix);
            }
        }

        return aside;
    }
}
