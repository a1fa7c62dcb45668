/*
 * Runs LevelLine against a real key-value store and reads the level numbers back from the text it
 * writes. An outcome marked as saved prints at once; an unsaved one is counted in Unsaved until a
 * save of the store succeeds. The quit count is separate from this and rises with unsaved levels
 * too.
 */
using Lustrava.Engine.Platform;
using Lustrava.Engine.Storage;
using Lustrava.Game.Flow;
using Microsoft.Data.Sqlite;

namespace Lustrava.App.Tests;

/// <summary>A level line is a promise that the level is on disk: it waits for a save that works.</summary>
public sealed class LevelLineTests
{
    private static readonly SqliteException DiskFull = new("SQLite Error 13: 'database or disk is full'.", 13);

    [Fact]
    public void Levels_whose_save_failed_are_printed_in_order_only_once_a_later_save_works()
    {
        using var dir = new TempFolder();
        using var store = KeyValueStore.Open(Path.Combine(dir.Path, "store.db"), static _ => { });
        var full = true;
        // The lambda reads the local on each call, so setting full to false later ends the fault
        // without touching the store again.
        store.WriteFault = () => full ? DiskFull : null;
        var output = new StringWriter();
        var line = new LevelLine(output, quitAfter: null, store);

        line.Print(Outcome(1, saved: true));
        store.SetInt("level", 3);
        line.Print(Outcome(2, saved: store.Save()));
        store.SetInt("level", 4);
        line.Print(Outcome(3, saved: store.Save()));
        Assert.Equal([1], Numbers(output));
        Assert.Equal(2, line.Unsaved);

        full = false;
        Assert.True(store.Save());
        Assert.Equal([1, 2, 3], Numbers(output));
        Assert.Equal(0, line.Unsaved);
    }

    [Fact]
    public void The_quit_after_N_levels_counts_levels_finished_even_when_their_lines_wait()
    {
        using var store = KeyValueStore.CreateInMemory();
        var output = new StringWriter();
        var line = new LevelLine(output, quitAfter: 2, store);

        line.Print(Outcome(1, saved: false));
        Assert.False(Application.QuitRequested);
        line.Print(Outcome(2, saved: false));

        Assert.True(Application.QuitRequested);
        Assert.Empty(Numbers(output));
        Assert.Equal(2, line.Unsaved);
    }

    private static LevelOutcome Outcome(int number, bool saved) => new(number, true, 10, number * 10, 0, saved);

    /// <summary>
    /// Takes the text between the first "number=" and the next space, so "number=2 " gives 2; a
    /// line without "number=" throws and fails the test.
    /// </summary>
    private static int[] Numbers(StringWriter output) =>
        [.. output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => int.Parse(l.Split("number=")[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture))];
}
