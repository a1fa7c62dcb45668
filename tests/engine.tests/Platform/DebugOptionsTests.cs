/*
 * Checks the debug options registry, its panel event and, separately, the wiping of a key-value
 * store. The registry tests hand an Options object to DebugOptions, which lists its attributed
 * members, and then read, set or run the entries found by member name. The store test writes to a
 * temporary file and reopens it to see what reached the disk.
 */
using System.ComponentModel;
using Lustrava.Engine.Debugging;
using Lustrava.Engine.Storage;

namespace Lustrava.Engine.Tests.Platform;

public class DebugOptionsTests
{
    /// <summary>
    /// Declaration order matters here: category B is met first, so its entries come before those of
    /// A.
    /// </summary>
    private sealed class Options
    {
        [Category("B")]
        public string Note => "hello";

        /// <summary>
        /// Declared before Number but sorted after it, because priority 2 follows 1 within the
        /// category.
        /// </summary>
        [Category("A"), OptionSort(2)]
        public void Later() => Calls.Add("later");

        [Category("A"), OptionDisplayName("First one"), OptionSort(1), OptionNumberRange(0, 10), OptionIncrement(5)]
        public int Number { get; set; } = 3;

        [Category("B")]
        public int Fixed => 9;

        [Browsable(false)]
        public void Hidden() { }

        public List<string> Calls { get; } = [];
    }

    [Fact]
    public void Entries_group_by_category_in_declaration_order_then_sort_by_priority()
    {
        using var t = new TestLoop();
        var options = new Options();
        DebugOptions.AddOptionContainer(options);
        // Adding the same container twice must not double its entries; the exact lists of four
        // below depend on that.
        DebugOptions.AddOptionContainer(options);

        var entries = DebugOptions.Entries();
        Assert.Equal(["Note", "Fixed", "Number", "Later"], entries.Select(e => e.Member));
        Assert.Equal(["B", "B", "A", "A"], entries.Select(e => e.Category));
        Assert.Equal("First one", entries[2].Name);
        Assert.Equal(5, entries[2].Increment);
        Assert.True(entries[1].ReadOnly);
        Assert.DoesNotContain(entries, e => e.Member is "Hidden" or "Calls");
    }

    [Fact]
    public void Entries_read_set_within_their_range_and_run()
    {
        using var t = new TestLoop();
        var options = new Options();
        DebugOptions.AddOptionContainer(options);

        var number = DebugOptions.Find("Number")!;
        // Values outside 0 to 10 are clamped, not refused: 42 becomes 10 and -1 becomes 0.
        number.SetInt(42);
        Assert.Equal(10, options.Number);
        number.SetInt(-1);
        Assert.Equal(0, number.IntValue);
        DebugOptions.Find("Later")!.Invoke();
        Assert.Equal(["later"], options.Calls);
        Assert.Equal("hello", DebugOptions.Find("Note")!.Text);
        Assert.Throws<InvalidOperationException>(() => DebugOptions.Find("Fixed")!.SetInt(1));
    }

    [Fact]
    public void The_panel_reports_each_change_of_being_open_once()
    {
        using var t = new TestLoop();
        var seen = new List<bool>();
        DebugOptions.PanelToggled += seen.Add;
        DebugOptions.TogglePanel();
        // The panel is already open, so this call raises no event; three calls give two reports.
        DebugOptions.SetPanelOpen(true);
        DebugOptions.TogglePanel();
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void A_store_wiped_for_a_first_launch_keeps_later_writes_off_the_disk()
    {
        using var folder = new TempFolder();
        var path = folder.File("store.db");
        // The block disposes the store before the path is opened again, so the second store reads
        // what the file holds.
        using (var store = KeyValueStore.Open(path))
        {
            store.SetInt("PlayerLevel", 7);
            store.Save();
            store.WipeForFirstLaunch();
            store.SetInt("PlayerLevel", 8); // the quit path saving statistics
            // After the wipe, writes can still be read back from memory, though the Save that
            // follows leaves the file without keys.
            Assert.Equal(8, store.GetInt("PlayerLevel"));
            store.Save();
        }
        using var reopened = KeyValueStore.Open(path);
        Assert.Empty(reopened.Keys);
    }
}
