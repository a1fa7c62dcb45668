/*
 * Exercises the store when a save cannot reach the file: an injected SQLite error, a read-only
 * open and a folder sitting at the path, with an in-memory store for contrast. A failed save
 * returns false and leaves its reason in SaveProblem. OnDisk opens a second store on the same path
 * to see what was really written, and _errors collects the messages reported along the way. xUnit
 * builds a new instance for each test, so folder and list start empty.
 */
using Lustrava.Engine.Storage;
using Microsoft.Data.Sqlite;

namespace Lustrava.Engine.Tests.Storage;

/// <summary>Saves that fail (a full disk, a store that cannot be written) say so and lose nothing in memory.</summary>
public sealed class KeyValueStoreFailingSaveTests : IDisposable
{
    private static readonly SqliteException DiskFull = new("SQLite Error 13: 'database or disk is full'.", 13);

    private readonly TempFolder _temp = new();
    private readonly List<string> _errors = [];

    private string StorePath => _temp.File("prefs.db");

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_failing_save_says_why_keeps_the_changes_and_the_next_save_that_works_writes_them_all()
    {
        var full = false;
        var saved = 0;
        using (var store = KeyValueStore.Open(StorePath, _errors.Add))
        {
            // Returning null lets the write go through, so flipping the local variable fills or
            // frees the disk between saves.
            store.WriteFault = () => full ? DiskFull : null;
            store.Saved += () => saved++;
            store.SetInt("level", 2);
            Assert.True(store.Save());
            Assert.Null(store.SaveProblem);

            full = true;
            store.SetInt("level", 3);
            Assert.False(store.Save());
            store.SetInt("coins", 40);
            Assert.False(store.Save());
            Assert.Equal(DiskFull.Message, store.SaveProblem);
            Assert.True(store.HasUnsavedChanges);
            Assert.Equal(1, saved);
            // The file still holds the last good save although the store has moved on to 3.
            Assert.Equal(2, OnDisk("level"));

            full = false;
            // Nothing is set before this save, so what it writes is level and coins left over from
            // the two failed ones.
            Assert.True(store.Save());
            Assert.Null(store.SaveProblem);
            Assert.Equal(2, saved);
        }

        Assert.Equal((3, 40), (OnDisk("level"), OnDisk("coins")));
        // Told once when it began and once when it ended, not at every frame.
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void A_save_with_nothing_new_still_reports_that_earlier_changes_are_not_in_the_file()
    {
        using var store = KeyValueStore.Open(StorePath, _errors.Add, readOnly: true);
        TestServices.Builder().Store(store).Install();
        Prefs.SetInt("level", 3);
        Assert.False(Prefs.TrySave());
        Assert.False(store.HasUnsavedChanges);
        // The first attempt left no unsaved changes behind, so false here has to come from the
        // remembered failure, not from a new write.
        Assert.False(Prefs.TrySave());
    }

    public static TheoryData<string> UnwritableStores => ["read-only file", "folder in its place"];

    [Theory]
    [MemberData(nameof(UnwritableStores))]
    public void A_store_opened_without_a_way_to_write_says_why_from_the_start(string kind)
    {
        if (kind == "folder in its place") Directory.CreateDirectory(StorePath);
        else
        {
            // Creates the file and closes it at the end of this block, before the read-only open
            // below.
            using var writable = KeyValueStore.Open(StorePath, _errors.Add);
            writable.SetInt("level", 4);
        }

        using var store = KeyValueStore.Open(StorePath, _errors.Add, readOnly: kind == "read-only file");

        Assert.False(store.IsPersistent);
        Assert.NotNull(store.SaveProblem);
        store.SetInt("level", 5);
        Assert.False(store.Save());
    }

    [Fact]
    public void A_store_meant_for_memory_has_no_problem_to_report()
    {
        using var store = KeyValueStore.CreateInMemory();
        store.SetInt("level", 5);
        Assert.True(store.Save());
        Assert.Null(store.SaveProblem);
    }

    private int OnDisk(string key)
    {
        // Messages are dropped here, so these reads cannot disturb the count of _errors.
        using var reader = KeyValueStore.Open(StorePath, static _ => { });
        return reader.GetInt(key);
    }
}
