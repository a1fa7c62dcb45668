/*
 * Tests the everyday contract of KeyValueStore: typed values, literal keys, saving, deleting and
 * misuse. Reads and writes work on values in memory; Save or Dispose carries the changes to the
 * file. Most tests therefore write through one store and check through a second one opened on the
 * same path, since reading from the first would not show what reached the disk. The error list
 * collects what Open and Save report, and the round-trip tests expect it to stay empty.
 */
using Lustrava.Engine.Storage;

namespace Lustrava.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempFolder _temp = new();
    private readonly List<string> _errors = [];

    /// <summary>
    /// The "data" folder does not exist at first, so the first open in a test also has to create
    /// it.
    /// </summary>
    private string StorePath => _temp.File("data/prefs.db");

    public void Dispose() => _temp.Dispose();

    public static TheoryData<int> Ints => new() { 0, 1, -1, int.MaxValue, int.MinValue, 123_456_789 };

    // Bit patterns, so that NaN payloads and negative zero are compared exactly.
    public static TheoryData<int> FloatBits => new()
    {
        BitConverter.SingleToInt32Bits(0f),
        BitConverter.SingleToInt32Bits(-0f),
        BitConverter.SingleToInt32Bits(1.1f),
        BitConverter.SingleToInt32Bits(float.Epsilon),
        BitConverter.SingleToInt32Bits(float.MaxValue),
        BitConverter.SingleToInt32Bits(float.NegativeInfinity),
        BitConverter.SingleToInt32Bits(float.NaN),
        0x7FC0_1234, // NaN with a payload
        unchecked((int)0xFFA0_0001), // negative signalling NaN
        BitConverter.SingleToInt32Bits(3.0f), // integral value: SQLite must not turn it into 3
    };

    /// <summary>
    /// The hard cases are a NUL character, which ends a C string, and lone surrogates, which have
    /// no valid UTF-8 form, so a plain text conversion would cut or replace them.
    /// </summary>
    public static TheoryData<string> Strings => new()
    {
        "",
        " ",
        "plain",
        "it's \"quoted\"; DROP TABLE kv; --",
        "Ünïcødé ñ 日本語 🙂 👩‍👩‍👧",
        "line\nbreak\ttab\r\n",
        "nul\0inside",
        "lone \uD800 high",
        "lone \uDC00 low",
        "\uDBFF",
        new string('x', 100_000),
    };

    /// <summary>
    /// Quotes, statement ends and parameter markers would break a query put together from text. The
    /// empty key is valid, while keys with a NUL or a lone surrogate are refused, as the Misuse
    /// rows show.
    /// </summary>
    public static TheoryData<string> Keys => new()
    {
        "",
        "gmFirstLevelCompleted",
        "it's a \"key\"'); DELETE FROM kv; --",
        "?1 $key :key @key",
        "ключ 🙂",
        "trailing space ",
    };

    [Theory]
    [MemberData(nameof(Ints))]
    public void Ints_round_trip_through_the_file(int value)
    {
        using (var store = Open())
        {
            store.SetInt("k", value);
            // The default of 42 is not among the tested values, so a lost value cannot pass for a
            // stored one.
            Assert.Equal(value, store.GetInt("k", 42));
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(value, reopened.GetInt("k", 42));
        Assert.Empty(_errors);
    }

    [Theory]
    [MemberData(nameof(FloatBits))]
    public void Floats_round_trip_bit_for_bit(int bits)
    {
        var value = BitConverter.Int32BitsToSingle(bits);
        using (var store = Open())
        {
            store.SetFloat("k", value);
            // Compares bits because -0 equals 0 as a float, and a changed NaN payload would still
            // be NaN.
            Assert.Equal(bits, BitConverter.SingleToInt32Bits(store.GetFloat("k", 42f)));
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(bits, BitConverter.SingleToInt32Bits(reopened.GetFloat("k", 42f)));
        Assert.Empty(_errors);
    }

    [Theory]
    [MemberData(nameof(Strings))]
    public void Strings_round_trip_exactly(string value)
    {
        using (var store = Open())
        {
            store.SetString("k", value);
            Assert.Equal(value, store.GetString("k", "default"));
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(value, reopened.GetString("k", "default"), StringComparer.Ordinal);
        Assert.Empty(_errors);
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void Keys_are_taken_literally(string key)
    {
        using (var store = Open())
        {
            store.SetString("other", "kept");
            store.SetInt(key, 7);
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(7, reopened.GetInt(key));
        Assert.Equal("kept", reopened.GetString("other"));
        // Both sides are sorted, so the test does not depend on the order in which Keys lists
        // them.
        Assert.Equal(new[] { key, "other" }.Order(StringComparer.Ordinal), reopened.Keys.Order(StringComparer.Ordinal));

        reopened.DeleteKey(key);
        reopened.Save();
        // Opened while the second store is still open, so the deletion must have come from Save
        // and not from Dispose.
        using var third = Open();
        Assert.False(third.HasKey(key));
        Assert.True(third.HasKey("other"));
    }

    /// <summary>
    /// Types are not converted into each other: 5 written as an int is not readable as 5f or "5",
    /// although HasKey finds it whatever its type.
    /// </summary>
    [Theory]
    [InlineData("int")]
    [InlineData("float")]
    [InlineData("string")]
    public void Reading_with_another_type_than_written_gives_the_default(string writtenAs)
    {
        using var store = Open();
        switch (writtenAs)
        {
            case "int": store.SetInt("k", 5); break;
            case "float": store.SetFloat("k", 5f); break;
            default: store.SetString("k", "5"); break;
        }

        Assert.Equal(writtenAs == "int" ? 5 : -1, store.GetInt("k", -1));
        Assert.Equal(writtenAs == "float" ? 5f : -1f, store.GetFloat("k", -1f));
        Assert.Equal(writtenAs == "string" ? "5" : "none", store.GetString("k", "none"));
        Assert.True(store.HasKey("k"));
    }

    [Fact]
    public void A_key_written_with_a_new_type_holds_only_the_new_one_after_reopening()
    {
        using (var store = Open())
        {
            store.SetInt("k", 5);
            // The first save puts the int in the file, so the second has to replace a stored value
            // and not merely a pending one.
            store.Save();
            store.SetString("k", "five");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal("five", reopened.GetString("k"));
        Assert.Equal(0, reopened.GetInt("k"));
    }

    [Fact]
    public void Missing_keys_give_the_defaults()
    {
        using var store = Open();
        Assert.Equal(0, store.GetInt("missing"));
        Assert.Equal(9, store.GetInt("missing", 9));
        Assert.Equal(0f, store.GetFloat("missing"));
        Assert.Equal("", store.GetString("missing"));
        Assert.False(store.HasKey("missing"));
        Assert.Empty(store.Keys);
    }

    [Fact]
    public void Writes_reach_the_file_at_Save_and_not_before()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.Save();
        // Overwriting, deleting and setting "a" again before one save must leave just the final 3
        // in the file.
        store.SetInt("a", 2);
        store.SetString("b", "new");
        store.DeleteKey("a");
        store.SetInt("a", 3);

        using (var other = Open())
        {
            // The second store reads the file while the first holds unsaved changes, and sees the
            // 1 from the last save.
            Assert.Equal(1, other.GetInt("a"));
            Assert.False(other.HasKey("b"));
        }

        Assert.True(store.HasUnsavedChanges);
        store.Save();
        Assert.False(store.HasUnsavedChanges);

        using var after = Open();
        Assert.Equal(3, after.GetInt("a"));
        Assert.Equal("new", after.GetString("b"));
    }

    /// <summary>
    /// NaN does not equal itself under ==, so a store that compared that way would see a change
    /// here. Deleting a key that is not there is no change either.
    /// </summary>
    [Fact]
    public void Writing_the_value_already_held_is_not_a_change()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.SetFloat("f", float.NaN);
        store.Save();

        store.SetInt("a", 1);
        store.SetFloat("f", float.NaN);
        store.DeleteKey("never-written");

        Assert.False(store.HasUnsavedChanges);
    }

    [Fact]
    public void DeleteAll_removes_every_key_and_later_writes_survive_it()
    {
        using (var store = Open())
        {
            for (var i = 0; i < 10; i++)
            {
                store.SetInt($"k{i}", i);
            }

            store.Save();
            // The deletion and the new key go out in the same save, so they must be applied in
            // order; clearing last would lose "after".
            store.DeleteAll();
            Assert.Empty(store.Keys);
            store.SetString("after", "yes");
            store.Save();
        }

        using var reopened = Open();
        Assert.Equal(["after"], reopened.Keys);
        Assert.Equal("yes", reopened.GetString("after"));
    }

    [Fact]
    public void Dispose_saves_what_is_unsaved()
    {
        using (var store = Open())
        {
            store.SetInt("a", 1);
        }

        using var reopened = Open();
        Assert.Equal(1, reopened.GetInt("a"));
    }

    [Fact]
    public void Open_creates_the_folder_and_reports_the_full_path()
    {
        // Opens through a path relative to the current folder, while FilePath must come back as
        // the absolute one.
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, StorePath);
        using var store = KeyValueStore.Open(relative, _errors.Add);

        Assert.Equal(StorePath, store.FilePath);
        Assert.True(File.Exists(StorePath));
        Assert.True(store.IsPersistent);
        Assert.Empty(_errors);
    }

    [Fact]
    public void Keys_is_a_snapshot_that_survives_deleting_while_iterating()
    {
        using var store = Open();
        store.SetInt("a", 1);
        store.SetInt("b", 2);

        // Keys must be a copy: deleting from a live collection during the loop could throw or skip
        // entries.
        foreach (var key in store.Keys)
        {
            store.DeleteKey(key);
        }

        Assert.Empty(store.Keys);
    }

    /// <summary>
    /// Covers writes and reads alike, since a bad key is refused by GetInt and HasKey too.
    /// </summary>
    public static TheoryData<string, Action<KeyValueStore>> Misuse => new()
    {
        { "null key", s => s.SetInt(null!, 1) },
        { "null value", s => s.SetString("k", null!) },
        { "NUL in key", s => s.GetInt("a\0b") },
        { "lone surrogate in key", s => s.HasKey("a\uD800") },
    };

    [Theory]
    [MemberData(nameof(Misuse))]
    public void Misuse_throws_an_argument_error(string why, Action<KeyValueStore> call)
    {
        using var store = Open();
        // ThrowsAny also accepts derived types, as a null argument may raise
        // ArgumentNullException.
        Assert.ThrowsAny<ArgumentException>(() => call(store));
        // A refused call must leave nothing pending, or the next save would write part of it.
        Assert.False(store.HasUnsavedChanges, why);
    }

    [Fact]
    public void Use_after_dispose_throws()
    {
        // No using here, because the test controls when the store is closed and what is called
        // afterwards.
        var store = Open();
        store.Dispose();

        Assert.Throws<ObjectDisposedException>(() => store.SetInt("a", 1));
        Assert.Throws<ObjectDisposedException>(() => store.GetString("a"));
        // A second Dispose must not throw, unlike the other calls on a closed store.
        store.Dispose();
    }

    /// <summary>
    /// Stores opened in one test share the path and the error list, and several may be open at
    /// once.
    /// </summary>
    private KeyValueStore Open() => KeyValueStore.Open(StorePath, _errors.Add);
}
