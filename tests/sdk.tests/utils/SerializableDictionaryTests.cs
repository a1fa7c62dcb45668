/*
 * Checks how SerializableDictionary moves between its live content and the m_keys and m_values
 * arrays. OnBeforeSerialize fills the arrays; OnAfterDeserialize replaces the content from them
 * and then drops them, or leaves both alone when they do not fit together. NameToText tests the
 * conversion hooks, and the last test goes through the dictionary interfaces.
 */
using System.Collections;
using Lustrava.Engine.Logging;
using TavrinUtils;

namespace Lustrava.Sdk.Tests.Utils;

public sealed class SerializableDictionaryTests
{
    private sealed class NameToScore : SerializableDictionary<string, int>;

    /// <summary>Stores its values in another form, as a dictionary of lists would.</summary>
    private sealed class NameToText : SerializableDictionaryBase<string, int, string>
    {
        protected override int GetValue(string[] storage, int index) => int.Parse(storage[index], null);

        /// <summary>
        /// The "#" shows that the value went through this hook. GetValue cannot parse it, so the
        /// test puts in a plain "8" before loading.
        /// </summary>
        protected override void SetValue(string[] storage, int index, int value) => storage[index] = "#" + value;
    }

    private static NameToScore Filled() => new() { ["a"] = 1, ["b"] = 2 };

    [Fact]
    public async Task Saving_then_loading_gives_back_the_content_and_drops_the_arrays()
    {
        var source = Filled();
        source.OnBeforeSerialize();
        Assert.Equal(["a", "b"], source.m_keys!);
        Assert.Equal([1, 2], source.m_values!);

        // The "old" entry must be gone after loading, which shows that stored content replaces
        // what was there and is not merged into it.
        var loaded = new NameToScore { ["old"] = 9, m_keys = source.m_keys, m_values = source.m_values };
        loaded.OnAfterDeserialize();

        Assert.Equal([new("a", 1), new("b", 2)], loaded.ToArray());
        Assert.Null(loaded.m_keys);
        Assert.Null(loaded.m_values);
    }

    [Fact]
    public async Task The_storage_hooks_convert_each_value()
    {
        var d = new NameToText { ["x"] = 7 };
        d.OnBeforeSerialize();
        Assert.Equal(["#7"], d.m_values!);

        d.m_values = ["8"];
        d.OnAfterDeserialize();
        Assert.Equal(8, d["x"]);
    }

    /// <summary>
    /// Three keys against two values, then each array missing in turn.
    /// </summary>
    public static TheoryData<string[]?, int[]?> BadStoredForms => new()
    {
        { ["a", "b", "c"], [1, 2] },
        { null, [1] },
        { ["a"], null },
    };

    [Theory]
    [MemberData(nameof(BadStoredForms))]
    public async Task A_stored_form_with_a_missing_array_or_mismatched_lengths_changes_nothing(string[]? keys, int[]? values)
    {
        var d = Filled();
        d.m_keys = keys;
        d.m_values = values;

        d.OnAfterDeserialize();

        Assert.Equal([new("a", 1), new("b", 2)], d.ToArray());
        // A refused load keeps the very same arrays, whereas a successful one sets both fields to
        // null.
        Assert.Same(keys, d.m_keys);
        Assert.Same(values, d.m_values);
    }

    [Fact]
    public async Task A_key_stored_twice_keeps_its_last_value_and_a_null_key_is_skipped()
    {
        using var log = new LogCapture();
        // Traced in order: "a" becomes 1, the null key is skipped along with its 2, then "a" is
        // overwritten with 3. The whole load logs a single error.
        var d = new NameToScore { m_keys = ["a", null!, "a"], m_values = [1, 2, 3] };

        d.OnAfterDeserialize();

        Assert.Equal([new("a", 3)], d.ToArray());
        Assert.Single(log.Lines(LogSeverity.Error));
    }

    [Fact]
    public async Task The_typed_and_untyped_dictionary_forms_reach_the_same_content()
    {
        var d = Filled();
        IDictionary untyped = d;
        IDictionary<string, int> typed = d;
        IReadOnlyDictionary<string, int> readOnly = d;

        // Starting from a and b, adding c and d and removing a leaves b, c and d, whichever
        // interface made the change.
        untyped.Add("c", 3);
        typed.Add(new KeyValuePair<string, int>("d", 4));
        untyped.Remove("a");

        Assert.True(untyped.Contains("c"));
        Assert.True(typed.Contains(new KeyValuePair<string, int>("d", 4)));
        Assert.Equal(3, readOnly.Count);
        // Sorted first, because a dictionary promises no order, least of all after a removal.
        Assert.Equal(["b", "c", "d"], readOnly.Keys.Order());
        Assert.False(d.IsReadOnly);
        // Add refuses a key that is present, unlike the indexer, which overwrites.
        Assert.Throws<ArgumentException>(() => d.Add("b", 5));
        var pairs = new KeyValuePair<string, int>[4];
        d.CopyTo(pairs, 1);
        // Copying starts at index 1, so slot 0 keeps its default pair with a null key and three of
        // the four slots count.
        Assert.Equal(3, pairs.Count(p => p.Key is not null));
        d.Clear();
        Assert.Empty(d);
    }
}
