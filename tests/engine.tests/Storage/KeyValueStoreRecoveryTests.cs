/*
 * Tests what KeyValueStore.Open and Save do when the file is damaged, foreign, read-only or cannot
 * be created. Each test prepares a file in a temporary folder, opens the store and checks three
 * things: the reported errors, whether the store is persistent, and what is on disk afterwards.
 * The error list is shared by all opens within a test and is not cleared, so a count that stays
 * the same proves that a later open reported nothing.
 */
using Lustrava.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.Engine.Tests.Storage;

public sealed class KeyValueStoreRecoveryTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<string> _errors = [];

    private string StorePath => _temp.File("prefs.db");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Each name selects a case in WriteBadFile, which throws for a name it does not know.
    /// </summary>
    public static TheoryData<string> BadFiles => new()
    {
        "random bytes",
        "text file",
        "truncated header",
        "store cut after its first page",
        "store with overwritten pages",
        "foreign database",
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_not_a_store_is_moved_aside_and_a_fresh_store_is_used(string kind)
    {
        WriteBadFile(kind);
        // Taken before opening, to prove later that the moved file still has its exact bytes and
        // the user's data is not lost.
        var original = File.ReadAllBytes(StorePath);

        using (var store = KeyValueStore.Open(StorePath, _errors.Add))
        {
            var error = Assert.Single(_errors);
            Assert.Contains("moved it to", error);
            Assert.True(store.IsPersistent);
            Assert.Empty(store.Keys);

            var aside = Assert.Single(Directory.GetFiles(_temp.Path, "prefs.db.corrupt-*"));
            Assert.Contains(Path.GetFileName(aside), error);
            Assert.Equal(original, File.ReadAllBytes(aside));

            store.SetString("fresh", "works");
            store.Save();
        }

        using var reopened = KeyValueStore.Open(StorePath, _errors.Add);
        // Still the one error from the first open: the replacement is a valid store and is not
        // moved aside again.
        Assert.Single(_errors);
        Assert.Equal("works", reopened.GetString("fresh"));
    }

    [Fact]
    public void A_second_bad_file_is_moved_aside_beside_the_first()
    {
        for (var i = 0; i < 2; i++)
        {
            File.WriteAllText(StorePath, $"not a database {i}");
            // Disposed at the end of each pass, so the next pass can overwrite the fresh store
            // with another bad file.
            using var store = KeyValueStore.Open(StorePath, _errors.Add);
        }

        Assert.Equal(2, _errors.Count);
        // Sorted by content, because the order in which the folder lists its files is not
        // guaranteed.
        var asides = Directory.GetFiles(_temp.Path, "prefs.db.corrupt-*").Select(File.ReadAllText).Order();
        Assert.Equal(["not a database 0", "not a database 1"], asides);
    }

    /// <summary>
    /// SQLite treats a file of zero bytes as an empty database, so this must not count as damage or
    /// leave a file aside.
    /// </summary>
    [Fact]
    public void An_empty_file_is_an_empty_store()
    {
        File.WriteAllBytes(StorePath, []);

        using var store = KeyValueStore.Open(StorePath, _errors.Add);

        Assert.Empty(_errors);
        Assert.True(store.IsPersistent);
        Assert.Empty(store.Keys);
    }

    public static TheoryData<string> Unwritable => new()
    {
        "folder cannot be created",
        "path is a folder",
    };

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void An_unusable_path_leaves_a_working_store_in_memory(string kind)
    {
        string path;
        if (kind == "folder cannot be created")
        {
            // A regular file stands where a parent folder is needed, so creating the folder fails
            // whatever the user's permissions are.
            var blocker = _temp.File("blocker");
            File.WriteAllText(blocker, "a file where the folder should be");
            path = Path.Combine(blocker, "data", "prefs.db");
        }
        else
        {
            path = _temp.File("prefs.db");
            Directory.CreateDirectory(path);
        }

        using (var store = KeyValueStore.Open(path, _errors.Add))
        {
            var error = Assert.Single(_errors);
            Assert.Contains("will not be saved", error);
            Assert.Contains(path, error);
            Assert.False(store.IsPersistent);

            store.SetInt("a", 1);
            Assert.Equal(1, store.GetInt("a"));
            // With nowhere to write, Save still clears the unsaved flag and reports nothing more;
            // the failure was already reported by Open.
            store.Save();
            Assert.False(store.HasUnsavedChanges);
        }

        // Checked after the store is closed, so it also covers the save attempted by Dispose.
        Assert.Single(_errors);
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.corrupt-*"));
    }

    [Fact]
    public void A_read_only_store_is_read_and_changes_stay_in_memory()
    {
        using (var writable = KeyValueStore.Open(StorePath, _errors.Add))
        {
            // No Save is needed here, as disposing the store writes the pending change.
            writable.SetInt("level", 4);
        }

        using (var store = KeyValueStore.Open(StorePath, _errors.Add, readOnly: true))
        {
            Assert.Contains("read-only", Assert.Single(_errors));
            Assert.False(store.IsPersistent);
            Assert.Equal(4, store.GetInt("level"));

            store.SetInt("level", 5);
            store.Save();
            Assert.Equal(5, store.GetInt("level"));
        }

        // The old value 4 shows that neither Save nor Dispose wrote the 5 to the file.
        using var reopened = KeyValueStore.Open(StorePath, _errors.Add);
        Assert.Equal(4, reopened.GetInt("level"));
    }

    [Fact]
    public void A_read_only_file_that_is_not_a_store_is_left_in_place()
    {
        File.WriteAllText(StorePath, "not a database");

        using var store = KeyValueStore.Open(StorePath, _errors.Add, readOnly: true);

        // The first error announces the read-only mode and the second the unreadable content. A
        // read-only open may not move the file, so it falls back to an empty store.
        Assert.Equal(2, _errors.Count);
        Assert.Contains("cannot read", _errors[1]);
        Assert.Empty(store.Keys);
        Assert.Equal("not a database", File.ReadAllText(StorePath));
    }

    [Fact]
    public void A_store_damaged_while_open_is_rewritten_from_memory_at_the_next_save()
    {
        using var store = KeyValueStore.Open(StorePath, _errors.Add);
        // 200 values of 200 characters make about 40,000 characters, enough to spread over many
        // pages.
        for (var i = 0; i < 200; i++)
        {
            store.SetString($"k{i}", new string('v', 200));
        }

        store.Save();
        // Pooling is off so that disposing the connection really closes the file instead of
        // keeping it open in a pool.
        using (var other = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
        {
            // Moves every page into the main file and makes the store's connection drop its page cache.
            other.Open();
            using var command = other.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
        }

        // Keeps the length and replaces the content, so the damage cannot be noticed from the
        // file's size.
        File.WriteAllBytes(StorePath, RandomBytes(new FileInfo(StorePath).Length));

        store.SetInt("after", 1);
        store.Save();

        Assert.Contains("moved it to", Assert.Single(_errors));
        // Closes the store before the file is opened again; the second Dispose at the end of the
        // scope does nothing.
        store.Dispose();
        using var reopened = KeyValueStore.Open(StorePath, _errors.Add);
        Assert.Single(_errors);
        // The 200 keys from before the damage plus "after": the rewrite takes in everything held
        // in memory, not just the latest change.
        Assert.Equal(201, reopened.Keys.Count);
        Assert.Equal(1, reopened.GetInt("after"));
    }

    private void WriteBadFile(string kind)
    {
        switch (kind)
        {
            case "random bytes":
                File.WriteAllBytes(StorePath, RandomBytes(8192));
                break;
            case "text file":
                File.WriteAllText(StorePath, "level=4\ncoins=120\n");
                break;
            case "truncated header":
                // The 16 bytes that open an SQLite file plus three more make 19, well short of its
                // 100-byte header, so a check of the opening text alone would accept this file.
                File.WriteAllBytes(StorePath, [.. "SQLite format 3\0"u8, 0x10, 0x00, 0x02]);
                break;
            case "store cut after its first page":
                WriteRealStore();
                // OpenWrite keeps the existing content, so SetLength cuts the real store down to
                // its first 4096 bytes.
                using (var file = File.OpenWrite(StorePath))
                {
                    file.SetLength(4096);
                }

                break;
            case "store with overwritten pages":
                WriteRealStore();
                using (var file = File.OpenWrite(StorePath))
                {
                    // The first 4096 bytes stay intact, so the file still starts like a proper
                    // store and the damage shows up further in.
                    file.Position = 4096;
                    file.Write(RandomBytes(file.Length - 4096));
                }

                break;
            case "foreign database":
                using (var connection = new SqliteConnection($"Data Source={StorePath};Pooling=False"))
                {
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // A sound SQLite database whose table is named kv but has other columns, so
                    // finding a table of that name is not enough to accept the file.
                    command.CommandText = "CREATE TABLE kv (name TEXT, score REAL); INSERT INTO kv VALUES ('x', 1.5);";
                    command.ExecuteNonQuery();
                }

                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(kind), kind, null);
        }
    }

    /// <summary>
    /// Writes 300 values of 300 characters, about 90,000 in all, so that much data lies beyond the
    /// first 4096 bytes that the callers leave alone.
    /// </summary>
    private void WriteRealStore()
    {
        using var store = KeyValueStore.Open(StorePath, _errors.Add);
        for (var i = 0; i < 300; i++)
        {
            store.SetString($"key{i}", new string('z', 300));
        }

        // Closing checkpoints the journal into the main file, so all pages are in it.
        store.Dispose();
        Assert.False(File.Exists(StorePath + "-wal"));
        Assert.Empty(_errors);
    }

    private static byte[] RandomBytes(long count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(1234).NextBytes(bytes);
        return bytes;
    }
}
